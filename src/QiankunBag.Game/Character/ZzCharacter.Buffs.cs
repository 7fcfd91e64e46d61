using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game;

// The buff machinery: timed buffs change the in-battle values until they run out, one-shot buffs wait for
// the next attacks, lasting buffs add shield or gold, battle-start buffs raise the battle's health, and the
// five elements put statuses on the enemy.
public partial class ZzCharacter
{
    /// <summary>The clock of the battle this character is prepared for: its steps time the buffs, its generator rolls them.</summary>
    public BattleClock? battleClock;

    private int Now => battleClock?.Steps ?? 0;

    // outside a battle (a tooltip's preview, a test) there is no battle generator to draw from
    private float Draw() => (battleClock?.Random ?? World.Random).Range(0f, 1f);

    /// <summary>Applies one buff to this character; <paramref name="enemy"/> is the opposing one. False when the roll failed.</summary>
    public bool SetBuff(ZzBuff zBuf, ZzCharacter? enemy)
    {
        if (Draw() > zBuf.prop) return false;
        var source = buffSource;
        float shield = currentShield;
        SetOnceBuffHandle(zBuf);
        SetTimeBuffHandle(zBuf);
        SetThroughBuffHandle(zBuf);
        SetNoneBuffHandle(zBuf, enemy);
        if (source != null)
        {
            var side = source.Side;
            side.BuffFrom(source);
            side.ShieldFrom(source, currentShield - shield);
            if (zBuf.valueType is ZzBuffValue.EnemyStatus or ZzBuffValue.SelfStatus && TypeOf(zBuf, out var status))
                side.StatusFrom(source, status);
            battleRecord?.Sample(this);
        }
        TextSpawn(true, zBuf.GetInGameBuffOnDescription());
        return true;
    }

    /// <summary>Rolls the buff's probability and on success applies it as a timed buff, with its text.</summary>
    public bool RandomSetTimeBuffHandle(ZzBuff zBuf)
    {
        if (Draw() > zBuf.prop) return false;
        SetTimeBuffHandle(zBuf);
        TextSpawn(true, zBuf.GetInGameBuffOnDescription());
        return true;
    }

    private static bool TypeOf(ZzBuff b, out ZzBuffType type)
    {
        type = b.buff?._type ?? default;
        return b.buff != null;
    }

    private OneBuffValue TimeEntry(ZzBuffType type)
    {
        if (!TimeBuffs.TryGetValue(type, out var v)) TimeBuffs[type] = v = new OneBuffValue();
        return v;
    }

    /// <summary>Equal one-shot buffs pool their uses in one entry; a different amount gets its own.</summary>
    public void SetOnceBuffHandle(ZzBuff zBuf)
    {
        if (!zBuf.IsOnceBuff() || !TypeOf(zBuf, out var type)) return;
        if (!OnceBuffs.TryGetValue(type, out var list)) OnceBuffs[type] = list = new List<OnceBuffStore>();
        foreach (var e in list)
        {
            if (e.valueType == zBuf.valueType && e.value == zBuf.value)
            {
                e.times += zBuf.times;
                e.source = buffSource ?? e.source;
                return;
            }
        }
        list.Add(new OnceBuffStore(zBuf.valueType, zBuf.value, zBuf.times) { source = buffSource });
    }

    /// <summary>Sums and spends one use of every stored one-shot entry of a type and value kind.</summary>
    public float UseIfHasOnceBuff(ZzBuffType t, ZzBuffValue valueType) => UseIfHasOnceBuff(t, valueType, out _);

    /// <summary>As <see cref="UseIfHasOnceBuff(ZzBuffType, ZzBuffValue)"/>; also names the item whose entry gave the most.</summary>
    public float UseIfHasOnceBuff(ZzBuffType t, ZzBuffValue valueType, out ItemRecord? source)
    {
        source = null;
        if (!OnceBuffs.TryGetValue(t, out var list)) return 0f;
        float sum = 0f, most = float.NegativeInfinity;
        foreach (var e in list)
        {
            if (e.times <= 0 || e.valueType != valueType) continue;
            sum += e.value;
            e.times--;
            if (e.value > most)
            {
                most = e.value;
                source = e.source;
            }
        }
        return sum;
    }

    public void SetTimeBuffHandle(ZzBuff zBuf)
    {
        if (!zBuf.IsTimeBuff() || !TypeOf(zBuf, out var type)) return;
        AddToSums(TimeEntry(type), zBuf, 1f);
        SetBattleValues(type);
        int end = Now + BattleClock.StepsAtLeast(zBuf.continueTime);
        TimeBuffsToRemove.Enqueue(new CBuff(zBuf, end), end);
    }

