/*
 * Drives whole drags through the headless host's pointer and checks the bag, the save store, the
 * published events and the cell colours. A press shows the item's information. Once the pointer
 * passes the drag threshold, the cell's handle moves to the canvas and a copy of the item follows
 * the pointer, and the release moves, merges, destroys or refuses. DragDropTests runs on the main
 * scene through Play, which seeds the save before the scene starts, while DragDropGridTests builds
 * bare grids for shapes of its own. Tests that expect no save delete the bag's key first, so its
 * return betrays a write.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>Dragging items with the host's pointer on the real main scene: press, move, release, then the bag and the store.</summary>
public class DragDropTests
{
    private const string Sword = "青锋剑";   // 1 wide, 2 tall
    private const string Fist = "七伤拳";    // 2 x 2
    private const string Ring = "乾坤圈";    // 1 x 1
    private const string Needle = "飞星针";  // 1 x 1
    /// <summary>
    /// The key under which the bag's items are stored. Play seeds the bag through it and later
    /// tells from its presence whether a drag has saved.
    /// </summary>
    private const string ItemsKey = "Player_InvItems";

    /// <summary>
    /// One running scene with a chosen bag, plus shorthands for its cells and pointer. Cells are
    /// given as row and column throughout, and an Int2 holds the row in x and the column in y, so
    /// Int2(3, 4) is a bag of 3 rows and 4 columns.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly List<WeaponInfoDisplayEvent> Info = new();

        /// <summary>
        /// The order matters. The bag is read from the save when the scene starts, so size and
        /// items must be stored first, and the subscription also precedes the start so that no
        /// event is missed.
        /// </summary>
        public Play(Int2 size, params (string id, int row, int col, int level)[] items)
        {
            F.Save.Save("Player_InvSize", size);
            F.Save.Save(ItemsKey, items.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level)).ToList());
            F.World.Events.Subscribe<WeaponInfoDisplayEvent>(Info.Add);
            F.Start();
            // the grids' corners follow the layout a frame later
            F.Host.Frame();
        }

        public HeadlessHost Host => F.Host;
        public ZzInventoryEquipmentDisplayGrid Bag => F.S.Bag;
        /// <summary>
        /// Null stands both for an empty cell and for a cell the bag does not have.
        /// </summary>
        public ZzInventoryItem? At(int row, int col) => Bag.SlotAt(row, col)?.item;
        public ZzSlotDrag Handle(int row, int col) => Bag.SlotAt(row, col)!.drag!;
        /// <summary>
        /// Read from the slot at each call, so after a change of screen size it gives the new
        /// position once the layout has run.
        /// </summary>
        public static Float2 Centre(ZzInventoryDisplayGird grid, int row, int col) => grid.SlotAt(row, col)!.GetPosition();
        public Float2 Centre(int row, int col) => Centre(Bag, row, col);

        /// <summary>Whatever the drag does next to the store becomes visible: the bag's key is gone until someone writes it.</summary>
        public void ForgetStore() => F.Save.DeleteKey(ItemsKey);
        public bool Saved => F.Save.KeyExists(ItemsKey);

        public string Stored() => Describe(F.Save.Load<List<ItemInfoInGrid>>(ItemsKey));
        /// <summary>
        /// What the grid holds now, written as id@row,column:level in the same form as Stored. The
        /// ordinal sort makes the two comparable whatever order the items are kept in.
        /// </summary>
        public string Items() => string.Join(" ", Bag.GetEquippedItems().Select(i => $"{i.itemData!.id}@{i.Location.x},{i.Location.y}:{i.ItemLevel}").Order(StringComparer.Ordinal));

        /// <summary>
        /// Moves before pressing, so the press lands on the cell at p, then runs a frame so that a
        /// following drag starts from a settled press.
        /// </summary>
        public void PressAt(Float2 p)
        {
            Host.MovePointerTo(p);
            Host.Press();
            Host.Frame();
        }

        /// <summary>
        /// The frame after the release lets its results settle before a test looks for destroyed
        /// objects or for the handle back in its cell.
        /// </summary>
        public void ReleaseAndFrame()
        {
            Host.Release();
            Host.Frame();
        }

        public void Dispose() => F.Dispose();
    }

    // sorted here: what is stored matters in these tests, not the stored order
    private static string Describe(IEnumerable<ItemInfoInGrid> list) =>
        string.Join(" ", list.Select(e => $"{e.id}@{e.leftUpLocation.x},{e.leftUpLocation.y}:{e.level}").Order(StringComparer.Ordinal));

    /// <summary>
    /// The name of the picture a cell shows now, which is how the preview's colours are read. A
    /// cell without a picture gives "none" instead of failing.
    /// </summary>
    private static string Look(ZzInventoryDisplayGird grid, int row, int col) => GridFixture.Look(grid, row, col)?.Name ?? "none";

    private static IEnumerable<string> Looks(ZzInventoryDisplayGird grid)
    {
        for (int r = 0; r < grid.size.x; r++)
            for (int c = 0; c < grid.size.y; c++)
                yield return Look(grid, r, c);
    }

    /// <summary>
    /// A handle leaves its slot during a drag, so each ending, a refusal too, must bring it back:
    /// under its slot, at its stored position, and topmost for the pointer. If one of these fails,
    /// the cell can no longer be dragged properly.
    /// </summary>
    private static void AssertHandleHome(Play p, int row, int col)
    {
        var h = p.Handle(row, col);
        Assert.Same(p.Bag.SlotAt(row, col)!.rectTransform, h.rectTransform.parent);
        Assert.Equal(h.SlotLastPos, h.rectTransform.anchoredPosition);
        // and it takes presses on its cell again
        Assert.Same(h.gameObject, p.F.World.Input.Raycast(p.Centre(row, col)));
    }

    [Fact]
    public void A_click_on_an_item_shows_and_hides_its_information_and_moves_and_saves_nothing()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0));
        var sword = p.At(0, 0)!;
        p.ForgetStore();

        // The lower half of the sword is pressed, so the item must be found from any cell it
        // covers, not only from its corner.
        p.Host.MovePointerTo(p.Centre(1, 0));
        p.Host.Press();
        // No frame has run since the press, so the event must be published by the press itself.
        var shown = Assert.Single(p.Info);
        Assert.True(shown.Show);
        Assert.Same(sword, shown.ItemInfo);
        Assert.Equal(p.Bag.minAbsPos, shown.LeftUpPutPos);
        // Three cells of 96 units each way. The height is negative because the grid extends
        // downwards from its upper-left corner while y grows upwards.
        Assert.Equal(new Float2(3 * 96, -3 * 96), shown.GridSize);
        Assert.Same(p.Handle(1, 0).gameObject, shown.From);
        Assert.False(shown.ForceLeft);

        p.ReleaseAndFrame();
        Assert.Equal(2, p.Info.Count);
        Assert.False(p.Info[1].Show);
        Assert.Null(p.Info[1].From);
        Assert.Equal($"{Sword}@0,0:0", p.Items());
        Assert.False(p.Saved);
        // A click below the drag threshold must leave no copy of the item behind.
        Assert.False(p.Handle(1, 0).HasItemCopy);
        AssertHandleHome(p, 1, 0);
    }

    /// <summary>
    /// The pointer ends on the ring, so a drag wrongly begun from the empty cell would show as a
    /// colour or a change. The handle must also stay under its slot while the pointer moves.
    /// </summary>
    [Fact]
    public void Dragging_an_empty_cell_moves_nothing_and_colours_nothing()
    {
        using var p = new Play(new Int2(3, 3), (Ring, 0, 0, 0));
        p.ForgetStore();

        p.PressAt(p.Centre(2, 2));
        Assert.Empty(p.Info);
        p.Host.DragTo(p.Centre(0, 0));
        Assert.All(Looks(p.Bag), l => Assert.Equal("cell_empty", l));
        Assert.Same(p.Bag.SlotAt(2, 2)!.rectTransform, p.Handle(2, 2).rectTransform.parent);
        p.ReleaseAndFrame();

        Assert.Equal($"{Ring}@0,0:0", p.Items());
        Assert.False(p.Saved);
        AssertHandleHome(p, 2, 2);
    }

    /// <summary>
    /// The item keeps its grip: the pressed cell's offset from the corner is taken off the target.
    /// Pressed at (1, 1) and dropped at (2, 3), the corner lands at (2 - 1, 3 - 1) = (1, 2). The
    /// bag has 4 columns so that the new place shares no cell with the old one.
    /// </summary>
    [Fact]
    public void An_item_dragged_by_its_lower_right_cell_follows_the_pointer_and_lands_with_that_cell_under_it()
    {
        using var p = new Play(new Int2(3, 4), (Fist, 0, 0, 1));
        var fist = p.At(0, 0)!;
        var press = p.Centre(1, 1);
        p.PressAt(press);
        var h = p.Handle(1, 1);

        // the copy: the same template, definition and level, and it never takes the pointer
        var copyGo = h.itemCopyToMove!;
        var copy = copyGo.GetComponent<ZzInventoryItem>()!;
        Assert.Same(fist.gameObject.SourcePrefab, copyGo.SourcePrefab);
        Assert.Same(fist.itemData, copy.itemData);
        Assert.Equal(1, copy.ItemLevel);
        Assert.All(copyGo.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.False(g.raycastTarget));
        Assert.Equal(fist.RectTrans.position, copy.rectTransform.position);

        // a slow start: the first movement stays under the drag threshold, and the copy must not lag behind it
        p.Host.MovePointerTo(press + new Float2(6, 0));
        p.Host.Frame();
        var target = p.Centre(2, 3);
        p.Host.DragTo(target);
        // During the drag the handle hangs under the canvas instead of its slot.
        Assert.Same(p.F.S.Canvas.rectTransform, h.rectTransform.parent);
        // The copy must have moved by the whole distance from the press point, including the first
        // 6 pixels that started no drag.
        var moved = fist.RectTrans.position + (target - press);
        Assert.Equal(moved.x, copy.rectTransform.position.x, 2);
        Assert.Equal(moved.y, copy.rectTransform.position.y, 2);
        // The handle, not the copy, is what the pointer hits. A copy that took the pointer would
        // cover whatever lies under it.
        Assert.Same(h.gameObject, p.F.World.Input.Raycast(target));

        p.ReleaseAndFrame();
        Assert.Equal($"{Fist}@1,2:1", p.Items());
        Assert.Equal($"{Fist}@1,2:1", p.Stored());
        foreach (var (r, c) in new[] { (1, 2), (1, 3), (2, 2), (2, 3) }) Assert.Same(fist, p.At(r, c));
        foreach (var (r, c) in new[] { (0, 0), (0, 1), (1, 0), (1, 1) }) Assert.Null(p.At(r, c));
        Assert.True(copyGo.IsDestroyed);
        AssertHandleHome(p, 1, 1);
    }

    /// <summary>
    /// The sword covers two rows and the needle sits at (1, 1). A drop on row 1 covers (1, 0) and
    /// (2, 0), and its own old cell does not block it. On row 2 it would need row 3, which a 3-row
    /// bag lacks. Pressed at (1, 0) and dropped at (1, 1), the corner is (0, 1) and the lower half
    /// hits the needle. An expected corner of (0, 0) means refused.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int> Drops => new()
    {
        // case, pressed cell, target cell (-1: right half of the screen, over no grid), expected corner
        { "one row down over its own old cell", 0, 0, 1, 0, 1, 0 },
        { "the lower half would stick out", 0, 0, 2, 0, 0, 0 },
        { "onto another item", 1, 0, 1, 1, 0, 0 },
        { "outside every grid", 0, 0, -1, -1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_moves_the_item_only_where_it_fits(string name, int pr, int pc, int tr, int tc, int er, int ec)
    {
        _ = name;
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0), (Needle, 1, 1, 0));
        var sword = p.At(0, 0)!;
        p.ForgetStore();

        p.PressAt(p.Centre(pr, pc));
        p.Host.DragTo(tr < 0 ? new Float2(1500, 540) : p.Centre(tr, tc));
        p.ReleaseAndFrame();

        // The sword starts at (0, 0), so any other expected corner means it moved, and only then
        // may the bag be saved.
        bool moved = (er, ec) != (0, 0);
        Assert.Equal(new Int2(er, ec), sword.Location);
        Assert.Same(sword, p.At(er, ec));
        Assert.Same(sword, p.At(er + 1, ec));
        Assert.Equal(moved, p.Saved);
        if (moved) Assert.Equal($"{Sword}@{er},{ec}:0 {Needle}@1,1:0", p.Stored());
        // No handle may be left lying at the far point, where one dropped outside every grid would
        // otherwise stay.
        Assert.Equal(-1, p.F.World.Input.RaycastAll(new Float2(1500, 540)).FindIndex(g => g.GetComponent<ZzSlotDrag>() != null));
        AssertHandleHome(p, pr, pc);
    }

    /// <summary>
    /// A drop is judged in screen pixels, so cell size has to scale with the window. The offset of
    /// 0.4 cell stays inside the last cell, which reaches 0.5 from its centre, and a wrong scale
    /// would push the result into another cell or out of the bag.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_drop_near_the_far_edge_of_the_last_column_and_row_lands_there_at_any_screen_size(int w, int h)
    {
        using var p = new Play(new Int2(3, 3), (Ring, 0, 0, 0));
        p.F.World.Screen.Width = w;
        p.F.World.Screen.Height = h;
        // Positions are valid only after the layout has followed the new size, so the frames must
        // run before any centre is read.
        p.Host.Frames(2);
        var ring = p.At(0, 0)!;
        // Cells are 96 pixels at a height of 1080, so at 720 they are 64 and the offset is 25.6
        // pixels.
        float cell = 96f * h / 1080f;

        // pressed at its centre, let go four tenths of a cell right of and below the last cell's centre
        p.PressAt(p.Centre(0, 0));
        p.Host.DragTo(p.Centre(2, 2) + new Float2(0.4f * cell, -0.4f * cell));
        p.ReleaseAndFrame();

        Assert.Equal(new Int2(2, 2), ring.Location);
        Assert.Equal($"{Ring}@2,2:0", p.Stored());
    }

    /// <summary>
    /// The trash takes the item whichever of its cells is held. Both bag cells are freed, and the
    /// save holds only the ring, so the sword does not return at the next load.
    /// </summary>
    [Fact]
    public void A_drop_on_the_trash_destroys_the_item_and_saves_the_bag_without_it()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0), (Ring, 2, 2, 0));
        var sword = p.At(0, 0)!;
        p.PressAt(p.Centre(1, 0));
        p.Host.DragTo(Play.Centre(p.F.S.Trash, 0, 0));
        p.ReleaseAndFrame();

        Assert.True(sword.gameObject.IsDestroyed);
        Assert.Null(p.At(0, 0));
        Assert.Null(p.At(1, 0));
        Assert.Equal($"{Ring}@2,2:0", p.Items());
        Assert.Equal($"{Ring}@2,2:0", p.Stored());
        AssertHandleHome(p, 1, 0);
    }

    [Fact]
    public void Two_identical_level_0_items_corner_on_corner_merge_into_one_at_level_1()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0), (Sword, 0, 2, 0));
        // Both items are held before the merge, because the one lying in the bag must survive and
        // grow while the dragged one is destroyed.
        var stays = p.At(0, 0)!;
        var dragged = p.At(0, 2)!;
        // by its lower cell: the pointer goes to the other's lower cell, so the corners meet
        p.PressAt(p.Centre(1, 2));
        p.Host.DragTo(p.Centre(1, 0));
        p.ReleaseAndFrame();

        Assert.True(dragged.gameObject.IsDestroyed);
        Assert.Null(p.At(0, 2));
        Assert.Null(p.At(1, 2));
        Assert.Equal(1, stays.ItemLevel);
        Assert.Equal($"{Sword}@0,0:1", p.Items());
        Assert.Equal($"{Sword}@0,0:1", p.Stored());
    }

    /// <summary>
    /// At column 0 the corners meet, so the drop counts as a merge and the levels decide: 2 with 2
    /// is already at the top, 1 with 1 cannot be combined. At column 1 the dragged item covers (0,
    /// 1) and (1, 1), which belong to the other item, so it simply does not fit although both are
    /// fresh.
    /// </summary>
    public static TheoryData<string, int, int, string> RefusedDrops => new()
    {
        // case, level of both items, target column of the dragged item's corner, what the player is told
        { "two top-level items", 2, 0, "已是最高等级" },
        { "two grown items", 1, 0, "无法合成" },
        { "onto the other item, off its corner", 0, 1, "放不下" },
    };

    [Theory]
    [MemberData(nameof(RefusedDrops))]
    public void A_refused_drop_says_why_and_changes_nothing(string name, int level, int col, string said)
    {
        _ = name;
        using var p = new Play(new Int2(3, 4), (Fist, 0, 0, level), (Fist, 1, 2, level));
        var texts = new List<string>();
        // Messages to the player are read from the spawn requests, so nothing has to be drawn. The
        // final check also demands exactly one message per refused drop.
        p.F.World.Events.Subscribe<FloatingTextSpawnRequest>(e => texts.Add(e.Text));
        var before = p.Items();
        p.ForgetStore();

        // pressed by its upper-left cell, let go with that cell over (0, col)
        p.PressAt(p.Centre(1, 2));
        p.Host.DragTo(p.Centre(0, col));
        p.ReleaseAndFrame();

        Assert.Equal(before, p.Items());
        Assert.False(p.Saved);
        Assert.Equal(new[] { said }, texts);
    }

    /// <summary>
    /// The result is the higher level plus one, 1 + 1 = 2, whichever of the two is dragged. One
    /// partner has to be at level 0, since two level 1 items are refused.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_merge_of_a_grown_item_and_a_fresh_one_gives_one_level_above_the_higher(int dragged, int stays)
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, stays), (Sword, 0, 2, dragged));
        p.PressAt(p.Centre(1, 2));
        p.Host.DragTo(p.Centre(1, 0));
        p.ReleaseAndFrame();

        Assert.Equal($"{Sword}@0,0:2", p.Items());
        Assert.Equal($"{Sword}@0,0:2", p.Stored());
    }

    [Fact]
    public void The_item_information_shown_by_a_press_goes_away_when_the_drag_starts()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0));
        // The search includes inactive objects because the panel may be hidden before the first
        // press. This test looks at the real panel, not only at the events.
        var panel = p.F.World.FindObjectOfType<ZzWeaponInfoShow>(includeInactive: true)!.gameObject;
        p.PressAt(p.Centre(0, 0));
        Assert.True(panel.activeInHierarchy, "the press shows the information");

        p.Host.DragTo(p.Centre(0, 1) + new Float2(0, -20));
        Assert.False(panel.activeInHierarchy, "the information still covers the bag while dragging");
        p.ReleaseAndFrame();
    }

    /// <summary>
    /// The lock stops dragging, not reading. The information stays up while the pointer moves,
    /// because only the start of a drag or the release hides it, so one event is expected until the
    /// release.
    /// </summary>
    [Fact]
    public void During_a_battle_a_press_still_shows_the_information_but_nothing_drags()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0));
        p.Bag.SetSlotsMovable(false);
        p.ForgetStore();

        p.PressAt(p.Centre(0, 0));
        Assert.True(Assert.Single(p.Info).Show);
        p.Host.DragTo(p.Centre(0, 2));
        Assert.Single(p.Info);
        Assert.Same(p.Bag.SlotAt(0, 0)!.rectTransform, p.Handle(0, 0).rectTransform.parent);
        Assert.All(Looks(p.Bag), l => Assert.Equal("cell_empty", l));
        p.ReleaseAndFrame();

        Assert.False(p.Info[^1].Show);
        Assert.Equal($"{Sword}@0,0:0", p.Items());
        Assert.False(p.Saved);
        AssertHandleHome(p, 0, 0);
    }

    /// <summary>
    /// The ring passes over a free cell, a different item, an equal item and the trash in one drag.
    /// Each step must also clear the colour of the step before, hence the count of coloured cells.
    /// The trash shows cell_error although it accepts the drop.
    /// </summary>
    [Fact]
    public void The_preview_shows_fit_clash_and_merge_while_dragging_and_is_gone_after_the_release()
    {
        using var p = new Play(new Int2(3, 3), (Ring, 0, 0, 0), (Needle, 0, 2, 0), (Ring, 2, 2, 0));
        var trash = p.F.S.Trash;
        p.PressAt(p.Centre(0, 0));

        // where to, which cell to look at, its look, and how many bag cells are coloured: the last step's are restored
        var steps = new (Float2 to, Func<string> look, string expected, int bagColoured)[]
        {
            (p.Centre(1, 1), () => Look(p.Bag, 1, 1), "cell_correct", 1),
            (p.Centre(0, 2), () => Look(p.Bag, 0, 2), "cell_error", 1),
            (p.Centre(2, 2), () => Look(p.Bag, 2, 2), "cell_upgrade", 1),
            (Play.Centre(trash, 0, 0), () => Look(trash, 0, 0), "cell_error", 0),
        };
        // Look is a function so that the cell is read after the pointer has moved, not when the
        // table is built.
        foreach (var (to, look, expected, bagColoured) in steps)
        {
            p.Host.DragTo(to);
            Assert.Equal(expected, look());
            Assert.Equal(bagColoured, Looks(p.Bag).Count(l => l != "cell_empty"));
        }

        // Over no grid there is nothing to preview, so both the bag and the trash go back to their
        // empty look.
        p.Host.DragTo(new Float2(1500, 540));
        Assert.All(Looks(p.Bag), l => Assert.Equal("cell_empty", l));
        Assert.Equal("cell_empty", Look(trash, 0, 0));

        p.Host.DragTo(p.Centre(1, 1));
        Assert.Equal("cell_correct", Look(p.Bag, 1, 1));
        p.ReleaseAndFrame();
        Assert.All(Looks(p.Bag), l => Assert.Equal("cell_empty", l));
        // Both rings are still at level 0: passing over the equal ring showed the merge but did
        // not carry it out. Only the release acts.
        Assert.Equal($"{Ring}@1,1:0 {Ring}@2,2:0 {Needle}@0,2:0", p.Stored());
    }

    /// <summary>
    /// The lock is checked at the drop as well as at the start of a drag. The item stays where it
    /// was, yet the handle must come home, or it would hang on the canvas through the battle.
    /// </summary>
    [Fact]
    public void A_lock_that_comes_while_an_item_is_in_the_air_refuses_the_drop_and_still_brings_the_handle_home()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0));
        p.ForgetStore();
        p.PressAt(p.Centre(0, 0));
        p.Host.DragTo(p.Centre(0, 2));
        // Proves that the drag is really under way before the lock comes. Otherwise the test would
        // only repeat the case of a drag that never starts.
        Assert.Same(p.F.S.Canvas.rectTransform, p.Handle(0, 0).rectTransform.parent);

        // the battle opens while the player still holds the item
        p.Bag.SetSlotsMovable(false);
        p.ReleaseAndFrame();

        Assert.Equal($"{Sword}@0,0:0", p.Items());
        Assert.False(p.Saved);
        AssertHandleHome(p, 0, 0);
    }

    /// <summary>
    /// The first drop would put the sword's lower half on the needle and is refused. The plain
    /// click that follows also ends in a release, which must not act on anything left from that
    /// drag.
    /// </summary>
    [Fact]
    public void A_click_after_a_refused_drop_runs_no_drop_of_its_own()
    {
        using var p = new Play(new Int2(3, 3), (Sword, 0, 0, 0), (Needle, 1, 1, 0));
        p.PressAt(p.Centre(0, 0));
        p.Host.DragTo(p.Centre(0, 1));
        p.ReleaseAndFrame();

        // Deleted only now, so the check tells whether the click saved, apart from what the drag
        // did.
        p.ForgetStore();
        p.Host.Click(p.Centre(0, 0));
        Assert.False(p.Saved);
        Assert.Equal($"{Sword}@0,0:0 {Needle}@1,1:0", p.Items());
    }
}

/// <summary>Drops whose rules need shapes the catalogue does not have, on grids of their own.</summary>
public class DragDropGridTests
{
    /// <summary>
    /// A merge needs only the corners to meet, while the preview needs the whole footprint inside
    /// the grid. The shape is two columns wide, so at column 2 of a 3-column bag it reaches column
    /// 3. No cell is coloured, yet the release still merges.
    /// </summary>
    [Fact]
    public void Near_the_edge_a_corner_on_corner_merge_happens_though_no_preview_is_shown()
    {
        // covers one cell but is two wide: at the last column its footprint sticks out of the bag
        var hook = GridFixture.Data("hook", "X.");
        using var f = new GridFixture();
        var bag = f.Bag(3, 3);
        var stays = f.Item(hook);
        var dragged = f.Item(hook);
        // Accepted at the last column because only the covered cell has to lie in the bag, not the
        // empty one beside it.
        bag.PlaceItem(stays, new Int2(0, 2));
        bag.PlaceItem(dragged, new Int2(2, 2));
        f.Frame();

        f.Host.MovePointerTo(GridFixture.Slot(bag, 2, 2).GetPosition());
        f.Host.Press();
        f.Frame();
        f.Host.DragTo(GridFixture.Slot(bag, 0, 2).GetPosition());
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                Assert.Equal("cell_empty", GridFixture.Look(bag, r, c)!.Name);
        f.Host.Release();
        f.Frame();

        Assert.Equal(1, stays.ItemLevel);
        Assert.True(dragged.gameObject.IsDestroyed);
        Assert.Null(bag.SlotAt(2, 2)!.item);
        Assert.Same(stays, bag.SlotAt(0, 2)!.item);
    }

    /// <summary>
    /// The distance the pointer travels is in screen pixels, so it must be turned into canvas units
    /// with the scale of the moment, not the one from when the handles were made. With a stale
    /// scale the copy would drift from the pointer, more so the longer the drag.
    /// </summary>
    [Fact]
    public void After_the_window_shrinks_the_copy_still_follows_the_pointer_and_lands_under_it()
    {
        var ring = GridFixture.Data("ring", "X");
        using var f = new GridFixture();
        var bag = f.Bag(3, 3);
        var item = f.Item(ring);
        bag.PlaceItem(item, new Int2(0, 0));
        // the handles were made for a 1080-pixel-high screen
        f.World.Screen.Width = 1280;
        f.World.Screen.Height = 720;
        f.Frame();

        // Both centres are read after the resize and its frame, since earlier positions would
        // belong to the old layout.
        var press = GridFixture.Slot(bag, 0, 0).GetPosition();
        var target = GridFixture.Slot(bag, 1, 2).GetPosition();
        f.Host.MovePointerTo(press);
        f.Host.Press();
        f.Frame();
        f.Host.DragTo(target);
        var copy = GridFixture.Slot(bag, 0, 0).drag!.itemCopyTransform!;
        // The copy must be off from the item by exactly the pointer's travel, compared to two
        // decimals.
        var expected = item.RectTrans.position + (target - press);
        Assert.Equal(expected.x, copy.position.x, 2);
        Assert.Equal(expected.y, copy.position.y, 2);
        Assert.Equal("cell_correct", GridFixture.Look(bag, 1, 2)!.Name);
        f.Host.Release();
        f.Frame();

        Assert.Equal(new Int2(1, 2), item.Location);
        Assert.Same(item, bag.SlotAt(1, 2)!.item);
        Assert.Null(bag.SlotAt(0, 0)!.item);
    }
}
