/*
 * Orders the realms by number for arithmetic elsewhere: GetTotalLife compares the values and
 * ReachableRecord takes Xian + 1 as the realm count.
 */
using System.ComponentModel;

namespace QiankunBag.Game;

/// <summary>Cultivation realm.</summary>
public enum CharacterLevel
{
    [Description("炼气")] Lianqi = 0,
    [Description("筑基")] Zhuji = 1,
    [Description("结丹")] Jiedan = 2,
    [Description("元婴")] Yuanying = 3,
    [Description("化神")] Huashen = 4,
    [Description("合体")] Heti = 5,
    [Description("渡劫期")] Dujie = 6,
    [Description("仙人")] Xian = 7,
}
