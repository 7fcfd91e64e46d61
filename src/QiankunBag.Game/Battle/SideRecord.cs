namespace QiankunBag.Game;

/// <summary>
/// What one side did and suffered in a battle: per item and in total, with its health over battle time.
/// Filled by the damage and work code as the battle runs.
/// </summary>
public sealed class SideRecord
{
    private readonly List<ItemRecord> _items = new();
    private readonly List<HealthPoint> _health = new();
    private readonly Dictionary<ZzBuffType, int> _statuses = new();

    internal SideRecord(BattleRecord battle, BattleSide side)
    {
        Battle = battle;
        Side = side;
    }

    public BattleRecord Battle { get; }
    public BattleSide Side { get; }
    public SideRecord Opponent => Battle.Of(Side == BattleSide.Self ? BattleSide.Enemy : BattleSide.Self);

    public CharacterTpye Career { get; internal set; }
    public CharacterLevel Realm { get; internal set; }
    public float MaxHp { get; internal set; }
    public float StartHp { get; internal set; }
    /// <summary>Health when the battle closed (until then, the latest recorded).</summary>
    public float EndHp { get; internal set; }

    public IReadOnlyList<ItemRecord> Items => _items;
    /// <summary>Health and shield after every change, from the start to the close, in battle time.</summary>
    public IReadOnlyList<HealthPoint> Health => _health;
    /// <summary>How often each status was put on a character by this side's items.</summary>
    public IReadOnlyDictionary<ZzBuffType, int> StatusesByType => _statuses;

    public int TimesWorked { get; internal set; }
    public int Attacks { get; internal set; }
    public int Hits { get; internal set; }
    public int Crits { get; internal set; }
    /// <summary>Attacks of the enemy that this side dodged.</summary>
    public int Dodges { get; internal set; }
    /// <summary>Attacks of this side that the enemy dodged.</summary>
    public int Missed { get; internal set; }
    /// <summary>Health the enemy lost to this side's attacks.</summary>
    public float HealthDamageDealt { get; internal set; }
    /// <summary>Shield the enemy lost to this side's attacks.</summary>
    public float ShieldDamageDealt { get; internal set; }
    /// <summary>All health this side lost, to the enemy and to its own recoil.</summary>
    public float HealthLost { get; internal set; }
    /// <summary>Damage this side's shield stopped (its shield lost to attacks and recoil).</summary>
    public float ShieldAbsorbed { get; internal set; }
    /// <summary>Health and shield lost to this side's own recoil (seven wounds).</summary>
    public float SelfDamage { get; internal set; }
    /// <summary>The part of <see cref="SelfDamage"/> that health took.</summary>
    public float SelfHealthLost { get; internal set; }
    public float Healed { get; internal set; }
    public float ShieldGained { get; internal set; }
    public int BuffsApplied { get; internal set; }
    public int StatusesApplied { get; internal set; }

    public float DamageDealt => HealthDamageDealt + ShieldDamageDealt;
    /// <summary>Everything the enemy's attacks took from this side, shield and health.</summary>
    public float DamageTaken => HealthLost + ShieldAbsorbed - SelfDamage;

    // ---- comparing ----

    /// <summary>Where this side's record first parts from the same side of another battle; null when none.</summary>
    internal string? FirstDifference(SideRecord other)
    {
        var mine = Totals();
        var theirs = other.Totals();
        if (!mine.Equals(theirs)) return $"{Side} totals {mine} against {theirs}";
        if (_items.Count != other._items.Count) return $"{Side} has {_items.Count} items against {other._items.Count}";
        for (int i = 0; i < _items.Count; i++)
        {
            var a = _items[i].Figures();
            var b = other._items[i].Figures();
            if (!a.Equals(b)) return $"{Side} item {i}: {a} against {b}";
        }
        int n = Math.Min(_health.Count, other._health.Count);
        for (int i = 0; i < n; i++)
            if (!_health[i].Equals(other._health[i])) return $"{Side} health point {i}: {_health[i]} against {other._health[i]}";
        if (_health.Count != other._health.Count) return $"{Side} has {_health.Count} health points against {other._health.Count}";
        if (_statuses.Count != other._statuses.Count || _statuses.Any(kv => !other._statuses.TryGetValue(kv.Key, out var v) || v != kv.Value))
            return $"{Side} statuses differ";
        return null;
    }

