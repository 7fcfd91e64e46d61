/*
 * Runs a whole battle between two 3x3 bags of catalogue items without a window, and checks that
 * floods, charging, triggers, statuses and damage together bring one side down. The test builds
 * both sides through a local helper, links them as enemies, starts their items and characters, and
 * only then hands them to a small component that steps the fight. While the host runs, a polling
 * callback records short-lived effects, since the closing assertions could no longer see them.
 * Finally both sides are shut down and checked for their between-battles state.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class HeadlessBattleTests
{
    /// <summary>
    /// Just enough of a battle's per-side driving to run one: a step clock, breath on the interval from the
    /// middle of the top row, floods every step, and the first side found without health loses.
    /// </summary>
    private sealed class MiniBattle : Component
    {
        public ZzBattleControl[] Sides = Array.Empty<ZzBattleControl>();
        public readonly BattleClock Clock = new(5);
        public readonly int[] LastBreath = { ZzBattleControl.NotYet, ZzBattleControl.NotYet };
        public readonly int[] Breaths = new int[2];
        public ZzCharacter? Loser;

        protected override void FixedUpdate()
        {
            // Once a loser is set nothing moves any more, the clock included, so the breath counts
            // and health read afterwards belong to the deciding step.
            if (Loser != null) return;
            Clock.Advance();
            for (int i = 0; i < Sides.Length; i++)
            {
                var side = Sides[i];
                side.clock = Clock;
                var c = side.character!;
                c.battleClock = Clock;
                // Health is judged at the start of a side's turn, in array order: if both sides
                // stand at zero, index 0 loses. The early return also skips the routines of that
                // step.
                if (c.CurrentHp <= 0)
                {
                    Loser = c;
                    return;
                }
                c.RemoveExpiredTimeBuffs();
                // The interval is read again on each step, so a changed breath speed counts at
                // once. If it comes to 50 steps and the last breath was at step 100, the next is
                // at step 150.
                if (Clock.Steps - LastBreath[i] >= BattleClock.StepsAtLeast(c.RecieveSpeedUse))
                {
                    LastBreath[i] = Clock.Steps;
                    Breaths[i]++;
                    int cols = side.grid!.size.y;
                    // Coordinates are (row, column). Three columns give the single start (0, 1);
                    // four have two middle cells and give (0, 2) and (0, 1).
                    var start = new List<Int2> { new(0, cols / 2) };
                    if (cols % 2 == 0) start.Add(new Int2(0, cols / 2 - 1));
                    side.AddOnceFlood(start);
                }
                side.Flood();
            }
            Clock.RunRoutines();
        }
    }

    [Fact]
    public void Two_sides_with_catalogue_items_fight_through_floods_work_and_damage_until_one_falls()
    {
        using var f = new BattleFixture();
        var content = GameContent.Load();
        var catalogue = content.Items;

        // Builds one side from (id, row, column, zero-based level) entries. Each placement is
        // checked first, so a layout that does not fit fails with the item's id.
        ZzBattleControl Side(string name, float atX, ZzCharacter c, (string id, int row, int col, int level)[] items)
        {
            var grid = f.Grids.Bag(3, 3, atX, 200, name);
            foreach (var (id, row, col, level) in items)
            {
                var item = f.Item(catalogue.GetItemById(id)!, level);
                item.triggerFeedback = BattleFixture.Feedback(f.World, id + "Trigger", out _);
                Assert.True(grid.CouldPlaceItem(item, new Int2(row, col)), id);
                grid.PlaceItem(item, new Int2(row, col));
            }
            c.generateBuff = content.Buffs.GenerateBuff;
            var control = f.World.CreateObject(name + "Side").AddComponent<ZzBattleControl>();
            control.character = c;
            control.grid = grid;
            return control;
        }

        var player = Side("player", 100, f.Character<PlayerSideCharacter>(), new[]
        {
            ("火尖枪", 0, 0, 1), ("乾坤圈", 0, 1, 0), ("青锋剑", 0, 2, 2), ("护心镜", 2, 1, 0),
        });
        var enemy = Side("enemy", 1000, f.Character(), new[]
        {
            ("混天绫", 0, 0, 1), ("金刚镯", 1, 0, 0), ("飞星针", 1, 1, 2), ("紫金葫芦", 1, 2, 1),
        });
        // The links need both characters, so they wait until both sides are built.
        player.enemy = enemy.character;
        enemy.enemy = player.character;

        var itemsOf = new Dictionary<ZzBattleControl, List<ZzInventoryItem>>();
        foreach (var side in new[] { player, enemy })
        {
            var items = side.grid!.ItemContainer!.gameObject.GetComponentsInChildren<ZzInventoryItem>();
            Assert.Equal(4, items.Count);
            foreach (var it in items)
            {
                it.CurrentScore = 0;
                it.StartWork();
            }
            side.character!.InitBattle(items);
            itemsOf[side] = items;
        }
        Assert.Equal(30f - 0.001f, player.character!.CurrentHp, 0.0001f);

        var battle = f.World.CreateObject("battle").AddComponent<MiniBattle>();
        battle.Sides = new[] { player, enemy };
        var charges = new HashSet<ZzInventoryItem>();
        var lastScore = new Dictionary<ZzInventoryItem, float>();
        float lowestPlayerHp = float.MaxValue, lowestEnemyHp = float.MaxValue;
        bool sawFloodLook = false, sawStatus = false;

        bool ended = f.Host.RunUntil(() =>
        {
            foreach (var it in itemsOf.Values.SelectMany(l => l))
            {
                // An item not seen before leaves the previous score at 0, so a first look above 0
                // already counts as a charge.
                lastScore.TryGetValue(it, out var before);
                if (it.CurrentScore > before) charges.Add(it);
                lastScore[it] = it.CurrentScore;
            }
            lowestPlayerHp = MathF.Min(lowestPlayerHp, player.character.CurrentHp);
            lowestEnemyHp = MathF.Min(lowestEnemyHp, enemy.character!.CurrentHp);
            // Cell (0, 1) is where the breath enters a three-column bag. The look passes, so one
            // sighting in any poll is kept.
            sawFloodLook |= GridFixture.Look(player.grid!, 0, 1) == f.Grids.Sprites.WorkSprite;
            sawStatus |= player.character.GetStatusStr() != "" || enemy.character.GetStatusStr() != "";
            return battle.Loser != null;
        }, timeoutSeconds: 600);

        Assert.True(ended, $"no side fell: player {player.character.CurrentHp}, enemy {enemy.character!.CurrentHp}");
        var loser = battle.Loser!;
        var winner = loser == player.character ? enemy.character : player.character;
        // Exact equality: a killing blow larger than the remaining health must leave 0, not a
        // negative number.
        Assert.Equal(0f, loser.CurrentHp);
        Assert.True(winner.CurrentHp > 0);
        Assert.True(lowestPlayerHp < 30 && lowestEnemyHp < 30, "both sides were hit");
        Assert.True(battle.Breaths[0] >= 2 && battle.Breaths[1] >= 2);
        Assert.True(f.Now > 20f, $"a first-realm battle of a few items lasts a while, not {f.Now} s");
        Assert.True(sawFloodLook);
        Assert.True(sawStatus, "the element items put statuses on their enemies");
        // Four items on each of two sides: every one has gained score at least once.
        Assert.Equal(8, charges.Count);
        int worked = itemsOf.Values.SelectMany(l => l).Count(it => BattleFixture.Plays(it.triggerFeedback) > 0);
        Assert.True(worked >= 6, $"{worked} items worked by {f.Now} s");
        Assert.Contains(f.Texts, t => t.Length > 0); // buff texts over the characters
        // the flood guide on the player's side, then the work guide, each once
        Assert.Equal(new[] { false, true }, f.Guides.Select(g => g.isLastOne));

        // Ending the battle must drop the timed buffs and bring winner and loser alike back to
        // their starting health.
        foreach (var side in new[] { player, enemy })
        {
            side.ResetBattleStatus();
            foreach (var it in itemsOf[side]) it.StopWork();
            side.character!.FinishBattle();
            Assert.False(side.character.inBattle);
            Assert.Empty(side.character.TimeBuffs);
            Assert.Equal(29.999f, side.character.CurrentHp, 0.0001f);
        }
    }
}
