using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A player at the shop without a scene: the shop's own rules (<see cref="ShopRules"/>: offers from the seed, the
/// redraw after a purchase, the refresh control's cost), a bag of the player's own (<see cref="BagModel{T}"/>) and
/// the gold. Buying is dropping a stall's item into the bag: the bag model decides it as it decides a drop on
/// screen (corner on corner of an identical item merges, which wins; otherwise the item must fit), the price must
/// be payable, then it is paid and the stall redrawn. Moving and throwing away are the drags within the bag.
/// Builders and player models drive one session through a run; every draw comes from the run's generator.
/// </summary>
public sealed class ShopSession : IShopHost
{
    private readonly List<BagItem> _items = new();
    private readonly Dictionary<string, int> _bought = new(StringComparer.Ordinal);

    public ShopSession(ZzAllItems catalogue, Int2 bagSize, int gold, SplitMix64 rng, int? stalls = null, int maxLevel = BagModel.DefaultMaxLevel)
    {
        Rules = new ShopRules(catalogue, Math.Clamp(stalls ?? ShopAssembly.StallCount, 0, ShopRules.MaxStalls));
        Bag = new BagModel<BagItem>(bagSize, maxLevel);
        Gold = gold;
        Rng = rng;
    }

    public ShopRules Rules { get; }

    public BagModel<BagItem> Bag { get; }

    /// <summary>The items in the bag, in the order they came in.</summary>
    public IReadOnlyList<BagItem> Items => _items;

    public int Gold { get; set; }

    /// <summary>The player's career: a player model may shop for its breath.</summary>
    public CharacterTpye Career { get; init; }

    /// <summary>The run's generator: the shop's dice, and the one a player model draws its own choices from.</summary>
    public SplitMix64 Rng { get; }

    public int Stalls => Rules.Stalls;

    public int RefreshCost => Rules.RefreshCost;

    /// <summary>Paid refreshes so far.</summary>
    public int Refreshes { get; private set; }

    /// <summary>How many of each item were bought (a merge counts as a purchase).</summary>
    public IReadOnlyDictionary<string, int> Bought => _bought;

    public ZzItemData? Offer(int stall) => Rules.Offer(stall);

    /// <summary>Every stall with what it offers, from the first.</summary>
    public IEnumerable<(int Stall, ZzItemData Item)> Offers()
    {
        for (int i = 0; i < Stalls; i++)
            if (Offer(i) is { } item) yield return (i, item);
    }

    public bool CanAfford(int stall) => Offer(stall) is { } item && CouldPay(item.price);

    /// <summary>What dropping stall i's item with its upper-left cell at leftUp would do, gold aside.</summary>
    public BagDrop<BagItem> WouldDrop(int stall, Int2 leftUp)
    {
        var item = Offer(stall);
        // nothing that could not be found again through its corner goes into a bag kept outside a scene
        if (item == null || !BagModel.CoversCorner(item.gridOccupy)) return new BagDrop<BagItem>(null, false, BagRefusal.DoesNotFit);
        return Bag.Decide(new BagItem(item, leftUp), leftUp);
    }

    /// <summary>The upper-left cells where stall i's item would be placed, row by row from the top left.</summary>
    public IEnumerable<Int2> FreeSpots(int stall) => Offer(stall) is { } item ? Bag.Places(item.gridOccupy) : [];

    public Int2? FirstFreeSpot(int stall) => Offer(stall) is { } item ? Bag.FirstPlace(item.gridOccupy) : null;

    /// <summary>The items in the bag that stall i's item would merge into, dropped corner on corner.</summary>
    public IEnumerable<BagItem> MergeTargets(int stall)
    {
        if (Offer(stall) is not { } item) yield break;
        foreach (var t in _items)
            if (Bag.MergeTarget(new BagItem(item, t.Location), t.Location) == t) yield return t;
    }

    /// <summary>
    /// Drops stall i's item into the bag at leftUp: merged into the identical item there or placed, as the drop
    /// decides, when the price is payable; then paid, and the stall redrawn. False, and nothing changes, otherwise.
    /// </summary>
    public bool Buy(int stall, Int2 leftUp)
    {
        var drop = WouldDrop(stall, leftUp);
        if (!drop.Allowed || !CanAfford(stall)) return false;
        var item = Offer(stall)!;
        if (drop.Target is { } target) target.Level = BagModel.MergedLevel(target.Level, 0);
        else Add(new BagItem(item, leftUp), leftUp);
        Gold -= item.price;
        _bought[item.id] = _bought.GetValueOrDefault(item.id) + 1;
        Rules.Redraw(stall, this);
        return true;
    }

