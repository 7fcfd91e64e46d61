/*
 * Exercises inventory grids in a headless world: cell layout, mapping points to cells, placing and
 * removing items, drag previews and rebuilds. A test opens its own GridFixture, builds grids in
 * layout units counted right and down from the canvas's upper-left corner, then acts on them and
 * reads back cell state, looks or screen positions. Grid cells are given as (row, column), whereas
 * a shape array is indexed column first. Destroying an object takes effect at the end of a frame,
 * so f.Frame() comes before such checks, and the object then compares equal to null although the
 * variable still refers to it.
 */
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Game.Tests;

public class GridTests
{
    /// <summary>
    /// Replaces the trash's save request with a counter, so a test can see that a save was asked
    /// for without one being made.
    /// </summary>
    private sealed class CountingTrash : ZzInventoryTrashGrid
    {
        public int SaveRequests;
        protected override void RequestBagSave() => SaveRequests++;
    }

    [Fact]
    public void Build_lays_cells_out_row_by_row_from_the_upper_left_corner()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 3);
        f.Frame();
        var slots = grid.GetInventorySlots()!;
        // The array is indexed [row, column], so a 2 by 3 grid gives lengths 2 and 3.
        Assert.Equal((2, 3), (slots.GetLength(0), slots.GetLength(1)));
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 3; j++)
            {
                var s = slots[i, j]!;
                Assert.Equal((new Int2(i, j), SlotState.Empty), (s.SlotLocationInGrid, s.State));
                Assert.Same(grid, s.Grid);
                // the cell's pivot is its centre, 48 units into its cell
                Assert.Equal(f.Screen(100 + 96 * j + 48, 100 + 96 * i + 48), s.GetPosition());
            }
        // Min is the upper-left corner and max the lower-right one. As screen y grows upward,
        // minAbsPos has the larger y of the two.
        Assert.Equal(f.Screen(100, 100), grid.minAbsPos);
        Assert.Equal(f.Screen(100 + 288, 100 + 192), grid.maxAbsPos);
        // Three columns of 96 units give the width 288, and two rows give the height 192.
        Assert.Equal((288, 192), (grid.CurrentPixelWidth(), grid.CurrentPixelHeight()));
        Assert.Equal("bag_Size", grid.getInventoryKey("Size"));
    }

    /// <summary>
    /// The offset is divided by the cell size and the fraction dropped. So -10 / 96 gives 0, where
    /// a floor would give -1, and -100 / 96 gives -1. Callers must therefore not take row or column
    /// 0 as proof that the point is inside the grid, and 1000 / 96 gives 10 even though the grid
    /// has three rows.
    /// </summary>
    [Theory]
    // layout offsets from the grid's upper-left corner (x right, y down); negative y is above the grid
    [InlineData(50, 50, 0, 0)]
    [InlineData(200, 150, 1, 2)]
    [InlineData(50, -10, 0, 0)]    // less than a cell above still row 0: truncation, not floor
    [InlineData(50, -100, -1, 0)]
    [InlineData(-10, 50, 0, 0)]
    [InlineData(-100, 50, 0, -1)]
    [InlineData(96, 96, 1, 1)]
    [InlineData(1000, 1000, 10, 10)] // no bounds check
    public void Screen_points_map_to_cells_truncating_toward_zero(float dx, float dy, int row, int col)
    {
        // The second height scales the layout by 720 / 1080, so a 96-unit cell is 64 pixels wide.
        // The same layout offsets must still land in the same cells.
        foreach (var height in new[] { 1080, 720 })
        {
            using var f = new GridFixture(height * 16 / 9, height);
            var grid = f.Grid(3, 3);
            Assert.Equal(new Int2(row, col), grid.CalculateRowColInGrid(f.Screen(100 + dx, 100 + dy)));
            // The second argument is the pressed cell within the item. Subtracting it gives the
            // cell for the item's upper-left corner, so a point over (1, 2) with (1, 2) pressed
            // yields (0, 0).
            Assert.Equal(new Int2(row - 1, col - 2), grid.CalculateLeftUpPosInGrid(f.Screen(100 + dx, 100 + dy), new Int2(1, 2)));
        }
    }

    [Fact]
    public void Item_positions_and_anchored_positions_convert_both_ways()
    {
        using var f = new GridFixture();
        var grid = f.Grid(3, 4, atX: 300, atY: 200);
        // The grid's own offset is part of the result: column 3 gives x = 300 + 288 = 588, and row
        // 2 gives y = -200 - 192 = -392.
        var a = grid.GetItemAnchoredPosition(new Int2(2, 3));
        Assert.Equal(new Float2(300 + 3 * 96, -200 - 2 * 96), a);
        Assert.Equal(new Int2(2, 3), grid.GetRowColByItemAnchoredPosition(a));
        // An offset of 95 is still short of the next cell at 96, so it stays in (2, 3). The line
        // after it shows that half a cell outside the corner truncates to (0, 0).
        Assert.Equal(new Int2(2, 3), grid.GetRowColByItemAnchoredPosition(a + new Float2(95, -95)));
        Assert.Equal(new Int2(0, 0), grid.GetRowColByItemAnchoredPosition(new Float2(300 - 50, -200 + 50)));

        // placing puts the item's upper-left corner on the cell's upper-left corner on screen
        var item = f.Item(GridFixture.Data("x", "XX"));
        // This overload takes the anchored position rather than a cell, and the item's Location is
        // worked out from it.
        grid.PlaceItem(item, a);
        f.Frame();
        var r = item.rectTransform.ScreenRect();
        // ScreenRect has its origin at the bottom, so the top edge is y + height.
        Assert.Equal(f.Screen(300 + 3 * 96, 200 + 2 * 96), new Float2(r.x, r.y + r.height));
        Assert.Equal(new Int2(2, 3), item.Location);
    }

    /// <summary>
    /// The point stands for the upper-left corner of a dragged cell. Adding 48 units right and down
    /// moves it to that cell's centre, which must lie strictly between 0 and 288. So -48 becomes 0
    /// and fails, -47.5 becomes 0.5 and passes, and 239.5 becomes 287.5 and passes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]      // the handle's corner of cell [0, 0]
    [InlineData(192, 192, true)]  // the handle's corner of the last cell
    [InlineData(-48, 50, false)]  // shifted half a cell, exactly on the left edge
    [InlineData(-47.5f, 50, true)]
    [InlineData(240, 50, false)]  // shifted, exactly on the right edge
    [InlineData(50, -48, false)]  // shifted, exactly on the top edge
    [InlineData(50, 240, false)]  // shifted, exactly on the bottom edge
    [InlineData(50, 239.5f, true)]
    public void A_point_is_in_the_grid_after_the_half_cell_shift_with_strict_edges(float dx, float dy, bool inside)
    {
        using var f = new GridFixture();
        var grid = f.Grid(3, 3);
        f.Frame();
        Assert.Equal(inside, grid.IsAbsPosInGrid(f.Screen(100 + dx, 100 + dy)));
    }

    [Fact]
    public void Registry_follows_activation_and_the_later_of_two_overlapping_grids_wins()
    {
        using var f = new GridFixture();
        // The list is null until a grid has registered, so the lookup has to cope with null as
        // well as with an empty result.
        Assert.Null(f.Shared.RegisteredInventories);
        Assert.Null(ZzInventoryDisplayGird.FindGirdByCurrentPos(f.World, f.Screen(150, 150)));
        var under = f.Grid(3, 3, name: "under");
        var over = f.Grid(2, 2, atX: 150, atY: 150, name: "over");
        f.Frame();
        // After the half-cell shift this is (298, 298), inside "under" (100 to 388) and "over"
        // (150 to 342) alike, so the order of registration decides.
        var both = f.Screen(250, 250);
        var onlyUnder = f.Screen(330, 105); // shifted to (378, 153): right of "over"
        Assert.Same(over, ZzInventoryDisplayGird.FindGirdByCurrentPos(f.World, both));
        Assert.Same(under, ZzInventoryDisplayGird.FindGirdByCurrentPos(f.World, onlyUnder));
        Assert.Null(ZzInventoryDisplayGird.FindGirdByCurrentPos(f.World, f.Screen(1500, 900)));

        // Deactivating takes the grid off the list at once, with no frame in between, and the
        // point falls through to the grid below.
        over.gameObject.SetActive(false);
        Assert.Equal(new[] { under }, f.Shared.RegisteredInventories!);
        Assert.Same(under, ZzInventoryDisplayGird.FindGirdByCurrentPos(f.World, both));

        // coming back registers after 'under', so it wins again; a second grid never lists twice
        over.gameObject.SetActive(true);
        under.gameObject.SetActive(false);
        under.gameObject.SetActive(true);
        // Switching "under" off and on moved it to the end of the list. Overlap is settled by this
        // order, so reactivating a grid changes which one receives a drop.
        Assert.Equal(new[] { over, under }, f.Shared.RegisteredInventories!);
        Assert.Same(under, ZzInventoryDisplayGird.FindGirdByCurrentPos(f.World, both));

        Component.Destroy(under.gameObject);
        f.Frame();
        Assert.Equal(new[] { over }, f.Shared.RegisteredInventories!);
    }

    /// <summary>
    /// Here x is the row and y the column. At (2, 1) the item covers columns 1 and 2 of the last
    /// row and fits. At (2, 2) it would need column 3, which a grid of three columns lacks.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)] // the second cell would be at column 3
    [InlineData(0, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void A_two_wide_item_fits_a_three_by_three_grid_only_where_both_cells_are_inside(int x, int y, bool fits)
    {
        using var f = new GridFixture();
        var grid = f.Grid(3, 3);
        var item = f.Item(GridFixture.Data("x", "XX"));
        Assert.Equal(fits, grid.CouldPlaceItem(item, new Int2(x, y)));
        Assert.Equal(fits, grid.AllItemInGrid(item, new Int2(x, y)));
    }

    [Fact]
    public void A_footprint_two_wide_and_three_high_needs_three_rows_by_two_columns()
    {
        using var f = new GridFixture();
        var data = GridFixture.Data("tall", "XX", "X.", "X.");
        var item = f.Item(data);
        // GridSize gives (width, height), the reverse of a grid's (rows, columns). The bounds
        // check has to swap the two, and a square shape would not reveal a mix-up, which is why
        // this one is 2 by 3.
        Assert.Equal(new Int2(2, 3), data.GridSize());
        Assert.True(f.Grid(3, 2).CouldPlaceItem(item, new Int2(0, 0)));
        var wrongWay = f.Grid(2, 3, atY: 500);
        Assert.False(wrongWay.CouldPlaceItem(item, new Int2(0, 0)));
        Assert.False(wrongWay.AllItemInGrid(item, new Int2(0, 0)));
    }

    [Fact]
    public void Rectangle_test_ignores_which_cells_are_covered_and_occupied()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 2);
        var blocker = f.Item(GridFixture.Data("b", "X"));
        grid.PlaceItem(blocker, new Int2(0, 0));
        var item = f.Item(GridFixture.Data("x", "XX", "X."));
        // AllItemInGrid compares the item's bounding rectangle with the grid and pays no heed to
        // the blocker. CouldPlaceItem also looks at the cells the shape covers, so it refuses the
        // same spot.
        Assert.True(grid.AllItemInGrid(item, new Int2(0, 0)));
        Assert.False(grid.CouldPlaceItem(item, new Int2(0, 0)));
        Assert.False(grid.AllItemInGrid(null, new Int2(0, 0)));
        Assert.False(grid.CouldPlaceItem(null, new Int2(0, 0)));
        item.itemData = null;
        Assert.False(grid.CouldPlaceItem(item, new Int2(0, 0)));
    }

    [Fact]
    public void An_item_may_move_over_its_own_cells_but_not_over_another_or_a_disabled_cell()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 4);
        var item = f.Item(GridFixture.Data("x", "XX"));
        grid.PlaceItem(item, new Int2(0, 0));
        // The move would cover (0, 1) and (0, 2). The first is in use by this same item, which
        // does not block it.
        Assert.True(grid.CouldPlaceItem(item, new Int2(0, 1)));

        var other = f.Item(GridFixture.Data("x", "XX"));
        // This item has the same id as the one placed, yet is refused: cells are compared by item
        // object and not by kind.
        Assert.False(grid.CouldPlaceItem(other, new Int2(0, 1)));
        Assert.True(grid.CouldPlaceItem(other, new Int2(0, 2)));

        GridFixture.Slot(grid, 1, 0).state = SlotState.Disabled;
        Assert.False(grid.CouldPlaceItem(other, new Int2(1, 0)));

        var hollow = f.Item(new ZzItemData { id = "none", gridOccupy = new bool[2, 2] });
        Assert.True(grid.CouldPlaceItem(hollow, new Int2(0, 0))); // a shape that covers nothing always fits
    }

    [Fact]
    public void An_L_shape_at_one_two_covers_the_cells_its_shape_says_and_frees_them_again()
    {
        using var f = new GridFixture();
        var grid = f.Grid(4, 4);
        // covers [0, 0], [0, 1] and [1, 1]: the top-left, the cell below it and the one right of that
        var item = f.Item(GridFixture.Data("L", "X.", "XX"));
        Assert.True(grid.PlaceItem(item, new Int2(1, 2)));
        Assert.Same(grid.ItemContainer, item.rectTransform.parent);
        Assert.Equal(new Int2(1, 2), item.Location);

        // Each entry holds the grid row and column, then the row and column within the item. The
        // item's corner is at (1, 2), so its cell (1, 1) lands on (2, 3).
        var covered = new[] { (1, 2, 0, 0), (2, 2, 1, 0), (2, 3, 1, 1) };
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                var s = GridFixture.Slot(grid, x, y);
                var hit = covered.FirstOrDefault(c => c.Item1 == x && c.Item2 == y);
                // For an uncovered cell FirstOrDefault yields a tuple of zeros, which looks like a
                // real position. This separate test decides whether hit may be used.
                bool isCovered = covered.Any(c => c.Item1 == x && c.Item2 == y);
                Assert.Equal(isCovered ? SlotState.InUse : SlotState.Empty, s.State);
                Assert.Equal(isCovered ? item : null, s.item);
                if (isCovered) Assert.Equal(new Int2(hit.Item3, hit.Item4), s.LocationInItem);
            }

        grid.RemoveItem(new Int2(3, 3)); // nothing there: nothing happens
        grid.RemoveItem(1, 2);
        foreach (var s in grid.GetInventorySlots()!) Assert.Equal(SlotState.Empty, s!.State);
        Assert.True(item.gameObject.activeSelf); // the object is neither moved nor destroyed
        Assert.Same(grid.ItemContainer, item.rectTransform.parent);
    }

    [Fact]
    public void Removing_from_a_cell_that_is_not_the_corner_never_frees_a_neighbours_cells()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 3);
        var wide = f.Item(GridFixture.Data("w", "XX"));
        var next = f.Item(GridFixture.Data("n", "X"));
        grid.PlaceItem(wide, new Int2(0, 0));
        grid.PlaceItem(next, new Int2(0, 2));
        // Laying the shape "XX" from (0, 1) reaches (0, 2), which belongs to 'next'. A cell may be
        // freed only if it holds the item being removed.
        grid.RemoveItem(0, 1); // second cell of 'wide': its shape would reach into 'next'
        Assert.Same(next, GridFixture.Slot(grid, 0, 2).item);
        Assert.Null(GridFixture.Slot(grid, 0, 1).item);
    }

    [Fact]
    public void Destroy_item_takes_the_matching_object_at_the_end_of_the_frame_and_leaves_the_cells()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 3);
        var a = f.Item(GridFixture.Data("剑", "X"));
        var b = f.Item(GridFixture.Data("剑", "X"));
        var c = f.Item(GridFixture.Data("盾", "X"));
        grid.PlaceItem(a, new Int2(0, 0));
        grid.PlaceItem(b, new Int2(0, 1));
        grid.PlaceItem(c, new Int2(0, 0));

        // Both the id and the location must match: b has the same id in another cell, and c has
        // another id at the same cell, so just a is destroyed.
        grid.DestroyItem("剑", new Int2(0, 0));
        Assert.True(a != null);
        f.Frame();
        Assert.True(a == null);
        Assert.True(b != null && c != null);
        Assert.Contains("Destroy Last 剑", f.World.Log.Messages);
        // DestroyItem deals with the object alone. Freeing cells is the work of RemoveItem, which
        // in turn leaves the object in place.
        Assert.Equal(SlotState.InUse, GridFixture.Slot(grid, 0, 0).State);
    }

    [Fact]
    public void The_trash_takes_anything_anywhere_destroys_it_and_asks_for_a_bag_save()
    {
        using var f = new GridFixture();
        var trash = f.Grid<CountingTrash>(1, 1, atX: 800, name: "trash");
        var item = f.Item(GridFixture.Data("big", "XXX", "XXX"));
        // The trash skips the checks of an ordinary grid: a position outside its single cell, an
        // item larger than the grid and even a null item are accepted.
        Assert.True(trash.CouldPlaceItem(item, new Int2(-5, 99)));
        Assert.True(trash.CouldPlaceItem(null, new Int2(0, 0)));
        Assert.True(trash.PlaceItem(item, new Int2(7, -3)));
        Assert.Equal(1, trash.SaveRequests);
        Assert.Same(trash.ItemContainer, item.rectTransform.parent);
        f.Frame();
        Assert.True(item == null);
        // The cell stays empty after a drop, so the trash can take further items.
        Assert.Equal(SlotState.Empty, GridFixture.Slot(trash, 0, 0).State);

        // The shape covers nothing and the position is far outside, yet the trash marks its own
        // cell. An ordinary grid would colour only cells under the shape.
        trash.DragMoveBackgroundDisplay(new bool[3, 3], new Int2(2, 2), new Int2(9, 9), null);
        Assert.Same(f.Sprites.ErrorSprite, GridFixture.Look(trash, 0, 0));
        Assert.Equal(new[] { new Int2(0, 0) }, trash.SlotsLastFrame);
    }

    /// <summary>
    /// The target cell is occupied, so the look is either upgrade or error. In these rows the
    /// upgrade look appears when the ids match and the two levels add up to less than 2: 0 and 1
    /// pass, while 1 and 1 do not.
    /// </summary>
    [Theory]
    [InlineData("a", 0, 0, "upgrade")]
    [InlineData("a", 0, 1, "upgrade")]
    [InlineData("a", 1, 0, "upgrade")]
    [InlineData("a", 1, 1, "error")]   // both already grown once: no merge look
    [InlineData("a", 0, 2, "error")]   // the other is at the top level
    [InlineData("a", 2, 0, "error")]
    [InlineData("a", 0, 5, "error")]   // a stored 5 reads as the top level
    [InlineData("b", 0, 0, "error")]   // another kind
    public void Preview_over_an_identical_item_shows_the_upgrade_look_only_when_a_merge_could_grow(string otherId, int dragLevel, int otherLevel, string look)
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 2);
        var other = f.Item(GridFixture.Data(otherId, "X"), otherLevel);
        grid.PlaceItem(other, new Int2(1, 1));
        var drag = f.Item(GridFixture.Data("a", "X"), dragLevel);
        grid.DragMoveBackgroundDisplay(drag.itemData!.gridOccupy, new Int2(0, 0), new Int2(1, 1), drag);
        var expected = look == "upgrade" ? f.Sprites.UpdateSprite : f.Sprites.ErrorSprite;
        Assert.Same(expected, GridFixture.Look(grid, 1, 1));
    }

    [Fact]
    public void Preview_colours_the_shape_around_the_pressed_cell_skips_outside_cells_and_restores()
    {
        using var f = new GridFixture();
        var grid = f.Grid(3, 3);
        var second = f.Grid(1, 1, atX: 800, name: "second");
        var blocker = f.Item(GridFixture.Data("b", "X"));
        grid.PlaceItem(blocker, new Int2(0, 2));
        var drag = f.Item(GridFixture.Data("L", "X.", "XX"));
        grid.PlaceItem(drag, new Int2(1, 0));

        // the pressed cell is the item's [c 1, r 1] (posInItem (1, 1)) and sits over grid cell (1, 2):
        // the shape's cells land at (0, 1), (1, 1) and (1, 2)
        grid.DragMoveBackgroundDisplay(drag.itemData!.gridOccupy, new Int2(1, 1), new Int2(1, 2), drag);
        Assert.Same(f.Sprites.CorrectSprite, GridFixture.Look(grid, 0, 1));
        Assert.Same(f.Sprites.CorrectSprite, GridFixture.Look(grid, 1, 1)); // the dragged item's own cell
        Assert.Same(f.Sprites.CorrectSprite, GridFixture.Look(grid, 1, 2));
        // Occupied but outside the preview, so it keeps the empty look: the background shows the
        // preview and not whether a cell is in use.
        Assert.Same(f.Sprites.EmptySprite, GridFixture.Look(grid, 0, 2));
        Assert.Equal(new[] { new Int2(0, 1), new Int2(1, 1), new Int2(1, 2) }.ToHashSet(), grid.SlotsLastFrame);

        // hanging over the top-right corner: only the inside cell is coloured, the blocked one in error
        grid.DragMoveBackgroundDisplay(drag.itemData.gridOccupy, new Int2(1, 0), new Int2(0, 2), drag);
        Assert.Same(f.Sprites.ErrorSprite, GridFixture.Look(grid, 0, 2));
        Assert.DoesNotContain(new Int2(-1, 2), grid.SlotsLastFrame);

        GridFixture.Slot(second, 0, 0).SetErrorSprite();
        // The look was set directly on the slot, so its position is recorded by hand. Restoring
        // goes by this set, and the static call below has to reach both grids.
        second.SlotsLastFrame.Add(new Int2(0, 0));
        ZzInventoryDisplayGird.SetDefaultGridSprite(f.World);
        foreach (var s in grid.GetInventorySlots()!) Assert.Same(f.Sprites.EmptySprite, s!.slotBackground!.iconImg!.sprite);
        Assert.Same(f.Sprites.EmptySprite, GridFixture.Look(second, 0, 0));
    }

    [Fact]
    public void Rebuilding_smaller_destroys_cells_and_items_and_restoring_skips_stale_positions()
    {
        using var f = new GridFixture();
        var grid = f.Grid(3, 3);
        var item = f.Item(GridFixture.Data("x", "X"));
        grid.PlaceItem(item, new Int2(2, 2));
        // Keeps the old cells reachable, since the rebuild replaces the grid's array.
        var oldSlots = grid.GetInventorySlots()!.Cast<ZzInventorySlot>().ToList();
        grid.DragMoveBackgroundDisplay(item.itemData!.gridOccupy, new Int2(0, 0), new Int2(2, 2), null);
        grid.DragMoveBackgroundDisplay(item.itemData.gridOccupy, new Int2(0, 0), new Int2(0, 0), null);

        grid.ResetInventoryDisplay(new Int2(2, 1));
        // The recorded position (2, 2) lies outside the new grid of 2 rows and 1 column. Restoring
        // has to skip it instead of indexing the array with it.
        grid.SetSlotsDefaultSpriteLastFrame();
        f.Frame();

        Assert.Equal(new Int2(2, 1), grid.Size);
        Assert.True(oldSlots.All(s => s == null));
        Assert.True(item == null);
        // Two rows of one column make two children, so the item container is not among the grid's
        // children.
        Assert.Equal(2, grid.gameObject.Children.Count);
        Assert.Equal(f.Screen(100 + 48, 100 + 96 + 48), GridFixture.Slot(grid, 1, 0).GetPosition());
        Assert.Equal(f.Screen(100 + 96, 100 + 192), grid.maxAbsPos);
        Assert.Contains(new Int2(2, 2), grid.SlotsLastFrame); // stale, but harmless
    }

    [Fact]
    public void A_size_set_before_a_rebuild_never_breaks_the_rebuild()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 2);
        // Size may run ahead of the cells that exist. Code that walks or indexes the array must
        // use the array's own lengths, since a 4 by 5 loop would run past this 2 by 2 one.
        grid.Size = new Int2(4, 5); // only stored
        Assert.Equal(2, grid.GetInventorySlots()!.GetLength(0));
        Assert.False(grid.CouldPlaceItem(f.Item(GridFixture.Data("x", "X")), new Int2(3, 4)));
        f.Frame();
        grid.ResetInventoryDisplay(grid.Size);
        f.Frame();
        Assert.Equal(20, grid.gameObject.Children.Count);
    }

    [Fact]
    public void Cells_start_movable_unless_the_grid_says_otherwise()
    {
        using var f = new GridFixture();
        // The flag is set through configure, so the cells already carry it when the grid is
        // returned.
        var locked = f.Grid<ZzInventoryDisplayGird>(2, 2, configure: g => g.CouldDragMove = false);
        Assert.All(locked.GetInventorySlots()!.Cast<ZzInventorySlot>(), s => Assert.False(s.drag!.couldMove));
        locked.SetSlotsMovable(true);
        Assert.All(locked.GetInventorySlots()!.Cast<ZzInventorySlot>(), s => Assert.True(s.drag!.couldMove));
        locked.ResetInventoryDisplay(new Int2(1, 1));
        // SetSlotsMovable is remembered by the grid as well as applied to its cells: the cell made
        // by this rebuild is movable although the grid was configured locked.
        Assert.True(GridFixture.Slot(locked, 0, 0).drag!.couldMove);
    }
}
