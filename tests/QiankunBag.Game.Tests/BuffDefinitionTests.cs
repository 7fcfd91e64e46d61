/*
 * Checks buff definitions on their own, without a character or a battle: the three texts built
 * from a definition, the rules for which timing and value kind suit a type, and the starting state
 * of the small store records. Most cases are table rows fed to a theory, with the definitions
 * built by the Buff helper. The text methods share one piece of state, the display name kept in
 * buffName after the first call, so a definition whose type changes later keeps its old name.
 */
namespace QiankunBag.Game.Tests;

public class BuffDefinitionTests
{
    /// <summary>
    /// The defaults keep a row down to what it tests. Probability 1 leaves the chance prefix out of
    /// the shop text, and the short name N and description D make it plain where a status text
    /// takes them from the configuration.
    /// </summary>
    private static ZzBuff Buff(ZzBuffType type, ZzBuffTime time, ZzBuffValue kind, float value = 0, float prop = 1,
        float continueTime = 0, int times = 0, string unit = "", string name = "N", string description = "D", bool fixedText = false) =>
        new()
        {
            buff = new ZzBuffTypeConfig { _type = type, unit = unit, name = name, description = description, FixDescritpion = fixedText },
            timeType = time, valueType = kind, value = value, prop = prop, continueTime = continueTime, times = times,
        };

