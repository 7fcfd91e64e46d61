using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A bag: a grid that keeps one entry per item it holds, saves them with its size after every change
/// (when persistent), loads them back, merges two identical items into one of a higher level and is
/// rebuilt larger as the character advances. The enemy's bag is the same grid, not persistent, filled
/// from a snapshot.
/// </summary>
public class ZzInventoryEquipmentDisplayGrid : ZzInventoryDisplayGird
{
    public static readonly Int2 StartSize = new(3, 3);
    public const string UpgradeText = "升级成功";
    /// <summary>Game seconds between two items of a snapshot appearing.</summary>
    public const float SnapshotItemInterval = 0.1f;

    public bool PersistentInventory;
    public ZzFloatingText? floatText;
    public FeedbackPlayer? UpdateWeaponFeedback;
    public List<ItemInfoInGrid> inventoryItems = new();
    public ItemInfoComparer InfoComparer = new();
    /// <summary>Where definitions are looked up by id; the world's catalogue when not set.</summary>
    public ZzAllItems? ItemCatalog;

    private Routine? _snapshotLoad;
    // the snapshot entries being shown one by one, and the next one's place in the list
    private List<ItemInfoInGrid>? _snapshotPending;
    private int _snapshotNext;
    private bool _filledFromSnapshot;
    // the size a decided win promised, saved before the bag grows to it after the banner
    private Int2 _sizeAhead;

    private SaveStore Store => World.Save;

    private int MaxItemLevel => World.Shared<ItemSharedValues>().MaxLevel;

    // ---- lifecycle ----

    protected override void Awake()
    {
        AwakeGetComponent();
        var sizeKey = getInventoryKey(SaveKeys.InvSize);
        if (Store.KeyExists(sizeKey))
        {
            var stored = Store.Load<Int2>(sizeKey);
            size = SnapshotSanitizer.ClampSize(stored);
            if (size != stored) World.Log.Error($"bag '{inventoryName}': stored size {stored} is not a bag size; using {size}");
        }
        else
        {
            size = StartSize;
            ResetEquipContent();
        }
        ResetInventoryDisplay(size);
        floatText = UpdateWeaponFeedback?.GetFeedbackOfType<ZzFloatingText>();
    }

    protected override void Start()
    {
        // a bag first shown to display a snapshot gets here a frame after the snapshot began to fill it;
        // reloading from the store now would throw those items away
        if (PersistentInventory || !_filledFromSnapshot) LoadEquipContent();
        if (PersistentInventory) SetSlotsMovable(true);
    }

    /// <summary>Every bag measures the cell step on screen, which drags and floods use.</summary>
    public override void DoUpdate()
    {
        var a = SlotAt(0, 0);
        var b = SlotAt(1, 1);
        if (a != null && b != null) cellSizeReal = b.GetPosition() - a.GetPosition();
        base.DoUpdate();
    }

    // ---- items ----

    /// <summary>The live items of the bag, in scene order; items on their way out are not among them.</summary>
    public List<ZzInventoryItem> GetEquippedItems()
    {
        if (ItemContainer == null) return new List<ZzInventoryItem>();
        return ItemContainer.gameObject.GetComponentsInChildren<ZzInventoryItem>();
    }

    public override bool PlaceItem(ZzInventoryItem? item, Int2 leftUp)
    {
        if (item == null) return false;
        base.PlaceItem(item, leftUp);
        if (item.itemData != null) inventoryItems.Add(new ItemInfoInGrid(item.itemData.id, leftUp, item.ItemLevel));
        SaveEquipContent();
        return true;
    }

    public override void RemoveItem(int row, int col)
    {
        var t = SlotAt(row, col)?.item;
        base.RemoveItem(row, col);
        if (t != null && t.itemData != null)
        {
            var at = new Int2(row, col);
            int k = inventoryItems.FindIndex(e => e.leftUpLocation == at && string.Equals(e.id, t.itemData.id, StringComparison.Ordinal));
            if (k >= 0) inventoryItems.RemoveAt(k);
        }
        // the bag controller saves the player's bag on this, before we return
        SLEvent.Trigger(World, ZzSaveLoadEventType.SaveEquipInv);
    }

