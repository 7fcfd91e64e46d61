using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The scene's shop: its stalls, their display, and the saved seed and refresh cost. The rules themselves
/// (offers from the seed, redraws, what a refresh costs) are <see cref="ShopRules"/>'s, which this manager
/// drives with the player's character as purse, the engine's random generator as dice and the save store as
/// memory.
/// </summary>
public class ZzShopManager : Component
{
    public const string shopSeedKey = SaveKeys.ShopSeed;
    public const string shopRefreshMoneyKey = SaveKeys.RefreshGold;
    public const ulong _m = ShopRules.DigitBase;
    public const int MaxRefreshMoney = ShopRules.MaxRefreshCost;
    public const int MaxStalls = ShopRules.MaxStalls;
    public const string GuideContent = "拖拽装备至乾坤袋进行购买";

    /// <summary>One anchored position per stall on the shop panel; the count is the number of stalls.</summary>
    public List<Float2> locations = new();
    public Prefab? shopGameObject;
    /// <summary>Where the stalls are created: the shop panel, so they come and go with it. The manager's own rectangle when unset.</summary>
    public RectTransform? shopPanel;
    /// <summary>The whole shop half of the screen, with its controls: hidden during a battle.</summary>
    public GameObject? shopView;
    public GameObject? TrashCan;
    public GameObject? UserBackupInv;
    public List<ZzShop> Shops = new();
    public ZzAllItems? ZItems;
    /// <summary>Who pays for refreshes and purchases.</summary>
    public ZzCharacterSelf? player;
    private readonly ShopRules _rules = new();
    private Host? _host;

    public ulong shopSeed { get => _rules.Seed; set => _rules.Seed = value; }
    public int shopRefreshMoney { get => _rules.RefreshCost; set => _rules.RefreshCost = value; }
    public bool isShowing;
    public bool guided;
    public bool ShowBackInving;
    public FeedbackPlayer? RefreshSuccessFeedback;
    public FeedbackPlayer? RefreshFailFeedback;

    private Action<SLEvent>? _onSaveLoad;
    private Action<ZzShopEvent>? _onShopEvent;

    public static ZzShopManager? Instance(World world) => world.GetSingleton<ZzShopManager>();

    private ZzAllItems? Catalogue => ZItems ?? World.GetSingleton<ZzAllItems>();

    /// <summary>The shop's rules over this scene's catalogue and stalls.</summary>
    public ShopRules Rules
    {
        get
        {
            _rules.Catalogue = Catalogue;
            _rules.Stalls = Shops.Count;
            return _rules;
        }
    }

    private Host ShopHost => _host ??= new Host(this);

    // ---- lifecycle ----

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy() => World.ClearSingleton(this);

    protected override void OnEnable()
    {
        _onSaveLoad ??= OnSaveLoad;
        _onShopEvent ??= OnShopEvent;
        World.Events.Subscribe(_onSaveLoad);
        World.Events.Subscribe(_onShopEvent);
    }

    protected override void OnDisable()
    {
        if (_onSaveLoad != null) World.Events.Unsubscribe(_onSaveLoad);
        if (_onShopEvent != null) World.Events.Unsubscribe(_onShopEvent);
    }

    /// <summary>
    /// The seed is loaded before any stall exists, so a fresh install keeps and saves the initial seed
    /// rather than drawing one.
    /// </summary>
    protected override void Start()
    {
        InitShopSeed();
        InitShopRefreshMoney();
        CreateShops();
        RefreshShops();
        ShowInvs(false);
        ShowShop(false);
    }

    private void CreateShops()
    {
        if (shopGameObject == null)
        {
            if (locations.Count > 0) World.Log.Error("shop manager has no stall template; the shop stays empty");
            return;
        }
        int count = locations.Count;
        if (count > MaxStalls)
        {
            World.Log.Error($"shop has {count} stall locations; only the first {MaxStalls} fit in the shop seed");
            count = MaxStalls;
        }
        var parent = shopPanel ?? rectTransform;
        for (int i = 0; i < count; i++)
        {
            var go = Instantiate(shopGameObject, parent);
            var shop = go.GetComponentInChildren<ZzShop>(includeInactive: true);
            if (shop == null)
            {
                World.Log.Error($"stall template '{shopGameObject.Name}' has no ZzShop");
                Destroy(go);
                continue;
            }
            shop.SetShopIdx(Shops.Count);
            Shops.Add(shop);
        }
    }

