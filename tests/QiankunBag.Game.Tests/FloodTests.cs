/*
 * Checks how energy spreads through a bag cell by cell, first in the flood alone and then through
 * the battle control that runs it. The early tests build a OnceFlood over a grid's slots and call
 * StepAt while CouldNextStep holds, reading frontier, scores and marks. The later ones queue
 * floods with AddOnceFlood and call Flood, which takes the steps that are due, colours the cells
 * and puts charged items to work. Each test owns a BattleFixture, whose world holds shared state
 * such as the flag that the flood guide was shown.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class FloodTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// The first charged cell gets the start energy, and each charged cell after it gets the
    /// previous share times the decay.
    /// </summary>
    private static ZzCharacter Breather(BattleFixture f, float startEnergy, float decay)
    {
        var c = f.Character();
        c.onceEnergyUse = startEnergy;
        c.energyDecayUse = decay;
        return c;
    }

    /// <summary>
    /// The position is row first, then column, and names the item's upper-left cell: "XX" at (1, 1)
    /// covers (1, 1) and (1, 2).
    /// </summary>
    private static ZzInventoryItem Place(BattleFixture f, ZzInventoryDisplayGird grid, ZzItemData data, int row, int col)
    {
        var item = f.Item(data);
        grid.PlaceItem(item, new Int2(row, col));
        return item;
    }

    [Fact]
    public void Frontiers_of_a_three_by_three_bag_and_the_shares_by_charged_cell_order()
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Grid(3, 3);
        var item = Place(f, grid, GridFixture.Data("横", "XX"), 1, 1);
        var flood = new OnceFlood<ZzInventorySlot>(grid.inventorySlots!, new[] { new Int2(0, 1) }, Breather(f, 5, 0.8f));

        var frontiers = new List<Int2[]>();
        var charged = new List<float>();
        while (flood.CouldNextStep())
        {
            frontiers.Add(flood.nextToVisit.ToArray());
            float before = item.CurrentScore;
            // The argument is the same on each call and the flood still advances one frontier per
            // call, so waiting between steps is left to the caller.
            var set = flood.StepAt(0);
            charged.Add(item.CurrentScore - before);
            // The returned set holds only items charged in this very step, so it is empty whenever
            // the frontier touches no item.
            Assert.Equal(before == item.CurrentScore ? 0 : 1, set.Count);
        }

        // Neighbours join in the order down, right, left, and a cell already queued is not queued
        // again. The item's cells (1, 1) and (1, 2) lie in the second and third frontier, so it
        // gains 5 and then 5 * 0.8 = 4.
        Assert.Equal(new[]
        {
            new[] { new Int2(0, 1) },
            new[] { new Int2(1, 1), new Int2(0, 2), new Int2(0, 0) },
            new[] { new Int2(2, 1), new Int2(1, 2), new Int2(1, 0) },
            new[] { new Int2(2, 2), new Int2(2, 0) },
        }, frontiers);
        Assert.Equal(new[] { 0f, 5f, 4f, 0f }, charged.Select(x => MathF.Round(x, 4)));
        // stepNum counts charged cells, not steps: four frontiers were processed, but only two
        // cells held an item. Empty cells therefore do not weaken the energy.
        Assert.Equal(2, flood.stepNum);
    }

    [Fact]
    public void Several_cells_of_one_item_in_one_frontier_each_take_a_share_and_the_item_is_listed_once()
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Grid(3, 3);
        var row = Place(f, grid, GridFixture.Data("行", "XXX"), 0, 0);
        var flood = new OnceFlood<ZzInventorySlot>(grid.inventorySlots!,
            new[] { new Int2(0, 0), new Int2(0, 1), new Int2(0, 2) }, Breather(f, 10, 0.5f));
        // All three cells are in the start frontier, so one step gives 10, then 10 * 0.5 = 5, then
        // 5 * 0.5 = 2.5, while the set keeps the item once.
        var set = flood.StepAt(0);
        Assert.Same(row, Assert.Single(set));
        Assert.Equal(10 + 5 + 2.5f, row.CurrentScore, Tol);
    }

    [Fact]
    public void Two_start_cells_are_both_processed_in_the_first_step()
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Grid(3, 4);
        var flood = new OnceFlood<ZzInventorySlot>(grid.inventorySlots!, new[] { new Int2(0, 2), new Int2(0, 1) }, Breather(f, 5, 1));
        flood.StepAt(0);
        Assert.Equal(new[] { (0, 2), (0, 1) }, flood.lastWork.Select(s => (s.slotLocationInGrid.x, s.slotLocationInGrid.y)));
        // Each start cell adds its own neighbours in turn. (0, 1) and (0, 2) touch each other but
        // were marked from the start, so neither comes back into the frontier.
        Assert.Equal(new[] { new Int2(1, 2), new Int2(0, 3), new Int2(1, 1), new Int2(0, 0) }, flood.nextToVisit);
    }

    /// <summary>
    /// One item fills all nine cells, so the total is a sum of nine shares. With 0.1 raised to 0.5
    /// it is 1 + 1/2 + ... + 1/256 = 2 - 1/256, about 1.99609.
    /// </summary>
    [Theory]
    [InlineData(1f, 9f)]               // every cell gets the start energy
    [InlineData(3f, (19683f - 1) / 2)] // 1 + 3 + ... + 3^8; the fifth cell alone gets 81 times
    [InlineData(0.1f, 1.99609f)]       // read within its bounds: 0.5
    public void The_decay_is_applied_per_charged_cell(float decay, float total)
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Grid(3, 3);
        var block = Place(f, grid, GridFixture.Data("块", "XXX", "XXX", "XXX"), 0, 0);
        var flood = new OnceFlood<ZzInventorySlot>(grid.inventorySlots!, new[] { new Int2(0, 1) }, Breather(f, 1, decay));
        while (flood.CouldNextStep()) flood.StepAt(0);
        Assert.Equal(total, block.CurrentScore, 0.001f);
        Assert.Equal(9, flood.stepNum);
    }

    /// <summary>
    /// The step count is the distance in rows plus columns from the start cell to the farthest
    /// cell, plus one. For 4 by 5 the start is (0, 2) and the farthest corner is 3 + 2 = 5 away,
    /// giving 6 steps.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(1, 1, 1)]
    [InlineData(4, 5, 6)]
    public void A_flood_in_an_empty_bag_visits_every_cell_once_and_charges_nothing(int rows, int cols, int steps)
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Grid(rows, cols);
        var flood = new OnceFlood<ZzInventorySlot>(grid.inventorySlots!, new[] { new Int2(0, cols / 2) }, Breather(f, 5, 0.8f));
        int n = 0, cells = 0;
        while (flood.CouldNextStep())
        {
            Assert.Empty(flood.StepAt(0));
            // lastWork is only the frontier just processed, so it must be counted after each step
            // and before the clearing below.
            cells += flood.lastWork.Count;
            flood.ClearLastWorkInGrid();
            n++;
        }
        Assert.Equal(steps, n);
        Assert.Equal(rows * cols, cells);
        // A processed cell is marked 2. Together with the cell total above this shows that no cell
        // was skipped or visited twice.
        Assert.All(flood.visited.Cast<int>(), m => Assert.Equal(2, m));
    }

    [Fact]
    public void The_start_energy_is_fixed_when_the_flood_starts_and_the_decay_is_read_as_it_goes()
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Grid(1, 3);
        var block = Place(f, grid, GridFixture.Data("条", "XXX"), 0, 0);
        var c = Breather(f, 4, 1);
        var flood = new OnceFlood<ZzInventorySlot>(grid.inventorySlots!, new[] { new Int2(0, 1) }, c);
        // Changing the start energy now must have no effect, because the flood took 4 when it was
        // built.
        c.onceEnergyUse = 50;
        flood.StepAt(0);
        Assert.Equal(4f, block.CurrentScore, Tol);
        c.energyDecayUse = 0.5f;
        flood.StepAt(0);
        // The new decay already applies to the second charged cell (4 * 0.5 = 2) and then to the
        // third (2 * 0.5 = 1). Had the next share been worked out during the first step, with
        // decay 1, the second cell would have got 4.
        Assert.Equal(4 + 2 + 1f, block.CurrentScore, Tol);
    }

    private sealed class Side
    {
        public required ZzBattleControl Control;
        public required ZzInventoryDisplayGird Grid;
        public required ZzCharacter Character;
    }

    /// <summary>
    /// Wires one side by hand. The bag comes from Grids.Bag, which runs its first frame at once,
    /// because a bag reloads itself before that frame and would drop items placed earlier.
    /// </summary>
    private static Side NewSide(BattleFixture f, int rows = 3, int cols = 3, ZzCharacter? character = null)
    {
        var grid = f.Grids.Bag(rows, cols);
        var c = character ?? f.Character();
        var control = f.World.CreateObject("side").AddComponent<ZzBattleControl>();
        control.character = c;
        control.grid = grid;
        control.enemy = f.Character();
        return new Side { Control = control, Grid = grid, Character = c };
    }

    private static Sprite? Look(Side s, int r, int c) => GridFixture.Look(s.Grid, r, c);

    [Fact]
    public void A_new_flood_steps_in_its_first_step_and_then_once_the_gap_is_passed_with_the_cells_shown_and_restored()
    {
        using var f = new BattleFixture();
        var s = NewSide(f);
        s.Control.clock = f.Clock;
        var sprites = f.Grids.Sprites;
        // Moves the clock on first, so that the step time compared below cannot match merely
        // because both are zero.
        f.Steps(50, () => { });
        s.Control.AddOnceFlood(new[] { new Int2(0, 1) });
        s.Control.Flood();
        Assert.Equal(sprites.WorkSprite, Look(s, 0, 1));
        Assert.Equal(1, s.Control.queue.Count);
        int first = s.Control.queue.Peek().LastStepTime;
        Assert.Equal(f.Clock.Steps, first);
        s.Control.Flood();
        // A second spread would have left three cells here: (1, 1), (0, 2) and (0, 0).
        Assert.Single(s.Control.queue.Peek().lastWork); // not a second spread in the same step

        // 0.8 s is 40 steps; "more than the gap" is the 41st
        s.Character.workSpeedUse = 0.8f;
        // Keep the flood itself, since the queue lets go of it once it has no next step.
        var flood = s.Control.queue.Peek();
        var stepTimes = new List<int> { first };
        while (flood.CouldNextStep())
        {
            f.Steps(1, () => s.Control.Flood());
            // Most game steps fall inside the gap and change nothing; only those where the flood
            // moved are recorded.
            if (flood.LastStepTime == stepTimes[^1]) continue;
            stepTimes.Add(flood.LastStepTime);
            Assert.Equal(sprites.EmptySprite, Look(s, 0, 1)); // the previous step's cells are restored
        }
        Assert.Equal(0, s.Control.queue.Count);
        // Four frontiers give four step times and so three gaps. A gap of 40 would mean the flood
        // moved when the gap was reached rather than passed.
        Assert.Equal(new[] { 41, 41, 41 }, stepTimes.Zip(stepTimes.Skip(1), (a, b) => b - a));

        // the last frontier keeps its look for one gap of game time, then fades
        Assert.Equal(sprites.WorkSprite, Look(s, 2, 0));
        // 0.7 s is still inside the 0.8 s gap, and the further 0.2 s brings it to 0.9 s, past the
        // gap.
        f.Host.RunFor(0.8f - 0.1f);
        Assert.Equal(sprites.WorkSprite, Look(s, 2, 2));
        f.Host.RunFor(0.2f);
        Assert.Equal(sprites.EmptySprite, Look(s, 2, 2));
        Assert.Equal(sprites.EmptySprite, Look(s, 2, 0));
    }

    [Fact]
    public void Floods_of_one_side_step_in_the_order_they_came_and_reset_clears_them_all()
    {
        using var f = new BattleFixture();
        var s = NewSide(f);
        s.Control.ResetBattleStatus(); // empty: nothing to do
        s.Control.AddOnceFlood(new[] { new Int2(0, 0) });
        s.Control.AddOnceFlood(new[] { new Int2(2, 2) });
        var order = s.Control.queue.ToOrderedList();
        s.Control.Flood();
        Assert.Equal(2, s.Control.queue.Count);
        // Stepping gives both floods the same step time, so the queue has to break the tie by
        // order of arrival.
        Assert.Equal(order, s.Control.queue.ToOrderedList()); // both stepped, same key: first in, first out
        Assert.Equal(f.Grids.Sprites.WorkSprite, Look(s, 0, 0));
        Assert.Equal(f.Grids.Sprites.WorkSprite, Look(s, 2, 2));

        s.Control.ResetBattleStatus();
        Assert.Equal(0, s.Control.queue.Count);
        Assert.Equal(f.Grids.Sprites.EmptySprite, Look(s, 0, 0));
        Assert.Equal(f.Grids.Sprites.EmptySprite, Look(s, 2, 2));
    }

    [Fact]
    public void A_flood_step_hands_its_charged_items_to_work_against_the_enemy()
    {
        using var f = new BattleFixture();
        var s = NewSide(f);
        s.Control.enemy = f.Plain(50);
        // The start cell alone gets 20, twice the weapon's need of 10, yet it strikes once. With
        // damage bonus and criticals at zero the hit is exactly 7, so 50 falls to 43.
        s.Character.onceEnergyUse = 20;
        Place(f, s.Grid, BattleFixture.Weapon("剑", 7, energyNeed: 10), 0, 1);
        s.Character.pDmgUpUse = 0;
        s.Character.pCriticalUse = 0;
        s.Character.pCriticalDamageUse = 0;
        s.Control.AddOnceFlood(new[] { new Int2(0, 1) });
        s.Control.Flood();
        Assert.Equal(43f, s.Control.enemy.CurrentHp, Tol);
    }

    [Fact]
    public void The_start_cell_effect_follows_each_start_cell_a_tenth_of_a_second_apart()
    {
        using var f = new BattleFixture();
        var grid = f.Grids.Bag(3, 4);
        var control = f.World.CreateObject("side").AddComponent<ZzBattleControl>();
        var fb = BattleFixture.Feedback(f.World, "addFlood", out var count);
        var text = fb.AddStep(new ZzFloatingText { buffOn = false });
        control.AddOnceFloodFeedback = fb;
        control.character = f.Character();
        control.grid = grid;
        control.AddOnceFlood(new[] { new Int2(0, 2), new Int2(0, 1) });
        Assert.Equal(ZzFloatingText.PositionModes.TargetTransform, text.PositionMode);
        // Adding the flood only sets up the effect; the plays come as the host runs frames.
        Assert.Equal(0, count.Plays);
        f.Host.RunUntil(() => count.Plays == 1);
        Assert.Same(grid.SlotAt(0, 2)!.rectTransform, text.TargetTransform);
        Assert.True(text.buffOn);
        float t1 = f.Now;
        f.Host.RunUntil(() => count.Plays == 2);
        Assert.Same(grid.SlotAt(0, 1)!.rectTransform, text.TargetTransform);
        // The delay is checked on frame boundaries, so the second play may come up to one frame of
        // 1/60 s after the tenth.
        Assert.InRange(f.Now - t1, 0.1f - 1e-4f, 0.1f + 1 / 60f + 1e-4f);
    }

    [Fact]
    public void The_flood_guide_is_shown_once_and_only_on_the_players_side()
    {
        using var f = new BattleFixture();
        var enemySide = NewSide(f);
        enemySide.Control.AddOnceFlood(new[] { new Int2(0, 1) });
        enemySide.Control.Flood();
        Assert.Empty(f.Guides);

        // Only the character's type differs from the enemy side above, so that is what decides
        // whether the guide is sent.
        var player = NewSide(f, character: f.Character<PlayerSideCharacter>());
        player.Control.AddOnceFlood(new[] { new Int2(0, 1) });
        player.Control.Flood();
        var g = Assert.Single(f.Guides);
        Assert.Equal("引气入体后，灵气会向四处扩散，并向格子内道具进行充能\n（每次扩散会使灵气衰减）", g.content);
        Assert.False(g.isLastOne);
        Assert.Same(player.Grid.SlotAt(0, 1)!.rectTransform, g.spriteTransform); // the frontier just processed
        Assert.Equal(f.Grids.Sprites.WorkSprite, g.sprite);
        Assert.Equal(new Float2(96, 96), g.size);

        player.Control.AddOnceFlood(new[] { new Int2(0, 1) });
        player.Control.Flood();
        Assert.Single(f.Guides);
    }

    [Fact]
    public void A_finished_guide_shows_no_flood_guide()
    {
        using var f = new BattleFixture();
        // The finished progress must be in the world before the flood steps, since that is when
        // the guide would be sent.
        f.World.SetSingleton<IGuideProgress>(new GuideDone());
        var player = NewSide(f, character: f.Character<PlayerSideCharacter>());
        player.Control.AddOnceFlood(new[] { new Int2(0, 1) });
        player.Control.Flood();
        Assert.Empty(f.Guides);
        // The shown flag stays unset too: a finished guide stops the sender before it records
        // anything.
        Assert.False(f.World.Shared<FloodSharedValues>()._hasGuided);
    }
}