    private (CharacterTpye, CharacterLevel, float, float, float, (int, int, int, int, int, int), (float, float, float, float, float, float, float, float), (int, int)) Totals() =>
        (Career, Realm, MaxHp, StartHp, EndHp,
            (TimesWorked, Attacks, Hits, Crits, Dodges, Missed),
            (HealthDamageDealt, ShieldDamageDealt, HealthLost, ShieldAbsorbed, SelfDamage, SelfHealthLost, Healed, ShieldGained),
            (BuffsApplied, StatusesApplied));

    // ---- filling ----

    internal void Begin(ZzCharacter c)
    {
        Career = c.Info.career;
        Realm = c.Info.level;
        MaxHp = c.MaxHpUse;
        StartHp = EndHp = c.CurrentHp;
        _health.Add(new HealthPoint(Battle.Clock, c.CurrentHp, c.CurrenShield));
    }

    internal ItemRecord AddItem(ZzInventoryItem item)
    {
        var r = new ItemRecord(this, _items.Count, item.itemData?.id ?? "", item.ItemLevel, item.Location);
        _items.Add(r);
        return r;
    }

    /// <summary>Appends a point when health or shield differs from the last one.</summary>
    internal void Sample(ZzCharacter c)
    {
        float hp = c.CurrentHp, shield = c.CurrenShield;
        EndHp = hp;
        if (_health.Count > 0)
        {
            var last = _health[^1];
            if (last.Hp == hp && last.Shield == shield) return;
        }
        _health.Add(new HealthPoint(Battle.Clock, hp, shield));
    }

    internal void Worked(ItemRecord? item)
    {
        TimesWorked++;
        if (item != null) item.TimesWorked++;
    }

    /// <summary>One attack of this side's <paramref name="item"/> and what the enemy really lost to it.</summary>
    internal void Attacked(ItemRecord? item, HitKind kind, float healthDamage, float shieldDamage, float multiplier)
    {
        var foe = Opponent;
        Attacks++;
        if (item != null) item.Attacks++;
        if (kind == HitKind.Dodged)
        {
            Missed++;
            foe.Dodges++;
            if (item != null) item.Dodged++;
        }
        else
        {
            Hits++;
            if (item != null) item.Hits++;
            if (kind == HitKind.Critical)
            {
                Crits++;
                if (item != null) item.Crits++;
            }
        }
        HealthDamageDealt += healthDamage;
        ShieldDamageDealt += shieldDamage;
        foe.HealthLost += healthDamage;
        foe.ShieldAbsorbed += shieldDamage;
        if (item != null)
        {
            item.HealthDamage += healthDamage;
            item.ShieldDamage += shieldDamage;
        }
        Battle.AddHit(new HitRecord(Battle.Clock, Battle.Steps, Side, item?.Index ?? -1, kind, healthDamage, shieldDamage, multiplier));
    }

    internal void Recoiled(float healthLost, float shieldLost)
    {
        HealthLost += healthLost;
        ShieldAbsorbed += shieldLost;
        SelfDamage += healthLost + shieldLost;
        SelfHealthLost += healthLost;
    }

    internal void HealedBy(ItemRecord? item, float amount)
    {
        if (amount <= 0) return;
        Healed += amount;
        if (item != null) item.Healed += amount;
    }

    internal void ShieldFrom(ItemRecord? item, float amount)
    {
        if (amount <= 0) return;
        ShieldGained += amount;
        if (item != null) item.ShieldGained += amount;
    }

    internal void BuffFrom(ItemRecord? item)
    {
        BuffsApplied++;
        if (item != null) item.BuffsApplied++;
    }

    internal void StatusFrom(ItemRecord? item, ZzBuffType status)
    {
        StatusesApplied++;
        if (item != null) item.StatusesApplied++;
        _statuses[status] = _statuses.TryGetValue(status, out var n) ? n + 1 : 1;
    }
}
