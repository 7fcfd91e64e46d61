/*
 * Plays the assembled scene from the start menu on, through clicks, drags and triggered events.
 * What the store holds before Start decides the path: HasGuidedDone keeps the purchase guide away,
 * and a saved character can force a new run at once. Most tests then enter the shop through
 * Continue, which returns once the stalls are active. After an act the tests often run frames
 * before they check, so that the scene can react.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The game as a new player meets it: the start menu, the shop, a purchase, a restart.</summary>
public class PlayThroughTests
{
    /// <summary>
    /// Inactive buttons are searched too, since the menu may be hidden. Single fails if two buttons
    /// share a type.
    /// </summary>
    private static ZzStartMenuButton MenuButton(SceneFixture f, ZzStartMenuButton.Types type) =>
        f.World.FindObjectsOfType<ZzStartMenuButton>(includeInactive: true).Single(b => b.Type == type);

    /// <summary>
    /// Waits for the stalls as well as for isShowing, because callers go on to read items and
    /// positions from them. The start menu must be active when this is called.
    /// </summary>
    private static void Continue(SceneFixture f)
    {
        f.Host.Click(MenuButton(f, ZzStartMenuButton.Types.ContinueGame));
        Assert.True(f.Host.RunUntil(() => f.S.Battle.Shop.isShowing && f.S.Battle.Shop.Shops.All(s => s.gameObject.activeInHierarchy), 5f),
            "the shop never opened with all its stalls");
        f.Host.Frames(2);
    }

    [Fact]
    public void A_new_player_continues_buys_from_a_stall_and_finds_the_stalls_stocked_again_after_a_restart()
    {
        // a player who has seen the guide: its first step would otherwise cover the stalls
        var store = SaveStore.InMemory(new GameLog());
        store.Save(SaveKeys.HasGuidedDone, true);
        using var f = RunLifecycleTests.RealRun(store).Start(atStartMenu: true);
        Continue(f);

        var shop = f.S.Battle.Shop;
        var cheapest = shop.Shops.OrderBy(s => s.grid!.Price).First();
        var bought = cheapest.GetShopItem()!.itemData!;
        // Read before the drag, as the purchase lowers it.
        int gold = f.Info.gold;
        Assert.True(bought.price <= gold, "a new player must be able to afford something");
        f.Drag(cheapest.grid!.SlotAt(0, 0)!.GetPosition(), f.S.Bag.SlotAt(0, 0)!.GetPosition());

        Assert.Equal(gold - bought.price, f.Info.gold);
        // Reads the saved inventory rather than the bag on screen, so the purchase must have
        // reached the store too.
        var entry = Assert.Single(f.Save.Load<List<ItemInfoInGrid>>(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems)));
        Assert.Equal(bought.id, entry.id);
        Assert.Equal(new Int2(0, 0), entry.leftUpLocation);

        // two presses of the reset, then back in through Continue: a fresh run with a stocked shop
        f.World.FindObjectOfType<ZzGameManager>()!.RestartOneGame();
        f.Host.Frames(3);
        Assert.Empty(f.S.Bag.GetEquippedItems());
        // A new run starts with 30 gold, whatever the purchase had left.
        Assert.Equal(30, f.Info.gold);
        // RestartOneGame is called directly here, so the test raises the menu itself to give
        // Continue its button.
        FlowAssembly.FindStartMenu(f.World)!.SetActive(true);
        f.Host.Frame();
        Continue(f);
        Assert.All(shop.Shops, s => Assert.NotNull(s.GetShopItem()));
    }

    [Fact]
    public void A_run_restarted_at_start_for_want_of_lives_opens_a_stocked_shop()
    {
        var store = SaveStore.InMemory(new GameLog());
        store.Save(SaveKeys.HasStarted, true);
        store.Save(SaveKeys.HasGuidedDone, true);
        // A start that finds inBattle set counts the battle as left and takes a life: 1 - 1 = 0,
        // so the run starts over before the player does anything.
        store.Save(SaveKeys.Character, new CharacterInfo { leftLife = 1, inBattle = true });
        using var f = RunLifecycleTests.RealRun(store).Start(atStartMenu: true);
        Continue(f);
        Assert.All(f.S.Battle.Shop.Shops, s => Assert.NotNull(s.GetShopItem()));
    }
    [Fact]
    public void A_first_time_player_is_shown_the_purchase_guide_presses_OK_and_buys()
    {
        using var f = RunLifecycleTests.RealRun().Start(atStartMenu: true);
        // Continue is not used here, because with an empty store the guide comes up first and
        // holds the game's time at 0 until OK is pressed.
        f.Host.Click(MenuButton(f, ZzStartMenuButton.Types.ContinueGame));
        var guide = f.World.FindObjectOfType<ZzGameGuide>(includeInactive: true)!;
        Assert.True(f.Host.RunUntil(() => guide.IsShowing, 5f), "the purchase guide never appeared");
        Assert.Equal(0f, f.World.Time.timeScale);
        f.Host.Click(guide.OkButton!.GetComponent<Button>()!);
        Assert.False(guide.IsShowing);
        Assert.True(f.World.Time.timeScale > 0);
        f.Host.Frames(2);

        // Stalls without an item are left out, then the cheapest is taken so that the starting
        // gold covers it.
        var stall = f.S.Battle.Shop.Shops.Where(s => s.GetShopItem() != null).OrderBy(s => s.grid!.Price).First();
        var id = stall.GetShopItem()!.itemData!.id;
        f.Drag(stall.grid!.SlotAt(0, 0)!.GetPosition(), f.S.Bag.SlotAt(1, 1)!.GetPosition());
        Assert.Contains(f.S.Bag.GetEquippedItems(), i => i.itemData!.id == id);
    }

    private static GameObject Named(SceneFixture f, string name) => RunLifecycleTests.Named(f.World, name);

    [Fact]
    public void Losing_the_last_life_offers_a_revival_by_video_or_a_new_run()
    {
        var store = SaveStore.InMemory(new GameLog());
        store.Save(SaveKeys.HasGuidedDone, true);
        using var f = RunLifecycleTests.RealRun(store).Start(atStartMenu: true);
        Continue(f);
        f.Info.leftLife = 1;
        var panel = Named(f, FlowAssembly.LifeZeroPanelName);
        Assert.False(panel.activeSelf);

        // The loss is triggered directly, with no battle played. It takes the one life left, and
        // the panel must show by the next frame.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleLose, 0);
        f.Host.Frame();
        Assert.True(panel.activeInHierarchy);
        Assert.Equal(0, f.Info.leftLife);

        // the video: the simulated service loads, plays its countdown and pays the life reward
        var ads = f.World.FindObjectOfType<ZzAds>()!;
        // The ad has to be loaded before the revive button is clicked, as the video plays from it.
        Assert.True(f.Host.RunUntil(() => ads.rewardAd != null, 5f), "no ad was loaded");
        f.Host.Click(Named(f, "ReviveButton").GetComponent<Button>()!);
        // The video raises the lives from 0 to 2, while a new run gives 3, so the count tells the
        // two ways out apart.
        Assert.True(f.Host.RunUntil(() => f.Info.leftLife == 2, 10f), "the video never gave the lives back");
        f.Host.Frame();
        Assert.False(panel.activeSelf);
        var player = f.World.FindObjectOfType<SimulatedRewardVideoProvider>()!;
        // The lives can arrive while the video player is still up, so the test waits for it to
        // close before it goes on clicking.
        Assert.True(f.Host.RunUntil(() => player.Showing == null, 10f), "the video player never closed");

        // out of lives again, and this time a new run from the start menu
        f.Info.leftLife = 1;
        // A second loss from one life brings the panel back, which shows that the revival did not
        // use it up.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleLose, 0);
        f.Host.Frame();
        f.Host.Click(Named(f, "RestartButton").GetComponent<Button>()!);
        f.Host.Frames(2);
        Assert.False(panel.activeSelf);
        Assert.Equal(3, f.Info.leftLife);
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
    }

    [Fact]
    public void The_menu_control_leads_back_to_the_start_menu_but_not_during_a_battle()
    {
        var store = SaveStore.InMemory(new GameLog());
        store.Save(SaveKeys.HasGuidedDone, true);
        using var f = RunLifecycleTests.RealRun(store).Start(atStartMenu: true);
        Continue(f);
        var menuButton = Named(f, "MenuButton").GetComponent<Button>()!;
        var menu = FlowAssembly.FindStartMenu(f.World)!;

        // The flag is set by hand instead of playing a battle. The frame after it lets the button
        // take up the change.
        f.S.Battle.Battle.InBattle = true;
        f.Host.Frame();
        Assert.False(menuButton.interactable);
        // The host can still aim a click at a disabled button; the click must have no effect.
        f.Host.Click(menuButton);
        Assert.False(menu.activeSelf);

        f.S.Battle.Battle.InBattle = false;
        f.Host.Frame();
        f.Host.Click(menuButton);
        Assert.True(menu.activeSelf);
        f.Host.Click(MenuButton(f, ZzStartMenuButton.Types.ContinueGame));
        // Waits for the menu to go, since it need not be hidden at the moment of the click.
        Assert.True(f.Host.RunUntil(() => !menu.activeSelf, 5f), "Continue did not put the menu away");
    }
}
