using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One cell of a grid: its place, the item covering it and its state. The state is InUse exactly while an
/// item is set; freeing a cell leaves its place in the old item as it was.
/// </summary>
public class ZzInventorySlot : Component, IFloodCell
{
    public Int2 slotLocationInGrid = new(-1, -1);
    public Int2 locationInItem = new(-1, -1);
    public ZzInventoryDisplayGird? grid;
    public ZzInventoryItem? item;
    public ZzSlotBackground? slotBackground;
    public ZzSlotDrag? drag;
    public SlotState state = SlotState.Empty;

    public Int2 SlotLocationInGrid { get => slotLocationInGrid; set => slotLocationInGrid = value; }
    public Int2 LocationInItem { get => locationInItem; set => locationInItem = value; }
    public ZzInventoryDisplayGird? Grid { get => grid; set => grid = value; }
    public SlotState State { get => state; set => state = value; }

    protected override void Awake()
    {
        slotBackground = GetComponentInChildren<ZzSlotBackground>(includeInactive: true);
        drag = GetComponentInChildren<ZzSlotDrag>(includeInactive: true);
    }

    public void SetItem(ZzInventoryItem? newItem, Int2 newLocationInItem)
    {
        item = newItem;
        state = SlotState.InUse;
        locationInItem = newLocationInItem;
    }

    public void SetItem(ZzInventoryItem? newItem, int x, int y) => SetItem(newItem, new Int2(x, y));

    public void RemoveItem()
    {
        state = SlotState.Empty;
        item = null;
    }

    public ZzInventoryItem? GetItem() => item;

    public SlotState getSlotState() => state;

    public void SetItemPosInGrid(int row, int col, ZzInventoryDisplayGird? owner)
    {
        slotLocationInGrid = new Int2(row, col);
        grid = owner;
    }

    /// <summary>Free, or covered by this very item: an item may be moved over its own old cells.</summary>
    public bool SlotValid(ZzInventoryItem? candidate) =>
        new BagCell<ZzInventoryItem>(state, item == null ? null : item, locationInItem).ValidFor(candidate);

    public void SetMovable(bool b)
    {
        drag ??= GetComponentInChildren<ZzSlotDrag>(includeInactive: true);
        if (drag != null) drag.SetMovable(b);
    }

    public void SetChildDeltaSize(Float2 size)
    {
        if (slotBackground != null) SetSize(slotBackground.rectTransform, size);
        if (drag != null) SetSize(drag.rectTransform, size);
    }

    private static void SetSize(RectTransform rt, Float2 size)
    {
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, size.x);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, size.y);
    }

    /// <summary>Screen position of the cell's pivot, which is the cell's centre.</summary>
    public Float2 GetPosition() => rectTransform.position;

    public void SetDefaultSprite()
    {
        if (state == SlotState.Disabled) Show(BackgroundSpriteType.UnuseableSprite);
        else if (grid is ZzInventoryShopDisplayGrid) Show(BackgroundSpriteType.TransparentSprite);
        else Show(BackgroundSpriteType.EmptySprite);
    }

    /// <summary>Correct when the dragged item could cover this cell, error when something else lies here.</summary>
    public void SetDragMoveSprite(ZzInventoryItem? dragItem)
    {
        bool free = item == null || item == dragItem;
        Show(free ? BackgroundSpriteType.CorrectSprite : BackgroundSpriteType.ErrorSprite);
    }

    public void SetUpdateSprite(ZzInventoryItem? dragItem) => Show(BackgroundSpriteType.UpdateSprite);

    public void SetErrorSprite() => Show(BackgroundSpriteType.ErrorSprite);

    public void SetFloodSprite() => Show(BackgroundSpriteType.WorkSprite);

    public Sprite? GetFloodSprite() => slotBackground?.bgSprites?.WorkSprite;

    public void ShowInfo()
    {
        var what = item == null ? " item null" : " item " + item.name;
        World.Log.Info("i " + slotLocationInGrid.x + "\t" + "j " + slotLocationInGrid.y + "\t" + what);
    }

    /// <summary>
    /// A cell built under a hidden grid (stalls restocked while the shop is put away) has not woken yet, so
    /// its background is looked up here; otherwise it would keep its template's look.
    /// </summary>
    private void Show(BackgroundSpriteType type)
    {
        slotBackground ??= GetComponentInChildren<ZzSlotBackground>(includeInactive: true);
        if (slotBackground != null) slotBackground.SetBackground(type);
    }
}
