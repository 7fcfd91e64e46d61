using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The picture of a drag on the real main scene: what it shows over the items, and that it tells the drop beforehand.</summary>
public class DropPreviewTests
{
    private const string Bomb = "雷火弹";   // 1 x 1
    private const string Sword = "青锋剑";  // 1 wide, 2 tall
    private const string Banner = "戮魂幡"; // XX / .X / .X

    private static SceneFixture Scene(int width, int height, params (string id, int row, int col, int level)[] bag)
    {
        var f = new SceneFixture(width: width, height: height);
        f.Save.Save("Player_InvSize", new Int2(4, 4));
        f.Save.Save("Player_InvItems", bag.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level)).ToList());
        f.Start();
        f.Info.gold = 100;
        f.Host.Frames(2);
        return f;
    }

    private static GameObject Find(SceneFixture f, string name) =>
        f.World.Roots.Select(r => r.name == name ? r : r.Find(name)).First(o => o != null)!;

    private static ZzDropPreview Preview(SceneFixture f) => f.World.FindObjectOfType<ZzDropPreview>()!;

    private static ZzInventoryItem At(SceneFixture f, int row, int col) => f.S.Bag.SlotAt(row, col)!.item!;

    private static Rect Cell(SceneFixture f, int row, int col) => f.S.Bag.SlotAt(row, col)!.rectTransform.ScreenRect();

    /// <summary>Presses at <paramref name="from"/> and drags to <paramref name="to"/>, holding on.</summary>
    private static void Hold(SceneFixture f, Float2 from, Float2 to)
    {
        f.Host.MovePointerTo(from);
        f.Host.Press();
        f.Host.Frame();
        f.Host.DragTo(to);
        f.Host.Frame();
    }

    [Fact]
    public void A_merge_shows_its_look_over_the_item_and_a_gold_outline_under_a_see_through_copy()
    {
        using var f = Scene(1920, 1080, (Bomb, 0, 0, 0), (Bomb, 2, 2, 0));
        var preview = Preview(f);
        Hold(f, Cell(f, 2, 2).center, Cell(f, 0, 0).center);

        var shown = Assert.Single(preview.ShownCells);
        Assert.Equal("cell_upgrade", shown.sprite!.Name);
        // over the item (drawn after it), covering the cell
        var order = DrawnOrder(f);
        Assert.True(order.IndexOf(shown) > order.IndexOf(At(f, 0, 0).img!), "the look is drawn under the item");
        var cell = Cell(f, 0, 0);
        Assert.True(Near(shown.rectTransform.ScreenRect(), cell), $"{shown.rectTransform.ScreenRect()} is not on {cell}");
        Assert.Equal(4, preview.ShownEdges.Count());
        Assert.All(preview.ShownEdges, e => Assert.Equal(ZzDropPreview.MergeColor, e.color));
        // the outline runs along the cell's border
        var outline = Union(preview.ShownEdges);
        Assert.True(Near(outline, cell), $"outline {outline}, cell {cell}");

        var copy = f.World.FindObjectsOfType<ZzSlotDrag>().Single(d => d.HasItemCopy).itemCopyToMove!;
        Assert.All(copy.GetComponentsInChildren<Graphic>(), g => Assert.True(g.color.a <= ZzSlotDrag.CopyAlpha + 0.001f, g.name));
        // the copy lies right over the cell it would land on: the look shows over it too
        Assert.True(order.IndexOf(shown) > order.IndexOf(copy.GetComponentInChildren<ZzInventoryItem>()!.img!), "the look is drawn under the copy");

        f.Host.Release();
        f.Host.Frame();
        Assert.Empty(preview.ShownCells);
        Assert.Empty(preview.ShownEdges);
        Assert.Equal(1, At(f, 0, 0).ItemLevel);
        // "升级成功" rises from the middle of the merged item, not its corner
        var said = f.World.FindObjectsOfType<FloatingTextSpawner>().Single(s => s.Channel == ZzRefusalText.Channel).LiveTexts
            .Single(t => t.TargetText!.text == ZzInventoryEquipmentDisplayGrid.UpgradeText);
        Assert.True(cell.Contains(said.rectTransform.position), $"升级成功 at {said.rectTransform.position}, the item at {cell}");
        // and stays below the top row of buttons all the way up
        float below = Find(f, "IntroButton").rectTransform.ScreenRect().y;
        for (int i = 0; i < 70; i++)
        {
            f.Host.Frame();
            if (!EngineObject.Exists(said) || !said.isActiveAndEnabled) break;
            Assert.True(said.rectTransform.position.y + 20 < below, $"升级成功 rose to {said.rectTransform.position}, the buttons start at {below}");
        }
    }

    [Fact]
    public void A_collision_shows_red_over_the_covered_cells_and_the_refusal_comes_as_shown()
    {
        using var f = Scene(1920, 1080, (Banner, 0, 0, 0), (Sword, 0, 3, 0));
        var preview = Preview(f);
        // the sword's upper cell onto the banner's upper-right cell: the lower one lands on the banner too
        Hold(f, Cell(f, 0, 3).center, Cell(f, 0, 1).center);
        var looks = preview.ShownCells.Select(c => c.sprite!.Name).Order().ToList();
        Assert.Equal(["cell_error", "cell_error"], looks);
        Assert.All(preview.ShownEdges, e => Assert.Equal(ZzDropPreview.RefusedColor, e.color));
        f.Host.Release();
        f.Host.Frame();
        Assert.Equal(new Int2(0, 3), At(f, 0, 3).Location);
    }

    // at 1280 x 720 a cell is 64 pixels: points near a cell's edges, grabbing the sword by either cell
    [Theory]
    [InlineData(0, 0, 0.5f, 0.03f, "merge")]    // the upper cell on the top edge of the other's upper cell
    [InlineData(1, 0, 0.5f, 0.03f, "refused")]  // the lower cell there: the sword would stick out above
    [InlineData(1, 1, 0.5f, 0.03f, "merge")]    // the lower cell on the other's lower cell
    [InlineData(1, 1, 0.5f, 0.97f, "merge")]
    [InlineData(0, 0, 0.98f, 0.5f, "merge")]
    [InlineData(0, 1, 0.5f, 0.5f, "refused")]   // the upper cell on the other's lower cell: overlaps, no merge
    [InlineData(0, 2, 0.5f, 0.5f, "place")]     // below the other, on free cells
    public void At_1280x720_the_outline_tells_what_the_release_will_do(int grabRow, int targetRow, float fx, float fy, string expected)
    {
        using var f = Scene(1280, 720, (Sword, 0, 0, 0), (Sword, 0, 2, 0));
        var preview = Preview(f);
        var grab = Cell(f, grabRow, 2);
        var target = Cell(f, targetRow, 0);
        // fx from the cell's left, fy from its top
        Hold(f, grab.center, new Float2(target.x + fx * target.width, target.y + target.height * (1 - fy)));
        var edges = preview.ShownEdges.ToList();
        Assert.NotEmpty(edges);
        var told = edges[0].color;
        Assert.All(edges, e => Assert.Equal(told, e.color));
        f.Host.Release();
        f.Host.Frame();
        bool merged = f.S.Bag.GetEquippedItems().Count() == 1;
        bool moved = f.S.Bag.SlotAt(0, 2)!.item == null;
        var (did, name) = merged ? (ZzDropPreview.MergeColor, "merge") : moved ? (ZzDropPreview.PlaceColor, "place") : (ZzDropPreview.RefusedColor, "refused");
        Assert.Equal(expected, name);
        Assert.Equal(did, told);
    }

    private static List<Graphic> DrawnOrder(SceneFixture f)
    {
        var list = new List<Graphic>();
        var canvases = new List<Canvas>();
        DrawOrder.Canvases(f.World, canvases);
        foreach (var c in canvases) DrawOrder.Walk(c.gameObject, null, (g, _) => list.Add(g));
        return list;
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 1.5f && MathF.Abs(a.y - b.y) < 1.5f && MathF.Abs(a.width - b.width) < 1.5f && MathF.Abs(a.height - b.height) < 1.5f;

    private static Rect Union(IEnumerable<Image> parts)
    {
        var rs = parts.Select(p => p.rectTransform.ScreenRect()).ToList();
        float x0 = rs.Min(r => r.x), y0 = rs.Min(r => r.y), x1 = rs.Max(r => r.x + r.width), y1 = rs.Max(r => r.y + r.height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