    /// <summary>
    /// A shop text is built as chance, 增加 or 减少, the size without its sign, unit, name, then
    /// duration or uses. The chance appears only below 1: 0.5 gives 50%概率, while 1 and 3 give
    /// nothing. Only timed buffs have an off text, which flips the sign for values and repeats the
    /// name for statuses. Uses show in the on text, but durations only in the shop text.
    /// </summary>
    public static TheoryData<ZzBuff, string, string, string> Texts => new()
    {
        // buff, on text, off text, shop text
        { Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 2, prop: 0.5f, continueTime: 5), "+2.0伤害", "-2.0伤害", "50%概率增加2.0伤害(5秒)" },
        { Buff(ZzBuffType.Dodge, ZzBuffTime.Once, ZzBuffValue.Percent, -0.1f, times: 3), "-10%闪避(3次)", "", "减少10%闪避(3次)" },
        // 0 counts as a decrease when a buff begins, so as an increase when it ends
        { Buff(ZzBuffType.BreathNum, ZzBuffTime.Time, ZzBuffValue.Value, 0, continueTime: 2.5f), "-0.0灵气量", "+0.0灵气量", "减少0.0灵气量(2.5秒)" },
        { Buff(ZzBuffType.BreathTimeGap, ZzBuffTime.Time, ZzBuffValue.Value, -1, continueTime: 5, unit: "秒"), "-1.0秒引气间隔", "+1.0秒引气间隔", "减少1.0秒引气间隔(5秒)" },
        // one decimal, and whole percentages
        { Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 2.26f, prop: 0.25f, continueTime: 0.1f), "+2.3伤害", "-2.3伤害", "25%概率增加2.3伤害(0.1秒)" },
        { Buff(ZzBuffType.Critical, ZzBuffTime.Time, ZzBuffValue.Percent, 0.25f, continueTime: 12), "+25%暴击率", "-25%暴击率", "增加25%暴击率(12秒)" },
        // battle start always says so, whatever the probability
        { Buff(ZzBuffType.Hp, ZzBuffTime.BattleStart, ZzBuffValue.Value, 5, prop: 0.3f, unit: "点"), "", "", "战斗开始时,增加5.0点战斗血量" },
        { Buff(ZzBuffType.Shield, ZzBuffTime.Through, ZzBuffValue.Percent, 0.5f, prop: 0.8f), "", "", "80%概率增加50%护盾" },
        // texts never fail on odd probabilities
        { Buff(ZzBuffType.Coin, ZzBuffTime.Through, ZzBuffValue.Value, 2.1f, prop: -0.5f), "", "", "-50%概率增加2.1金币" },
        { Buff(ZzBuffType.Coin, ZzBuffTime.Through, ZzBuffValue.Value, 2.1f, prop: 3f), "", "", "增加2.1金币" },
        // statuses
        { Buff(ZzBuffType.YiSui, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 4, prop: 0.6f), "易碎", "易碎", "60%概率对敌人施放“N”\nN:D(4秒)" },
        { Buff(ZzBuffType.HurtMoreWhenLowHp, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 1.5f), "亡怒", "亡怒", "对自己施放“N”\nN:D(1.5秒)" },
        { Buff(ZzBuffType.HurtAll, ZzBuffTime.Once, ZzBuffValue.SelfStatus, times: 2), "七伤(2次)", "", "对自己施放“N”\nN:D(2次)" },
        // five-element markers have no text of their own
        { Buff(ZzBuffType.Jin, ZzBuffTime.None, ZzBuffValue.None), "", "", "" },
        { Buff(ZzBuffType.Heal, ZzBuffTime.Once, ZzBuffValue.None, 3, times: 1), "(1次)", "", "(1次)" },
        // a fixed description wins whatever the buff
        { Buff(ZzBuffType.Jin, ZzBuffTime.None, ZzBuffValue.None, fixedText: true, description: "五行·金"), "", "", "五行·金" },
        { Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 3, prop: 0.5f, continueTime: 2, fixedText: true, description: "固定"), "+3.0伤害", "-3.0伤害", "固定" },
    };

    /// <summary>
    /// All three texts are asked of the same instance, so the first call sets the display name and
    /// the other two must work with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Buff_texts(ZzBuff buff, string on, string off, string shop)
    {
        Assert.Equal(on, buff.GetInGameBuffOnDescription());
        Assert.Equal(off, buff.GetInGameBuffOffDescription());
        Assert.Equal(shop, buff.GenerateShopBuffDescription());
    }

    /// <summary>
    /// The name is empty until some text is asked for. The off text fills it here, and changing the
    /// type to Dodge afterwards still gives 伤害, so a definition must have its final type before its
    /// first text.
    /// </summary>
    [Fact]
    public void Display_name_is_taken_once_and_kept()
    {
        var b = Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 1, continueTime: 1);
        Assert.Null(b.buffName);
        b.GetInGameBuffOffDescription();
        Assert.Equal("伤害", b.buffName);
        b.buff!._type = ZzBuffType.Dodge;
        Assert.Equal("+1.0伤害", b.GetInGameBuffOnDescription());
    }

    /// <summary>
    /// With no configuration there is no type to check against and no name or unit to show. The
    /// definition still passes as valid, and the texts shrink to the number and the duration
    /// instead of failing on null.
    /// </summary>
    [Fact]
    public void A_buff_without_configuration_is_valid_and_has_plain_texts()
    {
        var b = new ZzBuff { timeType = ZzBuffTime.Time, valueType = ZzBuffValue.Value, value = 1, continueTime = 3 };
        Assert.True(b.ShowBuffInspector());
        Assert.Equal("+1.0", b.GetInGameBuffOnDescription());
        Assert.Equal("增加1.0(3秒)", b.GenerateShopBuffDescription());
    }

    /// <summary>
    /// Timing and value kind are judged separately against the type, and the definition is valid
    /// only when both fit. Heal with Time fails on timing alone, Dodge with a flat value on kind
    /// alone, and BreathTimeGap with Once and Percent on both. HurtAll may target either side, but
    /// HurtMoreWhenLowHp refuses EnemyStatus. A type known only by the number 40 is refused by both
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(ZzBuffType.BreathTimeGap, ZzBuffTime.Time, ZzBuffValue.Value, true, true)]
    [InlineData(ZzBuffType.BreathTimeGap, ZzBuffTime.Once, ZzBuffValue.Percent, false, false)]
    [InlineData(ZzBuffType.EnergyDecay, ZzBuffTime.Time, ZzBuffValue.Value, true, false)]
    [InlineData(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Percent, true, true)]
    [InlineData(ZzBuffType.Damage, ZzBuffTime.Through, ZzBuffValue.Value, false, true)]
    [InlineData(ZzBuffType.Dodge, ZzBuffTime.Once, ZzBuffValue.Value, true, false)]
    [InlineData(ZzBuffType.Shield, ZzBuffTime.Through, ZzBuffValue.Percent, true, true)]
    [InlineData(ZzBuffType.Hp, ZzBuffTime.BattleStart, ZzBuffValue.Value, true, true)]
    [InlineData(ZzBuffType.Hp, ZzBuffTime.Time, ZzBuffValue.Value, false, true)]
    [InlineData(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, true, true)]
    [InlineData(ZzBuffType.HurtMoreWhenLowHp, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, true, false)]
    [InlineData(ZzBuffType.Coin, ZzBuffTime.Through, ZzBuffValue.Percent, true, false)]
    [InlineData(ZzBuffType.Heal, ZzBuffTime.Once, ZzBuffValue.Value, true, true)]
    [InlineData(ZzBuffType.Heal, ZzBuffTime.Time, ZzBuffValue.Value, false, true)]
    [InlineData(ZzBuffType.Huo, ZzBuffTime.None, ZzBuffValue.None, true, true)]
    [InlineData(ZzBuffType.Huo, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, false, false)]
    [InlineData(ZzBuffType.NiShui, ZzBuffTime.Time, ZzBuffValue.SelfStatus, true, true)]
    [InlineData(ZzBuffType.CuiRuo, ZzBuffTime.Time, ZzBuffValue.Percent, true, false)]
    [InlineData((ZzBuffType)40, ZzBuffTime.Time, ZzBuffValue.Value, false, false)]
    public void Validity_of_type_timing_and_value_kind(ZzBuffType type, ZzBuffTime time, ZzBuffValue kind, bool timeOk, bool valueOk)
    {
        var b = Buff(type, time, kind);
        Assert.Equal(timeOk, b.TimeTypeCorrect());
        Assert.Equal(valueOk, b.ValueTypeCorrect());
        Assert.Equal(timeOk && valueOk, b.ShowBuffInspector());
    }

    /// <summary>
    /// HasValue looks at the value kind, and holds for Value and Percent but not for statuses. The
    /// other predicates follow the timing. IsNone covers BattleStart as well as None, so it must
    /// not be read as a test for five-element markers only.
    /// </summary>
    [Theory]
    [InlineData(ZzBuffTime.Time, ZzBuffValue.Value, true, true, false, false, false)]
    [InlineData(ZzBuffTime.Once, ZzBuffValue.Percent, true, false, true, false, false)]
    [InlineData(ZzBuffTime.Through, ZzBuffValue.EnemyStatus, false, false, false, true, false)]
    [InlineData(ZzBuffTime.None, ZzBuffValue.SelfStatus, false, false, false, false, true)]
    [InlineData(ZzBuffTime.BattleStart, ZzBuffValue.None, false, false, false, false, true)]
    public void Predicates(ZzBuffTime time, ZzBuffValue kind, bool hasValue, bool isTime, bool isOnce, bool isThrough, bool isNone)
    {
        var b = new ZzBuff { timeType = time, valueType = kind };
        Assert.Equal((hasValue, isTime, isOnce, isThrough, isNone), (b.HasValue(), b.IsTimeBuff(), b.IsOnceBuff(), b.IsThrough(), b.IsNone()));
    }

    [Fact]
    public void Store_records_start_as_given()
    {
        var b = new ZzBuff();
        var c = new CBuff(b, 625);
        // The record keeps the very definition it was given, not a copy, so a later change to the
        // definition is seen through it.
        Assert.Same(b, c.GetBuff());
        Assert.Equal(625, c.GetRemoveTime());
        var once = new OnceBuffStore(ZzBuffValue.Percent, 0.2f, 3);
        Assert.Equal((ZzBuffValue.Percent, 0.2f, 3), (once.valueType, once.value, once.times));
        var sums = new OneBuffValue();
        // Both sums must start at 0, because buffs of one type are added onto them.
        Assert.Equal((0f, 0f), (sums.for_value, sums.for_percent));
        Assert.Empty(new ZzGenerateBuff().WuXingToAttach);
        // A definition that sets no probability gets 1, so its roll succeeds unless someone lowers
        // it.
        Assert.Equal(1f, b.prop);
        Assert.Equal("", b.emptyStr);
    }
}
