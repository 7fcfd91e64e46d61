using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A rectangle of square cells that items are placed into: bags, shop stalls and the trash. Grid
/// positions are (row from the top, column from the left) and sizes are (rows, columns). An item whose
/// upper-left cell is at (x, y) covers (x + r, y + c) for every covered shape cell [c, r].
/// </summary>
public class ZzInventoryDisplayGird : Component
{
    public Prefab? itemToPlace;
    public string inventoryName = "";
    public RectTransform? ItemContainer;
    public Prefab? InventorySlot;
    public Int2 size = new(9, 7);
    public GridLayoutGroup? gridLayoutGroup;
    public ZzInventorySlot?[,]? inventorySlots;
    public RectTransform selfTransform = null!;
    public Float2 minAbsPos;
    public Float2 maxAbsPos;
    public HashSet<Int2> SlotsLastFrame = new();
    public bool CouldDragMove = true;

    /// <summary>(rows, columns). Setting only stores the value; a rebuild is what changes the cells.</summary>
    public Int2 Size { get => size; set => size = value; }

    private GridSharedValues Shared => World.Shared<GridSharedValues>();

    /// <summary>Shared by all grids of the game.</summary>
    public int cellSize { get => Shared.cellSize; set => Shared.cellSize = value; }

    /// <summary>Shared by all grids of the game.</summary>
    public Float2 cellSizeReal { get => Shared.cellSizeReal; set => Shared.cellSizeReal = value; }

    /// <summary>Shared by all grids of the game; null until the first registration.</summary>
    public List<ZzInventoryDisplayGird>? RegisteredInventories => Shared.RegisteredInventories;

    private BagModel<ZzInventoryItem>? _cells;

