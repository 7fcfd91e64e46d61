using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The drag handle of a cell: a small rectangle of its own whose image takes the pointer. Pressing shows
/// the covering item's information and builds a moving copy of it inside the handle; dragging carries the
/// handle (and the copy) over the screen and colours the cells the item would cover; releasing places,
/// merges, throws away or leaves the item. The item itself never moves while it is dragged.
/// </summary>
public partial class ZzSlotDrag : Component, IHoverTarget, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    public RectTransform? selfRectTrans;
    public ZzInventorySlot? slot;
    /// <summary>The pressed cell's (row, column) in its grid.</summary>
    public Int2 locInGrid;
    /// <summary>The pressed cell's place in the covering item (rows down, columns right).</summary>
    public Int2 locInItem;
    /// <summary>The handle's anchored position at the press, where it goes back after the drag.</summary>
    public Float2 SlotLastPos;
    /// <summary>The copy's anchored position inside the handle.</summary>
    public Float2 SpriteOffset;
    public GameObject? itemCopyToMove;
    public RectTransform? itemCopyTransform;
    public Image? dragImg;
    public bool couldMove = true;
    /// <summary>The grid the drag started in.</summary>
    public ZzInventoryDisplayGird? lastInv;
    /// <summary>The grid under the handle at the last drag movement.</summary>
    public ZzInventoryDisplayGird? currentInv;
    /// <summary>Layout units per screen pixel, the same on both axes.</summary>
    public Float2 ScreenPixelScale = new(1, 1);
    /// <summary>The handle's parent before the drag.</summary>
    public RectTransform? pRect;
    /// <summary>Guards the removal of the copy.</summary>
    public object t = new();
    public ZzInventoryItem? dragItem;

    // Whether the handle has been lifted out of its cell; only then does the end of the drag put it back.
    private bool _detached;
    private bool _moveSet;

    private int CellSize => World.Shared<GridSharedValues>().cellSize;

    /// <summary>How much of the moving copy shows: enough to recognise it, little enough to see the cells beneath.</summary>
    public const float CopyAlpha = 0.6f;

    /// <summary>
    /// A copy exists while its rectangle's object has not been destroyed; destruction waits for the end of
    /// the frame, so a copy removed by the release still counts for the rest of that frame.
    /// </summary>
    public bool HasItemCopy => itemCopyTransform != null && EngineObject.Exists(itemCopyTransform.gameObject);

    protected override void Awake()
    {
        RefreshScreenPixelScale();
        selfRectTrans = rectTransform;
        slot = GetComponentInParent<ZzInventorySlot>(includeInactive: true);
        dragImg = GetComponent<Image>();
        SetTouchable(true);
        // a cell built under a hidden bag may have been locked before it woke (a battle under way)
        if (!_moveSet) couldMove = true;
    }

    public void SetTouchable(bool touch)
    {
        if (dragImg != null) dragImg.raycastTarget = touch;
    }

    public void SetMovable(bool move)
    {
        couldMove = move;
        _moveSet = true;
    }

    /// <summary>
    /// Remembers where the press happened. The offset puts the copy's upper-left corner on the item's
    /// upper-left corner while the handle sits on the pressed cell (both are anchored at their upper-left).
    /// </summary>
    public void RecordPointerInfo(Float2 rectPos)
    {
        _ = rectPos;
        if (selfRectTrans != null) SlotLastPos = selfRectTrans.anchoredPosition;
        if (slot == null) return;
        locInGrid = slot.slotLocationInGrid;
        locInItem = slot.locationInItem;
        int cell = CellSize;
        SpriteOffset = new Float2(-locInItem.y * cell, locInItem.x * cell);
    }

    /// <summary>
    /// Builds the moving copy of the pressed item from the item's own template, with its definition and
    /// level, inside the handle. The copy never takes the pointer: the press has to stay with the handle.
    /// </summary>
    public void GenerateDragDisplayItem()
    {
        dragItem = slot?.item;
        if (dragItem == null || selfRectTrans == null) return;
        var template = dragItem.gameObject.SourcePrefab ?? slot?.grid?.itemToPlace;
        if (template == null)
        {
            World.Log.Error($"item '{dragItem.name}' has no template to copy for dragging");
            return;
        }
        var go = Instantiate(template, selfRectTrans);
        var copy = go.GetComponentInChildren<ZzInventoryItem>(includeInactive: true);
        if (copy != null)
        {
            copy.itemData = dragItem.itemData;
            copy.dataLevel = dragItem.dataLevel;
            if (copy.img != null && dragItem.itemData != null) copy.img.sprite = dragItem.itemData.fullImg;
            copy.RectTrans.sizeDelta = copy.RectSize();
        }
        // the copy never takes the pointer, and lets the cells it would land on show through it
        foreach (var g in go.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            g.raycastTarget = false;
            g.color = g.color.WithAlpha(g.color.a * CopyAlpha);
        }
        itemCopyToMove = go;
        itemCopyTransform = go.rectTransform;
        itemCopyTransform.anchoredPosition = SpriteOffset;
    }

    public void DestoryItemMoveCopy()
    {
        lock (t)
        {
            if (itemCopyToMove != null) Destroy(itemCopyToMove);
        }
        ForgetPreview();
    }

    // ---- pointer events, in the order a subclass may replace them ----

    /// <summary>Carries the handle with the pointer and previews the drop on the grid under it.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!couldMove || !HasItemCopy || selfRectTrans == null) return;
        MoveHandleBy(eventData.delta);
        currentInv = ZzInventoryDisplayGird.FindGirdByCurrentPos(World, selfRectTrans.position);
        ZzInventoryDisplayGird.SetDefaultGridSprite(World);
        ForgetPreview();
        if (!HasItemCopy || currentInv == null || dragItem == null || lastInv == null) return;

        var cell = currentInv.CalculateRowColInGrid(eventData.position);
        var leftUp = cell - locInItem;
        // over a stall, or where the footprint would stick out, nothing is coloured
        if ((currentInv.AllItemInGrid(dragItem, leftUp) && currentInv.MoveInItem()) || currentInv is ZzInventoryTrashGrid)
            currentInv.DragMoveBackgroundDisplay(dragItem.itemData?.gridOccupy, locInItem, cell, dragItem);
        // what a release here would do, for the picture of it drawn over the items
        var preview = World.Shared<DragPreview>();
        preview.drag = this;
        preview.grid = currentInv;
        preview.leftUp = leftUp;
        preview.outcome = Outcome(currentInv, leftUp);
    }

    /// <summary>What a release with the item's upper-left cell at <paramref name="leftUp"/> of <paramref name="to"/> would do.</summary>
    public virtual DropOutcome Outcome(ZzInventoryDisplayGird to, Int2 leftUp)
    {
        var (merge, allowed) = Decide(to, leftUp);
        return !allowed ? DropOutcome.Refused : merge ? DropOutcome.Merge : DropOutcome.Place;
    }

    /// <summary>The drop's own rule: a merge wins over a placement; a grid that takes no drops can still merge.</summary>
    private (bool merge, bool allowed) Decide(ZzInventoryDisplayGird to, Int2 leftUp)
    {
        var bag = to as ZzInventoryEquipmentDisplayGrid;
        bool merge = dragItem != null && bag != null && bag.CouldUpdateItem(dragItem, leftUp);
        bool allowed = to.CouldPlaceItem(dragItem, leftUp) ? (to.MoveInItem() || merge) : merge;
        return (merge, allowed);
    }

    private void ForgetPreview()
    {
        var preview = World.Shared<DragPreview>();
        if (preview.drag == this) preview.drag = null;
    }

    /// <summary>Lifts the handle out of its cell so it draws above every grid and can go anywhere.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!couldMove) return;
        WeaponInfoDisplayEvent.Trigger(World, false);
        if (!HasItemCopy || selfRectTrans == null) return;

        pRect = selfRectTrans.parent;
        var root = GetComponentInParent<Canvas>();
        if (root != null)
        {
            selfRectTrans.SetParent(root.rectTransform, worldPositionStays: true);
            _detached = true;
        }
        lastInv = slot?.grid;
        // the window may have been resized since the handle was made
        RefreshScreenPixelScale();
        // the pointer travelled up to the drag threshold before the drag began; without catching up, the
        // copy would trail the pointer by that much for the whole drag
        MoveHandleBy(eventData.position - eventData.delta - eventData.pressPosition);
    }

    /// <summary>Puts the handle back in its cell where it was at the press.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!_detached || selfRectTrans == null) return;
        _detached = false;
        if (pRect == null || !EngineObject.Exists(pRect.gameObject))
        {
            // the cell was rebuilt away during the drag; a handle without a cell would catch presses anywhere
            Destroy(gameObject);
            return;
        }
        selfRectTrans.SetParent(pRect, worldPositionStays: true);
        selfRectTrans.anchoredPosition = SlotLastPos;
    }

    /// <summary>Builds the copy and shows the pressed item's information beside its grid.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        RecordPointerInfo(eventData.position);
        GenerateDragDisplayItem();
        ShowPressedItemInfo(Float2.Zero, forceLeft: false);
    }

    /// <summary>
    /// Asks for the pressed item's information beside its grid: the grid's upper-left screen corner (moved by
    /// an offset) and its on-screen extent, whose height is negative because screen y grows upward.
    /// </summary>
    protected void ShowPressedItemInfo(Float2 offset, bool forceLeft)
    {
        var item = slot?.item;
        var grid = slot?.grid;
        if (item == null || grid == null) return;
        var real = grid.cellSizeReal;
        var extent = new Float2(real.x * grid.size.y, real.y * grid.size.x);
        WeaponInfoDisplayEvent.Trigger(World, true, item, grid.GetGridLeftUpPosition() + offset, extent, gameObject, forceLeft);
    }

    /// <summary>The drop: place, merge, throw away, or leave everything as it was.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        WeaponInfoDisplayEvent.Trigger(World, false);
        bool hadCopy = HasItemCopy;
        DestoryItemMoveCopy();
        ZzInventoryDisplayGird.SetDefaultGridSprite(World);

        // Forgotten at every release, not only after a drop: a refused drop that kept them would let a later
        // plain click on this cell run a drop (and a save) with grids from an old drag.
        var from = lastInv;
        var to = currentInv;
        lastInv = null;
        currentInv = null;

        // a lock that came while the item was in the air (the battle opening) refuses the drop as well
        if (!couldMove || !hadCopy || to == null || dragItem == null || from == null) return;
        var origin = locInGrid - locInItem;
        // the item must still lie where it was pressed; otherwise removing at the old corner hits something else
        if (from.SlotAt(origin.x, origin.y)?.item != dragItem) return;
        DropInto(from, to, origin, eventData.position);
    }

    /// <summary>
    /// The decision and the move of a drop, shared with the stall's purchase: merge into an identical item
    /// (which wins over a placement when both are possible), place, or refuse. <paramref name="mayGo"/> is
    /// asked last, once the drop is known to be possible (the stall asks whether the player can pay).
    /// </summary>
    protected bool DropInto(ZzInventoryDisplayGird from, ZzInventoryDisplayGird to, Int2 origin, Float2 pointer, Func<bool>? mayGo = null)
    {
        if (dragItem == null) return false;
        var cell = to.CalculateRowColInGrid(pointer);
        var leftUp = cell - locInItem;
        var bag = to as ZzInventoryEquipmentDisplayGrid;
        var (merge, allowed) = Decide(to, leftUp);
        if (!allowed)
        {
            if (bag != null && to.MoveInItem()) ZzRefusalText.Show(World, WhyRefused(bag, leftUp), pointer);
            // a press let go where it began is no drop at all, and no refusal either
            if (to != from || leftUp != origin) World.Sound.PlayEffect(SoundNames.Refuse, 0.7f, 0, 0.1f);
            return false;
        }
        if (mayGo != null && !mayGo())
        {
            ZzRefusalText.Show(World, ZzRefusalText.NoGold, pointer);
            World.Sound.PlayEffect(SoundNames.Refuse, 0.7f, 0, 0.1f);
            return false;
        }

        if (to is ZzInventoryTrashGrid) World.Sound.PlayEffect(SoundNames.Trash, 0.8f);
        else if (from is ZzInventoryShopDisplayGrid) World.Sound.PlayEffect(SoundNames.Buy, 0.8f);
        else if (!merge) World.Sound.PlayEffect(SoundNames.Place, 0.6f, 1);
        from.RemoveItem(origin);
        if (merge && bag != null && dragItem.itemData != null)
        {
            var id = dragItem.itemData.id;
            from.DestroyItem(id, origin);
            int other = bag.GetItemLevel(leftUp);
            bag.UpdateItem(id, leftUp, BagModel.MergedLevel(other, dragItem.ItemLevel));
        }
        else
        {
            to.PlaceItem(dragItem, leftUp);
        }
        from.SetSlotsDefaultSpriteLastFrame();
        to.SetSlotsDefaultSpriteLastFrame();
        return true;
    }

    /// <summary>
    /// Why a drop into a bag was refused: corner on corner over an identical item it is the merge rule that
    /// said no (a top-level item, or two that have both grown already); anywhere else the item does not fit.
    /// </summary>
    private string WhyRefused(ZzInventoryEquipmentDisplayGrid bag, Int2 leftUp)
    {
        if (dragItem == null) return ZzRefusalText.DoesNotFit;
        return bag.Cells.Decide(dragItem, leftUp).Refusal switch
        {
            BagRefusal.TopLevel => ZzRefusalText.TopLevel,
            BagRefusal.CannotMerge => ZzRefusalText.CannotMerge,
            _ => ZzRefusalText.DoesNotFit,
        };
    }

    // ---- helpers ----

    private void MoveHandleBy(Float2 screenDelta)
    {
        if (selfRectTrans == null) return;
        selfRectTrans.anchoredPosition += new Float2(screenDelta.x * ScreenPixelScale.x, screenDelta.y * ScreenPixelScale.y);
    }

    private void RefreshScreenPixelScale()
    {
        float h = World.Screen.Height;
        if (h > 0) ScreenPixelScale = new Float2(1080f / h, 1080f / h);
    }
}