    public int GetItemLevel(Int2 leftUp) => SlotAt(leftUp.x, leftUp.y)?.item?.ItemLevel ?? 0;

    /// <summary>
    /// Whether dropping d with its upper-left corner at leftUp merges it into the item there. Only the
    /// corners are compared, not d's whole shape: a merge never lays d's shape into the bag.
    /// </summary>
    public bool CouldUpdateItem(ZzInventoryItem? d, Int2 leftUp) => d != null && d.itemData != null && Cells.MergeTarget(d, leftUp) != null;

    /// <summary>The merge's result on the item that stays: its new level, the rising text, a save.</summary>
    public virtual void UpdateItem(string id, Int2 loc, int level)
    {
        var entry = inventoryItems.Find(e => e.leftUpLocation == loc && string.Equals(e.id, id, StringComparison.Ordinal));
        if (entry != null) entry.level = level;
        foreach (var it in GetEquippedItems())
        {
            if (it.itemData == null || !string.Equals(it.itemData.id, id, StringComparison.Ordinal) || it.Location != loc) continue;
            it.ItemLevel = level;
            if (floatText != null) floatText.TargetTransform = it.RectTrans;
            break;
        }
        if (floatText != null) floatText.SetText(UpgradeText);
        UpdateWeaponFeedback?.PlayFeedbacks();
        SaveEquipContent();
    }

    // ---- saving and loading ----

    /// <summary>Sorts the entries in place and returns the same list: the stored and uploaded order.</summary>
    public List<ItemInfoInGrid> GetSaveList()
    {
        inventoryItems.Sort(InfoComparer);
        return inventoryItems;
    }

    public void SaveEquipContent()
    {
        if (!PersistentInventory) return;
        Store.Save(getInventoryKey(SaveKeys.InvItems), GetSaveList());
        Store.Save(getInventoryKey(SaveKeys.InvSize), new Int2(Math.Max(size.x, _sizeAhead.x), Math.Max(size.y, _sizeAhead.y)));
    }

    /// <summary>
    /// A decided win into a new realm saves the size the bag grows to after the banner, so that a game left
    /// during the banner comes back with the larger bag; saves made before the bag has grown keep that size.
    /// </summary>
    public void SaveSizeAhead(Int2 grown)
    {
        _sizeAhead = new Int2(Math.Max(_sizeAhead.x, grown.x), Math.Max(_sizeAhead.y, grown.y));
        SaveEquipContent();
    }

    /// <summary>
    /// Rebuilds the items from the store on the current cells. Entries that cannot be shown (unknown id,
    /// outside the bag, on cells already taken) are dropped from the list with a log line, so the list
    /// keeps one entry per item and the next save tidies the store.
    /// </summary>
    public void LoadEquipContent()
    {
        StopSnapshotLoad();
        ClearItems();
        inventoryItems = new List<ItemInfoInGrid>();
        var itemsKey = getInventoryKey(SaveKeys.InvItems);
        List<ItemInfoInGrid>? stored = null;
        if (Store.KeyExists(itemsKey)) stored = Store.Load<List<ItemInfoInGrid>>(itemsKey) ?? new List<ItemInfoInGrid>();
        else SaveEquipContent();
        if (stored == null) return;

        int max = MaxItemLevel;
        foreach (var e in stored)
        {
            if (e == null) continue;
            var data = LookUp(e.id);
            if (data == null)
            {
                World.Log.Error($"bag '{inventoryName}': saved item {e} is not in the catalogue; dropped");
                continue;
            }
            if (!Cells.CanAdd(data.gridOccupy, e.leftUpLocation))
            {
                World.Log.Error($"bag '{inventoryName}': saved item {e} does not fit at its place; dropped");
                continue;
            }
            var entry = new ItemInfoInGrid(e.id, e.leftUpLocation, Math.Clamp(e.level, 0, Math.Max(0, max)));
            inventoryItems.Add(entry);
            if (itemToPlace == null) continue;
            var item = ItemTemplates.NewItem(World, itemToPlace, ItemContainer, data, entry.level);
            base.PlaceItem(item, entry.leftUpLocation);
        }
    }

