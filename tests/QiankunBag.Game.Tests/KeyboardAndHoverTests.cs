using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The keyboard and the hover information on the real main scene, driven as the window drives them.</summary>
public class KeyboardAndHoverTests
{
    private static SceneFixture Shop()
    {
        var f = new SceneFixture();
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Start();
        // come in through the menu, as a player does: the in-game buttons appear and the shop opens
        FlowAssembly.FindStartMenu(f.World)!.SetActive(true);
        f.Host.Frame();
        f.Host.Click(f.World.Roots.First(r => r.name == FlowAssembly.StartMenuCanvasName).Find("ContinueButton")!.rectTransform.ScreenRect().center);
        f.Host.RunFor(1f);
        return f;
    }

    private static void Key(SceneFixture f, GameKey key)
    {
        KeyPressEvent.Press(f.World, key);
        f.Host.Frame();
    }

    private static ZzGameManager Manager(SceneFixture f) => ZzGameManager.Instance(f.World)!;

    private static GameObject Find(SceneFixture f, string name) =>
        f.World.Roots.Select(r => r.name == name ? r : r.Find(name)).First(o => o != null)!;

    [Fact]
    public void Keys_press_the_controls_a_click_could_reach_and_nothing_else()
    {
        using var f = Shop();
        int speed = Manager(f).TScaleTime;
        Key(f, GameKey.Tab);
        Assert.NotEqual(speed, Manager(f).TScaleTime);

        int cost = f.S.Battle.Shop.ShopRefreshMoney();
        Key(f, GameKey.R);
        Assert.Equal(cost + 1, f.S.Battle.Shop.ShopRefreshMoney());

        // with the introduction over the shop, its keys reach nothing: the overlay takes the clicks
        Find(f, "IntroPanel").SetActive(true);
        f.Host.Frame();
        speed = Manager(f).TScaleTime;
        Key(f, GameKey.Tab);
        Key(f, GameKey.R);
        Assert.Equal(speed, Manager(f).TScaleTime);
        Assert.Equal(cost + 1, f.S.Battle.Shop.ShopRefreshMoney());

        // with the battle report open as well, Escape closes the introduction (drawn above it), then the report,
        // and only the next one opens the menu
        var report = Find(f, "BattleReport");
        report.SetActive(true);
        Key(f, GameKey.Escape);
        Assert.False(Find(f, "IntroPanel").activeSelf);
        Assert.True(report.activeSelf);
        Key(f, GameKey.Escape);
        Assert.False(report.activeSelf);
        Assert.False(Find(f, "IntroPanel").activeSelf);
        Assert.False(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
        Key(f, GameKey.Escape);
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);

        // on the start menu, Space cannot reach 出战 under it
        Key(f, GameKey.Space);
        Assert.False(f.S.Battle.Guard.requesting);

        // during a run the menu is a pause menu: Escape goes back through 继续游戏
        Key(f, GameKey.Escape);
        f.Host.RunFor(1f);
        Assert.False(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
        Assert.True(Find(f, FlowAssembly.InGameButtonsName).activeSelf);
    }

    [Fact]
    public void Space_asks_for_an_opponent_and_a_greyed_menu_refuses_Escape()
    {
        using var f = Shop();
        f.S.Battle.Request.url = "http://127.0.0.1:9";
        Key(f, GameKey.Space);
        Assert.True(f.S.Battle.Guard.requesting);
        Assert.False(f.S.Battle.BattleButton.interactable);
        // while the opponent is asked for, 菜单 is greyed: Escape is refused as a click would be
        f.Host.Frame();
        Key(f, GameKey.Escape);
        Assert.False(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
    }

    [Fact]
    public void What_cannot_be_paid_looks_unavailable_and_its_press_says_so()
    {
        using var f = Shop();
        var shop = f.S.Battle.Shop;
        var refresh = Find(f, ShopAssembly.RefreshButtonName);
        var failText = Find(f, "RefreshFailText");
        f.Info.gold = 0;
        shop.shopRefreshMoney = 1;
        f.Host.Frame();
        Assert.True(refresh.GetComponent<Image>()!.greyed, "刷新 looks payable");
        var label = refresh.GetComponentInChildren<Text>()!;
        Assert.Contains("<color=", label.text);
        // every stall's price is out of reach: its item is grey and its price in the refusal colour
        foreach (var stall in shop.Shops.Where(s => !s.isEmptyShop()))
        {
            Assert.Equal(MainScene.CinnabarText, stall.money!.color);
            Assert.All(stall.GetShopItem()!.GetComponentsInChildren<Image>(), i => Assert.True(i.greyed || i.color.a == 0));
        }
        var seed = shop.shopSeed;
        Key(f, GameKey.R);
        Assert.True(failText.activeInHierarchy, "R with no gold said nothing");
        Assert.Equal(seed, shop.shopSeed);

        // with the gold, both look as they did
        f.Info.gold = 100;
        f.Host.Frame();
        Assert.False(refresh.GetComponent<Image>()!.greyed);
        Assert.DoesNotContain("<color=", label.text);
        foreach (var stall in shop.Shops.Where(s => !s.isEmptyShop()))
        {
            Assert.Equal(MainScene.GoldText, stall.money!.color);
            Assert.All(stall.GetShopItem()!.GetComponentsInChildren<Image>(), i => Assert.False(i.greyed));
        }
    }

    [Fact]
    public void Escape_closes_the_top_overlay_settings_above_the_start_menu()
    {
        using var f = Shop();
        var settings = SettingsAssembly.Find(f.World)!;
        Key(f, GameKey.Escape);
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
        f.Host.Click(Find(f, "SettingsButton").rectTransform.ScreenRect().center);
        Assert.True(settings.IsOpen);
        Key(f, GameKey.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
    }

    [Fact]
    public void F11_switches_full_screen_through_the_settings()
    {
        using var f = Shop();
        var changes = new List<bool>();
        f.World.Events.Subscribe<SettingsChangedEvent>(e => changes.Add(e.Settings.FullScreen));
        Key(f, GameKey.F11);
        Key(f, GameKey.F11);
        Assert.Equal([true, false], changes);
        Assert.False(f.Save.Load<bool>(SaveKeys.FullScreen, SaveKeys.UserSettingsFile));
    }

    private static ZzShopSlotDrag StallCell(SceneFixture f, Func<ZzShopSlotDrag, bool>? more = null) =>
        f.World.FindObjectsOfType<ZzShopSlotDrag>().First(d => d.slot?.item != null && (more == null || more(d)));

    private static bool InfoShown(SceneFixture f) => Find(f, "WeaponInfoPanel").activeInHierarchy;

    [Fact]
    public void Resting_on_an_item_shows_its_information_and_leaving_hides_it()
    {
        using var f = Shop();
        var cell = StallCell(f);
        f.Host.MovePointerTo(cell.rectTransform);
        f.Host.RunFor(0.25f);
        Assert.False(InfoShown(f));
        f.Host.RunFor(0.2f);
        Assert.True(InfoShown(f));

        // another cell of the same item is no leaving
        var sibling = f.World.FindObjectsOfType<ZzShopSlotDrag>().FirstOrDefault(d => d != cell && d.slot?.item == cell.slot!.item);
        if (sibling != null)
        {
            f.Host.MovePointerTo(sibling.rectTransform);
            f.Host.Frame();
            Assert.True(InfoShown(f));
        }

        f.Host.MovePointerTo(new Float2(960, 540));
        f.Host.Frames(2);
        Assert.False(InfoShown(f));
    }

    [Fact]
    public void While_an_item_is_held_the_keys_press_nothing_and_the_drop_still_goes_through()
    {
        using var f = Shop();
        f.Info.gold = 100;
        f.S.Battle.Request.url = "http://127.0.0.1:9";
        var cell = StallCell(f);
        var item = cell.slot!.item!;
        int refresh = f.S.Battle.Shop.ShopRefreshMoney();
        f.Host.MovePointerTo(cell.rectTransform);
        f.Host.Press();
        f.Host.DragTo(f.S.Bag.SlotAt(0, 0)!.rectTransform.ScreenRect().center);
        foreach (var key in new[] { GameKey.Space, GameKey.R, GameKey.Tab, GameKey.Escape })
            Key(f, key);
        Assert.False(f.S.Battle.Guard.requesting);
        Assert.Equal(refresh, f.S.Battle.Shop.ShopRefreshMoney());
        Assert.False(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
        f.Host.Release();
        f.Host.Frame();
        Assert.Contains(f.S.Bag.ItemContainer!.gameObject.GetComponentsInChildren<ZzInventoryItem>(), i => i.itemData == item.itemData);
        Assert.True(f.Info.gold < 100, "the purchase was refused");
        // once it is down, the keys act again
        Key(f, GameKey.R);
        Assert.NotEqual(refresh, f.S.Battle.Shop.ShopRefreshMoney());
    }

    [Fact]
    public void Hover_information_closes_when_the_pointer_leaves_the_window()
    {
        using var f = Shop();
        var tip = Find(f, "Tooltip");
        f.Host.MovePointerTo(StallCell(f).rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(InfoShown(f));
        f.World.Input.SetPointerInWindow(false);
        f.Host.Frame();
        Assert.False(InfoShown(f));

        f.World.Input.SetPointerInWindow(true);
        f.Host.MovePointerTo(f.S.Battle.BattleButton.rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(tip.activeInHierarchy);
        f.World.Input.SetPointerInWindow(false);
        f.Host.Frame();
        Assert.False(tip.activeInHierarchy);
        // nor does it come back while the pointer stays out
        f.Host.RunFor(0.5f);
        Assert.False(tip.activeInHierarchy);
    }

    [Fact]
    public void A_press_keeps_its_own_behaviour_with_hover()
    {
        using var f = Shop();
        var cell = StallCell(f);
        f.Host.MovePointerTo(cell.rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(InfoShown(f));

        // pressing keeps the panel (the press shows it), releasing hides it at once
        f.Host.Press();
        f.Host.Frames(3);
        Assert.True(InfoShown(f));
        f.Host.Release();
        f.Host.Frame();
        Assert.False(InfoShown(f));

        // resting on after the release shows it again; so does resting on after a click quicker than a frame
        f.Host.RunFor(0.5f);
        Assert.True(InfoShown(f));
        f.Host.Press();
        f.Host.Release();
        f.Host.Frame();
        Assert.False(InfoShown(f));
        f.Host.RunFor(0.5f);
        Assert.True(InfoShown(f));

        // a press without any rest shows at once, as before
        f.Host.MovePointerTo(StallCell(f, d => d.slot!.item != cell.slot!.item).rectTransform);
        f.Host.Press();
        f.Host.Frame();
        Assert.True(InfoShown(f));
        f.Host.Release();
        f.Host.Frame();
        Assert.False(InfoShown(f));
    }

    [Fact]
    public void Controls_name_their_keys_in_a_tooltip_that_stays_on_the_screen()
    {
        using var f = Shop();
        var tip = Find(f, "Tooltip");
        var text = tip.GetComponentInChildren<Text>(true)!;

        f.Host.MovePointerTo(f.S.Battle.BattleButton.rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(tip.activeInHierarchy);
        Assert.Contains("空格键", text.text);

        f.Host.MovePointerTo(Find(f, ShopAssembly.RefreshButtonName).rectTransform);
        f.Host.Frame();
        Assert.False(tip.activeInHierarchy);
        f.Host.RunFor(0.5f);
        Assert.Contains("R 键", text.text);

        // the box stays on the screen
        var r = tip.rectTransform.ScreenRect();
        Assert.True(r.x >= 0 && r.x + r.width <= 1920 && r.y >= 0 && r.y + r.height <= 1080, r.ToString());
    }

    [Fact]
    public void Resting_on_the_portrait_shows_the_properties_and_each_line_explains_itself()
    {
        using var f = Shop();
        var tip = Find(f, "Tooltip");
        var tipText = tip.GetComponentInChildren<Text>(true)!;
        f.Host.MovePointerTo(f.S.Portrait.rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(f.S.PropertyPanel.activeInHierarchy);

        // the line of 闪避率 (the career's line comes first), well inside the panel beyond the portrait
        var text = f.S.PropertyDisplay.GetComponent<Text>()!;
        var lines = text.text.Split('\n');
        int dodge = Array.FindIndex(lines, l => l.StartsWith("闪避率", StringComparison.Ordinal));
        Assert.True(dodge > 0, text.text);
        var r = text.rectTransform.ScreenRect();
        float step = text.fontSize * text.rectTransform.lossyScale.y * (1 + text.lineSpacing);
        f.Host.MovePointerTo(new Float2(r.x + 40, r.y + r.height - (dodge + 0.5f) * step));
        f.Host.RunFor(0.5f);
        Assert.True(f.S.PropertyPanel.activeInHierarchy);
        Assert.True(tip.activeInHierarchy);
        Assert.Equal("闪避率：" + SceneFixture.Content.Buffs.GetConfig(ZzBuffType.Dodge).description, tipText.text);

        // leaving the panel hides it and its tip
        f.Host.MovePointerTo(new Float2(1500, 540));
        f.Host.Frames(2);
        Assert.False(f.S.PropertyPanel.activeInHierarchy);
        Assert.False(tip.activeInHierarchy);

        // a press still shows the panel and its release hides it
        f.Host.MovePointerTo(f.S.Portrait.rectTransform);
        f.Host.Press();
        f.Host.Frame();
        Assert.True(f.S.PropertyPanel.activeInHierarchy);
        f.Host.Release();
        f.Host.Frame();
        Assert.False(f.S.PropertyPanel.activeInHierarchy);
    }

    [Fact]
    public void A_quick_click_elsewhere_while_the_rest_shows_an_item_or_the_properties_hides_them()
    {
        using var f = Shop();
        // an item's information: a click on an empty spot of the shop side, quicker than the hover's look
        var cell = StallCell(f);
        f.Host.MovePointerTo(cell.rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(InfoShown(f));
        f.Host.Click(new Float2(650, 300));
        f.Host.Frames(2);
        Assert.False(InfoShown(f));
        // a click on another item shows that one's, as its press does, and its release hides it
        f.Host.MovePointerTo(cell.rectTransform);
        f.Host.RunFor(0.5f);
        var other = StallCell(f, d => d.slot!.item != cell.slot!.item);
        f.Host.MovePointerTo(other.rectTransform);
        f.Host.Press();
        f.Host.Frame();
        Assert.True(InfoShown(f));
        f.Host.Release();
        f.Host.Frame();
        Assert.False(InfoShown(f));

        // a click on the portrait, then the pointer rests there: the rest shows the panel
        f.Host.Click(f.S.Portrait);
        f.Host.RunFor(0.5f);
        Assert.True(f.S.PropertyPanel.activeInHierarchy);

        // a click far away, quicker than the hover's look: nothing else would ever hide the panel over the bag
        f.Host.Click(new Float2(1500, 300));
        f.Host.Frames(2);
        Assert.False(f.S.PropertyPanel.activeInHierarchy);

        // a click on the portrait itself still shows and hides it as a press does
        f.Host.MovePointerTo(f.S.Portrait.rectTransform);
        f.Host.RunFor(0.5f);
        Assert.True(f.S.PropertyPanel.activeInHierarchy);
        f.Host.Press();
        f.Host.Frame();
        Assert.True(f.S.PropertyPanel.activeInHierarchy);
        f.Host.Release();
        f.Host.Frame();
        Assert.False(f.S.PropertyPanel.activeInHierarchy);
    }

    [Fact]
    public void Escape_on_the_title_screen_before_any_run_does_nothing()
    {
        using var f = new SceneFixture();
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Start(atStartMenu: true);
        KeyPressEvent.Press(f.World, GameKey.Escape);
        f.Host.RunFor(1f);
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
        Assert.False(ZzGameManager.Instance(f.World)!.InGame);
    }
}