    // ---- seed ----

    public void InitShopSeed()
    {
        if (World.Save.KeyExists(shopSeedKey))
        {
            shopSeed = World.Save.Load<ulong>(shopSeedKey);
            return;
        }
        UpdateShopSeed();
        SaveShopSeed();
    }

    public void InitShopRefreshMoney() =>
        shopRefreshMoney = SaveKeys.LoadOr(World.Save, shopRefreshMoneyKey, SaveKeys.DefaultRefreshGold);

    public static int SeedDigit(ulong seed, int i) => ShopRules.SeedDigit(seed, i);

    public static ulong ReplaceSeedDigit(ulong seed, int stallCount, int idx, int digit) => ShopRules.ReplaceSeedDigit(seed, stallCount, idx, digit);

    /// <summary>Redraws one stall's digit and saves the seed.</summary>
    public void UpdateShopSeed(int idx) => Rules.Redraw(idx, ShopHost);

    public void UpdateShopSeed()
    {
        for (int i = 0; i < Shops.Count; i++) UpdateShopSeed(i);
    }

    public void SaveShopSeed() => World.Save.Save(shopSeedKey, shopSeed);

    /// <summary>The catalogue index each of the first count stalls offers; none while the catalogue is empty.</summary>
    public List<int> DeserilizeShopSeed(int count) => Rules.OfferIndices(count);

    public void ResetShopSeed()
    {
        UpdateShopSeed();
        SaveShopSeed();
    }

    public ZzItemData? GetItemById(string? id) => Catalogue?.GetItemById(id);

    // ---- offers ----

    public void RefreshShops()
    {
        var catalogue = Catalogue;
        var items = catalogue == null ? new List<ZzItemData?>() : catalogue.GetElementR(DeserilizeShopSeed(Shops.Count));
        int cell = World.Shared<GridSharedValues>().cellSize;
        for (int i = 0; i < Shops.Count; i++)
        {
            var shop = Shops[i];
            if (shop == null) continue;
            shop.gameObject.SetActive(true);
            var grid = shop.grid;
            if (grid == null) continue;
            if (i < items.Count)
            {
                var data = items[i];
                grid.ResetShopAndItem(data);
                grid.SetShopManager(this);
                shop.SetPrice();
                int w = data?.GridSize().x ?? 1;
                var loc = locations[i];
                shop.SetPosition(new Float2(loc.x - cell * w / 2, loc.y));
            }
            else
            {
                grid.ResetShopAndItem(null);
                grid.SetShopManager(null);
            }
        }
    }

    public void RefreshAndShowShop()
    {
        UpdateShopSeed();
        RefreshShops();
        ShowInvs(false);
        ShowShop(true);
    }

    public void RefreshAndShowShop(int i)
    {
        UpdateShopSeed(i);
        RefreshShops();
        ShowInvs(false);
        ShowShop(true);
    }

    public void ResetShop()
    {
        UpdateShopSeed();
        SaveShopSeed();
        RefreshShops();
        ShowShop(false);
        ShowInvs(false);
    }

    // ---- refresh cost ----

    public int ShopRefreshMoney() => shopRefreshMoney;

    public void ResetRefreshMoney() => Rules.ResetRefreshCost(ShopHost);

    public void AddRefreshMoney() => Rules.RaiseRefreshCost(ShopHost);

    /// <summary>The paid refresh: the cost stays as it is; raising it is <see cref="AddRefreshMoney"/>'s business.</summary>
    public void CheckAndRefreshAndShowShop() => AfterRefresh(Rules.PaidRefresh(ShopHost));

    /// <summary>The refresh control: the paid refresh, then the cost raised if the gold left still pays it.</summary>
    public void PressRefresh() => Rules.PressRefresh(ShopHost, AfterRefresh);

    /// <summary>A paid refresh has redrawn the seed: the stalls show it; a refused one plays the failure.</summary>
    private void AfterRefresh(bool paid)
    {
        if (!paid)
        {
            if (RefreshFailFeedback != null) RefreshFailFeedback.PlayFeedbacks();
            return;
        }
        if (RefreshSuccessFeedback != null) RefreshSuccessFeedback.PlayFeedbacks();
        RefreshShops();
        ShowInvs(false);
        ShowShop(true);
    }

