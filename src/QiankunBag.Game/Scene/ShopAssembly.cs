using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles the shop on the right half of the main scene: six stall places in two rows, each stall a
/// grid of its item's size centred on its place with the price under it, and the refresh control with its
/// cost. The stalls themselves are made by the shop manager before its first frame, from the template
/// built here.
/// </summary>
public static class ShopAssembly
{
    public const string StallName = "Shop";
    public const string StallGridName = "ShopGrid";
    public const string PriceName = "Price";
    public const string RefreshButtonName = "ShopRefreshButton";
    public const string RefreshLabel = "刷新";
    public const string RefreshFailText = "灵石不足";

    // Layout units inside the shop half (910 wide), measured from its upper-left corner: the stalls' top
    // edges and horizontal centres. Three cells of item and the price fit in each row.
    private const float TopRowY = 140f;
    private const float BottomRowY = 540f;
    // three items three cells wide fit side by side inside the frame drawn on the background
    private static readonly float[] ColumnX = [148f, 438f, 726f];
    private static readonly float[] RowY = [TopRowY, BottomRowY];
    private const float NameHeight = 40f;
    private const float PriceHeight = 44f;
    public const string ItemNameName = "ItemName";

    /// <summary>How many stalls the shop lays out: what a build made outside a game shops from as well.</summary>
    public static int StallCount => RowY.Length * ColumnX.Length;

    public static void Build(World world, MainSceneRefs refs, GameContent content)
    {
        var shop = refs.Battle.Shop;
        var side = refs.ShopSide.rectTransform;
        int cell = world.Shared<GridSharedValues>().cellSize;

        var stalls = Stretch(side, "ShopStalls");
        var stallSlot = ItemTemplates.InventorySlot<ZzShopSlotDrag>(new BackgroundSprites(), cell);

        shop.shopPanel = stalls;
        shop.shopGameObject = StallTemplate(stallSlot, refs.ItemTemplate);
        shop.ZItems = content.Items;
        shop.player = refs.Character;
        shop.locations = new List<Float2>();
        foreach (float y in RowY)
            foreach (float x in ColumnX)
                shop.locations.Add(new Float2(x, -y));

        new Prefab("ShopRefresh", (w, parent) => BuildRefresh(w, parent!, shop)).Instantiate(world, side);
        // a tree of its own, so its effect wakes with it (made inside the control's build, it never did)
        new Prefab("RefreshFail", (w, parent) => FailEffect(w, parent!, shop)).Instantiate(world, side);
    }

    /// <summary>The stall: its grid and item container on its upper-left corner, the price centred under it.</summary>
    private static Prefab StallTemplate(Prefab slotTemplate, Prefab itemTemplate) => new(StallName, (w, parent) =>
    {
        int cell = w.Shared<GridSharedValues>().cellSize;
        var go = w.CreateObject(StallName, parent);
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = new Float2(0, 1);
        rt.pivot = new Float2(0, 1);
        rt.sizeDelta = new Float2(cell, cell);
        var stall = go.AddComponent<ZzShop>();

        var grid = GridFactory.Create<ZzInventoryShopDisplayGrid>(w, rt, StallGridName, new Int2(1, 1), Float2.Zero,
            slotTemplate, itemTemplate);
        stall.grid = grid;
        stall.place = grid.ItemContainer!.gameObject.AddComponent<ZzItemsPlace>();

        // the item's name under it, then its price; both wider than a one-cell stall so they never wrap
        var nameRt = w.CreateObject(ItemNameName, rt).rectTransform;
        nameRt.anchorMin = new Float2(0, 0);
        nameRt.anchorMax = new Float2(1, 0);
        nameRt.pivot = new Float2(0.5f, 1);
        nameRt.anchoredPosition = new Float2(0, -2);
        nameRt.sizeDelta = new Float2(140, NameHeight);
        var itemName = nameRt.gameObject.AddComponent<Text>();
        itemName.fontSize = 30;
        itemName.color = MainScene.Ink;
        itemName.alignment = TextAnchor.MiddleCenter;
        itemName.wrap = false;
        stall.itemName = itemName;

        var priceRt = w.CreateObject(PriceName, rt).rectTransform;
        priceRt.anchorMin = new Float2(0, 0);
        priceRt.anchorMax = new Float2(1, 0);
        priceRt.pivot = new Float2(0.5f, 1);
        priceRt.anchoredPosition = new Float2(0, -2 - NameHeight);
        priceRt.sizeDelta = new Float2(80, PriceHeight);
        var price = priceRt.gameObject.AddComponent<Text>();
        price.fontSize = 34;
        price.color = MainScene.GoldText;
        price.alignment = TextAnchor.MiddleCenter;
        price.wrap = false;
        stall.money = price;
        stall.affordableColor = MainScene.GoldText;
        stall.unaffordableColor = MainScene.CinnabarText;
        return go;
    });

    /// <summary>
    /// One press pays the current cost and refreshes, then raises the cost for the next press; the label
    /// then shows what that next press will cost.
    /// </summary>
    private static GameObject BuildRefresh(World w, RectTransform side, ZzShopManager shop)
    {
        var rt = w.CreateObject(RefreshButtonName, side).rectTransform;
        rt.anchorMin = rt.anchorMax = new Float2(0, 1);
        rt.pivot = new Float2(0, 1);
        rt.anchoredPosition = new Float2(40, -975);
        rt.sizeDelta = new Float2(270, 84);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("button", 192, 64);
        img.raycastTarget = true;

        var labelRt = Stretch(rt, RefreshButtonName + "Label");
        var text = labelRt.gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.color = MainScene.Parchment;
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = false;
        var label = labelRt.gameObject.AddComponent<ZzSetShopButtonText>();
        label.text = text;
        label.manager = shop;
        label.str = RefreshLabel;
        label.image = img;
        // on the greyed control's mid grey a dark red reads best
        label.unaffordableColor = Color.FromHex("#3d0804")!.Value;

        var success = rt.gameObject.AddComponent<FeedbackPlayer>();
        success.AddStep(new ScalePunchStep { Target = rt, Amplitude = 0.15f, PunchDuration = 0.2f });
        shop.RefreshSuccessFeedback = success;

        var button = rt.gameObject.AddComponent<Button>();
        button.AddListener(() =>
        {
            shop.PressRefresh();
            label.SetText(label.str);
        });
        return rt.gameObject;
    }

    /// <summary>"灵石不足" over the refresh control for a moment.</summary>
    private static GameObject FailEffect(World w, RectTransform side, ZzShopManager shop)
    {
        var host = w.CreateObject("RefreshFailFeedback", side).rectTransform;
        host.anchorMin = host.anchorMax = new Float2(0, 1);
        host.pivot = new Float2(0, 1);
        host.anchoredPosition = new Float2(40, -900);
        host.sizeDelta = new Float2(270, 64);
        var player = host.gameObject.AddComponent<FeedbackPlayer>();
        var textRt = Stretch(host, "RefreshFailText");
        var t = textRt.gameObject.AddComponent<Text>();
        t.text = RefreshFailText;
        t.fontSize = 40;
        t.color = MainScene.Cinnabar;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrap = false;
        t.raycastTarget = false;
        textRt.gameObject.SetActive(false);
        player.AddStep(new SetActiveStep { TargetGameObject = textRt.gameObject, StateOnPlay = SetActiveState.Active });
        player.AddStep(new PauseStep(1f));
        player.AddStep(new SetActiveStep { TargetGameObject = textRt.gameObject, StateOnPlay = SetActiveState.Inactive });
        shop.RefreshFailFeedback = player;
        return host.gameObject;
    }
}
