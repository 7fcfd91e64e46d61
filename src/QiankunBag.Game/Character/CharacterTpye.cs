/*
 * Names the careers, which CharacterSprites maps to portrait slots by member, not number; Wanli
 * has no case there and gets default slot 6.
 */
using System.ComponentModel;

namespace QiankunBag.Game;

/// <summary>Career: picks the base values and the portrait.</summary>
public enum CharacterTpye
{
    [Description("万里")] Wanli = 0,
    [Description("栖姑")] Xigu = 1,
    [Description("承官")] Chengguan = 2,
    [Description("安宁")] Anning = 3,
    [Description("七鹤")] Lihe = 4,
    [Description("红谷")] Honggu = 5,
    [Description("篙兰")] Gaolan = 6,
    [Description("望风")] Wangfeng = 7,
}