    /// <summary>
    /// The bag rules over this grid's own cells: the slots stay the one record of what lies where, the model
    /// answers what fits, what a shape covers and what would merge.
    /// </summary>
    public BagModel<ZzInventoryItem> Cells
    {
        get
        {
            int max = World.Shared<ItemSharedValues>().MaxLevel;
            if (_cells == null || _cells.MaxLevel != max) _cells = new BagModel<ZzInventoryItem>(new SlotCells(this), max);
            return _cells;
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        AwakeGetComponent();
        ResetInventoryDisplay(size);
        SetSlotsMovable(CouldDragMove);
    }

    protected override void OnEnable() => RegisterInventoryGrid();

    protected override void OnDisable() => UnRegisterInventoryGrid();

    protected override void Update() => DoUpdate();

    public virtual void AwakeGetComponent() => selfTransform = rectTransform;

    /// <summary>Keeps the outer corners in step with the layout (at most a frame behind).</summary>
    public virtual void DoUpdate()
    {
        var first = SlotAt(0, 0);
        var last = SlotAt(size.x - 1, size.y - 1);
        if (first == null || last == null) return;
        var half = cellSizeReal / 2f;
        minAbsPos = first.GetPosition() - half;
        maxAbsPos = last.GetPosition() + half;
    }

    // ---- building ----

    /// <summary>
    /// Rebuilds the grid empty at a new size; items are not carried over. The new cells keep the lock the
    /// grid had: a bag enlarged in battle must stay locked.
    /// </summary>
    public void ResetInventoryDisplay(Int2 newSize)
    {
        DestroyAllSlot();
        size = newSize;
        InitGridLayoutGroup();
        InitInvSlots();
        if (_slotsMovable is { } movable) SetSlotsMovable(movable);
        DeleteItemContainerObject();
    }

    public void DestroyAllSlot()
    {
        if (inventorySlots != null)
        {
            // the array's own extent, not size: Size may have been set since the array was built
            for (int i = 0; i < inventorySlots.GetLength(0); i++)
                for (int j = 0; j < inventorySlots.GetLength(1); j++)
                    if (inventorySlots[i, j] is { } s && s) Destroy(s.gameObject);
            return;
        }
        // first build: cells left in the grid by hand go at once, so the layout only sees the new ones
        var own = gameObject.Children;
        for (int k = own.Count - 1; k >= 0; k--) World.DestroyImmediate(own[k]);
    }

    public void InitGridLayoutGroup()
    {
        gridLayoutGroup ??= GetComponent<GridLayoutGroup>() ?? gameObject.AddComponent<GridLayoutGroup>();
        gridLayoutGroup.cellSize = new Float2(cellSize, cellSize);
        gridLayoutGroup.constraintCount = size.y;
    }

    public void InitInvSlots()
    {
        int rows = Math.Max(0, size.x), cols = Math.Max(0, size.y);
        inventorySlots = new ZzInventorySlot?[rows, cols];
        if (InventorySlot == null)
        {
            if (rows * cols > 0) World.Log.Error($"grid '{name}' has no cell template; it stays without cells");
            return;
        }
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
                SetSlotProperty(Instantiate(InventorySlot, rectTransform), i, j);
    }

    public void SetSlotProperty(GameObject go, int i, int j)
    {
        go.SetActive(true);
        var slot = go.GetComponentInChildren<ZzInventorySlot>(includeInactive: true);
        if (slot == null)
        {
            World.Log.Error($"grid '{name}': cell template has no ZzInventorySlot");
            return;
        }
        slot.SetItemPosInGrid(i, j, this);
        slot.SetChildDeltaSize(new Float2(cellSize, cellSize));
        if (inventorySlots != null) inventorySlots[i, j] = slot;
        slot.SetDefaultSprite();
        slot.state = SlotState.Empty;
    }

    public void DeleteItemContainerObject()
    {
        if (ItemContainer == null) return;
        var items = ItemContainer.gameObject.Children;
        for (int k = items.Count - 1; k >= 0; k--) Destroy(items[k]);
    }

    /// <summary>The lock last put on the cells; null until one is.</summary>
    private bool? _slotsMovable;

    public bool? SlotsMovable => _slotsMovable;

    public void SetSlotsMovable(bool touchable)
    {
        _slotsMovable = touchable;
        if (inventorySlots == null) return;
        foreach (var s in inventorySlots)
            if (s != null) s.SetMovable(touchable);
    }

    public ZzInventorySlot?[,]? GetInventorySlots() => inventorySlots;

    public string getInventoryKey(string key) => inventoryName + "_" + key;

    /// <summary>The slot at (row, column), or null outside the built array.</summary>
    public ZzInventorySlot? SlotAt(int row, int col)
    {
        var a = inventorySlots;
        if (a == null || row < 0 || col < 0 || row >= a.GetLength(0) || col >= a.GetLength(1)) return null;
        var s = a[row, col];
        return s == null ? null : s;
    }

    // ---- coordinates ----

    /// <summary>
    /// The cell under a screen point, truncated toward zero: a point less than a cell above or left of the
    /// grid still gives row or column 0. (-1, -1) when the point cannot be converted. No bounds check.
    /// </summary>
    public Int2 CalculateRowColInGrid(Float2 screenPos)
    {
        if (!selfTransform.ScreenPointToLocalPoint(screenPos, out var p)) return new Int2(-1, -1);
        return new Int2((int)(-p.y / cellSize), (int)(p.x / cellSize));
    }

    public Int2 CalculateLeftUpPosInGrid(Float2 screenPos, Int2 posInItem) => CalculateRowColInGrid(screenPos) - posInItem;

    public Int2 GetRowColByItemAnchoredPosition(Float2 anchoredPos)
    {
        var g = selfTransform.anchoredPosition;
        return new Int2((int)(-(anchoredPos.y - g.y) / cellSize), (int)((anchoredPos.x - g.x) / cellSize));
    }

    /// <summary>Where an item whose upper-left cell is (x, y) is anchored in the item container.</summary>
    public Float2 GetItemAnchoredPosition(Int2 leftUp)
    {
        var g = selfTransform.anchoredPosition;
        return g + new Float2(leftUp.y * cellSize, -leftUp.x * cellSize);
    }

    public int CurrentPixelWidth() => size.y * cellSize;

    public int CurrentPixelHeight() => size.x * cellSize;

    public virtual Float2 GetGridLeftUpPosition() => minAbsPos;

    /// <summary>
    /// Drags test the upper-left corner of their handle, so the point is first moved half a cell right and
    /// down to the handle's centre: half of the cell as drawn on the screen (48 px at 1080 lines, 32 at 720),
    /// not half of its layout size, or drops near the last column and row are refused on smaller screens.
    /// All four bounds are strict.
    /// </summary>
    public bool IsAbsPosInGrid(Float2 screenPos)
    {
        float h = cellSize * MathF.Abs(rectTransform.lossyScale.x) / 2f;
        var q = new Float2(screenPos.x + h, screenPos.y - h);
        return minAbsPos.x < q.x && q.x < maxAbsPos.x && maxAbsPos.y < q.y && q.y < minAbsPos.y;
    }

    /// <summary>The registered grid under a screen point; of overlapping grids the one registered last.</summary>
    public static ZzInventoryDisplayGird? FindGirdByCurrentPos(World world, Float2 screenPos)
    {
        var list = world.Shared<GridSharedValues>().RegisteredInventories;
        if (list == null) return null;
        ZzInventoryDisplayGird? found = null;
        foreach (var g in list)
            if (g != null && g.IsAbsPosInGrid(screenPos)) found = g;
        return found;
    }

    public bool RowColValid(int x, int y) => x >= 0 && x < size.x && y >= 0 && y < size.y;

    public bool ColRowValid(Int2 pos) => RowColValid(pos.x, pos.y);

    // ---- placement ----

    /// <summary>Whether the footprint rectangle lies inside the grid; which cells are covered is not looked at.</summary>
    public virtual bool AllItemInGrid(ZzInventoryItem? item, Int2 leftUp)
    {
        if (item == null || item.itemData == null) return false;
        return Cells.RectangleInside(item.itemData.gridOccupy, leftUp);
    }

    /// <summary>
    /// Every covered cell must land inside the grid on a cell that is free or already this item's own, so
    /// an item can be nudged over its old place.
    /// </summary>
    public virtual bool CouldPlaceItem(ZzInventoryItem? item, Int2 leftUp)
    {
        if (item == null || item.itemData == null) return false;
        return Cells.Fits(item, leftUp);
    }

    /// <summary>
    /// Places without testing: the drop asks <see cref="CouldPlaceItem"/> first and loading trusts its
    /// data. Cells outside the built array are skipped rather than written.
    /// </summary>
    public virtual bool PlaceItem(ZzInventoryItem? item, Int2 leftUp)
    {
        if (item == null) return false;
        var rt = item.RectTrans;
        if (ItemContainer != null) rt.SetParent(ItemContainer, false);
        rt.anchoredPosition = GetItemAnchoredPosition(leftUp);
        item.Location = leftUp;
        Cells.Cover(item, leftUp);
        return true;
    }

    public virtual bool PlaceItem(ZzInventoryItem? item, Float2 anchoredPos) => PlaceItem(item, GetRowColByItemAnchoredPosition(anchoredPos));

    /// <summary>
    /// Frees the cells of the item whose upper-left cell is (row, col). Only cells that item covers are
    /// freed, so a wrong corner can never empty a neighbour's cells. The item object stays where it is.
    /// </summary>
    public virtual void RemoveItem(int row, int col) => Cells.Remove(new Int2(row, col));

    public void RemoveItem(Int2 leftUp) => RemoveItem(leftUp.x, leftUp.y);

    /// <summary>Destroys (at the end of the frame) the grid's item objects of this kind at this place; the caller frees the cells.</summary>
    public void DestroyItem(string id, Int2 loc)
    {
        if (ItemContainer == null) return;
        foreach (var it in ItemContainer.gameObject.GetComponentsInChildren<ZzInventoryItem>())
        {
            if (it.itemData == null || it.itemData.id != id || it.Location != loc) continue;
            Destroy(it.gameObject);
            World.Log.Info("Destroy Last " + id);
        }
    }

    /// <summary>Whether items may be dropped into this grid by dragging.</summary>
    public virtual bool MoveInItem() => true;

    // ---- preview ----

    /// <summary>
    /// Colours the cells a dragged item would cover when the pressed cell (posInItem = (r0, c0) in the item)
    /// is over the grid cell 'cell'. An identical item that could still grow shows the upgrade look; that
    /// only says a merge is possible, the drop decides.
    /// </summary>
    public virtual void DragMoveBackgroundDisplay(bool[,]? shape, Int2 posInItem, Int2 cell, ZzInventoryItem? dragItem)
    {
        int maxLevel = World.Shared<ItemSharedValues>().MaxLevel;
        var leftUp = cell - posInItem;
        foreach (var o in BagModel.Covered(shape))
        {
            int b = leftUp.x + o.x, a = leftUp.y + o.y;
            if (!RowColValid(b, a)) continue;
            var slot = SlotAt(b, a);
            if (slot == null) continue;
            var t = slot.item;
            // unlike the drop, the look does not ask for corner on corner: it only says a merge is possible
            if (t != null && dragItem != null && t != dragItem && BagModel.CanMerge(dragItem, t, maxLevel)) slot.SetUpdateSprite(dragItem);
            else slot.SetDragMoveSprite(dragItem);
            SlotsLastFrame.Add(new Int2(b, a));
        }
    }

    /// <summary>Restores the cells previews coloured; positions left over from a larger size are skipped.</summary>
    public void SetSlotsDefaultSpriteLastFrame()
    {
        foreach (var p in SlotsLastFrame)
            SlotAt(p.x, p.y)?.SetDefaultSprite();
    }

    /// <summary>Restores the preview cells of every registered grid.</summary>
    public static void SetDefaultGridSprite(World world)
    {
        var list = world.Shared<GridSharedValues>().RegisteredInventories;
        if (list == null) return;
        foreach (var g in list.ToArray())
            if (g != null) g.SetSlotsDefaultSpriteLastFrame();
    }

    // ---- registry ----

    /// <summary>No duplicate test: registering and unregistering alternate with activation.</summary>
    public virtual void RegisterInventoryGrid()
    {
        var list = Shared.RegisteredInventories ??= new List<ZzInventoryDisplayGird>();
        for (int k = list.Count - 1; k >= 0; k--)
            if (list[k] == null) list.RemoveAt(k);
        list.Add(this);
    }

    public virtual void UnRegisterInventoryGrid()
    {
        var list = Shared.RegisteredInventories;
        if (list == null || list.Count == 0) return;
        for (int k = list.Count - 1; k >= 0; k--)
            if (list[k] == null || ReferenceEquals(list[k], this)) list.RemoveAt(k);
    }

    /// <summary>The grid's slots as a bag model's cells; a destroyed item covers nothing.</summary>
    private sealed class SlotCells(ZzInventoryDisplayGird grid) : IBagCells<ZzInventoryItem>
    {
        public Int2 Size => grid.size;

        public bool TryGet(int row, int col, out BagCell<ZzInventoryItem> cell)
        {
            var s = grid.SlotAt(row, col);
            if (s == null)
            {
                cell = default;
                return false;
            }
            var item = s.item;
            cell = new BagCell<ZzInventoryItem>(s.state, item == null ? null : item, s.locationInItem);
            return true;
        }

        public void Cover(int row, int col, ZzInventoryItem piece, Int2 inPiece) => grid.SlotAt(row, col)?.SetItem(piece, inPiece);

        public void Free(int row, int col) => grid.SlotAt(row, col)?.RemoveItem();
    }
}
