using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>One placed item of a saved bag or a snapshot: which kind, where its upper-left cell is, which level.</summary>
public sealed class ItemInfoInGrid
{
    public string id = "";
    /// <summary>(row, column) of the item's upper-left footprint cell.</summary>
    public Int2 leftUpLocation;
    public int level;

    /// <summary>For the JSON reader.</summary>
    public ItemInfoInGrid() { }

    public ItemInfoInGrid(string id, Int2 leftUpLocation, int level)
    {
        this.id = id;
        this.leftUpLocation = leftUpLocation;
        this.level = level;
    }

    public override string ToString() => $"({id}, {leftUpLocation}, {level})";
}
