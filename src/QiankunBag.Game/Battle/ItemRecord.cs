using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>What one item of a side did in a battle.</summary>
public sealed class ItemRecord
{
    public ItemRecord(SideRecord side, int index, string itemId, int level, Int2 location)
    {
        Side = side;
        Index = index;
        ItemId = itemId;
        Level = level;
        Location = location;
    }

    /// <summary>The side the item fought for.</summary>
    public SideRecord Side { get; }
    /// <summary>Position in <see cref="SideRecord.Items"/>.</summary>
    public int Index { get; }

    public string ItemId { get; }
    public int Level { get; }
    /// <summary>(row, column) of the item's upper-left cell in its bag.</summary>
    public Int2 Location { get; }

    /// <summary>Times the item's charge was full and it worked.</summary>
    public int TimesWorked { get; internal set; }
    public int Attacks { get; internal set; }
    /// <summary>Attacks that were not dodged.</summary>
    public int Hits { get; internal set; }
    public int Crits { get; internal set; }
    /// <summary>Attacks of this item that the enemy dodged.</summary>
    public int Dodged { get; internal set; }
    /// <summary>Health the enemy lost to this item.</summary>
    public float HealthDamage { get; internal set; }
    /// <summary>Shield the enemy lost to this item.</summary>
    public float ShieldDamage { get; internal set; }
    /// <summary>Health the item's attacks restored to its own side.</summary>
    public float Healed { get; internal set; }
    /// <summary>Shield the item gave its own side.</summary>
    public float ShieldGained { get; internal set; }
    /// <summary>Buffs of the item that took effect (on either side).</summary>
    public int BuffsApplied { get; internal set; }
    /// <summary>Statuses the item put on a character (the enemy's five-element statuses, own or enemy statuses).</summary>
    public int StatusesApplied { get; internal set; }

    /// <summary>Everything the record holds of the item, for comparing two battles.</summary>
    internal (string, int, Int2, (int, int, int, int, int), (float, float, float, float), (int, int)) Figures() =>
        (ItemId, Level, Location, (TimesWorked, Attacks, Hits, Crits, Dodged), (HealthDamage, ShieldDamage, Healed, ShieldGained),
            (BuffsApplied, StatusesApplied));

    /// <summary>Everything the enemy lost to this item, shield and health.</summary>
    public float DamageDealt => HealthDamage + ShieldDamage;
}
