/*
 * Tests the real run manager: its roles, its saved flags, restarts, game speed, and that only one
 * exists. RealRun frees the restarter role that the fixture holds, so that ZzGameManager can take
 * it when the scene is created. Tests that call Build can look at the state before the first frame
 * and then run that frame themselves; the others use Start. PlayThroughTests shares RealRun and
 * Named.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class RunLifecycleTests
{
    /// <summary>The main scene with its own run manager instead of the fixture's stand-in restarter.</summary>
    internal static SceneFixture RealRun(SaveStore? store = null)
    {
        var f = new SceneFixture(store);
        // Must happen before Build or Start, while the fixture's restarter still holds the role
        // and no manager has claimed it.
        f.World.ClearSingleton<IRunRestarter>(f.Restart);
        return f;
    }

    /// <summary>
    /// Usable only once the scene is built, as no manager exists before that.
    /// </summary>
    internal static ZzGameManager Manager(SceneFixture f) => ZzGameManager.Instance(f.World)!;

    /// <summary>
    /// Tries each root itself and then the objects under it. Single makes a missing name fail, as
    /// well as a name found under two roots.
    /// </summary>
    internal static GameObject Named(World world, string name) =>
        world.Roots.Select(r => r.name == name ? r : r.Find(name)).Single(g => g != null)!;

    [Fact]
    public void A_fresh_install_loads_the_guide_flag_at_creation_and_saves_the_started_flag_at_the_first_frame()
    {
        using var f = RealRun().Build(atStartMenu: true);
        var m = Manager(f);
        // One manager fills all four roles, so flags read through one interface agree with changes
        // made through another.
        foreach (var role in new object?[]
                 {
                     f.World.GetSingleton<IRunRestarter>(), f.World.GetSingleton<ITimeScaleControl>(),
                     f.World.GetSingleton<IGuideProgress>(), f.World.GetSingleton<IGuideCompletion>(),
                 })
            Assert.Same(m, role);
        Assert.False(m.HasGuidedDone);
        Assert.False(f.Save.KeyExists(SaveKeys.HasStarted));

        f.Host.Frame();
        // The first frame writes the started flag as false, while the guide flag stays absent
        // until the guide is finished.
        Assert.False(f.Save.Load<bool>(SaveKeys.HasStarted));
        Assert.False(f.Save.KeyExists(SaveKeys.HasGuidedDone));
        Assert.False(m.HasStarted);
        Assert.False(m.InGame);
        Assert.Equal((1, 1f), (m.TScaleTime, f.World.Time.timeScale));
        // the no-run effect: Continue offers to begin a run
        Assert.True(Named(f.World, "NewRunLabel").activeSelf);
        Assert.False(Named(f.World, "ContinueButtonLabel").activeSelf);
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
        Assert.False(Named(f.World, FlowAssembly.InGameButtonsName).activeSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Saved_flags_are_taken_over_and_pick_the_matching_start_effect(bool started, bool guided)
    {
        var store = SaveStore.InMemory(new GameLog());
        store.Save(SaveKeys.HasStarted, started);
        store.Save(SaveKeys.HasGuidedDone, guided);
        using var f = RealRun(store).Build(atStartMenu: true);
        // the guide flag is known from creation on, so the guide senders never see a false one
        Assert.Equal(guided, Manager(f).HasGuidedDone);
        // A saved true isn't visible yet; the started flag is taken over only in the first frame,
        // unlike the guide flag.
        Assert.False(Manager(f).HasStarted);

        f.Host.Frame();
        Assert.Equal(started, Manager(f).HasStarted);
        Assert.Equal(started, f.Save.Load<bool>(SaveKeys.HasStarted));
        Assert.Equal(started, Named(f.World, "ContinueButtonLabel").activeSelf);
        Assert.Equal(!started, Named(f.World, "NewRunLabel").activeSelf);
    }

    [Fact]
    public void The_last_guide_step_marks_the_guide_done_on_the_run_manager()
    {
        using var f = RealRun().Start();
        // The last argument marks this as the final step, and that alone sets and saves the flag.
        GuideEvent.Trigger(f.World, new Sprite("cell_work", 96, 96), f.S.Bag.rectTransform, new Float2(96, 96), "最后一步", true);
        Assert.True(Manager(f).HasGuidedDone);
        Assert.True(f.Save.Load<bool>(SaveKeys.HasGuidedDone));
        Assert.True(f.World.GetSingleton<IGuideProgress>()!.HasGuidedDone);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_run_without_lives_left_restarts_at_start(int lives, bool leftDuringBattle)
    {
        var store = SaveStore.InMemory(new GameLog());
        store.Save(SaveKeys.HasStarted, true);
        // Both cases end with no lives: one is saved with 0, the other loses its only life for
        // leaving a battle, 1 - 1 = 0.
        store.Save(SaveKeys.Character, new CharacterInfo { leftLife = lives, inBattle = leftDuringBattle, gold = 400, winCount = 6 });
        store.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), new Int2(4, 4));
        store.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems),
            new List<ItemInfoInGrid> { new(SceneFixture.Content.Items.items[0].id, new Int2(0, 0), 1) });
        store.Save(SaveKeys.MaxDefeat, 6);
        using var f = RealRun(store).Start(atStartMenu: true);

        // Clearing the started flag is what makes the menu offer a new run again.
        Assert.False(f.Save.Load<bool>(SaveKeys.HasStarted));
        Assert.False(Manager(f).HasStarted);
        var s = f.Stored;
        Assert.Equal((30, 3, false, 0, 1), (s.gold, s.leftLife, s.inBattle, s.winCount, s.moneyUpTime));
        Assert.Equal(new Int2(3, 3), f.Save.Load<Int2>(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize)));
        Assert.Empty(f.Save.Load<List<ItemInfoInGrid>>(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems)));
        // The defeat record outlives the restart, although the run's own wins go back to 0.
        Assert.Equal(6, f.Save.Load<int>(SaveKeys.MaxDefeat));
        Assert.False(f.S.ShopSide.activeSelf);
        Assert.True(Named(f.World, "ResetDoneText").activeSelf);
        Assert.True(Named(f.World, "NewRunLabel").activeSelf);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(0, 1)]
    [InlineData(7, 2)]
    [InlineData(-1, 3)]
    public void The_speed_cycles_one_two_three_and_stray_factors_land_in_the_cycle(int from, int to)
    {
        // The results match the factor modulo 3, taken as non-negative, plus 1: 7 gives 1 + 1 = 2
        // and -1 gives 2 + 1 = 3, so no input leads to a speed of 0.
        Assert.Equal(to, ZzGameManager.NextScale(from));
    }

    [Fact]
    public void The_end_of_a_battle_puts_the_speed_back_to_normal()
    {
        using var f = RealRun().Start();
        var m = Manager(f);
        // Two steps take the speed from 1 to 3, so the reset below can't be mistaken for one more
        // step in the cycle.
        m.AddTimeScale();
        m.AddTimeScale();
        Assert.Equal((3, 3, 3f), (m.TScaleTime, m.GetScaleTime(), f.World.Time.timeScale));

        // The battle is stopped directly, which is enough to trigger the reset without playing a
        // fight.
        f.S.Battle.Battle.StopBattle(f.Character);
        Assert.Equal((1, 1f), (m.TScaleTime, f.World.Time.timeScale));
    }

    [Fact]
    public void The_run_manager_stays_one_per_game()
    {
        using var f = RealRun().Start();
        var m = Manager(f);
        var second = f.World.CreateObject("AnotherManager").AddComponent<ZzGameManager>();
        f.Host.Frame();
        // The reference itself stays non-null after the component is destroyed, so Exists is asked
        // instead.
        Assert.False(EngineObject.Exists(second));
        Assert.Same(m, ZzGameManager.Instance(f.World));
        // The rejected manager must not take the restarter role with it when it goes.
        Assert.Same(m, f.World.GetSingleton<IRunRestarter>());
        Assert.Contains("A second run manager was created; the first one stays", f.World.Log.Messages);
    }
}
