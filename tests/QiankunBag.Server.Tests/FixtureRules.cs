using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Tests;

/// <summary>A small catalogue of our own, so these tests do not move when the game's catalogue does.</summary>
internal static class FixtureRules
{
    public static readonly DefaultSnapshotRules Instance = new(
    [
        new ItemRule("gourd", DefaultSnapshotRules.Shape(1, 1, "#"), 3),
        // Three cells straight down.
        new ItemRule("剑", DefaultSnapshotRules.Shape(1, 3, "#", "#", "#"), 5),
        // Covers (0,0), (1,0), (1,1); (0,1) is free for something else.
        new ItemRule("ell", DefaultSnapshotRules.Shape(2, 2, "#.", "##"), 4),
        // Two wide, but only its left column is covered.
        new ItemRule("hook", DefaultSnapshotRules.Shape(2, 2, "#.", "#."), 4),
    ], DefaultSnapshotRules.StandardLevelSizes);
}
