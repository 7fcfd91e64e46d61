namespace QiankunBag.Game;

/// <summary>
/// Which timings and value kinds each buff type accepts. The buff machinery only knows how to apply
/// these combinations, so anything else in the data is a mistake to catch in the editor or at loading.
/// </summary>
public static class ZzBuffRules
{
    private static readonly ZzBuffTime[] TimeOnly = { ZzBuffTime.Time };
    private static readonly ZzBuffTime[] TimeOrOnce = { ZzBuffTime.Time, ZzBuffTime.Once };
    private static readonly ZzBuffTime[] ThroughOnly = { ZzBuffTime.Through };
    private static readonly ZzBuffValue[] Amount = { ZzBuffValue.Value, ZzBuffValue.Percent };
    private static readonly ZzBuffValue[] Statuses = { ZzBuffValue.EnemyStatus, ZzBuffValue.SelfStatus };

    private static readonly Dictionary<ZzBuffType, (ZzBuffTime[] Times, ZzBuffValue[] Values)> Table = new()
    {
        [ZzBuffType.BreathTimeGap] = (TimeOnly, new[] { ZzBuffValue.Value }),
        [ZzBuffType.SpreadTimeGap] = (TimeOnly, new[] { ZzBuffValue.Value }),
        [ZzBuffType.BreathNum] = (TimeOnly, new[] { ZzBuffValue.Value }),
        [ZzBuffType.EnergyDecay] = (TimeOnly, new[] { ZzBuffValue.Percent }),
        [ZzBuffType.Damage] = (TimeOrOnce, Amount),
        [ZzBuffType.Dodge] = (TimeOrOnce, new[] { ZzBuffValue.Percent }),
        [ZzBuffType.Critical] = (TimeOrOnce, new[] { ZzBuffValue.Percent }),
        [ZzBuffType.CriticalDamage] = (TimeOrOnce, new[] { ZzBuffValue.Percent }),
        [ZzBuffType.Shield] = (ThroughOnly, Amount),
        [ZzBuffType.Hp] = (new[] { ZzBuffTime.BattleStart }, Amount),
        [ZzBuffType.HurtAll] = (TimeOnly, Statuses),
        [ZzBuffType.HurtMoreWhenLowHp] = (TimeOnly, new[] { ZzBuffValue.SelfStatus }),
        [ZzBuffType.Coin] = (ThroughOnly, new[] { ZzBuffValue.Value }),
        [ZzBuffType.Heal] = (new[] { ZzBuffTime.Once }, Amount),
        [ZzBuffType.Jin] = (new[] { ZzBuffTime.None }, new[] { ZzBuffValue.None }),
        [ZzBuffType.Mu] = (new[] { ZzBuffTime.None }, new[] { ZzBuffValue.None }),
        [ZzBuffType.Shui] = (new[] { ZzBuffTime.None }, new[] { ZzBuffValue.None }),
        [ZzBuffType.Huo] = (new[] { ZzBuffTime.None }, new[] { ZzBuffValue.None }),
        [ZzBuffType.Tu] = (new[] { ZzBuffTime.None }, new[] { ZzBuffValue.None }),
        [ZzBuffType.YiSui] = (TimeOnly, Statuses),
        [ZzBuffType.TuBeng] = (TimeOnly, Statuses),
        [ZzBuffType.RanShao] = (TimeOnly, Statuses),
        [ZzBuffType.CuiRuo] = (TimeOnly, Statuses),
        [ZzBuffType.NiShui] = (TimeOnly, Statuses),
    };

    /// <summary>The timings a type accepts; none for a number outside the enumeration.</summary>
    public static IReadOnlyList<ZzBuffTime> TimesOf(ZzBuffType type) =>
        Table.TryGetValue(type, out var row) ? row.Times : Array.Empty<ZzBuffTime>();

    /// <summary>The value kinds a type accepts; none for a number outside the enumeration.</summary>
    public static IReadOnlyList<ZzBuffValue> ValuesOf(ZzBuffType type) =>
        Table.TryGetValue(type, out var row) ? row.Values : Array.Empty<ZzBuffValue>();

    /// <summary>The five elements, whose buffs attach statuses.</summary>
    public static bool IsElement(ZzBuffType type) => type is >= ZzBuffType.Jin and <= ZzBuffType.Tu;
}
