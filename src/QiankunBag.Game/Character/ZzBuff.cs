using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// One buff of an item or of the five-element table. Read-only data at run time, apart from the cached
/// display name of its type.
/// </summary>
public class ZzBuff
{
    public ZzBuffTypeConfig? buff;
    public ZzBuffTime timeType;
    public ZzBuffValue valueType;
    /// <summary>Probability with which the buff takes effect each time it is applied.</summary>
    public float prop = 1f;
    /// <summary>Absolute or a fraction according to <see cref="valueType"/>; the sign says increase or decrease.</summary>
    public float value;
    /// <summary>Seconds of game time that a timed buff lasts.</summary>
    public float continueTime;
    /// <summary>Uses stored by a one-shot buff.</summary>
    public int times;

    // not saved: the display name is computed on first use so that data made before a rename still reads right
    [System.Text.Json.Serialization.JsonIgnore] public string? buffName;
    [System.Text.Json.Serialization.JsonIgnore] public string emptyStr = "";

    private static CultureInfo Invariant => CultureInfo.InvariantCulture;

    // ---- predicates ----

    public bool HasValue() => valueType is ZzBuffValue.Value or ZzBuffValue.Percent;

    public bool IsTimeBuff() => timeType == ZzBuffTime.Time;

    public bool IsOnceBuff() => timeType == ZzBuffTime.Once;

    public bool IsThrough() => timeType == ZzBuffTime.Through;

    public bool IsNone() => timeType == ZzBuffTime.None || valueType == ZzBuffValue.None;

    /// <summary>The value kind is one the type accepts; a buff without configuration passes.</summary>
    public bool ValueTypeCorrect() => buff == null || ZzBuffRules.ValuesOf(buff._type).Contains(valueType);

    /// <summary>The timing is one the type accepts; a buff without configuration passes.</summary>
    public bool TimeTypeCorrect() => buff == null || ZzBuffRules.TimesOf(buff._type).Contains(timeType);

    public bool ShowBuffInspector() => ValueTypeCorrect() && TimeTypeCorrect();

    // ---- sign words: a value of exactly 0 counts as a decrease ----

    private string GetSimpleSign() => value > 0 ? "+" : "-";

    private string GetSimpleReverseSign() => value > 0 ? "-" : "+";

    private string GetSign() => value > 0 ? "增加" : "减少";

    private string GetReverseSign() => value > 0 ? "减少" : "增加";

    // ---- texts ----

    /// <summary>The floating text when the buff takes effect.</summary>
    public string GetInGameBuffOnDescription()
    {
        EnsureBuffName();
        return timeType switch
        {
            ZzBuffTime.Once => GetInGameStr(true, true) + "(" + times.ToString(Invariant) + "次)",
            ZzBuffTime.Time => GetInGameStr(true, true),
            _ => emptyStr,
        };
    }

    /// <summary>The floating text when a timed buff ends.</summary>
    public string GetInGameBuffOffDescription()
    {
        EnsureBuffName();
        return timeType == ZzBuffTime.Time ? GetInGameStr(false, true) : emptyStr;
    }

    /// <summary>The description of the buff in the item tooltip.</summary>
    public string GenerateShopBuffDescription()
    {
        EnsureBuffName();
        if (buff != null && buff.FixDescritpion) return buff.description;

        string prefix;
        if (timeType == ZzBuffTime.BattleStart) prefix = "战斗开始时,";
        else if (prop >= 1) prefix = emptyStr;
        else prefix = RoundToInt(prop * 100).ToString(Invariant) + "%概率";

        if (valueType is ZzBuffValue.SelfStatus or ZzBuffValue.EnemyStatus)
        {
            var assetName = buff?.name ?? emptyStr;
            var text = prefix
                       + (valueType == ZzBuffValue.SelfStatus ? "对自己施放“" : "对敌人施放“")
                       + assetName + "”\n" + assetName + ":" + (buff?.description ?? emptyStr);
            return timeType switch
            {
                ZzBuffTime.Once => text + "(" + times.ToString(Invariant) + "次)",
                ZzBuffTime.Time => text + "(" + ShortestForm(continueTime) + "秒)",
                _ => text,
            };
        }

        return timeType switch
        {
            ZzBuffTime.Time => prefix + GetInGameStr(true, false) + "(" + ShortestForm(continueTime) + "秒)",
            ZzBuffTime.Once => prefix + GetInGameStr(true, false) + "(" + times.ToString(Invariant) + "次)",
            ZzBuffTime.Through or ZzBuffTime.BattleStart => prefix + GetInGameStr(true, false),
            _ => emptyStr,
        };
    }

    private string GetInGameStr(bool buffOn, bool simple)
    {
        string sign = buffOn
            ? (simple ? GetSimpleSign() : GetSign())
            : (simple ? GetSimpleReverseSign() : GetReverseSign());
        return valueType switch
        {
            ZzBuffValue.EnemyStatus or ZzBuffValue.SelfStatus => buffName ?? emptyStr,
            ZzBuffValue.Percent => sign + RoundToInt(MathF.Abs(value) * 100).ToString(Invariant) + "%" + buffName,
            ZzBuffValue.Value => sign + MathF.Abs(value).ToString("F1", Invariant) + (buff?.unit ?? emptyStr) + buffName,
            _ => emptyStr,
        };
    }

    private void EnsureBuffName()
    {
        buffName ??= buff != null ? BagHelper.GetEnumDescription(buff._type) : emptyStr;
    }

    // halves round away from zero, as players read "rounded"
    private static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);

    // 5 as 5, 2.5 as 2.5: the shortest text that reads back as the same float
    private static string ShortestForm(float v) => v.ToString("R", Invariant);
}
