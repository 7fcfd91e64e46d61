using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Values every grid of one game shares: the registry of active grids and the cell measures.</summary>
public sealed class GridSharedValues
{
    /// <summary>Active grids in registration order; null until the first grid registers.</summary>
    public List<ZzInventoryDisplayGird>? RegisteredInventories;
    /// <summary>Edge length of one cell in layout units.</summary>
    public int cellSize = 96;
    /// <summary>
    /// Screen vector from a cell's centre to the centre of the cell one row down and one column right;
    /// its y is negative in use because screen y grows upward. The player's bag refreshes it every frame.
    /// </summary>
    public Float2 cellSizeReal = new(1, 1);
}
