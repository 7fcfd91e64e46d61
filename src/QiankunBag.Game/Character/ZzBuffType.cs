/*
 * Keys the rules table and the buff stores, with a numeric order that range checks and the status
 * text rely on.
 */
using System.ComponentModel;

namespace QiankunBag.Game;

public enum ZzBuffType
{
    [Description("引气间隔")] BreathTimeGap = 0,
    [Description("运气间隔")] SpreadTimeGap = 1,
    [Description("灵气量")] BreathNum = 2,
    [Description("灵气保留")] EnergyDecay = 3,
    [Description("伤害")] Damage = 4,
    [Description("闪避")] Dodge = 5,
    [Description("暴击率")] Critical = 6,
    /// <summary>
    /// SetBattleValues returns at once for types above this one, so only numbers 0 to 7 recompute
    /// an in-battle value.
    /// </summary>
    [Description("暴击伤害")] CriticalDamage = 7,
    [Description("护盾")] Shield = 8,
    [Description("战斗血量")] Hp = 9,
    [Description("七伤")] HurtAll = 10,
    [Description("亡怒")] HurtMoreWhenLowHp = 11,
    [Description("金币")] Coin = 12,
    [Description("治疗")] Heal = 13,
    /// <summary>
    /// IsElement tests the range Jin to Tu, 14 to 18, so nothing else may sit between them.
    /// </summary>
    [Description("金")] Jin = 14,
    [Description("木")] Mu = 15,
    [Description("水")] Shui = 16,
    [Description("火")] Huo = 17,
    [Description("土")] Tu = 18,
    [Description("易碎")] YiSui = 19,
    [Description("土崩")] TuBeng = 20,
    [Description("燃烧")] RanShao = 21,
    [Description("脆弱")] CuiRuo = 22,
    [Description("溺水")] NiShui = 23,
}
