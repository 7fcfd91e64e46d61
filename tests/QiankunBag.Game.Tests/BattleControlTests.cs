/*
 * Checks one side of a battle, from where a breath enters the grid to how the fight ends and how a
 * received opponent is loaded. Most tests build sides with the Side helper, attach them to a
 * ZzBattle manager, then step frames by hand, so times and update order are under the test's
 * control. The last test uses the full scene instead, because it loads an opponent's snapshot into
 * the enemy side.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class BattleControlTests
{
    /// <summary>
    /// Each call creates a new world object, so the order in which a test calls this also fixes
    /// which side updates first.
    /// </summary>
    private static ZzBattleControl Side(BattleFixture f, ZzCharacter c, int rows, int cols, string name)
    {
        var control = f.World.CreateObject(name + "Side").AddComponent<ZzBattleControl>();
        control.character = c;
        control.grid = f.Grids.Bag(rows, cols, 100, 100, name);
        return control;
    }

    /// <summary>
    /// The entry column is columns / 2 in whole numbers, and an even width adds the cell to its
    /// left: 7 columns give 3, while 4 columns give 2 and 1. Both cells belong to one flood, not
    /// two.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 1 })]
    [InlineData(4, new[] { 2, 1 })]
    [InlineData(7, new[] { 3 })]
    public void A_breath_enters_the_top_row_at_its_middle_cell_or_its_two_middle_cells(int columns, int[] expected)
    {
        using var f = new BattleFixture();
        var side = Side(f, f.Plain(), 2, columns, "bag");
        side.AddBreathToQueue();
        var flood = Assert.Single(side.queue.ToOrderedList());
        Assert.Equal(expected.Select(c => new Int2(0, c)), flood.nextToVisit);
    }

    /// <summary>
    /// With 0.02 s frames and an interval of 8.5 s, breaths fall near 0.02, 8.52, 17.02, 25.52 and
    /// 34.02 s. The next would come after 42 s, so a 40 s run sees exactly five.
    /// </summary>
    [Fact]
    public void Breaths_come_on_the_first_frame_at_or_after_the_interval_and_the_next_is_timed_from_it()
    {
        using var f = new BattleFixture();
        f.Host.Step = 0.02f;
        var c = f.Plain();
        c.recieveSpeedUse = 8.5f;
        var side = Side(f, c, 3, 3, "bag");
        var manager = f.World.CreateObject("battle").AddComponent<ZzBattle>();
        side.StartBattle(manager);

        var breaths = new List<float>();
        float last = side.lastBreathTime;
        while (f.Now < 40f)
        {
            f.Frame();
            // A breath is noticed only by the change in lastBreathTime, so the value is read once
            // before the loop as the starting point.
            if (side.lastBreathTime != last) breaths.Add(last = side.lastBreathTime);
        }

        Assert.Equal(5, breaths.Count);
        // the first breath of the component's first battle comes at once
        Assert.True(breaths[0] <= 0.021f, $"first breath at {breaths[0]}");
        for (int i = 1; i < breaths.Count; i++)
        {
            float gap = breaths[i] - breaths[i - 1];
            // The gap may exceed the interval by at most one 0.02 s frame; the extra 0.001 absorbs
            // float rounding.
            Assert.InRange(gap, 8.5f - 1e-3f, 8.52f + 1e-3f);
        }
    }

    [Fact]
    public void A_second_battle_soon_after_the_first_waits_out_the_interval_since_the_last_breath()
    {
        using var f = new BattleFixture();
        f.Host.Step = 0.02f;
        var c = f.Plain();
        c.recieveSpeedUse = 8.5f;
        var side = Side(f, c, 3, 3, "bag");
        var manager = f.World.CreateObject("battle").AddComponent<ZzBattle>();

        side.StartBattle(manager);
        f.Frame();
        float first = side.lastBreathTime;
        f.Host.RunFor(1f);
        side.StopBattle();
        f.Host.RunFor(1f);

        side.StartBattle(manager);
        // Restarting about 2 s after the first breath and running 5 s reaches about 7 s, still
        // short of 8.5, so no new breath may appear. The next wait then crosses the interval.
        f.Host.RunFor(5f);
        Assert.Equal(first, side.lastBreathTime);
        f.Host.RunUntil(() => side.lastBreathTime != first, 5f);
        Assert.InRange(side.lastBreathTime - first, 8.5f - 1e-3f, 8.52f + 1e-3f);
    }

    [Theory]
    [InlineData(true, CharacterStatus.BattleLose)]
    [InlineData(false, CharacterStatus.BattleWin)]
    public void When_both_fall_in_one_frame_the_side_that_updates_first_loses(bool playerFirst, CharacterStatus result)
    {
        using var f = new BattleFixture();
        var self = f.Plain();
        var foe = f.Plain();
        // creation order is update order
        ZzBattleControl selfSide, enemySide;
        if (playerFirst)
        {
            selfSide = Side(f, self, 3, 3, "self");
            enemySide = Side(f, foe, 3, 3, "enemy");
        }
        else
        {
            enemySide = Side(f, foe, 3, 3, "enemy");
            selfSide = Side(f, self, 3, 3, "self");
        }
        var manager = f.World.CreateObject("battle").AddComponent<ZzBattle>();
        manager.selfControl = selfSide;
        manager.enemyControl = enemySide;
        var results = new List<CharacterStatus>();
        f.World.Events.Subscribe<ZzCharacterStateEvent>(e => results.Add(e.type));

        manager.inBattle = true;
        selfSide.StartBattle(manager);
        enemySide.StartBattle(manager);
        // Health is emptied only after both sides have started, so both deaths are found in the
        // same frame and update order alone decides the result.
        self.currentHp = 0;
        foe.currentHp = 0;
        f.Frame();

        Assert.False(manager.InBattle);
        Assert.False(selfSide.InBattle);
        Assert.False(enemySide.InBattle);
        // The results are read after a further 3.1 s and must hold exactly one entry, so a second
        // ending reported by the other side would fail here.
        f.Host.RunFor(3.1f);
        Assert.Equal(new[] { result }, results);
    }

    [Fact]
    public void Every_working_item_reads_the_battle_multiplier_and_stopping_records_the_flag()
    {
        using var f = new BattleFixture();
        var self = f.Plain();
        var foe = f.Plain(1000);
        var side = Side(f, self, 3, 3, "self");
        var sword = f.Item(BattleFixture.Weapon("剑", 10, energyNeed: 1));
        side.grid!.PlaceItem(sword, new Int2(0, 0));
        var manager = f.World.CreateObject("battle").AddComponent<ZzBattle>();
        manager.inBattle = true;
        manager.battleContinueTime = 45f; // 1.69

        side.BattleInit(foe);
        Assert.Equal(0, sword.CurrentScore);
        side.StartBattle(manager);
        Assert.True(self.Info.inBattle);
        // Criticals are turned off so that the ratio of the two hits shows the battle multiplier
        // alone.
        self.pCriticalUse = 0;

        float Hit()
        {
            float before = foe.CurrentHp;
            // The score is set again before each attack, so both hits start from the same charge.
            sword.CurrentScore = 5;
            side.TryOnceAttack(new[] { sword });
            return before - foe.CurrentHp;
        }
        float sudden = Hit();
        manager.inBattle = false;
        float plain = Hit();
        Assert.True(plain > 0);
        Assert.Equal(1.69f, sudden / plain, 3);

        side.StopBattle();
        Assert.False(self.Info.inBattle);
        Assert.Equal(0, side.queue.Count);
    }

    [Fact]
    public void A_snapshot_is_made_safe_before_it_fills_the_side()
    {
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        b.EnemyControl.gameObject.SetActive(true);
        var id = SceneFixture.Content.Items.items[0].id;
        // Each field breaks a different limit: level 99 drops to the highest, little level -3
        // rises to the lowest and item level 9 becomes 2. The unknown id and the item at (50, 50)
        // are dropped, leaving one item.
        var save = new ZzEnemySave
        {
            characterInfo = new CharacterInfo { level = (CharacterLevel)99, littleLevel = (CharacterLittleLevel)(-3), leftLife = 0 },
            inventoryItems = new List<ItemInfoInGrid>
            {
                new(id, new Int2(0, 0), 9),
                new("没有这件", new Int2(1, 1), 0),
                new(id, new Int2(50, 50), 0),
            },
            GridSize = new Int2(100, -4),
        };
        b.EnemyControl.SetData(save);
        f.Host.RunFor(1f);

        Assert.Equal(CharacterLevel.Xian, b.Enemy.Info.level);
        Assert.Equal(CharacterLittleLevel.Qq, b.Enemy.Info.littleLevel);
        Assert.Equal(SnapshotSanitizer.ClampSize(save.GridSize), b.EnemyBag.size);
        var item = Assert.Single(b.EnemyBag.GetEquippedItems());
        Assert.Equal(2, item.ItemLevel);
        // the opponent's empty lives are its own business: our run goes on
        Assert.Equal(0, f.Restart.Calls);
    }
}
