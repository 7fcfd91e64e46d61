using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>What a release would do now: a place, a merge, or nothing (refused).</summary>
public enum DropOutcome
{
    Place,
    Merge,
    Refused,
}

/// <summary>
/// The drag under way, as the drop would judge a release at this moment: over which grid, with the item's
/// upper-left cell where, and with what outcome. Shared by the world's grids; null <see cref="drag"/> while
/// nothing is dragged over a grid.
/// </summary>
public sealed class DragPreview
{
    public ZzSlotDrag? drag;
    public ZzInventoryDisplayGird? grid;
    public Int2 leftUp;
    public DropOutcome outcome;
}