    /// <summary>
    /// Shows a snapshot's items: the grid is rebuilt at <paramref name="newSize"/>, then the items appear one
    /// every <see cref="SnapshotItemInterval"/> seconds. The bag's own list is not touched.
    /// </summary>
    public void LoadEquipContent(List<ItemInfoInGrid>? entries, Int2 newSize)
    {
        StopSnapshotLoad();
        _filledFromSnapshot = true;
        var safe = SnapshotSanitizer.ClampSize(newSize);
        if (safe != newSize) World.Log.Error($"bag '{inventoryName}': snapshot size {newSize} clamped to {safe}");
        ResetInventoryDisplay(safe);
        ClearItems();
        var list = entries == null ? new List<ItemInfoInGrid>() : new List<ItemInfoInGrid>(entries);
        _snapshotLoad = StartCoroutine(AddItemsToGrid(list));
    }

    public IEnumerator AddItemsToGrid(List<ItemInfoInGrid> entries)
    {
        _snapshotPending = entries;
        _snapshotNext = 0;
        while (_snapshotPending == entries && _snapshotNext < entries.Count)
        {
            var e = entries[_snapshotNext];
            if (e == null || LookUp(e.id) == null)
            {
                _snapshotNext++;
                continue;
            }
            yield return new WaitForSeconds(SnapshotItemInterval);
            if (_snapshotPending != entries) yield break;
            _snapshotNext++;
            PlaceSnapshotEntry(e);
        }
        _snapshotLoad = null;
        _snapshotPending = null;
    }

    /// <summary>
    /// Places at once the snapshot items still waiting for their turn, so a battle starts with the whole bag
    /// however large it is; the one-by-one filling is only the look of the opening.
    /// </summary>
    public void CompleteSnapshotLoad()
    {
        var entries = _snapshotPending;
        if (entries == null) return;
        StopSnapshotLoad();
        while (_snapshotNext < entries.Count) PlaceSnapshotEntry(entries[_snapshotNext++]);
    }

    private void PlaceSnapshotEntry(ItemInfoInGrid? e)
    {
        if (e == null) return;
        var data = LookUp(e.id);
        if (data == null) return;
        // checked at placement time: an earlier entry may have taken the cells meanwhile
        if (!Cells.CanAdd(data.gridOccupy, e.leftUpLocation))
        {
            World.Log.Error($"bag '{inventoryName}': snapshot item {e} does not fit at its place; skipped");
            return;
        }
        if (itemToPlace == null) return;
        var item = ItemTemplates.NewItem(World, itemToPlace, ItemContainer, data, e.level);
        base.PlaceItem(item, e.leftUpLocation);
    }

    /// <summary>A fresh empty list, and the stored size forgotten; the caller rebuilds the cells.</summary>
    public void ResetEquipContent()
    {
        inventoryItems = new List<ItemInfoInGrid>();
        _sizeAhead = default;
        Store.DeleteKey(getInventoryKey(SaveKeys.InvSize));
    }

    // ---- helpers ----

    private ZzItemData? LookUp(string? id) => (ItemCatalog ?? World.GetSingleton<ZzAllItems>())?.GetItemById(id);

    /// <summary>
    /// Takes every item out: the cells are freed and the objects leave the scene now (destruction itself
    /// waits for the end of the frame), so nothing this frame still sees them as the bag's items.
    /// </summary>
    private void ClearItems()
    {
        if (inventorySlots != null)
            foreach (var s in inventorySlots)
                if (s != null && s.state == SlotState.InUse) s.RemoveItem();
        if (ItemContainer == null) return;
        var children = ItemContainer.gameObject.Children;
        for (int k = children.Count - 1; k >= 0; k--)
        {
            var go = children[k];
            go.SetActive(false);
            Destroy(go);
        }
    }

    private void StopSnapshotLoad()
    {
        _snapshotPending = null;
        if (_snapshotLoad == null) return;
        StopCoroutine(_snapshotLoad);
        _snapshotLoad = null;
    }
}
