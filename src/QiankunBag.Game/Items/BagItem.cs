using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// An item lying in a bag that is kept outside a scene (a snapshot being checked, a build being made): its
/// definition, its upper-left cell and its level.
/// </summary>
public sealed class BagItem(ZzItemData data, Int2 location, int level = 0) : IBagPiece
{
    public ZzItemData Data { get; } = data;

    public Int2 Location { get; set; } = location;

    public int Level { get; set; } = level;

    public bool[,]? Shape => Data.gridOccupy;

    public string? Kind => Data.id;

    public ItemInfoInGrid ToEntry() => new(Data.id, Location, Level);
}
