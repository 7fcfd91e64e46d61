/*
 * Checks the player's equipment bag: what it stores, which items merge, how it grows, reloads and
 * resets, and when ad controls hide. The tests build a Bag, which wires a 3 x 3 grid, the shared
 * catalogue and an upgrade effect into one world, then call the grid directly or publish an
 * SLEvent that a ZzGridControl answers. Positions are (row, column) of an item's upper-left cell.
 * The store is read and written in the first frame, so a test that seeds it must pass start: false
 * and run that frame itself.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class EquipmentBagTests
{
    private static readonly ZzItemData Sword = GridFixture.Data("sword", "X", "X");     // 1 wide, 2 tall
    private static readonly ZzItemData Block = GridFixture.Data("block", "XX", "XX");
    private static readonly ZzItemData Dot = GridFixture.Data("dot", "X");
    /// <summary>
    /// Ids are resolved against this list on loading. The id "ghost" used below is deliberately
    /// absent from it, so such an entry counts as unknown.
    /// </summary>
    private static readonly ZzAllItems Catalog = new() { items = { Sword, Block, Dot } };

    private sealed class Bag : IDisposable
    {
        public readonly GridFixture F = new();
        public ZzInventoryEquipmentDisplayGrid Grid = null!;
        public FeedbackPlayer Feedback = null!;
        public List<FloatingTextSpawnRequest> Texts = new();

        /// <summary>
        /// The order matters: Make hands Feedback to the grid, so the effect has to exist first,
        /// and Texts subscribes before the first frame so that no request is missed. With start:
        /// false the frame is left to the test, which can still fill the store.
        /// </summary>
        public Bag(bool persistent = true, string name = "Player", bool start = true)
        {
            Feedback = F.World.CreateObject("upgrade", F.Canvas.rectTransform).AddComponent<FeedbackPlayer>();
            Feedback.AddStep(new ZzFloatingText { PositionMode = ZzFloatingText.PositionModes.TargetTransform });
            F.World.Events.Subscribe<FloatingTextSpawnRequest>(Texts.Add);
            Grid = Make(persistent, name);
            if (start) F.Frame();
        }

        /// <summary>
        /// Returns the grid without assigning Grid, so a test can add a second bag to the same
        /// world. Both then share one save store and one upgrade effect, and only the name keeps
        /// their keys apart.
        /// </summary>
        public ZzInventoryEquipmentDisplayGrid Make(bool persistent, string name) =>
            F.Grid<ZzInventoryEquipmentDisplayGrid>(3, 3, name: name, configure: g =>
            {
                g.PersistentInventory = persistent;
                g.ItemCatalog = Catalog;
                g.UpdateWeaponFeedback = Feedback;
            });

        /// <summary>
        /// Asserts that the shape fits before placing it, so a bad position in a test fails here
        /// and not in a later, less clear assertion.
        /// </summary>
        public ZzInventoryItem Put(ZzItemData data, int row, int col, int level = 0)
        {
            var item = F.Item(data, level);
            Assert.True(Grid.CouldPlaceItem(item, new Int2(row, col)));
            Grid.PlaceItem(item, new Int2(row, col));
            return item;
        }

        /// <summary>
        /// The key is the grid's name plus a suffix, so this reads only the bag called "Player".
        /// </summary>
        public List<ItemInfoInGrid> Stored() => F.World.Save.Load<List<ItemInfoInGrid>>("Player_InvItems");

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Writes entries as id@row,column:level in list order, so one string comparison checks content
    /// and sorting together. A level 1 sword with its corner at (0, 1) reads "sword@0,1:1".
    /// </summary>
    private static string Describe(IEnumerable<ItemInfoInGrid> list) =>
        string.Join(" ", list.Select(e => $"{e.id}@{e.leftUpLocation.x},{e.leftUpLocation.y}:{e.level}"));

    [Fact]
    public void A_fresh_install_stores_an_empty_three_by_three_bag_before_the_first_frame_ends()
    {
        using var b = new Bag(start: false);
        // Creating the grid writes nothing by itself; the size and the empty list appear only once
        // the first frame has run.
        Assert.False(b.F.World.Save.KeyExists("Player_InvSize"));
        b.F.Frame();
        Assert.Equal(new Int2(3, 3), b.F.World.Save.Load<Int2>("Player_InvSize"));
        Assert.Empty(b.Stored());
        Assert.Equal(new Int2(3, 3), b.Grid.size);
    }

    [Fact]
    public void Every_change_is_stored_sorted_and_a_bag_that_is_not_persistent_never_writes()
    {
        using var b = new Bag();
        b.Put(Dot, 2, 2);
        b.Put(Sword, 0, 1, 1);
        b.Put(Dot, 0, 0, 1);
        b.Put(Sword, 0, 2);
        // Sorted by id, then by rising level. Position does not decide: the dot at (2, 2) comes
        // before the one at (0, 0) because its level is 0 and not 1, and the two swords swap their
        // placing order for the same reason.
        Assert.Equal("dot@2,2:0 dot@0,0:1 sword@0,2:0 sword@0,1:1", Describe(b.Stored()));
        // The save list is the live list itself and not a copy, so changing what GetSaveList
        // returns would change the bag's own record.
        Assert.Same(b.Grid.inventoryItems, b.Grid.GetSaveList());

        // the removal only asks for a save; the bag controller does it
        var asked = new List<SLEvent>();
        b.F.World.Events.Subscribe<SLEvent>(asked.Add);
        b.Grid.RemoveItem(0, 1);
        // Compares the list in memory, because this world has no ZzGridControl to answer the save
        // request and the stored list is not expected to have changed yet.
        Assert.Equal("dot@2,2:0 dot@0,0:1 sword@0,2:0", Describe(b.Grid.inventoryItems));
        Assert.Equal(ZzSaveLoadEventType.SaveEquipInv, Assert.Single(asked).eType);
        // The sword had its corner at (0, 1) and also covered (1, 1); removing it by the corner
        // must free the lower cell too.
        Assert.Equal(SlotState.Empty, b.Grid.SlotAt(1, 1)!.state);

        // This bag shares the world and store with the first one, so a stray write would show up
        // under a key starting with "Enemy".
        var enemy = b.Make(false, "Enemy");
        b.F.Frame();
        var item = b.F.Item(Dot);
        enemy.PlaceItem(item, new Int2(0, 0));
        Assert.False(b.F.World.Save.KeyExists("Enemy_InvItems"));
        Assert.False(b.F.World.Save.KeyExists("Enemy_InvSize"));
    }

    // (dragged level, target level, merges)
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 0, false)]
    [InlineData(2, 2, false)]
    public void Merging_follows_the_level_table(int dragged, int target, bool merges)
    {
        // In these rows a merge is allowed exactly when the two levels add up to at most 1: 0 onto
        // 1 and 1 onto 0 pass, while 1 onto 1 and 0 onto 2 are refused. Kind and corner match in
        // each row, so the level alone decides.
        using var b = new Bag();
        b.Put(Sword, 0, 0, target);
        var d = b.F.Item(Sword, dragged);
        Assert.Equal(merges, b.Grid.CouldUpdateItem(d, new Int2(0, 0)));
    }

    /// <summary>
    /// The merge test looks at the single target cell: it must be the corner of a different item
    /// object of the same kind. Each refusal below breaks one of these conditions, while the levels
    /// stay at 0 so that they cannot be the cause.
    /// </summary>
    [Fact]
    public void A_merge_needs_the_same_kind_on_the_target_corner_but_not_room_for_the_dragged_shape()
    {
        using var b = new Bag();
        var t = b.Put(Block, 1, 1);       // covers (1..2, 1..2): the block's shape laid at (1, 1) fills the corner
        b.Put(Dot, 0, 0);
        var d = b.F.Item(Block);

        Assert.True(b.Grid.CouldUpdateItem(d, new Int2(1, 1)));      // the shape would also cover t itself: fine
        Assert.False(b.Grid.CouldUpdateItem(d, new Int2(2, 2)));     // a cell of t that is not its corner
        Assert.False(b.Grid.CouldUpdateItem(d, new Int2(0, 0)));     // another kind
        Assert.False(b.Grid.CouldUpdateItem(d, new Int2(0, 2)));     // empty cell
        Assert.False(b.Grid.CouldUpdateItem(d, new Int2(3, 0)));     // outside
        Assert.False(b.Grid.CouldUpdateItem(t, new Int2(1, 1)));     // itself
        Assert.False(b.Grid.CouldUpdateItem(null, new Int2(1, 1)));
        var noDefinition = b.F.Item(Block);
        // An item without its definition has no kind to compare, so the answer is a plain false
        // and not an exception.
        noDefinition.itemData = null;
        Assert.False(b.Grid.CouldUpdateItem(noDefinition, new Int2(1, 1)));

        // a block on a block at the lower-right corner of the bag would stick out: still a merge
        using var c = new Bag();
        c.Put(Block, 1, 1);
        c.Put(Dot, 0, 1);
        Assert.True(c.Grid.CouldUpdateItem(c.F.Item(Block), new Int2(1, 1)));
    }

    [Fact]
    public void Updating_an_item_raises_its_level_in_the_bag_and_the_store_and_shows_the_text_over_it()
    {
        using var b = new Bag();
        var t = b.Put(Sword, 0, 0);
        b.Put(Sword, 0, 1);
        // The sword at (0, 0) goes from level 0 to 1. That also moves it behind the untouched
        // sword at (0, 1) in the stored order, since level sorts before position.
        b.Grid.UpdateItem("sword", new Int2(0, 0), 1);

        Assert.Equal(1, t.ItemLevel);
        Assert.Equal("sword@0,1:0 sword@0,0:1", Describe(b.Stored()));
        var text = Assert.Single(b.Texts);
        Assert.Equal("升级成功", text.Text);
        // The grid points the text step at the upgraded item before playing it. As the step was
        // set to TargetTransform mode, the request carries that item's position.
        Assert.Same(t.RectTrans, b.Grid.floatText!.TargetTransform);
        Assert.Equal(t.RectTrans.position.x, text.Position.x);

        // nothing matches: no level changes, but the text and the save still happen
        b.Grid.UpdateItem("sword", new Int2(2, 2), 2);
        Assert.Equal(2, b.Texts.Count);
        Assert.Equal(1, t.ItemLevel);
    }

    [Fact]
    public void Growing_through_the_controller_keeps_every_item_in_place()
    {
        using var b = new Bag();
        var charGo = b.F.World.CreateObject("me", b.F.Canvas.rectTransform);
        var ch = charGo.AddComponent<ZzCharacterSelf>();
        var ctl = b.F.World.CreateObject("ctl").AddComponent<ZzGridControl>();
        ctl.Inv = b.Grid.gameObject;
        ctl.grid = b.Grid;
        ctl.character = ch;
        b.Put(Sword, 1, 2, 1);
        b.Put(Dot, 0, 0);
        // Lets the newly added controller and character go through a frame before events are sent
        // to them.
        b.F.Frame();

        // the level size is not larger: nothing happens
        SLEvent.Trigger(b.F.World, ZzSaveLoadEventType.UpdateEquipInv);
        Assert.Equal(new Int2(3, 3), b.Grid.size);

        ch.Info.level = CharacterLevel.Zhuji;   // (3, 4)
        SLEvent.Trigger(b.F.World, ZzSaveLoadEventType.UpdateEquipInv);
        b.F.Frame();
        Assert.Equal(new Int2(3, 4), b.Grid.size);
        Assert.Equal(new Int2(3, 4), b.F.World.Save.Load<Int2>("Player_InvSize"));
        // The result is sorted before comparing, so the test does not depend on the order in which
        // the grid returns its items.
        var items = b.Grid.GetEquippedItems();
        Assert.Equal(new[] { "dot@0,0:0", "sword@1,2:1" },
            items.Select(i => $"{i.itemData!.id}@{i.Location.x},{i.Location.y}:{i.ItemLevel}").OrderBy(s => s));
        // The sword's corner is (1, 2), so it covers (2, 2) as well. After growing, that second
        // cell must refer to the same item object, which shows that whole shapes are put back and
        // not just corners.
        Assert.Same(items.Single(i => i.itemData!.id == "sword"), b.Grid.SlotAt(2, 2)!.item);
        // Column 3 did not exist in the 3 x 3 bag; it has to arrive empty and usable.
        Assert.Equal(SlotState.Empty, b.Grid.SlotAt(0, 3)!.state);

        // the early enlargement goes two realms ahead without comparing
        SLEvent.Trigger(b.F.World, ZzSaveLoadEventType.EarlyUpdateEquipInv);
        Assert.Equal(new Int2(4, 5), b.Grid.size);
        Assert.Equal(2, b.Grid.GetEquippedItems().Count);

        // a reset empties the bag and makes it 3 x 3
        SLEvent.Trigger(b.F.World, ZzSaveLoadEventType.ResetEquipInv);
        b.F.Frame();
        Assert.Equal(new Int2(3, 3), b.Grid.size);
        Assert.Empty(b.Grid.GetEquippedItems());
        Assert.Empty(b.Stored());
    }

    [Fact]
    public void The_controller_puts_the_bag_back_as_it_was_even_under_a_hidden_parent()
    {
        using var b = new Bag();
        var ctl = b.F.World.CreateObject("ctl").AddComponent<ZzGridControl>();
        ctl.Inv = b.Grid.gameObject;
        ctl.grid = b.Grid;
        b.Put(Dot, 0, 0);
        // Clears what Put has already stored, so the list found after the event can only come from
        // the controller's save.
        b.F.World.Save.DeleteKey("Player_InvItems");

        // Hides the parent, not the bag: the bag's own activeSelf stays true and must still be
        // true after the save. The controller sits outside the canvas, so it keeps receiving
        // events.
        b.F.Canvas.gameObject.SetActive(false);
        SLEvent.Trigger(b.F.World, ZzSaveLoadEventType.SaveEquipInv);
        Assert.True(b.Grid.gameObject.activeSelf);
        Assert.Single(b.Stored());

        b.F.Canvas.gameObject.SetActive(true);
        // Now the bag's own flag is off. Loading may need it active for a moment, but it has to
        // end up hidden again.
        b.Grid.gameObject.SetActive(false);
        SLEvent.Trigger(b.F.World, ZzSaveLoadEventType.LoadEquipInv);
        Assert.False(b.Grid.gameObject.activeSelf);
    }

    [Fact]
    public void Loading_from_the_store_drops_unknown_outside_and_overlapping_entries_and_frees_old_cells()
    {
        using var b = new Bag(start: false);
        b.F.World.Save.Save("Player_InvSize", new Int2(3, 3));
        // Entries are taken in order, and a refused one must leave no trace: the block at (2, 2)
        // is dropped first, and the dot that follows still finds that cell free. The sword covers
        // (0, 0) and (1, 0), which rules out the dot at (1, 0).
        b.F.World.Save.Save("Player_InvItems", new List<ItemInfoInGrid>
        {
            new("sword", new Int2(0, 0), 9),
            new("ghost", new Int2(0, 1), 0),
            new("dot", new Int2(1, 0), 0),          // on the sword
            new("block", new Int2(2, 2), 0),        // sticks out
            new("dot", new Int2(-1, 0), 0),
            new("dot", new Int2(2, 2), 1),
        });
        b.F.Frame();

        // The stored level 9 comes back as 2, so levels are limited on loading. The sword stands
        // before the dot because the list keeps the order of the loaded entries here.
        Assert.Equal("sword@0,0:2 dot@2,2:1", Describe(b.Grid.inventoryItems));
        Assert.Equal(2, b.Grid.GetEquippedItems().Count);
        Assert.Contains(b.F.World.Log.Messages, m => m.Contains("ghost") && m.Contains("not in the catalogue"));

        // reloading over items that are still there: their cells are freed, nothing doubles
        b.Grid.LoadEquipContent();
        Assert.Equal(2, b.Grid.GetEquippedItems().Count);
        Assert.Equal(2, b.Grid.inventoryItems.Count);
        // The frame runs before the item objects under the canvas are counted, so a count of 2
        // shows that the replaced objects are gone and not merely out of their slots.
        b.F.Frame();
        Assert.Equal(2, b.F.Canvas.GetComponentsInChildren<ZzInventoryItem>().Count);
    }

    [Fact]
    public void A_snapshot_shows_its_known_items_one_every_tenth_of_a_second_and_leaves_the_list_alone()
    {
        using var b = new Bag(persistent: false, name: "Enemy");
        var entries = new List<ItemInfoInGrid>
        {
            new("sword", new Int2(0, 0), 1),
            new("dot", new Int2(0, 1), 0),
            new("ghost", new Int2(1, 1), 0),
            new("block", new Int2(2, 2), 0),
            new("dot", new Int2(3, 0), 2),
        };
        b.Grid.LoadEquipContent(entries, new Int2(4, 4));
        Assert.Equal(new Int2(4, 4), b.Grid.size);
        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            b.F.Host.RunFor(0.1f);
            counts.Add(b.Grid.GetEquippedItems().Count);
        }
        // The unknown "ghost" uses up no tick: the block follows the first dot after the usual
        // tenth of a second, the last dot comes fourth, and the fifth count finds nothing left to
        // add.
        Assert.Equal(new[] { 1, 2, 3, 4, 4 }, counts);
        // Items from a snapshot go into the slots only. The saved list stays empty, so showing
        // someone else's bag cannot leak into the record.
        Assert.Empty(b.Grid.inventoryItems);
        Assert.Equal(2, b.Grid.GetItemLevel(new Int2(3, 0)));

        // a hostile size is clamped and out-of-bag entries are skipped, never indexed
        b.Grid.LoadEquipContent(new List<ItemInfoInGrid> { new("dot", new Int2(40, 40), 0), new("dot", new Int2(1, 1), 0) }, new Int2(-3, 99));
        b.F.Host.RunFor(0.5f);
        // Each axis is limited separately: -3 rows become 2 and 99 columns become 7. The dot at
        // (1, 1) still fits in two rows, so exactly one item remains.
        Assert.Equal(new Int2(2, 7), b.Grid.size);
        Assert.Single(b.Grid.GetEquippedItems());
    }

    [Fact]
    public void Ad_controls_hide_when_their_reward_cannot_apply()
    {
        using var b = new Bag();
        var ch = b.F.World.CreateObject("me", b.F.Canvas.rectTransform).AddComponent<ZzCharacterSelf>();
        // The object stays inactive until grid, type and character are set, so that the check made
        // on activation sees them. Each call builds a new control, because the state of the bag
        // and character is judged at that moment.
        ZzEarlyUpdateSize Control(ZzAdTypes type)
        {
            var go = b.F.World.CreateObject("ad" + type, b.F.Canvas.rectTransform);
            go.SetActive(false);
            var c = go.AddComponent<ZzEarlyUpdateSize>();
            c.grid = b.Grid;
            c.type = type;
            c.character = ch;
            go.SetActive(true);
            return c;
        }
        Assert.True(Control(ZzAdTypes.AddSize).gameObject.activeSelf);
        b.Grid.ResetInventoryDisplay(new Int2(4, 4));
        Assert.False(Control(ZzAdTypes.AddSize).gameObject.activeSelf);
        ch.Info.moneyUpTime = 0;
        Assert.False(Control(ZzAdTypes.AddMoney).gameObject.activeSelf);
        ch.Info.leftLife = 2;
        Assert.False(Control(ZzAdTypes.AddLife).gameObject.activeSelf);
        ch.Info.leftLife = 1;
        Assert.True(Control(ZzAdTypes.AddLife).gameObject.activeSelf);
        // leftLife is still 1, which showed the control just above, so the level alone hides it
        // here.
        ch.Info.level = CharacterLevel.Xian;
        Assert.False(Control(ZzAdTypes.AddLife).gameObject.activeSelf);
    }
}
