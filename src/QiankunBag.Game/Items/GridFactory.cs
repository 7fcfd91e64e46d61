using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Builds a grid object the way the scene needs it: pivot and anchors at the upper-left corner, a grid
/// layout, and an item container right after it that spans the grid's parent, so that item positions and
/// the grid's anchored position are measured in the same frame and items draw above the cells.
/// </summary>
public static class GridFactory
{
    /// <summary>
    /// A grid of type T under parent, its upper-left corner at anchoredPosition from the parent's
    /// upper-left corner. configure runs before the grid wakes and builds its cells, so it can set size,
    /// name and flags.
    /// </summary>
    public static T Create<T>(World world, RectTransform parent, string name, Int2 size, Float2 anchoredPosition,
        Prefab slotTemplate, Prefab? itemTemplate = null, Action<T>? configure = null)
        where T : ZzInventoryDisplayGird, new()
    {
        T grid = null!;
        var template = new Prefab(name, (w, p) =>
        {
            var go = w.CreateObject(name, p);
            var rt = go.rectTransform;
            rt.anchorMin = rt.anchorMax = new Float2(0, 1);
            rt.pivot = new Float2(0, 1);
            rt.anchoredPosition = anchoredPosition;
            int cell = w.Shared<GridSharedValues>().cellSize;
            rt.sizeDelta = new Float2(size.y * cell, size.x * cell);
            go.AddComponent<GridLayoutGroup>();

            var container = w.CreateObject(name + "Items", p);
            var crt = container.rectTransform;
            crt.anchorMin = new Float2(0, 0);
            crt.anchorMax = new Float2(1, 1);
            crt.pivot = p?.pivot ?? new Float2(0.5f, 0.5f);
            crt.sizeDelta = Float2.Zero;
            crt.anchoredPosition = Float2.Zero;

            grid = go.AddComponent<T>();
            grid.size = size;
            grid.inventoryName = name;
            grid.InventorySlot = slotTemplate;
            grid.itemToPlace = itemTemplate;
            grid.ItemContainer = crt;
            configure?.Invoke(grid);
            return go;
        });
        template.Instantiate(world, parent);
        return grid;
    }
}
