using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public class UiTests
{
    private static (World w, Canvas c) Canvas(int width = 1920, int height = 1080)
    {
        var w = new World();
        w.Screen.Width = width;
        w.Screen.Height = height;
        return (w, Engine.Canvas.Create(w));
    }

    /// <summary>
    /// Sets the anchors and pivot before the position and size, since the last two are measured
    /// relative to them: sizeDelta is the plain size when the anchors coincide, and an addition to
    /// the anchored span when they are apart.
    /// </summary>
    private static RectTransform Rect(World w, RectTransform parent, Float2 anchorMin, Float2 anchorMax, Float2 pivot, Float2 pos, Float2 size)
    {
        var rt = w.CreateObject("r", parent).rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Worked case, lower-right: the pivot lies at (1920 - 30, 30) units, and times 2/3 that is
    /// (1260, 20) pixels. One cell right and down gives (96, 984) units, or (64, 656) pixels.
    /// </summary>
    [Theory]
    // screen 1280x720: 1 layout unit = 720/1080 px; canvas is 1920x1080 units
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 640f, 360f)]       // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, 720f)]                 // upper-left anchor, upper-left pivot
    [InlineData(0f, 1f, 0f, 1f, 96f, -96f, 64f, 656f)]             // one cell right and down
    [InlineData(1f, 0f, 1f, 0f, -30f, 30f, 1260f, 20f)]            // lower-right
    public void Pivot_screen_position_follows_anchors_and_scale(float ax, float ay, float px, float py, float x, float y, float sx, float sy)
    {
        var (w, c) = Canvas(1280, 720);
        var rt = Rect(w, c.rectTransform, new(ax, ay), new(ax, ay), new(px, py), new(x, y), new(100, 100));
        Assert.Equal(sx, rt.position.x, 3);
        Assert.Equal(sy, rt.position.y, 3);
    }

    [Fact]
    public void Stretched_anchors_take_the_parent_size_and_local_points_are_relative_to_the_pivot()
    {
        var (w, c) = Canvas(1920, 1080);
        var panel = Rect(w, c.rectTransform, new(0, 0), new(0.5f, 1f), new(0, 1), Float2.Zero, new(-100, -80));
        // The anchors span half the canvas width and its full height, and sizeDelta is added to
        // that: 960 - 100 = 860 and 1080 - 80 = 1000.
        Assert.Equal(860, panel.width, 3);
        Assert.Equal(1000, panel.height, 3);
        Assert.Equal(new Float2(0, 1080), panel.position);

        // The point lies 96 right of and 200 below the pivot at (0, 1080), which is the origin of
        // the local coordinates.
        Assert.True(panel.ScreenPointToLocalPoint(new Float2(96, 1080 - 200), out var local));
        Assert.Equal(96, local.x, 3);
        Assert.Equal(-200, local.y, 3); // y up: below the upper-left pivot is negative

        var r = panel.ScreenRect();
        Assert.Equal(0, r.x, 3);
        // ScreenRect starts at the lower edge: the panel hangs 1000 units down from the top at
        // 1080, which leaves 80 beneath it.
        Assert.Equal(80, r.y, 3);
    }

    [Fact]
    public void Scale_of_parents_multiplies_into_screen_positions()
    {
        var (w, c) = Canvas(1280, 720);
        var parent = Rect(w, c.rectTransform, new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(200, 200));
        parent.localScale = new Float3(2, 2, 1);
        var child = Rect(w, parent, new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(10, 10));
        // The child's offset of 10 is doubled by the parent's scale and then taken to pixels by
        // the canvas: 10 × 2 × 2/3 ≈ 13.33.
        Assert.Equal(10 * 2 * (720f / 1080f), child.position.x, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_screen_position_unless_asked_not_to()
    {
        var (w, c) = Canvas(1280, 720);
        var a = Rect(w, c.rectTransform, new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(300, 300));
        var b = Rect(w, c.rectTransform, new(1, 0), new(1, 0), new(1, 0), new(-50, 50), new(300, 300));
        var item = Rect(w, a, new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(10, 10));
        var before = item.position;
        // By default the anchored position is recomputed for the new parent. The item's pivot is
        // at (120, 960) units, b's upper-left corner at (1570, 350), so the offset becomes (-1450,
        // 610) while the screen position stays.
        item.SetParent(b);
        Assert.Equal(before.x, item.position.x, 3);
        Assert.Equal(before.y, item.position.y, 3);
        Assert.Same(b, item.parent);
        var anchored = item.anchoredPosition;
        item.SetParent(a, worldPositionStays: false);
        // With worldPositionStays false the offset is kept as it is and reinterpreted against the
        // new parent, so the item moves on screen instead.
        Assert.Equal(anchored, item.anchoredPosition);
    }

    [Fact]
    public void Grid_layout_places_children_row_by_row_from_the_upper_left()
    {
        var (w, c) = Canvas();
        var grid = Rect(w, c.rectTransform, new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(300, 200));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Float2(96, 96);
        layout.constraintCount = 3;
        var cells = new List<RectTransform>();
        // Positions are read below without running a frame, so the layout has to be current
        // whenever a position is asked for.
        for (int i = 0; i < 6; i++) cells.Add(w.CreateObject("cell" + i, grid).rectTransform);
        // centre pivot: cell (row 1, col 2) centre is 2.5 cells right and 1.5 cells down of the corner
        Assert.Equal(100 + 96 * 2.5f, cells[5].position.x, 3);
        Assert.Equal(1080 - 100 - 96 * 1.5f, cells[5].position.y, 3);
        Assert.Equal(100 + 48, cells[0].position.x, 3);

        // an inactive child leaves no hole; later cells move up
        cells[0].gameObject.SetActive(false);
        Assert.Equal(100 + 48, cells[1].position.x, 3);
        // a child queued for destruction is already out of the layout
        w.Destroy(cells[1].gameObject);
        // No frame has run since Destroy, so the layout cannot wait for the object's actual
        // removal before closing the gap.
        Assert.Equal(100 + 48, cells[2].position.x, 3);
    }

    [Fact]
    public void Rich_text_spans_split_colour_tags()
    {
        // A tag whose colour cannot be parsed is kept as literal text, closing tag included, and
        // joins the plain text before it. That makes three spans here, not four.
        var spans = Text.ParseSpans("攻击<color=#ff0000>+5</color>点 <color=bad>x</color>");
        Assert.Equal("攻击", spans[0].Text);
        Assert.Null(spans[0].Color);
        Assert.Equal("+5", spans[1].Text);
        Assert.Equal(1f, spans[1].Color!.Value.r);
        Assert.Equal(0f, spans[1].Color!.Value.g);
        Assert.Equal("点 <color=bad>x</color>", spans[2].Text);
    }

    [Fact]
    public void Progress_bar_fills_at_once_or_over_its_animation_time()
    {
        var (w, c) = Canvas();
        var bar = w.CreateObject("bar", c.rectTransform).AddComponent<ProgressBar>();
        var label = w.CreateObject("t", bar.transform).AddComponent<Text>();
        bar.text = label;
        bar.TextMultiplier = 50;
        bar.SetBar01(0.5f);
        Assert.Equal(0.5f, bar.BarProgress);
        // The label shows progress times TextMultiplier: 0.5 × 50 = 25.
        Assert.Equal("25", label.text);
        bar.AnimationTime = 0.2f;
        bar.UpdateBar01(1f);
        w.RunFrame(0.1f);
        w.RunFrame(0.05f);
        // 0.15 s of a 0.2 s animation from 0.5 to 1 has passed, so the bar must have left its
        // start without having arrived.
        Assert.InRange(bar.BarProgress, 0.6f, 0.99f);
        for (int i = 0; i < 10; i++) w.RunFrame(0.05f);
        Assert.Equal(1f, bar.BarProgress);
        bar.SetBar01(7f);
        // Progress is clamped to the range 0 to 1, so 7 counts as a full bar.
        Assert.Equal(1f, bar.BarProgress);

        // asking for the same target every frame does not restart the ease
        bar.UpdateBar01(0f);
        // Five frames of 0.05 s exceed the 0.2 s animation. If each repeated call restarted it,
        // the bar would still be above 0 at the end.
        for (int i = 0; i < 5; i++)
        {
            bar.UpdateBar01(0f);
            w.RunFrame(0.05f);
        }
        Assert.Equal(0f, bar.BarProgress);
    }
}