    /// <summary>Whether the player's gold covers an amount; nobody to pay means nothing is paid.</summary>
    public bool CouldPay(int money) => player != null && player.CouldPay(money);

    // ---- display ----

    public void ShowShop(bool show)
    {
        // the shop half holds the refresh control as well, so it has to be up whenever the stalls are
        if (show && shopView != null) shopView.SetActive(true);
        foreach (var shop in Shops)
            if (shop != null) shop.gameObject.SetActive(show && !shop.isEmptyShop());
        isShowing = show;
    }

    public void ShowInvs(bool show)
    {
        if (TrashCan != null) TrashCan.SetActive(show);
        if (UserBackupInv != null) UserBackupInv.SetActive(show);
    }

    public void Hide()
    {
        ShowInvs(false);
        ShowShop(false);
        if (shopView != null) shopView.SetActive(false);
    }

    public void Show()
    {
        ShowInvs(false);
        ShowShop(true);
    }

    public void Show(float t) => StartCoroutine(CoroutineShow(t));

    private float _openingUntil = float.NegativeInfinity;

    /// <summary>
    /// The start menu's effect is still playing and the stalls come up when it ends: a battle started now would
    /// have the shop (and the shop's guide) open over it. Kept as a moment of game time, so a stopped opening
    /// blocks nothing for ever.
    /// </summary>
    public bool Opening => World.Time.time < _openingUntil;

    /// <summary>The shop opens once the start menu's effect has paused for t seconds; the first visit also shows the guide's first step.</summary>
    public IEnumerator CoroutineShow(float t)
    {
        _openingUntil = World.Time.time + t;
        yield return new WaitForSeconds(t);
        ShowInvs(false);
        ShowShop(true);
        bool entered = World.GetSingleton<IInGame>()?.InGame ?? true;
        if (BattleGuide.HasGuidedDone(World) || !entered || guided) yield break;
        var first = Shops.Count > 0 ? Shops[0] : null;
        var item = first != null ? first.GetShopItem() : null;
        // nothing to point at: the step waits for a visit that has an item to show
        if (item?.itemData == null) yield break;
        int cell = World.Shared<GridSharedValues>().cellSize;
        var wh = item.itemData.GridSize();
        GuideEvent.Trigger(World, item.itemData.fullImg, item.RectTrans, new Float2(cell * wh.x, cell * wh.y), GuideContent, false);
        guided = true;
    }

    public void ShowBackInv()
    {
        if (!isShowing || ShowBackInving) return;
        ShowBackInving = true;
        ShowShop(false);
        ShowInvs(true);
    }

    public void HideBackInv()
    {
        if (!ShowBackInving) return;
        ShowBackInving = false;
        ShowInvs(false);
        ShowShop(true);
    }

    // ---- events ----

    private void OnSaveLoad(SLEvent e)
    {
        switch (e.eType)
        {
            case ZzSaveLoadEventType.ResetEquipInv:
                ResetRefreshMoney();
                ResetShop();
                break;
            case ZzSaveLoadEventType.UpdateSeed:
                UpdateShopSeed();
                SaveShopSeed();
                break;
            case ZzSaveLoadEventType.RefreshShopInv:
                RefreshAndShowShop();
                break;
            case ZzSaveLoadEventType.RefreshOneShopItem:
                RefreshAndShowShop(e.shopIdx);
                break;
        }
    }

    private void OnShopEvent(ZzShopEvent e)
    {
        if (e.eType == ZShopEventType.ShowBackInv) ShowBackInv();
        else if (e.eType == ZShopEventType.HideBackInv) HideBackInv();
    }

    /// <summary>The scene as the shop's rules see it.</summary>
    private sealed class Host(ZzShopManager m) : IShopHost
    {
        public bool CouldPay(int gold) => m.CouldPay(gold);

        public void Pay(int gold) => ZzCharacterStateEvent.Trigger(m.World, CharacterStatus.MoneyDown, gold);

        public int Draw(int maxExclusive) => m.World.Random.Range(0, maxExclusive);

        public void SeedChanged() => m.SaveShopSeed();

        public void RefreshCostChanged() => m.World.Save.Save(shopRefreshMoneyKey, m.shopRefreshMoney);
    }
}