    public void RemoveTimeBuffHandle(ZzBuff zBuf)
    {
        if (!TypeOf(zBuf, out var type)) return;
        // the stores are emptied together, so an entry is always there for a buff still queued
        if (TimeBuffs.TryGetValue(type, out var v)) AddToSums(v, zBuf, -1f);
        SetBattleValues(type);
        TextSpawn(false, zBuf.GetInGameBuffOffDescription());
    }

    private static void AddToSums(OneBuffValue v, ZzBuff b, float sign)
    {
        switch (b.valueType)
        {
            case ZzBuffValue.EnemyStatus:
            case ZzBuffValue.SelfStatus:
                v.for_value += sign;
                break;
            case ZzBuffValue.Value:
                v.for_value += sign * b.value;
                break;
            case ZzBuffValue.Percent:
                v.for_percent += sign * b.value;
                break;
        }
    }

    /// <summary>Ends the timed buffs whose time has passed; runs in every step of a battle, on the character's side.</summary>
    public void RemoveExpiredTimeBuffs()
    {
        if (!inBattle) return;
        int now = Now;
        while (TimeBuffsToRemove.Count > 0 && TimeBuffsToRemove.Peek().removeTime < now)
            RemoveTimeBuffHandle(TimeBuffsToRemove.Dequeue().buff);
    }

    public void SetThroughBuffHandle(ZzBuff zBuf)
    {
        if (!zBuf.IsThrough() || !TypeOf(zBuf, out var type)) return;
        switch (type)
        {
            case ZzBuffType.Coin:
                Info.gold += (int)MathF.Ceiling(zBuf.value);
                break;
            case ZzBuffType.Shield when zBuf.valueType == ZzBuffValue.Percent:
                CurrenShield = CurrenShield * (1 + zBuf.value);
                break;
            case ZzBuffType.Shield when zBuf.valueType == ZzBuffValue.Value:
                CurrenShield = CurrenShield + zBuf.value * (RealmNumber + 1);
                break;
        }
    }

    /// <summary>An element buff puts its element's status (entry 0 of its list) on the enemy, rolled on its own chance.</summary>
    public void SetNoneBuffHandle(ZzBuff zBuf, ZzCharacter? enemy)
    {
        if (zBuf.timeType != ZzBuffTime.None || !TypeOf(zBuf, out var type)) return;
        if (enemy == null || generateBuff == null) return;
        if (!generateBuff.WuXingToAttach.TryGetValue(type, out var list) || list.Count == 0) return;
        var source = buffSource;
        if (enemy.RandomSetTimeBuffHandle(list[0]) && source != null && TypeOf(list[0], out var status))
            source.Side.StatusFrom(source, status);
    }

    /// <summary>Recomputes the in-battle value that a timed buff type changes, from the bases and the type's sums.</summary>
    public void SetBattleValues(ZzBuffType btp)
    {
        if (btp > ZzBuffType.CriticalDamage || !TimeBuffs.TryGetValue(btp, out var s)) return;
        float v = s.for_value, p = s.for_percent;
        int l = RealmNumber;
        switch (btp)
        {
            case ZzBuffType.BreathTimeGap:
                recieveSpeedUse = (recieveSpeedBase + recieveSpeedUpgrade * l + v) * (1 + p);
                break;
            case ZzBuffType.SpreadTimeGap:
                workSpeedUse = (workSpeedBase + workSpeedUpgrade * l + v) * (1 + p);
                break;
            case ZzBuffType.BreathNum:
                onceEnergyUse = (onceEnergyBase + onceEnergyUpgrade * l + v) * (1 + p);
                break;
            case ZzBuffType.EnergyDecay:
                energyDecayUse = energyDecayBase + p;
                break;
            case ZzBuffType.Damage:
                pDmgUse = (pDmgBase + v) * (1 + p);
                break;
            case ZzBuffType.Dodge:
                dodgeUse = dodgeBase + p;
                break;
            case ZzBuffType.Critical:
                pCriticalUse = pCriticalBase + p;
                break;
            case ZzBuffType.CriticalDamage:
                pCriticalDamageUse = pCriticalDamageBase + p;
                break;
        }
    }

    /// <summary>Whether the timed-buff store holds the type with a positive value or percent.</summary>
    public bool HasStatus(ZzBuffType t) =>
        TimeBuffs.TryGetValue(t, out var v) && (v.for_value > 0 || v.for_percent > 0);

