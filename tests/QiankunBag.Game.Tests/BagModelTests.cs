using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class BagModelTests
{
    private static readonly ZzItemData L = GridFixture.Data("L", "X.", "XX");      // covers [0,0], [0,1], [1,1]
    private static readonly ZzItemData Bar = GridFixture.Data("bar", "XX");
    private static readonly ZzItemData Dot = GridFixture.Data("dot", "X");

    /// <summary>
    /// The builders and the sanitiser keep a bag of their own; the player drags in a grid on screen. Both must
    /// answer every question the same way, or a build could hold what a player cannot make.
    /// </summary>
    [Fact]
    public void A_bag_of_its_own_answers_as_a_grid_on_screen_does()
    {
        using var f = new GridFixture();
        var grid = f.Bag(3, 4);
        var own = new BagModel<BagItem>(new Int2(3, 4));
        var lying = new (ZzItemData Data, Int2 At, int Level)[] { (L, new(0, 0), 0), (Bar, new(2, 2), 1), (Dot, new(0, 3), 2) };
        var items = new List<ZzInventoryItem>();
        var pieces = new List<BagItem>();
        foreach (var (data, at, level) in lying)
        {
            var item = f.Item(data, level);
            grid.PlaceItem(item, at);
            items.Add(item);
            var piece = new BagItem(data, at, level);
            Assert.True(own.TryAdd(piece, at));
            pieces.Add(piece);
        }

        foreach (var (data, level) in new[] { (L, 0), (L, 1), (Bar, 0), (Bar, 1), (Dot, 0), (Dot, 2) })
        {
            var dragged = f.Item(data, level);
            var piece = new BagItem(data, new Int2(-1, -1), level);
            for (int x = -1; x <= 3; x++)
                for (int y = -1; y <= 4; y++)
                {
                    var at = new Int2(x, y);
                    string where = $"{data.id} level {level} at {at}";
                    Assert.True(grid.CouldPlaceItem(dragged, at) == own.Fits(piece, at), where);
                    Assert.True(grid.AllItemInGrid(dragged, at) == own.RectangleInside(data.gridOccupy, at), where);
                    var merge = own.MergeTarget(piece, at);
                    Assert.True(grid.CouldUpdateItem(dragged, at) == (merge != null), where);
                    if (merge != null) Assert.Same(items[pieces.IndexOf(merge)], grid.Cells.MergeTarget(dragged, at));
                }
        }
        // the merges the table allows, corner on corner only: a level-0 L onto the L, a level-0 bar onto the level-1 bar
        Assert.NotNull(own.MergeTarget(new BagItem(L, default), new Int2(0, 0)));
        Assert.Null(own.MergeTarget(new BagItem(L, default), new Int2(1, 0)));
        Assert.NotNull(own.MergeTarget(new BagItem(Bar, default), new Int2(2, 2)));
        Assert.Null(own.MergeTarget(new BagItem(Bar, default, 1), new Int2(2, 2)));
        Assert.Null(own.MergeTarget(new BagItem(Dot, default), new Int2(0, 3)));
    }

    [Fact]
    public void A_refusal_names_the_first_bad_cell_for_any_position_an_upload_can_send()
    {
        var bag = new BagModel<BagItem>(new Int2(3, 3));
        Assert.True(bag.TryAdd(new BagItem(Dot, new Int2(1, 1)), new Int2(1, 1)));

        // the L's cells in order: (x, y), (x + 1, y), (x + 1, y + 1)
        Assert.Null(bag.FirstMisfit(L.gridOccupy, new Int2(1, 0)));
        Assert.Equal(new BagMisfit(1, 1, Outside: false), bag.FirstMisfit(L.gridOccupy, new Int2(0, 0)));
        Assert.Equal(new BagMisfit(3, 1, Outside: true), bag.FirstMisfit(L.gridOccupy, new Int2(2, 1)));
        Assert.Equal(new BagMisfit(int.MaxValue, 0, Outside: true), bag.FirstMisfit(L.gridOccupy, new Int2(int.MaxValue, 0)));
        Assert.Equal(new BagMisfit(int.MinValue, 0, Outside: true), bag.FirstMisfit(L.gridOccupy, new Int2(int.MinValue, 0)));

        // the drop rule lets a shape that covers nothing lie anywhere; nothing outside a scene takes one in,
        // since the bag could never find it again through its corner
        var hollow = new ZzItemData { id = "hollow", gridOccupy = new bool[2, 2] };
        Assert.True(bag.Fits(new BagItem(hollow, default), new Int2(1, 1)));
        Assert.False(bag.TryAdd(new BagItem(hollow, default), new Int2(0, 0)));
        Assert.False(bag.TryAdd(new BagItem(new ZzItemData { id = "none" }, default), new Int2(0, 0)));
    }

    [Fact]
    public void A_bag_of_its_own_finds_places_row_by_row_frees_only_its_piece_and_keeps_everything_when_it_grows()
    {
        var bag = new BagModel<BagItem>(new Int2(2, 2));
        var l = new BagItem(L, new Int2(0, 0));
        Assert.Equal(new Int2(0, 0), bag.FirstPlace(L.gridOccupy));
        Assert.True(bag.TryAdd(l, l.Location));
        Assert.Equal(1, bag.FreeCells);
        Assert.Equal(new[] { new Int2(0, 1) }, bag.Places(Dot.gridOccupy));
        Assert.Null(bag.FirstPlace(Bar.gridOccupy));

        bag.Resize(new Int2(3, 3));
        Assert.Same(l, bag.At(new Int2(1, 1)));
        Assert.Equal(new Int2(0, 1), bag.FirstPlace(Bar.gridOccupy));
        Assert.Equal(6, bag.FreeCells);

        // a piece lying in the hole of the L's rectangle keeps its cell when the L goes
        var dot = new BagItem(Dot, new Int2(0, 1));
        Assert.True(bag.TryAdd(dot, dot.Location));
        Assert.Same(l, bag.Remove(new Int2(0, 0)));
        Assert.Same(dot, bag.At(new Int2(0, 1)));
        Assert.Null(bag.At(new Int2(1, 0)));
        Assert.Null(bag.At(new Int2(1, 1)));
        Assert.Null(bag.Remove(new Int2(0, 0)));
        Assert.Equal(8, bag.FreeCells);
    }
}
