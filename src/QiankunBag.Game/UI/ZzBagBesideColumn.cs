using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Keeps the opponent's bag against its character column whatever its size, so the two bags face each other
/// across the middle the way the two characters do.
/// </summary>
public sealed class ZzBagBesideColumn : Component
{
    public ZzInventoryEquipmentDisplayGrid? grid;
    /// <summary>Where the bag's right edge goes, in layout units from the side's left edge.</summary>
    public float rightEdge;

    private int _columns = -1;

    protected override void LateUpdate()
    {
        if (grid == null) return;
        int columns = grid.size.y;
        if (columns == _columns) return;
        _columns = columns;
        int cell = World.Shared<GridSharedValues>().cellSize;
        var rt = rectTransform;
        rt.anchoredPosition = new Float2(MathF.Max(0f, rightEdge - columns * cell), rt.anchoredPosition.y);
    }
}
