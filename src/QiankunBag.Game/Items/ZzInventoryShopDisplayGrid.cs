using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A shop stall's grid: exactly one item's footprint, holding that item until it is bought. Nothing can
/// be dropped into it, and its cells are invisible under the stall's item.
/// </summary>
public class ZzInventoryShopDisplayGrid : ZzInventoryDisplayGird
{
    /// <summary>The definition last put into the stall; kept after the item has been bought.</summary>
    public ZzItemData? item;
    public ZzShopManager? manager;
    public int shopIdx;

    public int ShopIdx { get => shopIdx; set => shopIdx = value; }

    public ZzShopManager? Manager { get => manager; set => manager = value; }

    public int Price => item?.price ?? 0;

    public override bool MoveInItem() => false;

    /// <summary>
    /// A stall that was stocked while the shop was put away (a run restarted at start) already has its cells
    /// and its item; building it again on waking would throw that item away and leave the stall empty.
    /// </summary>
    protected override void Awake()
    {
        if (inventorySlots == null)
        {
            base.Awake();
            return;
        }
        AwakeGetComponent();
        SetSlotsMovable(CouldDragMove);
        foreach (var s in inventorySlots)
            if (s != null) s.SetDefaultSprite();
    }

    /// <summary>A bought item leaves its stall empty, and an empty stall is not shown.</summary>
    public override void RemoveItem(int row, int col)
    {
        base.RemoveItem(row, col);
        gameObject.Parent?.SetActive(false);
    }

    /// <summary>The first item found scanning rows from the top and, in each, columns from the left.</summary>
    public ZzInventoryItem? GetShopItem()
    {
        var slots = inventorySlots;
        if (slots == null) return null;
        for (int i = 0; i < slots.GetLength(0); i++)
            for (int j = 0; j < slots.GetLength(1); j++)
                if (SlotAt(i, j)?.item is { } found) return found;
        return null;
    }

    /// <summary>Rebuilds the grid to the item's footprint (1 x 1 without an item) and puts the item in.</summary>
    public void ResetShopAndItem(ZzItemData? itemData)
    {
        DeleteItemContainerObject();
        var newSize = new Int2(1, 1);
        if (itemData != null)
        {
            var extent = BagModel.Extent(itemData.gridOccupy);
            // a definition without a shape still needs a cell to be pressed on
            newSize = new Int2(Math.Max(1, extent.x), Math.Max(1, extent.y));
        }
        ResetInventoryDisplay(newSize);
        // a stall refilled while the shop is put away has not woken yet; its rectangle is there all the same
        if (selfTransform == null) AwakeGetComponent();
        selfTransform!.sizeDelta = new Float2(CurrentPixelWidth(), CurrentPixelHeight());
        if (itemData != null) PutShopItem(itemData);
    }

    public void PutShopItem(ZzItemData itemData)
    {
        item = itemData;
        if (itemToPlace == null)
        {
            World.Log.Error($"stall grid '{name}' has no item template; '{itemData.id}' is not shown");
            return;
        }
        var placed = ItemTemplates.NewItem(World, itemToPlace, ItemContainer, itemData);
        PlaceItem(placed, new Int2(0, 0));
    }

    public void SetShopManager(ZzShopManager? m) => manager = m;
}