    private bool HasStatusValue(ZzBuffType t) => TimeBuffs.TryGetValue(t, out var v) && v.for_value > 0;

    private static readonly ZzBuffType[] ShownStatuses =
    {
        ZzBuffType.HurtAll, ZzBuffType.HurtMoreWhenLowHp, ZzBuffType.YiSui, ZzBuffType.TuBeng,
        ZzBuffType.RanShao, ZzBuffType.CuiRuo, ZzBuffType.NiShui,
    };

    /// <summary>
    /// Which statuses <see cref="GetStatusStr"/> would show, one bit each: the panel only builds the text
    /// again when this changes.
    /// </summary>
    public int StatusMask()
    {
        int mask = 0;
        for (int i = 0; i < ShownStatuses.Length; i++)
            if (HasStatusValue(ShownStatuses[i])) mask |= 1 << i;
        return mask;
    }

    /// <summary>The active statuses for the panel, each followed by a space, in the order of their types.</summary>
    public string GetStatusStr()
    {
        var sb = new StringBuilder();
        foreach (var t in TimeBuffs.Keys.OrderBy(k => k))
        {
            if (Array.IndexOf(ShownStatuses, t) < 0 || TimeBuffs[t].for_value <= 0) continue;
            sb.Append(BagHelper.GetEnumDescription(t)).Append(' ');
        }
        return sb.ToString();
    }

    // ---- entering and leaving a battle ----

    /// <summary>Fresh battle values, empty stores, the items' battle-start buffs and full health.</summary>
    public void InitBattle(IEnumerable<ZzInventoryItem> items)
    {
        SetDefaultBattleProperty();
        ClearBuffStores();
        BattleBuffHandle(items);
        SetBattleDefaultUsingValue();
        FillHealth();
        UpdateUI();
        inBattle = true;
    }

    /// <summary>Back to the values without any buff, with full health.</summary>
    public void FinishBattle()
    {
        SetDefaultBattleProperty();
        ClearBuffStores();
        FillHealth();
        UpdateUI();
        inBattle = false;
        battleClock = null;
    }

    private void ClearBuffStores()
    {
        TimeBuffs.Clear();
        OnceBuffs.Clear();
        TimeBuffsToRemove.Clear();
    }

    // health always starts a hair below the maximum
    private void FillHealth() => CurrentHp = pMaxHpUse < 1f ? 0.999f : MaxHpUse - 0.001f;

    /// <summary>Gathers the battle-start buffs of the items' levels, then applies their health.</summary>
    public void BattleBuffHandle(IEnumerable<ZzInventoryItem> items)
    {
        foreach (var item in items)
        {
            var data = item == null ? null : item.itemData;
            if (data == null) continue;
            int level = item!.ItemLevel;
            for (int i = 0; i < data.buff.Count && i <= level; i++)
            {
                var b = data.buff[i];
                if (b == null || b.timeType != ZzBuffTime.BattleStart || !TypeOf(b, out var type)) continue;
                if (Draw() > b.prop) continue;
                var entry = TimeEntry(type);
                if (b.valueType == ZzBuffValue.Percent) entry.for_percent += b.value;
                else if (b.valueType == ZzBuffValue.Value) entry.for_value += b.value;
            }
        }
        HandleThroughHP();
    }

    /// <summary>Turns the gathered battle-start health into the battle's maximum health.</summary>
    public void HandleThroughHP()
    {
        if (!TimeBuffs.TryGetValue(ZzBuffType.Hp, out var hp)) return;
        float old = pMaxHpUse;
        pMaxHpUse = (1 + hp.for_percent) * (old + hp.for_value * (RealmNumber + 1));
        TimeBuffs.Remove(ZzBuffType.Hp);
        float d = Math.Clamp(pMaxHpUse, 1f, 10000f) - Math.Clamp(old, 1f, 10000f);
        TextSpawn(true, "基础血量+" + (int)MathF.Round(d, MidpointRounding.AwayFromZero));
    }

    /// <summary>Writes a buff text into the floating-text step and plays the buff effect.</summary>
    public void TextSpawn(bool on, string content)
    {
        buffTextSpawner ??= BuffFeedback?.GetFeedbackOfType<ZzFloatingText>();
        if (buffTextSpawner != null)
        {
            buffTextSpawner.text = content;
            buffTextSpawner.buffOn = on;
        }
        if (BuffFeedback != null) BuffFeedback.PlayFeedbacks();
    }
}
