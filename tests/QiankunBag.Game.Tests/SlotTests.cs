/*
 * Checks a single grid cell: its wiring to background and drag handle, which items it accepts, and
 * which picture it shows in each situation. GridFixture builds the grids, items and sprites, Slot
 * fetches a cell by row and column, and Look reads the picture the cell shows now. Most tests
 * change one cell through its own methods and compare the picture by reference with the fixture's
 * sprites. A stall grid is used once, because its cells are transparent while bag cells are not.
 */
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Game.Tests;

public class SlotTests
{
    [Fact]
    public void Cell_template_wires_its_background_and_drag_handle()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 2);
        var slot = GridFixture.Slot(grid, 1, 0);
        Assert.NotNull(slot.slotBackground);
        Assert.NotNull(slot.drag);
        // The handle must point back to its own cell, since a press lands on the handle and the
        // cell has to be found from it.
        Assert.Same(slot, slot.drag!.slot);
        Assert.True(slot.drag.dragImg!.raycastTarget);
        Assert.Equal((96f, 96f), (slot.slotBackground!.rectTransform.width, slot.drag.rectTransform.height));

        slot.SetMovable(false);
        Assert.False(slot.drag.couldMove);
        slot.drag.SetTouchable(false);
        Assert.False(slot.drag.dragImg.raycastTarget);
        // presses land on the handle, never on the cell's picture
        Assert.False(slot.slotBackground.iconImg!.raycastTarget);
    }

    [Fact]
    public void A_cell_is_valid_for_the_item_covering_it_and_for_no_other()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 2);
        // Both items share the id "a", so the checks below pass only if a cell tells items apart
        // by object and not by id.
        var a = f.Item(GridFixture.Data("a", "X"));
        var b = f.Item(GridFixture.Data("a", "X"));
        var slot = GridFixture.Slot(grid, 0, 0);

        Assert.True(slot.SlotValid(a));
        Assert.True(slot.SlotValid(null));
        slot.SetItem(a, 0, 0);
        Assert.Equal(SlotState.InUse, slot.getSlotState());
        Assert.True(slot.SlotValid(a));
        Assert.False(slot.SlotValid(b));
        // Null is accepted by an empty cell but refused by one in use, so null stands for no item
        // and does not match whatever is there.
        Assert.False(slot.SlotValid(null));

        // Set by hand to something other than (0, 0), so that a RemoveItem which cleared it would
        // be noticed.
        slot.locationInItem = new Int2(1, 1);
        slot.RemoveItem();
        Assert.Equal((SlotState.Empty, (ZzInventoryItem?)null), (slot.State, slot.GetItem()));
        Assert.Equal(new Int2(1, 1), slot.LocationInItem); // freeing leaves the old place in the item

        // A disabled cell refuses even an item it would take when empty, and its default look
        // becomes the unusable picture.
        slot.state = SlotState.Disabled;
        Assert.False(slot.SlotValid(a));
        slot.SetDefaultSprite();
        Assert.Same(f.Sprites.UnuseableSprite, GridFixture.Look(grid, 0, 0));
    }

    [Fact]
    public void Drag_looks_are_correct_on_free_and_own_cells_and_error_on_another_items()
    {
        using var f = new GridFixture();
        var grid = f.Grid(1, 3);
        var dragged = f.Item(GridFixture.Data("a", "X"));
        var other = f.Item(GridFixture.Data("b", "X"));
        // Cell 0 stays free, cell 1 belongs to the dragged item and cell 2 to another. An item's
        // own cells count as free while it is dragged, so it can be put down overlapping its old
        // place.
        GridFixture.Slot(grid, 0, 1).SetItem(dragged, 0, 0);
        GridFixture.Slot(grid, 0, 2).SetItem(other, 0, 0);
        for (int c = 0; c < 3; c++) GridFixture.Slot(grid, 0, c).SetDragMoveSprite(dragged);

        Assert.Same(f.Sprites.CorrectSprite, GridFixture.Look(grid, 0, 0));
        Assert.Same(f.Sprites.CorrectSprite, GridFixture.Look(grid, 0, 1));
        Assert.Same(f.Sprites.ErrorSprite, GridFixture.Look(grid, 0, 2));
    }

    [Fact]
    public void Stall_cells_go_transparent_by_colour_and_keep_their_picture()
    {
        using var f = new GridFixture();
        var stall = f.Grid<ZzInventoryShopDisplayGrid>(1, 1, name: "stall");
        var bg = GridFixture.Slot(stall, 0, 0).slotBackground!;
        // Alpha 0 hides the cell through its colour, so a sprite set later stays invisible too.
        Assert.Equal(new Color(0, 0, 0, 0), bg.iconImg!.color);
        Assert.Same(f.Sprites.EmptySprite, bg.iconImg.sprite); // the template's picture, untouched

        // the colour sticks: a picture look afterwards changes only the picture
        bg.SetBackground(BackgroundSpriteType.ErrorSprite);
        Assert.Same(f.Sprites.ErrorSprite, bg.iconImg.sprite);
        Assert.Equal(new Color(0, 0, 0, 0), bg.iconImg.color);

        // An ordinary grid in the same world keeps white, so the transparency belongs to the stall
        // grid and not to the shared cell template.
        var bag = f.Grid(1, 1, atY: 400);
        Assert.Equal(Color.White, GridFixture.Slot(bag, 0, 0).slotBackground!.iconImg!.color);
    }

    [Fact]
    public void Flood_look_is_undone_by_the_default_look_and_its_picture_can_be_read_without_showing()
    {
        using var f = new GridFixture();
        var grid = f.Grid(1, 1);
        var slot = GridFixture.Slot(grid, 0, 0);
        // GetFloodSprite only returns the picture; the next check shows that the cell still looks
        // empty until SetFloodSprite is called.
        Assert.Same(f.Sprites.WorkSprite, slot.GetFloodSprite());
        Assert.Same(f.Sprites.EmptySprite, GridFixture.Look(grid, 0, 0));
        slot.SetFloodSprite();
        Assert.Same(f.Sprites.WorkSprite, GridFixture.Look(grid, 0, 0));
        slot.SetDefaultSprite();
        Assert.Same(f.Sprites.EmptySprite, GridFixture.Look(grid, 0, 0));
        // The update look must work without an item, on an empty cell.
        slot.SetUpdateSprite(null);
        Assert.Same(f.Sprites.UpdateSprite, GridFixture.Look(grid, 0, 0));
    }

    [Fact]
    public void Show_info_logs_the_place_and_the_covering_item()
    {
        using var f = new GridFixture();
        var grid = f.Grid(2, 3);
        var slot = GridFixture.Slot(grid, 1, 2);
        slot.ShowInfo();
        var item = f.Item(GridFixture.Data("a", "X"));
        item.gameObject.name = "青锋剑";
        slot.SetItem(item, new Int2(0, 0));
        slot.ShowInfo();
        // The line shows row, column and the game object's name, not the data id "a". Only the
        // last two messages are compared, because building the fixture may have logged others.
        Assert.Equal(new[] { "i 1\tj 2\t item null", "i 1\tj 2\t item 青锋剑" }, f.World.Log.Messages.TakeLast(2));
    }
}
