using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>What the ladder shows of a build: its career and items as the game would read them from its snapshot.</summary>
public sealed record LadderView(LadderBuild Build, string Career, IReadOnlyList<ItemInfoInGrid> Items, int Rows, int Columns)
{
    /// <summary>A stored build is a checked snapshot; one that still does not read shows as an empty bag.</summary>
    public static LadderView Of(LadderBuild build)
    {
        var save = BagHelper.DeSerialize<ZzEnemySave>(build.Body);
        var career = save?.characterInfo is { } info && Enum.IsDefined(info.career) ? BagHelper.GetEnumDescription(info.career) : "";
        var items = save?.inventoryItems?.Where(i => i != null).ToList() ?? [];
        return new LadderView(build, career, items, Math.Clamp(save?.GridSize.x ?? 0, 0, 16), Math.Clamp(save?.GridSize.y ?? 0, 0, 16));
    }
}
