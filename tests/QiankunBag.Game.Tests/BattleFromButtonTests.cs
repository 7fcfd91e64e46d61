/*
 * Follows a battle through its states, from the button press over the opening and the fight to the
 * banner and the saved result. Each test builds a Fight, which fills the save, starts the server
 * and then the scene, and calls PressBattle to bring in the opponent. Most tests then set a side's
 * CurrentHp to 0 to force the outcome, while one lets the fight run its course. Since a SaveStore
 * can be handed in and outlives the Fight, a test can stop the game during the banner and start a
 * second scene on the same data.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// Whole battles on the real main scene, started by 出战 against an opponent served over loopback HTTP and
/// fought by the real battle manager and both real side drivers until one side falls.
/// </summary>
public class BattleFromButtonTests
{
    private const string Spear = "火尖枪";
    private const string Ring = "乾坤圈";

    private sealed class Fight : IDisposable
    {
        public readonly SaveStore Store;
        public readonly SceneFixture F;
        public readonly LoopbackServer Server;
        /// <summary>
        /// Filled by the win and lose events, which come after the banner. The saved result is
        /// there earlier, so an empty list beside a changed save means that the banner is still up.
        /// </summary>
        public readonly List<CharacterStatus> Results = new();

        /// <summary>
        /// Pass a store to keep the save after this object is disposed; with null the fight gets a
        /// fresh one in memory. Everything the scene loads is saved before F.Start.
        /// </summary>
        public Fight(SaveStore? store = null)
        {
            Store = store ?? SaveStore.InMemory(new GameLog());
            // a returning player, so no guide step stops the clock
            Store.Save(SaveKeys.HasGuidedDone, true);
            // Gives the player a bag only if the store has none, so a test may bring its own. The
            // test with the win into a new realm saves just a character and relies on these two
            // items.
            if (!Store.KeyExists("Player_InvItems"))
            {
                Store.Save("Player_InvSize", new Int2(3, 3));
                Store.Save("Player_InvItems", new List<ItemInfoInGrid> { new(Spear, new Int2(0, 1), 1), new(Ring, new Int2(2, 2), 0) });
            }
            var enemy = new ZzEnemySave
            {
                characterInfo = new CharacterInfo(),
                inventoryItems = new List<ItemInfoInGrid> { new(Spear, new Int2(0, 1), 0), new(Ring, new Int2(2, 0), 0) },
                GridSize = new Int2(3, 3),
            };
            // Doubled braces stand for single ones in an interpolated string, so the body reads
            // {"code":0,"msg":"","data":...} with the serialized opponent as data.
            Server = new LoopbackServer(LoopbackServer.Answer(200, $"{{\"code\":0,\"msg\":\"\",\"data\":{BagHelper.Serialize(enemy)}}}"));
            F = new SceneFixture(Store);
            F.Start();
            F.S.Battle.Request.url = Server.BaseUrl;
            F.World.Events.Subscribe<ZzCharacterStateEvent>(e =>
            {
                if (e.type is CharacterStatus.BattleWin or CharacterStatus.BattleLose) Results.Add(e.type);
            });
            F.Host.Frames(2);
        }

        public BattleSceneRefs B => F.S.Battle;
        public ZzBattleControl Self => B.SelfControl;
        public ZzBattleControl Foe => B.EnemyControl;

        /// <summary>Presses 出战 and waits, in real time, for the opponent to arrive and the opening to begin.</summary>
        public void PressBattle()
        {
            F.Host.Click(B.BattleButton);
            // Waits for both the visible side and its items, as the reply comes over a real
            // connection. The 2 is the number of items served in the constructor and must change
            // with that list.
            Assert.True(F.Host.RunUntilRealtime(() => F.S.EnemySide.activeSelf && B.EnemyBag.GetEquippedItems().Count == 2, 15f),
                "the opponent never arrived");
        }

        public void Dispose()
        {
            // The scene goes first, so that it is no longer running when the server it may ask is
            // closed.
            F.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// True only if no slot can be dragged from, empty ones included. A false result therefore
    /// means that at least one slot is free, not that all are.
    /// </summary>
    private static bool AllLocked(ZzInventoryDisplayGird g) => g.inventorySlots!.Cast<ZzInventorySlot?>().All(s => s!.drag!.couldMove == false);

    [Fact]
    public void The_opening_locks_both_bags_prepares_both_sides_with_charges_at_zero_and_the_battle_runs_to_a_result()
    {
        using var fight = new Fight();
        var f = fight.F;
        var mine = f.S.Bag.GetEquippedItems();
        // charge left over from an earlier battle stays on show between battles
        foreach (var it in mine) it.CurrentScore = it.GetEnergy(it.ItemLevel) * 0.8f;
        fight.PressBattle();

        // from the opening on, neither bag lets an item move
        Assert.True(AllLocked(f.S.Bag), "the player's bag is not locked at the opening");
        Assert.True(AllLocked(fight.B.EnemyBag), "the enemy's bag is not locked at the opening");
        var spear = f.S.Bag.SlotAt(0, 1)!.item!;
        // Tries a real drag from (0, 1) to (1, 0) as well, because the lock flags alone do not
        // show that the drag code obeys them.
        f.Host.DragAndDrop(f.S.Bag.SlotAt(0, 1)!.GetPosition(), f.S.Bag.SlotAt(1, 0)!.GetPosition());
        f.Host.Frame();
        Assert.Equal(new Int2(0, 1), spear.Location);

        // the opening's end: each side knows its opponent, every item starts from no charge, nothing runs yet
        Assert.True(f.Host.RunUntil(() => fight.Self.enemy != null, ZzBattle.OpeningSeconds + 1f));
        Assert.Same(fight.B.Enemy, fight.Self.enemy);
        Assert.Same(f.Character, fight.Foe.enemy);
        // The opponents are set before the battle counts as running. The test stops in this gap to
        // see the prepared state before any step can add charge.
        Assert.False(fight.B.Battle.InBattle);
        Assert.All(mine.Concat(fight.B.EnemyBag.GetEquippedItems()), it => Assert.Equal(0f, it.CurrentScore));
        Assert.True(f.Character.inBattle && fight.B.Enemy.inBattle, "the characters were not prepared for the battle");

        Assert.True(f.Host.RunUntil(() => fight.B.Battle.InBattle, 1f));
        // The saved flag marks a battle under way: set while it runs, and cleared again once there
        // is a result, as checked below.
        Assert.True(fight.Store.Load<CharacterInfo>(SaveKeys.Character).inBattle);
        // Speeds the clock up only now, so the opening was watched at normal speed and just the
        // fight itself is shortened.
        f.World.Time.timeScale = 8f;
        Assert.True(f.Host.RunUntil(() => fight.Results.Count > 0, 600f), "the battle never ended");
        Assert.False(fight.B.Battle.InBattle);
        Assert.False(fight.Store.Load<CharacterInfo>(SaveKeys.Character).inBattle);
        Assert.False(AllLocked(f.S.Bag));
    }

    [Fact]
    public void A_side_found_without_health_loses_before_it_acts_again()
    {
        using var fight = new Fight();
        var f = fight.F;
        fight.PressBattle();
        Assert.True(f.Host.RunUntil(() => fight.B.Battle.InBattle, ZzBattle.OpeningSeconds + 2f));
        f.Host.Frames(3);

        // the enemy falls while its next breath is due: found dead, it draws none
        fight.B.Enemy.CurrentHp = 0;
        fight.Foe.lastBreathTime = ZzBattleControl.NotYet;
        // a frame of 1/60 s may hold no step: the next step is the one that finds it
        int step = fight.B.Battle.StepCount;
        Assert.True(f.Host.RunUntil(() => fight.B.Battle.StepCount > step, 0.1f));

        // One step more and no further: the step that finds the fallen side also ends the battle.
        Assert.Equal(step + 1, fight.B.Battle.StepCount);
        // A breath would have replaced NotYet with a time, so the unchanged value shows that the
        // fallen side did not act.
        Assert.Equal(ZzBattleControl.NotYet, fight.Foe.lastBreathTime);
        Assert.False(fight.B.Battle.InBattle);
        Assert.False(fight.Foe.InBattle);
        Assert.True(f.Host.RunUntil(() => fight.Results.Count > 0, 10f));
        Assert.Equal(CharacterStatus.BattleWin, Assert.Single(fight.Results));
    }

    /// <summary>
    /// Runs once with the enemy falling and once with the player falling, as the two results change
    /// different parts of the record.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_is_saved_when_the_battle_is_decided_so_stopping_during_the_banner_keeps_it(bool win)
    {
        var store = SaveStore.InMemory(new GameLog());
        CharacterInfo before;
        using (var fight = new Fight(store))
        {
            var f = fight.F;
            before = store.Load<CharacterInfo>(SaveKeys.Character);
            fight.PressBattle();
            Assert.True(f.Host.RunUntil(() => fight.B.Battle.InBattle, ZzBattle.OpeningSeconds + 2f));
            (win ? fight.B.Enemy : (ZzCharacter)f.Character).CurrentHp = 0;
            // Long enough for a step to decide the battle, but short of the banner's end, which
            // the empty Results below confirms.
            f.Host.Frames(2);
            Assert.False(fight.B.Battle.InBattle);
            Assert.Empty(fight.Results);

            // the banner is up: the record on screen is as before, the saved one has the result
            Assert.Equal((before.winCount, before.leftLife), (f.Info.winCount, f.Info.leftLife));
            var saved = store.Load<CharacterInfo>(SaveKeys.Character);
            Assert.False(saved.inBattle);
            // A win adds one win and 30 gold and leaves the lives alone; a loss adds 15 gold and
            // takes one life.
            if (win) Assert.Equal((before.winCount + 1, before.gold + 30, before.leftLife), (saved.winCount, saved.gold, saved.leftLife));
            else Assert.Equal((before.winCount, before.gold + 15, before.leftLife - 1), (saved.winCount, saved.gold, saved.leftLife));
            // the game stops here
        }

        // A second scene on the same store plays the part of a restart: nothing but the save
        // carries over.
        using var again = new SceneFixture(store).Start();
        var s = again.Info;
        if (win) Assert.Equal((before.winCount + 1, before.leftLife), (s.winCount, s.leftLife));
        else Assert.Equal((before.winCount, before.leftLife - 1), (s.winCount, s.leftLife));
        Assert.False(again.Stored.inBattle);
    }

    [Fact]
    public void A_win_into_the_next_realm_stopped_during_the_banner_comes_back_with_the_larger_bag()
    {
        var store = SaveStore.InMemory(new GameLog());
        // Saved before the Fight is built, so the scene starts one win short of Jiedan.
        store.Save(SaveKeys.Character, new CharacterInfo { level = CharacterLevel.Zhuji, littleLevel = CharacterLittleLevel.Hq });
        Int2 bigger;
        using (var fight = new Fight(store))
        {
            var f = fight.F;
            bigger = f.Character.GetLevelSize(CharacterLevel.Jiedan);
            // Without a difference in size the final check would pass even if the bag had never
            // grown.
            Assert.NotEqual(f.S.Bag.size, bigger);
            fight.PressBattle();
            Assert.True(f.Host.RunUntil(() => fight.B.Battle.InBattle, ZzBattle.OpeningSeconds + 2f));
            fight.B.Enemy.CurrentHp = 0;
            f.Host.Frames(2);
            Assert.Empty(fight.Results);
        }

        using var again = new SceneFixture(store).Start();
        again.Host.Frames(2);
        Assert.Equal(CharacterLevel.Jiedan, again.Info.level);
        Assert.Equal(bigger, again.S.Bag.size);
        // Both items must survive the change of size, not just the larger grid.
        Assert.Equal(2, again.S.Bag.GetEquippedItems().Count);
    }

    [Fact]
    public void After_the_banner_the_result_is_applied_once()
    {
        using var fight = new Fight();
        var f = fight.F;
        var before = fight.Store.Load<CharacterInfo>(SaveKeys.Character);
        fight.PressBattle();
        Assert.True(f.Host.RunUntil(() => fight.B.Battle.InBattle, ZzBattle.OpeningSeconds + 2f));
        fight.B.Enemy.CurrentHp = 0;
        Assert.True(f.Host.RunUntil(() => fight.Results.Count > 0, 10f));
        // Runs on after the event, so that a second application would show as 60 gold and two wins
        // instead of 30 and one.
        f.Host.Frames(2);

        var s = fight.Store.Load<CharacterInfo>(SaveKeys.Character);
        Assert.Equal((before.winCount + 1, before.gold + 30), (s.winCount, s.gold));
        // After the banner the record on screen has caught up with the saved one, which was ahead
        // of it until then.
        Assert.Equal((s.winCount, s.gold), (f.Info.winCount, f.Info.gold));
    }
}
