/*
 * Drives the start menu through simulated clicks and checks what Continue, Reset, Quit and the
 * speed button do to the scene, the save store and the event stream. Most tests start a run at the
 * menu, find a button by its type, click it through the host, then advance frames until the
 * delayed effects have happened. RealRun, Manager and Named are not defined here but come in
 * through the static using of RunLifecycleTests. The final test needs no run at all: it puts a
 * press counter into a bare World and calls it directly.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.Tests.RunLifecycleTests;

namespace QiankunBag.Game.Tests;

public class StartMenuTests
{
    /// <summary>
    /// Inactive objects are searched too, so a button is found whether or not its screen is
    /// showing. Single throws on none or on two, so a scene must hold exactly one button of the
    /// requested type.
    /// </summary>
    private static ZzStartMenuButton MenuButton(SceneFixture f, ZzStartMenuButton.Types type) =>
        f.World.FindObjectsOfType<ZzStartMenuButton>(includeInactive: true).Single(b => b.Type == type);

    /// <summary>
    /// Gives a point in screen coordinates, which is what Raycast takes to tell which object lies
    /// on top there.
    /// </summary>
    private static Float2 Centre(Component c) => c.rectTransform.ScreenRect().center;

    /// <summary>
    /// The button belongs to the in-game screen and can be hidden while the menu is up, so inactive
    /// objects are included.
    /// </summary>
    private static ZzTimeScaler SpeedButton(SceneFixture f) => f.World.FindObjectOfType<ZzTimeScaler>(includeInactive: true)!;

    /// <summary>Counts how often its effect was played.</summary>
    private sealed class CountStep : FeedbackStep
    {
        public int Plays;
        protected override void CustomPlayFeedback(Float3 position, float intensity) => Plays++;
    }

    [Fact]
    public void Continue_hides_the_menu_brings_the_speed_button_saves_and_opens_the_shop_when_the_pauses_are_over()
    {
        using var f = RealRun().Start(atStartMenu: true);
        var cont = MenuButton(f, ZzStartMenuButton.Types.ContinueGame);
        var menu = FlowAssembly.FindStartMenu(f.World)!;
        // the shop is closed while the menu is up; the player's way in is Continue
        Assert.Same(menu, f.World.Input.Raycast(Centre(f.S.Battle.BattleButton)));
        // Closed by hand so that finding it open later proves that Continue opened it.
        f.S.ShopSide.SetActive(false);
        var sent = new List<ZzSaveLoadEventType>();
        f.World.Events.Subscribe<SLEvent>(e => sent.Add(e.eType));
        // With the record gone beforehand, finding the key after the click shows that Continue
        // wrote it.
        f.Save.DeleteKey(SaveKeys.Character);

        float pressedAt = f.World.Time.time;
        f.Host.Click(cont);
        var m = Manager(f);
        Assert.True(m.InGame);
        Assert.Equal(new[] { ZzSaveLoadEventType.SaveCharacterInfo }, sent);
        Assert.True(f.Save.KeyExists(SaveKeys.Character));
        Assert.True(m.HasStarted);
        Assert.True(f.Save.Load<bool>(SaveKeys.HasStarted));

        var pauses = cont.ContinueFeedback!.GetPauseDurations();
        // Fixes both the number and the order of the pauses, since the timing checks below rely on
        // pauses[0] and on the sum.
        Assert.Equal(new[] { FlowAssembly.ContinuePressSeconds, FlowAssembly.ContinueOpenSeconds }, pauses);
        var inGame = Named(f.World, FlowAssembly.InGameButtonsName);
        // during the first pause the menu stays, then it gives way to the game and its speed button
        Assert.True(f.Host.RunUntil(() => !menu.activeSelf, 1f));
        // The lower bound allows only a rounding error, so an early switch fails; the upper one
        // leaves room for the frame in which the pause ends.
        Assert.InRange(f.World.Time.time - pressedAt, pauses[0] - 1e-3f, pauses[0] + 0.02f);
        Assert.True(inGame.activeSelf);
        // The manager's chosen speed and the world's real time scale are separate values and have
        // to agree.
        Assert.Equal((2, 2f), (m.TScaleTime, f.World.Time.timeScale));
        Assert.Equal("加速2x", SpeedButton(f).txt!.text);
        Assert.False(f.S.ShopSide.activeSelf);
        // 出战 is in sight but refused until the shop is open: a battle begun now would get the shop (and its
        // guide) opened over it
        f.Host.Frame();
        // Checks the refusal twice: the button reports itself as not interactable, and a click on
        // it starts no request and shows no enemy side.
        Assert.False(f.S.Battle.BattleButton.interactable);
        f.Host.Click(f.S.Battle.BattleButton);
        Assert.False(f.S.Battle.Guard.requesting);
        Assert.False(f.S.EnemySide.activeSelf);

        // the shop opens once both pauses have passed in game time, the second one already at double speed
        Assert.True(f.Host.RunUntil(() => f.S.ShopSide.activeSelf, 1f));
        f.Host.Frame();
        Assert.True(f.S.Battle.BattleButton.interactable);
        // The slack above the sum is two frames, each of which covers two steps of game time at
        // double speed.
        Assert.InRange(f.World.Time.time - pressedAt, pauses.Sum() - 1e-3f, pauses.Sum() + 2 * f.Host.Step * 2);
        // The same point hit the menu at the start of the test; now something else must be on top
        // there.
        Assert.NotSame(menu, f.World.Input.Raycast(Centre(f.S.Battle.BattleButton)));
        Assert.True(f.S.Bag.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_shop_opens_after_the_sum_of_every_pause_of_the_continue_effect()
    {
        using var f = RealRun().Start(atStartMenu: true);
        var cont = MenuButton(f, ZzStartMenuButton.Types.ContinueGame);
        var effect = f.World.CreateObject("TestContinue").AddComponent<FeedbackPlayer>();
        // The two pauses add up to 1.5 s, while the punch added after them lasts 3 s, so the
        // effect outlives the moment the shop should open.
        effect.AddStep(new PauseStep(0.5f));
        effect.AddStep(new PauseStep(1.0f));
        // a step after the pauses must not hold the shop back
        effect.AddStep(new ScalePunchStep { Target = effect.rectTransform, PunchDuration = 3f });
        cont.ContinueFeedback = effect;
        f.S.ShopSide.SetActive(false);

        f.Host.Click(cont);
        // Stops two steps short of 1.5 s with the shop still closed. Three more steps end one step
        // past it, with the shop open and the effect still playing.
        f.Host.RunFor(1.5f - 2 * f.Host.Step);
        Assert.False(f.S.ShopSide.activeSelf);
        f.Host.RunFor(3 * f.Host.Step);
        Assert.True(f.S.ShopSide.activeSelf);
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void Reset_needs_two_presses_and_rebuilds_the_run_while_the_lasting_records_survive()
    {
        // The store is filled before the scene starts, so the run loads these values as if left by
        // an earlier session.
        var store = SaveStore.InMemory(new GameLog());
        var bagSize = SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize);
        var bagItems = SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems);
        store.Save(SaveKeys.HasStarted, true);
        store.Save(SaveKeys.HasGuidedDone, true);
        store.Save(SaveKeys.MaxDefeat, 9);
        store.Save(SaveKeys.UserName, "AbCdEfGhIj", SaveKeys.UserSettingsFile);
        // Each number differs from what a new run starts with, so a field the reset missed would
        // show: 500 gold against 30, 2 lives against 3, 9 wins against 0, moneyUpTime 0 against 1.
        store.Save(SaveKeys.Character, new CharacterInfo
        {
            gold = 500, level = CharacterLevel.Jiedan, leftLife = 2, winCount = 9, moneyUpTime = 0, career = CharacterTpye.Lihe,
        });
        store.Save(bagSize, new Int2(5, 5));
        store.Save(bagItems, new List<ItemInfoInGrid> { new(SceneFixture.Content.Items.items[0].id, new Int2(0, 0), 1) });
        using var f = RealRun(store).Start(atStartMenu: true);
        var reset = MenuButton(f, ZzStartMenuButton.Types.NewGame);
        var m = Manager(f);
        // InGame and triple speed are set by hand because the end of the test checks that a reset
        // leaves both alone.
        m.InGame = true;
        m.SetTimeScale(3);
        var resets = 0;
        // Adds one for ResetEquipInv and zero for other save events, so the count stays 0 after
        // the first press and is 1 after the second.
        f.World.Events.Subscribe<SLEvent>(e => resets += e.eType == ZzSaveLoadEventType.ResetEquipInv ? 1 : 0);
        Assert.Equal("重置进度（2）", reset.Label!.text);
        Assert.Equal(Color.White, reset.Label.color);

        f.Host.Click(reset);
        Assert.Equal("重置进度（1）", reset.Label.text);
        // The first press only lowers the number on the label; the gold, the started flag and the
        // one stored item are still there.
        Assert.Equal((0, 500, true), (resets, f.Stored.gold, f.Save.Load<bool>(SaveKeys.HasStarted)));
        Assert.Single(f.Save.Load<List<ItemInfoInGrid>>(bagItems));

        f.Host.Click(reset);
        Assert.Equal("重置进度（2）", reset.Label.text);
        Assert.Equal(1, resets);
        var s = f.Stored;
        Assert.Equal((30, CharacterLevel.Lianqi, 3, 0, 1), (s.gold, s.level, s.leftLife, s.winCount, s.moneyUpTime));
        Assert.Equal(new Int2(3, 3), f.Save.Load<Int2>(bagSize));
        Assert.Empty(f.Save.Load<List<ItemInfoInGrid>>(bagItems));
        Assert.False(f.Save.Load<bool>(SaveKeys.HasStarted));
        Assert.False(m.HasStarted);
        Assert.False(f.S.ShopSide.activeSelf);
        Assert.True(Named(f.World, "ResetDoneText").activeSelf);
        Assert.True(Named(f.World, "NewRunLabel").activeSelf);
        // what outlives a run
        Assert.Equal(9, f.Save.Load<int>(SaveKeys.MaxDefeat));
        Assert.True(f.Save.Load<bool>(SaveKeys.HasGuidedDone));
        Assert.True(m.HasGuidedDone);
        Assert.Equal("AbCdEfGhIj", f.Save.Load<string>(SaveKeys.UserName, SaveKeys.UserSettingsFile));
        Assert.Equal((true, 3, 3f), (m.InGame, m.TScaleTime, f.World.Time.timeScale));
        // the banner goes again after its pause
        f.Host.RunFor(FlowAssembly.ResetBannerSeconds / 3f + 0.1f);
        Assert.False(Named(f.World, "ResetDoneText").activeSelf);
    }

    [Fact]
    public void After_a_reset_at_the_menu_the_stalls_opened_by_continue_show_no_cell_pictures_under_their_items()
    {
        using var f = RealRun().Start(atStartMenu: true);
        var reset = MenuButton(f, ZzStartMenuButton.Types.NewGame);
        // One press only arms the reset; the second carries it out.
        f.Host.Click(reset);
        f.Host.Click(reset);
        f.Host.Click(MenuButton(f, ZzStartMenuButton.Types.ContinueGame));
        var shop = f.S.Battle.Shop;
        Assert.True(f.Host.RunUntil(() => shop.isShowing && f.S.ShopSide.activeSelf, 5f));
        f.Host.Frame();

        // Zero alpha is what makes a cell picture invisible, and it is checked for each slot of
        // each stall.
        foreach (var stall in shop.Shops)
            foreach (var slot in stall.grid!.inventorySlots!)
                Assert.Equal(0f, slot!.slotBackground!.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void Showing_the_menu_again_rearms_the_reset_count()
    {
        using var f = RealRun().Start(atStartMenu: true);
        var reset = MenuButton(f, ZzStartMenuButton.Types.NewGame);
        var menu = FlowAssembly.FindStartMenu(f.World)!;
        // Saved after the menu was first shown, so the label can only read 4 if showing the menu
        // loads the record again.
        f.Save.Save(SaveKeys.MaxDefeat, 4);

        f.Host.Click(reset);
        Assert.Equal(1, reset.checkTime);
        // Hiding and showing the menu takes checkTime from 1 back to 2, so a half-finished reset
        // is forgotten.
        menu.SetActive(false);
        menu.SetActive(true);
        Assert.Equal((2, "重置进度（2）"), (reset.checkTime, reset.Label!.text));
        // the record on the menu is read afresh each time the menu shows
        Assert.Equal("破敌记录：4人", Named(f.World, "MenuMaxDefeat").GetComponent<Text>()!.text);

        // Counts as a first press again, so it takes 2 to 1 and no reset banner appears.
        f.Host.Click(reset);
        Assert.Equal(1, reset.checkTime);
        Assert.False(Named(f.World, "ResetDoneText").activeSelf);
    }

    [Fact]
    public void The_speed_button_starts_at_double_and_cycles_and_its_label_follows_the_reset_after_a_battle()
    {
        using var f = RealRun().Start(atStartMenu: true);
        f.Host.Click(MenuButton(f, ZzStartMenuButton.Types.ContinueGame));
        Assert.True(f.Host.RunUntil(() => FlowAssembly.FindStartMenu(f.World) is { activeSelf: false }, 1f));
        var speed = SpeedButton(f);
        Assert.Equal("加速2x", speed.txt!.text);
        Assert.True(speed.rectTransform.ScreenRect().center.y > 1000, "the speed button sits at the top");

        var seen = new List<(string, float)>();
        // Three clicks starting from 2x go once round the cycle: 3x, 1x, then back to 2x.
        for (int i = 0; i < 3; i++)
        {
            f.Host.Click(speed);
            seen.Add((speed.txt.text, f.World.Time.timeScale));
        }
        Assert.Equal(new[] { ("加速3x", 3f), ("加速1x", 1f), ("加速2x", 2f) }, seen);

        // Ending a battle sets the speed to 1x without a click, and the label must follow by the
        // next frame.
        f.S.Battle.Battle.StopBattle(f.Character);
        f.Host.Frame();
        Assert.Equal(("加速1x", 1f), (speed.txt.text, f.World.Time.timeScale));

        // the in-game screen shown again starts at double speed
        var buttons = Named(f.World, FlowAssembly.InGameButtonsName);
        buttons.SetActive(false);
        buttons.SetActive(true);
        Assert.Equal(("加速2x", 2f), (speed.txt.text, f.World.Time.timeScale));
    }

    [Fact]
    public void Quit_asks_the_game_to_end()
    {
        using var f = RealRun().Start(atStartMenu: true);
        Assert.False(f.World.QuitRequested);
        // Quitting only raises a flag on the world, so the test process itself keeps running.
        f.Host.Click(MenuButton(f, ZzStartMenuButton.Types.Quit));
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void The_test_counter_reveals_on_the_twentieth_press_and_every_press_after_until_it_is_switched_off()
    {
        using var world = new World();
        var go = world.CreateObject("TestCounter");
        var effect = go.AddComponent<FeedbackPlayer>();
        var plays = effect.AddStep(new CountStep());
        var counter = go.AddComponent<ZzTestButtonShow>();
        counter.player = effect;

        // Nineteen presses do nothing visible. The 20th reveals and plays once, and the 21st and
        // 22nd play once each, which makes 3.
        for (int i = 0; i < 19; i++) counter.Count();
        Assert.Equal((0, false), (plays.Plays, counter.isShow));
        counter.Count();
        Assert.Equal((1, true), (plays.Plays, counter.isShow));
        counter.Count();
        counter.Count();
        Assert.Equal(3, plays.Plays);

        // Switching the object off and on clears count and isShow, but the step's own tally keeps
        // running, so the next reveal takes it from 3 to 4.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal((0, false), (counter.count, counter.isShow));
        for (int i = 0; i < 19; i++) counter.Count();
        Assert.Equal(3, plays.Plays);
        counter.Count();
        Assert.Equal(4, plays.Plays);
    }
}