    /// <summary>Buys stall i's item into <paramref name="target"/> (corner on corner), when the merge is allowed.</summary>
    public bool BuyInto(int stall, BagItem target) => WouldDrop(stall, target.Location).Target == target && Buy(stall, target.Location);

    /// <summary>A press of the refresh control, as the game charges it.</summary>
    public bool Refresh()
    {
        bool paid = Rules.PressRefresh(this);
        if (paid) Refreshes++;
        return paid;
    }

    /// <summary>
    /// Drags an item of the bag so that its upper-left cell lands on <paramref name="leftUp"/>: merged into the
    /// identical item there, or moved where it fits (its own old cells count as free). False when refused.
    /// </summary>
    public bool Move(BagItem item, Int2 leftUp)
    {
        if (!_items.Contains(item)) return false;
        var drop = Bag.Decide(item, leftUp);
        if (!drop.Allowed) return false;
        Bag.Remove(item.Location);
        if (drop.Target is { } target)
        {
            _items.Remove(item);
            target.Level = BagModel.MergedLevel(target.Level, item.Level);
            return true;
        }
        Bag.Cover(item, leftUp);
        item.Location = leftUp;
        return true;
    }

    /// <summary>Drags an item into the trash: gone, nothing refunded.</summary>
    public bool Trash(BagItem item)
    {
        if (!_items.Remove(item)) return false;
        Bag.Remove(item.Location);
        return true;
    }

    /// <summary>
    /// Lays the whole bag out again: the items go in one by one in the given order, each where
    /// <paramref name="spot"/> says (null: it does not fit). When one does not fit, the bag stays as it was.
    /// A player on screen gets there by moving items one at a time; this is where it ends up.
    /// </summary>
    public bool Rearrange(IEnumerable<BagItem> order, Func<BagItem, Int2?> spot)
    {
        var old = _items.Select(i => (Item: i, i.Location)).ToList();
        var list = order.ToList();
        if (list.Count != _items.Count || list.Except(_items).Any()) return false;
        foreach (var i in _items) Bag.Remove(i.Location);
        _items.Clear();
        foreach (var item in list)
        {
            if (spot(item) is { } at && Bag.TryAdd(item, at))
            {
                item.Location = at;
                _items.Add(item);
                continue;
            }
            foreach (var i in _items) Bag.Remove(i.Location);
            _items.Clear();
            foreach (var (i, loc) in old)
            {
                i.Location = loc;
                Add(i, loc);
            }
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lays a saved bag's entries into the bag, as the bag loads its save: an entry the catalogue does not know
    /// or that does not fit where it says is left out. Returns how many came in.
    /// </summary>
    public int Load(IEnumerable<ItemInfoInGrid> entries)
    {
        int n = 0;
        foreach (var e in entries)
        {
            if (e == null || Rules.Catalogue?.GetItemById(e.id) is not { } data) continue;
            var item = new BagItem(data, e.leftUpLocation, Math.Clamp(e.level, 0, Bag.MaxLevel));
            if (!Bag.TryAdd(item, item.Location)) continue;
            _items.Add(item);
            n++;
        }
        return n;
    }

    /// <summary>A run begins as a reset does: the refresh cost at 0 and every stall redrawn.</summary>
    public void StartRun()
    {
        Rules.ResetRefreshCost(this);
        Rules.RedrawAll(this);
    }

    /// <summary>A battle is over: its gold is paid and the refresh cost starts again, as the battle's close does.</summary>
    public void BattleOver(int goldWon)
    {
        Gold += goldWon;
        Rules.ResetRefreshCost(this);
    }

    /// <summary>The bag grows to a realm's size; every item stays where it lies.</summary>
    public void GrowBag(Int2 size) => Bag.Resize(size);

    /// <summary>The bag as a save or snapshot holds it, sorted as the game sorts it.</summary>
    public List<ItemInfoInGrid> Entries()
    {
        var list = _items.Select(i => i.ToEntry()).ToList();
        list.Sort(new ItemInfoComparer());
        return list;
    }

    private void Add(BagItem item, Int2 at)
    {
        Bag.Cover(item, at);
        item.Location = at;
        _items.Add(item);
    }

    // ---- the shop's host: the purse, the dice and no store ----

    public bool CouldPay(int gold) => Gold >= gold;

    void IShopHost.Pay(int gold) => Gold -= gold;

    int IShopHost.Draw(int maxExclusive) => Rng.Next(maxExclusive);

    void IShopHost.SeedChanged()
    {
    }

    void IShopHost.RefreshCostChanged()
    {
    }
}
