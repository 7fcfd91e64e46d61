/*
 * Tests one side of a battle and the ZzBattle that steps it: where and when breaths enter the bag,
 * who loses when both fall, how the battle multiplier reaches an attack, and how an opponent's
 * snapshot is loaded. Most tests join a character and a bag into a side, hand it to a manager,
 * call BeginBattle and run frames. The attack test calls the side's methods directly, and the
 * snapshot test uses a whole scene.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class BattleControlTests
{
    /// <summary>
    /// The side takes part in stepping only after a test assigns it to a manager as selfControl or
    /// enemyControl.
    /// </summary>
    private static ZzBattleControl Side(BattleFixture f, ZzCharacter c, int rows, int cols, string name)
    {
        var control = f.World.CreateObject(name + "Side").AddComponent<ZzBattleControl>();
        control.character = c;
        control.grid = f.Grids.Bag(rows, cols, 100, 100, name);
        return control;
    }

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
        // An odd width has one middle column, 7 / 2 = 3. An even width has two, and 4 gives 2 and
        // then 1; the order is compared too.
        Assert.Equal(expected.Select(c => new Int2(0, c)), flood.nextToVisit);
    }

    [Theory]
    [InlineData(0.02f, 1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 30f, 3f)]
    public void Breaths_come_on_the_first_step_at_or_after_the_interval_whatever_the_frames(float frame, float speed)
    {
        using var f = new BattleFixture();
        // Frame length times speed sets the steps per frame: 1/30 at speed 3 is 0.1 seconds, or
        // five steps, while 1/144 is shorter than one step and leaves some frames without any.
        f.Host.Step = frame;
        f.World.Time.timeScale = speed;
        var c = f.Plain();
        c.recieveSpeedUse = 8.5f;
        var side = Side(f, c, 3, 3, "bag");
        var manager = f.World.CreateObject("battle").AddComponent<ZzBattle>();
        manager.selfControl = side;
        manager.BeginBattle();

        var breaths = new List<int>();
        int last = side.lastBreathTime;
        while (manager.StepCount < 2000)
        {
            f.Frame();
            // Looking once a frame misses no breath, because breaths are 425 steps apart and a
            // frame covers only a few.
            if (side.lastBreathTime != last) breaths.Add(last = side.lastBreathTime);
        }

        // the first in the battle's first step, then every 425 steps (8.5 s): the frames only decide when it is shown
        Assert.Equal(new[] { 1, 426, 851, 1276, 1701 }, breaths);
    }

    [Fact]
    public void A_second_battle_soon_after_the_first_draws_its_first_breath_at_once()
    {
        using var f = new BattleFixture();
        f.Host.Step = 0.02f;
        var c = f.Plain();
        c.recieveSpeedUse = 8.5f;
        var side = Side(f, c, 3, 3, "bag");
        var manager = f.World.CreateObject("battle").AddComponent<ZzBattle>();
        manager.selfControl = side;

        manager.BeginBattle();
        f.Host.RunFor(1f);
        // One second is 50 steps, well before the second breath at step 426, so the first is still
        // the last.
        Assert.Equal(1, side.lastBreathTime);
        manager.inBattle = false;
        side.StopBattle();
        f.Host.RunFor(1f);

        // the breath rhythm belongs to the battle: time in the shop must not change the next one
        side.BattleInit(f.Plain());
        manager.BeginBattle();
        Assert.Equal(0, manager.StepCount);
        f.Frame();
        // Counted from the new battle's own start. A breath time kept from the first battle would
        // hold this one back.
        Assert.Equal(1, side.lastBreathTime);
        // Only the new breath is queued; nothing is left over from the first battle.
        Assert.Single(side.queue.ToOrderedList());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_both_fall_in_one_step_the_player_whose_side_acts_first_loses(bool playerCreatedFirst)
    {
        using var f = new BattleFixture();
        f.Host.Step = 0.02f;
        var self = f.Plain();
        var foe = f.Plain();
        // whatever order the scene holds them in
        ZzBattleControl selfSide, enemySide;
        if (playerCreatedFirst)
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

        f.Frame(); // the manager's first frame starts it
        manager.BeginBattle();
        // Both are brought to zero between frames, so the same step finds both of them fallen.
        self.currentHp = 0;
        foe.currentHp = 0;
        f.Frame();

        Assert.False(manager.InBattle);
        Assert.False(selfSide.InBattle);
        Assert.False(enemySide.InBattle);
        Assert.Equal(1, manager.StepCount);
        // Runs on long enough for the result to be announced, and the list then has to hold one
        // defeat and no win.
        f.Host.RunFor(3.1f);
        Assert.Equal(new[] { CharacterStatus.BattleLose }, results);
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
        // Set by hand in place of BeginBattle, so no steps run and the battle time stays at 45
        // seconds.
        manager.inBattle = true;
        manager.battleContinueTime = 45f; // 1.69

        side.BattleInit(foe);
        Assert.Equal(0, sword.CurrentScore);
        side.StartBattle(manager);
        Assert.True(self.Info.inBattle);
        // Without critical hits the two blows can differ only by the battle multiplier.
        self.pCriticalUse = 0;

        float Hit()
        {
            float before = foe.CurrentHp;
            // Gives the sword more than the 1 energy it needs before each blow, so both calls
            // strike under the same conditions.
            sword.CurrentScore = 5;
            side.TryOnceAttack(new[] { sword });
            return before - foe.CurrentHp;
        }
        float sudden = Hit();
        // Outside a battle the multiplier no longer applies, which gives the plain damage to
        // divide by.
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

        // Levels outside the range go to its nearest end: 99 becomes Xian and -3 becomes Qq.
        Assert.Equal(CharacterLevel.Xian, b.Enemy.Info.level);
        Assert.Equal(CharacterLittleLevel.Qq, b.Enemy.Info.littleLevel);
        Assert.Equal(SnapshotSanitizer.ClampSize(save.GridSize), b.EnemyBag.size);
        // The unknown id and the item at (50, 50) are dropped, and the one that remains has its
        // level cut from 9 to 2.
        var item = Assert.Single(b.EnemyBag.GetEquippedItems());
        Assert.Equal(2, item.ItemLevel);
        // the opponent's empty lives are its own business: our run goes on
        Assert.Equal(0, f.Restart.Calls);
    }
}
