/*
 * Numbers the stages from 0, and ReachableRecord takes Hq + 1 as stages per realm.
 */
using System.ComponentModel;

namespace QiankunBag.Game;

/// <summary>Stage within a realm.</summary>
public enum CharacterLittleLevel
{
    [Description("前期")] Qq = 0,
    [Description("中期")] Zq = 1,
    [Description("后期")] Hq = 2,
}
