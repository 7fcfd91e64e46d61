/*
 * Turns an item's grid of covered cells and its look into a list of paint operations in footprint
 * pixels. Draw makes a pen and a palette, then sends the motif down one of three routes: along the
 * longest straight run of cells, over the whole footprint, or cell by cell. The routes share no
 * state but the pen, whose Ops list grows with each call, so the order of calls is the stacking
 * order: shadows go in first, then bodies, then highlights. Run and Frame turn local coordinates
 * into pixels, which lets one drawing serve both directions of a run or sit at a slant.
 */
namespace QiankunBag.Desktop;

/// <summary>
/// The motifs an item look can name. Each draws across the whole footprint in footprint pixels; the painter
/// clips the result to the covered cells, so a motif may spill into holes without harm. Motifs that suit
/// one piece (a blade, a shield) draw once over the shape; the rest draw per covered cell, linked to their
/// neighbours, so they read on any shape a designer invents.
/// </summary>
internal static class ItemMotifs
{
    /// <summary>
    /// Apart from "jade", these names match the case labels in Draw; "jade" gets its drawing from
    /// the default branch. A name added here without a case there would therefore draw as jade,
    /// with no error.
    /// </summary>
    public static readonly string[] Names = ["blade", "spear", "ribbon", "shield", "gourd", "furnace", "ring", "wheel", "pearl", "seal", "jade",
        "talisman", "pill", "mirror"];

    /// <summary>
    /// The shape is indexed column first, then row, and s is the side of a cell in pixels, so the
    /// drawing area is GetLength(0) * s wide and GetLength(1) * s high. An unknown or null motif
    /// falls through to Jade.
    /// </summary>
    public static List<PaintOp> Draw(bool[,] shape, int s, ItemLook look)
    {
        var pen = new MotifPen();
        var pal = new Palette(look);
        var cells = Covered(shape).ToList();
        switch (look.Motif)
        {
            case "blade": OnRun(pen, shape, s, pal, Blade, Cloud); break;
            case "spear": OnRun(pen, shape, s, pal, Spear, Flame); break;
            case "ribbon": OnRun(pen, shape, s, pal, Ribbon, Cloud); break;
            case "shield": Shield(pen, shape.GetLength(0) * s, shape.GetLength(1) * s, pal); break;
            case "gourd": Gourd(pen, shape.GetLength(0) * s, shape.GetLength(1) * s, pal); break;
            case "furnace": Furnace(pen, shape, s, pal); break;
            case "ring": PerCell(pen, shape, s, pal, Ring); break;
            case "wheel": PerCell(pen, shape, s, pal, Wheel); break;
            case "pearl": PerCell(pen, shape, s, pal, Pearl); break;
            case "seal": PerCell(pen, shape, s, pal, Seal); break;
            case "talisman": PerCell(pen, shape, s, pal, Talisman); break;
            case "pill": PerCell(pen, shape, s, pal, Pill); break;
            case "mirror": PerCell(pen, shape, s, pal, Mirror); break;
            default: PerCell(pen, shape, s, pal, Jade); break;
        }
        return pen.Ops;
    }

    private readonly record struct Palette(string Base, string Light, string Dark, string Detail, string Accent)
    {
        /// <summary>
        /// The null-forgiving marks check nothing at run time, so the look's five colours must be
        /// filled in before Draw is called.
        /// </summary>
        public Palette(ItemLook l) : this(l.Base!, l.Light!, l.Dark!, l.Detail!, l.Accent!) { }
    }

    /// <summary>
    /// Yields cells row by row, left to right within a row. PerCell numbers cells in this order,
    /// and the numbers pick the pattern or tilt of a cell, so changing the order changes the
    /// pictures. LongestRun also settles ties by it.
    /// </summary>
    private static IEnumerable<(int c, int r)> Covered(bool[,] shape)
    {
        for (int r = 0; r < shape.GetLength(1); r++)
            for (int c = 0; c < shape.GetLength(0); c++)
                if (shape[c, r]) yield return (c, r);
    }

    /// <summary>
    /// Answers false outside the grid, so callers can probe a neighbour at r - 1 or c + 1, or walk
    /// on until a run stops, without edge checks of their own.
    /// </summary>
    private static bool At(bool[,] shape, int c, int r) => c >= 0 && r >= 0 && c < shape.GetLength(0) && r < shape.GetLength(1) && shape[c, r];

    // ---- motifs along the longest straight run of cells ----

    /// <summary>
    /// A straight run of cells with a frame along it: a runs from the run's far end (a blade's tip: the top
    /// of a column, the right end of a row) and b across it from its centre line.
    /// </summary>
    private readonly record struct Run(int Col, int Row, int Length, bool Vertical, int Cell)
    {
        public float Span => Length * Cell;

        /// <summary>
        /// On a column, a grows downward and b to the right; on a row, a grows leftward and b
        /// downward, which is the same frame given a quarter turn. For a row with Col 0, Row 0,
        /// Length 3 and Cell 96, P(12, 0) is (288 - 12, 48) = (276, 48).
        /// </summary>
        public (float x, float y) P(float a, float b) => Vertical
            ? ((Col + 0.5f) * Cell + b, Row * Cell + a)
            : ((Col + Length) * Cell - a, (Row + 0.5f) * Cell + b);

        /// <summary>
        /// Returns the left, top, width and height of a box, and expects a0 &lt;= a1 and b0 &lt;=
        /// b1. On a row the a axis runs backwards, so the left edge comes from a1: in a three-cell
        /// row at the origin with 96-pixel cells, R(12, -10, 50, 10) gives (238, 38, 38, 20).
        /// </summary>
        public (float x, float y, float w, float h) R(float a0, float b0, float a1, float b1) => Vertical
            ? ((Col + 0.5f) * Cell + b0, Row * Cell + a0, b1 - b0, a1 - a0)
            : ((Col + Length) * Cell - a1, (Row + 0.5f) * Cell + b0, a1 - a0, b1 - b0);

        public bool Contains(int c, int r) => Vertical
            ? c == Col && r >= Row && r < Row + Length
            : r == Row && c >= Col && c < Col + Length;
    }

    /// <summary>
    /// Measures runs in both directions and keeps the longest. The direction of the footprint's
    /// longer side is tried first, columns when it is square, and only a strictly longer run
    /// replaces the best. A full 2 by 2 shape thus yields the left column: the right column and
    /// both rows also measure 2 and lose the tie.
    /// </summary>
    private static Run LongestRun(bool[,] shape, int s)
    {
        int cols = shape.GetLength(0), rows = shape.GetLength(1);
        // The starting value has length 1, so it is beaten only by a run of two or more cells. For
        // a single-cell item it is the answer.
        var best = new Run(0, 0, 1, rows >= cols, s);
        foreach (bool vertical in rows >= cols ? new[] { true, false } : new[] { false, true })
            foreach (var (c, r) in Covered(shape))
            {
                // only runs that start here, so each run is measured once
                if (vertical ? At(shape, c, r - 1) : At(shape, c - 1, r)) continue;
                int n = 0;
                while (vertical ? At(shape, c, r + n) : At(shape, c + n, r)) n++;
                if (n > best.Length) best = new Run(c, r, n, vertical, s);
            }
        return best;
    }

    /// <summary>
    /// Ornaments for cells off the run go down before the main motif, so where a blade's guard or a
    /// tassel reaches into a neighbouring cell it lies over the ornament. The ornament receives the
    /// cell's centre and the full cell size as its scale.
    /// </summary>
    private static void OnRun(MotifPen pen, bool[,] shape, int s, Palette pal,
        Action<MotifPen, Run, Palette> main, Action<MotifPen, float, float, float, Palette> aside)
    {
        var run = LongestRun(shape, s);
        foreach (var (c, r) in Covered(shape))
            if (!run.Contains(c, r)) aside(pen, (c + 0.5f) * s, (r + 0.5f) * s, s, pal);
        main(pen, run, pal);
    }

    /// <summary>
    /// Keeps the ordering rule of Run.R: a0 &lt;= a1 and b0 &lt;= b1, or the width or height turns
    /// negative.
    /// </summary>
    private static void RectOn(MotifPen pen, Run run, float a0, float b0, float a1, float b1, string color, float radius = 0)
    {
        var (x, y, w, h) = run.R(a0, b0, a1, b1);
        pen.Rect(x, y, w, h, color, radius);
    }

    private static void TriOn(MotifPen pen, Run run, (float a, float b) p, (float a, float b) q, (float a, float b) t, string color)
    {
        var (x0, y0) = run.P(p.a, p.b);
        var (x1, y1) = run.P(q.a, q.b);
        var (x2, y2) = run.P(t.a, t.b);
        pen.Triangle(x0, y0, x1, y1, x2, y2, color);
    }

    private static void LineOn(MotifPen pen, Run run, float a0, float b0, float a1, float b1, float thick, string color)
    {
        var (x0, y0) = run.P(a0, b0);
        var (x1, y1) = run.P(a1, b1);
        pen.Line(x0, y0, x1, y1, thick, color);
    }

    /// <summary>
    /// Lays the weapon out along a from tip to pommel: tip, point (where the taper ends), guard,
    /// end. Lengths along the run stretch with Span, while widths follow the cell size, so a longer
    /// run gives a longer blade and not a fatter one.
    /// </summary>
    private static void Blade(MotifPen pen, Run run, Palette pal)
    {
        float s = run.Cell, tip = 12, end = run.Span - 10;
        // The hilt is 0.36 of a cell but at most 30% of the run, so that a short run keeps some
        // blade. With 96-pixel cells, one cell gives min(34.56, 28.8) = 28.8 and a guard at 86 -
        // 28.8 = 57.2; three cells give 34.56 and a guard at 243.44.
        float hilt = MathF.Min(0.36f * s, run.Span * 0.3f), guard = end - hilt;
        float half = 0.1f * s, point = tip + half * 2.6f;
        // a soft shadow to the lower right lifts the blade off its tile
        TriOn(pen, run, (tip + 3, 4), (point + 3, -half + 4), (point + 3, half + 4), MotifPen.Alpha(pal.Dark, 0.35f));
        RectOn(pen, run, point, -half + 4, guard, half + 4, MotifPen.Alpha(pal.Dark, 0.35f));
        TriOn(pen, run, (tip, 0), (point, -half), (point, half), pal.Detail);
        // Starts half a pixel before the taper ends, so the body overlaps the triangle and no
        // hairline shows between them.
        RectOn(pen, run, point - 0.5f, -half, guard, half, pal.Detail);
        TriOn(pen, run, (tip, 0), (point, -half), (point, 0), MotifPen.Alpha(pal.Dark, 0.22f));
        RectOn(pen, run, point - 0.5f, -half, guard, 0, MotifPen.Alpha(pal.Dark, 0.22f));
        LineOn(pen, run, point - 4, 0, guard - 2, 0, 2, MotifPen.Alpha(pal.Light, 0.9f));
        // guard, grip with its wrapping, pommel
        RectOn(pen, run, guard - 4, -0.3f * s, guard + 7, 0.3f * s, pal.Accent, 4);
        var (lx, ly) = run.P(guard + 1.5f, -0.3f * s);
        var (rx, ry) = run.P(guard + 1.5f, 0.3f * s);
        pen.Circle(lx, ly, 7, pal.Accent);
        pen.Circle(rx, ry, 7, pal.Accent);
        RectOn(pen, run, guard + 7, -0.055f * s, end - 9, 0.055f * s, pal.Dark, 2);
        // Slanted strokes every 8 pixels, stopping short of the pommel. A full 34.56-pixel hilt
        // gets two of them, at guard + 12 and guard + 20; the 28.8-pixel hilt of a one-cell run
        // gets one.
        for (float a = guard + 12; a < end - 12; a += 8)
            LineOn(pen, run, a, -0.055f * s, a + 4, 0.055f * s, 2, MotifPen.Alpha(pal.Accent, 0.7f));
        var (px, py) = run.P(end - 8, 0);
        pen.Circle(px, py, 8, pal.Accent);
        // Offset in picture pixels and not through the run's frame, so the glint stays at the
        // pommel's upper left whichever way the blade lies.
        pen.Circle(px - 2, py - 2, 3, MotifPen.Alpha("#ffffff", 0.6f));
    }

    /// <summary>
    /// Builds up from the shaft. The shaft starts at 0.5 of a cell, and the head, drawn later, runs
    /// from 10 pixels to 0.6 of a cell, so it hides the shaft's blunt end.
    /// </summary>
    private static void Spear(MotifPen pen, Run run, Palette pal)
    {
        float s = run.Cell, end = run.Span - 8;
        RectOn(pen, run, 0.5f * s, -0.045f * s + 3, end, 0.045f * s + 3, MotifPen.Alpha(pal.Dark, 0.35f));
        RectOn(pen, run, 0.5f * s, -0.045f * s, end, 0.045f * s, pal.Dark, 2);
        LineOn(pen, run, 0.55f * s, -0.015f * s, end - 4, -0.015f * s, 2, MotifPen.Alpha(pal.Light, 0.45f));
        // a leaf-shaped head over its socket, the red tassel flaring below
        float head = 0.44f * s, wide = 0.14f * s;
        TriOn(pen, run, (10, 0), (head, -wide), (head, wide), pal.Detail);
        TriOn(pen, run, (head, -wide), (head, wide), (head + 0.16f * s, 0), pal.Detail);
        TriOn(pen, run, (10, 0), (head, -wide), (head, 0), MotifPen.Alpha(pal.Dark, 0.2f));
        LineOn(pen, run, 18, 0, head + 0.1f * s, 0, 2, MotifPen.Alpha(pal.Dark, 0.5f));
        TriOn(pen, run, (head + 0.14f * s, -0.2f * s), (head + 0.14f * s, 0.2f * s), (head + 0.62f * s, -0.05f * s), pal.Accent);
        TriOn(pen, run, (head + 0.14f * s, -0.12f * s), (head + 0.14f * s, 0.16f * s), (head + 0.5f * s, 0.18f * s), pal.Accent);
        TriOn(pen, run, (head + 0.14f * s, -0.08f * s), (head + 0.14f * s, 0.08f * s), (head + 0.4f * s, 0.02f * s), pal.Light);
        // The collar spans 0.08 to 0.18 of a cell behind the head's widest point. It comes after
        // the tassel because it has to cover both the tassel's roots at 0.14 and the head's rear
        // tip at 0.16.
        RectOn(pen, run, head + 0.08f * s, -0.08f * s, head + 0.18f * s, 0.08f * s, pal.Accent, 3);
        RectOn(pen, run, end - 14, -0.065f * s, end, 0.065f * s, pal.Accent, 3);
    }

    /// <summary>
    /// Follows a sine wave about the run's centre line, 22 pixels in from either end. The
    /// wavelength depends on the cell and not on the run, so longer runs show more waves: at 96
    /// pixels a wave is 100.8 long and swings 15.36 to each side.
    /// </summary>
    private static void Ribbon(MotifPen pen, Run run, Palette pal)
    {
        float s = run.Cell, start = 22, end = run.Span - 22, amp = 0.16f * s, wave = 1.05f * s;
        float B(float a) => amp * MathF.Sin((a - start) / wave * MathF.Tau);
        // Three passes over the same curve, back to front: a shadow shifted by 4, the broad band,
        // then a thin light line shifted towards the band's negative b side. Interleaving them per
        // segment would let a later shadow fall on band already drawn.
        for (int layer = 0; layer < 3; layer++)
        {
            string color = layer switch { 0 => MotifPen.Alpha(pal.Dark, 0.35f), 1 => pal.Accent, _ => MotifPen.Alpha(pal.Light, 0.8f) };
            float thick = layer == 2 ? 3 : 0.17f * s, shift = layer switch { 0 => 4, 1 => 0, _ => -0.045f * s };
            for (float a = start; a < end; a += 4)
            {
                // Clamps the final piece to end, since the length is rarely a multiple of 4; the
                // closing triangle below starts from B(end) and has to meet the band there.
                float a1 = MathF.Min(a + 4, end);
                LineOn(pen, run, a, B(a) + shift, a1, B(a1) + shift, thick, color);
            }
        }
        // the two loose ends flutter past the wave
        TriOn(pen, run, (start, B(start) - 0.08f * s), (start, B(start) + 0.08f * s), (12, B(start) + 0.2f * s), pal.Accent);
        TriOn(pen, run, (end, B(end) - 0.08f * s), (end, B(end) + 0.08f * s), (run.Span - 12, B(end) - 0.2f * s), pal.Accent);
    }

    // ---- motifs over the whole footprint ----

    private static void Shield(MotifPen pen, float w, float h, Palette pal)
    {
        float m = MathF.Min(w, h), pad = 0.1f * m, k = 0.06f * m;
        float x0 = pad, x1 = w - pad, y0 = pad, bottom = h - pad * 0.8f, mid = y0 + (bottom - y0) * 0.52f;
        pen.Rect(x0 + 4, y0 + 5, x1 - x0, mid - y0 + 14, MotifPen.Alpha(pal.Dark, 0.35f), 14);
        pen.Triangle(x0 + 4, mid + 5, x1 + 4, mid + 5, w / 2 + 4, bottom + 5, MotifPen.Alpha(pal.Dark, 0.35f));
        // The rectangle runs 14 pixels past mid with a corner radius of 14, so its straight sides
        // end at mid, just where the triangle takes over at full width. Change one of these
        // numbers and the shoulder gets a step. The inner face does the same with 10 and 10.
        pen.Rect(x0, y0, x1 - x0, mid - y0 + 14, pal.Accent, 14);
        pen.Triangle(x0, mid, x1, mid, w / 2, bottom, pal.Accent);
        pen.Rect(x0 + k, y0 + k, x1 - x0 - 2 * k, mid - y0 - k + 10, pal.Detail, 10);
        // The inner tip is raised by 1.9 k while the sides move in by k, which leaves more rim at
        // the point than at the sides.
        pen.Triangle(x0 + k, mid, x1 - k, mid, w / 2, bottom - k * 1.9f, pal.Detail);
        float by = y0 + (bottom - y0) * 0.42f;
        pen.Line(w / 2, y0 + k * 1.5f, w / 2, bottom - k * 3, 4, MotifPen.Alpha(pal.Dark, 0.4f));
        pen.Line(x0 + k * 1.5f, by, x1 - k * 1.5f, by, 4, MotifPen.Alpha(pal.Dark, 0.4f));
        pen.Circle(w / 2, by, 0.14f * m, pal.Dark);
        pen.Circle(w / 2, by, 0.12f * m, pal.Accent);
        pen.Circle(w / 2 - 0.035f * m, by - 0.035f * m, 0.04f * m, MotifPen.Alpha("#ffffff", 0.55f));
        foreach (var (rx, ry) in new[] { (x0 + 2.2f * k, y0 + 2.2f * k), (x1 - 2.2f * k, y0 + 2.2f * k), (x0 + 2.2f * k, mid), (x1 - 2.2f * k, mid) })
            pen.Circle(rx, ry, 0.03f * m, pal.Accent);
    }

    /// <summary>
    /// Two bulbs joined by a neck, each radius limited by both width and height so the bulbs fit a
    /// narrow or a flat footprint. At 96 by 192, rt = min(24, 30.72) = 24 and rb = min(36.48, 48) =
    /// 36.48, with centres at y 69.12 and 140.16. They are 71.04 apart but the radii add up to
    /// 60.48, so the neck rectangle has to bridge the gap.
    /// </summary>
    private static void Gourd(MotifPen pen, float w, float h, Palette pal)
    {
        float cx = w / 2, rt = MathF.Min(w * 0.25f, h * 0.16f), rb = MathF.Min(w * 0.38f, h * 0.25f);
        float yt = h * 0.36f, yb = h - rb - h * 0.08f;
        pen.Rect(cx - 4, yt - rt - h * 0.12f, 8, h * 0.14f, pal.Dark, 3);
        pen.Triangle(cx + 3, yt - rt - h * 0.07f, cx + 0.3f * w, yt - rt - h * 0.12f, cx + 3, yt - rt - h * 0.01f, pal.Accent);
        foreach (var (y, r) in new[] { (yb, rb), (yt, rt) })
            pen.Circle(cx + 3, y + 4, r, MotifPen.Alpha(pal.Dark, 0.4f));
        pen.Rect(cx - rt * 0.55f, yt, rt * 1.1f, yb - yt, pal.Detail);
        pen.Circle(cx, yb, rb, pal.Detail);
        pen.Circle(cx, yt, rt, pal.Detail);
        pen.Circle(cx - rb * 0.35f, yb - rb * 0.35f, rb * 0.28f, MotifPen.Alpha(pal.Light, 0.45f));
        pen.Circle(cx - rt * 0.35f, yt - rt * 0.35f, rt * 0.28f, MotifPen.Alpha(pal.Light, 0.45f));
        // the cord at the waist, its tassel, and a gold seal mark on the belly
        float waist = yt + rt * 0.9f;
        pen.Rect(cx - rt * 0.85f, waist - 4, rt * 1.7f, 9, pal.Accent, 4);
        pen.Line(cx + rt * 0.5f, waist + 3, cx + rt * 1.1f, waist + h * 0.13f, 3, pal.Accent);
        pen.Circle(cx + rt * 1.1f, waist + h * 0.13f, 5, pal.Accent);
        // A ring with a dot, made by stacking discs of alternating colour; the middle one repeats
        // the body colour, so it reads as a gap.
        pen.Circle(cx, yb + rb * 0.1f, rb * 0.32f, pal.Accent);
        pen.Circle(cx, yb + rb * 0.1f, rb * 0.22f, pal.Detail);
        pen.Circle(cx, yb + rb * 0.1f, rb * 0.08f, pal.Accent);
    }

    /// <summary>A cauldron body across the top row with a trigram per cell, standing on legs in the rows below.</summary>
    private static void Furnace(MotifPen pen, bool[,] shape, int s, Palette pal)
    {
        int cols = shape.GetLength(0), rows = shape.GetLength(1);
        // Finds the last column of the unbroken stretch of top-row cells that starts at column 0,
        // which is taken as covered. The body spans just that stretch: with three such cells last
        // is 2, and at 96 pixels the body runs from 9.6 to 278.4.
        int last = 0;
        while (At(shape, last + 1, 0)) last++;
        // With rows below, the body hangs 0.06 of a cell into the second row and so overlaps the
        // leg tops, which begin 0.1 of a cell above their own row. With a single row it ends at
        // 0.8, inside the cell.
        float x0 = 0.1f * s, x1 = (last + 1) * s - 0.1f * s, y0 = 0.26f * s, y1 = rows > 1 ? 1.06f * s : 0.8f * s;
        // Legs come before the body so that it covers their upper ends. Covered cells below the
        // top row get one leg each, with a flame behind it set to the right in column 0 and to the
        // left in other columns.
        for (int c = 0; c < cols; c++)
            for (int r = 1; r < rows; r++)
            {
                if (!shape[c, r]) continue;
                float cx = (c + 0.5f) * s, top = r * s - 0.1f * s, foot = r * s + 0.62f * s;
                Flame(pen, cx + (c == 0 ? 0.26f : -0.26f) * s, r * s + 0.56f * s, 0.42f * s, pal);
                pen.Rect(cx - 0.1f * s + 3, top, 0.2f * s, foot - top + 3, MotifPen.Alpha(pal.Dark, 0.35f), 4);
                pen.Rect(cx - 0.1f * s, top, 0.2f * s, foot - top, pal.Detail, 4);
                pen.Rect(cx - 0.1f * s, top, 0.07f * s, foot - top, MotifPen.Alpha(pal.Dark, 0.25f));
                pen.Rect(cx - 0.17f * s, foot - 0.04f * s, 0.34f * s, 0.11f * s, pal.Accent, 4);
            }
        pen.Rect(x0 + 3, y0 + 5, x1 - x0, y1 - y0, MotifPen.Alpha(pal.Dark, 0.4f), 0.22f * s);
        pen.Rect(x0, y0, x1 - x0, y1 - y0, pal.Detail, 0.22f * s);
        // Added to the list directly, at this point in the order, so that it shades the body but
        // not the rim and signs drawn afterwards. It repeats the body's rectangle and radius to
        // stay within its rounded corners, and fades from fully clear to half-opaque dark.
        pen.Ops.Add(new PaintOp { Op = "gradient", Rect = [x0, y0, x1 - x0, y1 - y0], Radius = 0.22f * s, Top = MotifPen.Alpha(pal.Dark, 0), Bottom = MotifPen.Alpha(pal.Dark, 0.5f) });
        pen.Rect(x0 - 4, 0.17f * s, x1 - x0 + 8, 0.12f * s, pal.Accent, 5);
        pen.Circle((x0 + x1) / 2, 0.17f * s, 0.07f * s, pal.Accent);
        // One three-bit pattern per column. The values 0 to 7 occur once each, so the first eight
        // columns all differ and the ninth starts over.
        int[] trigrams = [7, 0, 5, 2, 4, 1, 6, 3];
        for (int c = 0; c <= last; c++)
        {
            float cx = (c + 0.5f) * s, cy = MathF.Min((y0 + y1) / 2, 0.62f * s), half = 0.2f * s;
            int bits = trigrams[c % trigrams.Length];
            for (int k = 0; k < 3; k++)
            {
                float y = cy + (k - 1) * 11;
                // Bit k decides the line at height k, with bit 0 at the top: 1 draws an unbroken
                // line, 0 two halves with a gap. The value 4, binary 100, gives two broken lines
                // above a solid one. The shift binds tighter than the &, so the expression reads
                // (bits >> k) & 1.
                if ((bits >> k & 1) == 1) pen.Line(cx - half, y, cx + half, y, 5, pal.Accent);
                else
                {
                    pen.Line(cx - half, y, cx - 0.05f * s, y, 5, pal.Accent);
                    pen.Line(cx + 0.05f * s, y, cx + half, y, 5, pal.Accent);
                }
            }
        }
    }

    // ---- motifs per covered cell ----

    private static void PerCell(MotifPen pen, bool[,] shape, int s, Palette pal, Action<MotifPen, float, float, float, Palette, int> cell)
    {
        foreach (var (c, r) in Covered(shape))
        {
            float cx = (c + 0.5f) * s, cy = (r + 0.5f) * s;
            // Looks only right and down, so a touching pair is linked once. A full 2 by 2 shape
            // gets four links: two from the first cell and one each from the second and third.
            if (At(shape, c + 1, r)) Link(pen, cx, cy, cx + s, cy, s, pal);
            if (At(shape, c, r + 1)) Link(pen, cx, cy, cx, cy + s, s, pal);
        }
        int i = 0;
        // The running number counts covered cells, not grid positions, so a hole does not use up a
        // step of the alternating patterns.
        foreach (var (c, r) in Covered(shape)) cell(pen, (c + 0.5f) * s, (r + 0.5f) * s, s, pal, i++);
    }

    /// <summary>
    /// Three strokes of decreasing importance on one line: an offset shadow, a band 0.12 of a cell
    /// wide, and a dark core a third of that width, which makes the band look like a cord with two
    /// edges.
    /// </summary>
    private static void Link(MotifPen pen, float x0, float y0, float x1, float y1, float s, Palette pal)
    {
        pen.Line(x0 + 3, y0 + 4, x1 + 3, y1 + 4, 0.12f * s, MotifPen.Alpha(pal.Dark, 0.35f));
        pen.Line(x0, y0, x1, y1, 0.12f * s, pal.Accent);
        pen.Line(x0, y0, x1, y1, 0.04f * s, MotifPen.Alpha(pal.Dark, 0.45f));
    }

    /// <summary>
    /// The hole is not left open but painted in the base colour, which also hides the links meeting
    /// at the centre. The index parameter is there to fit the delegate PerCell takes.
    /// </summary>
    private static void Ring(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        pen.Circle(cx + 3, cy + 4, 0.33f * s, MotifPen.Alpha(pal.Dark, 0.4f));
        pen.Circle(cx, cy, 0.33f * s, pal.Accent);
        pen.Circle(cx, cy, 0.21f * s, pal.Dark);
        pen.Circle(cx, cy, 0.19f * s, pal.Base);
        for (int k = 0; k < 8; k++)
        {
            float t = k * MathF.Tau / 8;
            pen.Circle(cx + MathF.Cos(t) * 0.27f * s, cy + MathF.Sin(t) * 0.27f * s, 2.5f, MotifPen.Alpha(pal.Dark, 0.55f));
        }
        pen.Circle(cx - 0.17f * s, cy - 0.17f * s, 0.05f * s, MotifPen.Alpha("#ffffff", 0.6f));
    }

    private static void Wheel(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        for (int k = 0; k < 8; k++)
        {
            // The index turns the teeth by 0.4 radians per cell, so neighbouring wheels are not in
            // step. Long and short teeth alternate.
            float t = k * MathF.Tau / 8 + index * 0.4f, reach = k % 2 == 0 ? 0.45f : 0.39f;
            float spread = 0.3f;
            // A tooth's base sits at 0.28 of a cell, under the hub disc of 0.31 drawn next, so the
            // loose base edges vanish. The tip is 0.25 radians ahead of the middle of the base,
            // which makes the teeth lean one way, like a saw.
            pen.Triangle(cx + MathF.Cos(t - spread) * 0.28f * s, cy + MathF.Sin(t - spread) * 0.28f * s,
                cx + MathF.Cos(t + spread) * 0.28f * s, cy + MathF.Sin(t + spread) * 0.28f * s,
                cx + MathF.Cos(t + 0.25f) * reach * s, cy + MathF.Sin(t + 0.25f) * reach * s, pal.Accent);
        }
        pen.Circle(cx, cy, 0.31f * s, pal.Detail);
        pen.Circle(cx, cy, 0.25f * s, pal.Dark);
        for (int k = 0; k < 6; k++)
        {
            float t = k * MathF.Tau / 6;
            pen.Line(cx, cy, cx + MathF.Cos(t) * 0.25f * s, cy + MathF.Sin(t) * 0.25f * s, 4, pal.Detail);
        }
        pen.Circle(cx, cy, 0.08f * s, pal.Accent);
        pen.Circle(cx - 0.16f * s, cy - 0.18f * s, 0.04f * s, MotifPen.Alpha("#ffffff", 0.5f));
    }

    private static void Pearl(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        for (int k = 0; k < 2; k++)
        {
            float y = cy + 0.3f * s + k * 9;
            // The height is a function of the picture's x and not of the cell's, so a segment ends
            // exactly where the next begins and the ripple keeps its phase from one cell to the
            // next in a row. Adding k shifts the second ripple by one radian against the first.
            for (float x = cx - 0.38f * s; x < cx + 0.38f * s; x += 4)
                pen.Line(x, y + 3 * MathF.Sin(x * 0.2f + k), x + 4, y + 3 * MathF.Sin((x + 4) * 0.2f + k), 3, MotifPen.Alpha(pal.Accent, 0.6f));
        }
        // Two faint discs of different size make the glow: their alphas build up where they
        // overlap, so it is stronger near the pearl.
        pen.Circle(cx, cy - 0.04f * s, 0.4f * s, MotifPen.Alpha(pal.Accent, 0.18f));
        pen.Circle(cx, cy - 0.04f * s, 0.33f * s, MotifPen.Alpha(pal.Accent, 0.25f));
        pen.Circle(cx + 2, cy - 0.04f * s + 3, 0.26f * s, MotifPen.Alpha(pal.Dark, 0.4f));
        pen.Circle(cx, cy - 0.04f * s, 0.26f * s, pal.Detail);
        pen.Circle(cx - 0.04f * s, cy - 0.08f * s, 0.18f * s, MotifPen.Alpha("#ffffff", 0.45f));
        pen.Circle(cx - 0.1f * s, cy - 0.14f * s, 0.06f * s, MotifPen.Alpha("#ffffff", 0.9f));
    }

    private static void Seal(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        float h = 0.3f * s;
        pen.Rect(cx - h + 3, cy - h + 4, 2 * h, 2 * h, MotifPen.Alpha(pal.Dark, 0.4f), 6);
        pen.Rect(cx - h, cy - h, 2 * h, 2 * h, pal.Accent, 6);
        pen.Border(cx - h + 5, cy - h + 5, 2 * h - 10, 2 * h - 10, 3, pal.Light, 3);
        // carved strokes, a different character on each cell
        string ink = pal.Light;
        // Half the length of the long strokes. At 96 pixels h is 28.8 and g is 16.8, which keeps
        // the strokes clear of the border set 5 pixels inside the edge. The 12 does not scale, so
        // a much smaller cell would leave no room for the strokes.
        float g = h - 12;
        switch (index % 3)
        {
            case 0:
                pen.Line(cx, cy - g, cx, cy + g, 4, ink);
                pen.Line(cx - g, cy - g * 0.4f, cx + g, cy - g * 0.4f, 4, ink);
                pen.Line(cx - g, cy + g * 0.4f, cx + g, cy + g * 0.4f, 4, ink);
                break;
            case 1:
                pen.Line(cx - g, cy - g * 0.5f, cx + g, cy - g * 0.5f, 4, ink);
                pen.Line(cx - g * 0.5f, cy - g, cx - g * 0.5f, cy + g, 4, ink);
                pen.Line(cx + g * 0.2f, cy, cx + g, cy + g, 4, ink);
                pen.Line(cx - g * 0.5f, cy + g * 0.4f, cx + g * 0.3f, cy + g * 0.4f, 4, ink);
                break;
            default:
                pen.Border(cx - g * 0.6f, cy - g * 0.6f, g * 1.2f, g * 1.2f, 4, ink);
                pen.Line(cx - g, cy, cx + g, cy, 4, ink);
                pen.Line(cx, cy - g, cx, cy + g, 4, ink);
                break;
        }
    }

    /// <summary>
    /// Also the fallback for motif names Draw does not know. Each lozenge is two triangles meeting
    /// on the horizontal diagonal, and the inner one takes the base colour, so the stone looks
    /// pierced. The triangles do not overlap, which keeps the translucent shadow even.
    /// </summary>
    private static void Jade(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        float d = 0.27f * s, e = 0.15f * s;
        pen.Triangle(cx + 3, cy - d + 4, cx - d + 3, cy + 4, cx + d + 3, cy + 4, MotifPen.Alpha(pal.Dark, 0.35f));
        pen.Triangle(cx - d + 3, cy + 4, cx + d + 3, cy + 4, cx + 3, cy + d + 4, MotifPen.Alpha(pal.Dark, 0.35f));
        pen.Triangle(cx, cy - d, cx - d, cy, cx + d, cy, pal.Detail);
        pen.Triangle(cx - d, cy, cx + d, cy, cx, cy + d, pal.Detail);
        pen.Triangle(cx, cy - e, cx - e, cy, cx + e, cy, pal.Base);
        pen.Triangle(cx - e, cy, cx + e, cy, cx, cy + e, pal.Base);
        pen.Circle(cx, cy, 0.06f * s, pal.Accent);
    }

    /// <summary>
    /// A paper charm: a strip of paper laid a little askew (alternately left and right, so a row of them looks
    /// placed by hand), with a ruled border, a brushed head and a stroke pattern that changes from cell to cell.
    /// </summary>
    private static void Talisman(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        // The tilt is 0.09 radians, about 5 degrees. With y pointing down a positive angle turns
        // clockwise, so even cells lean anticlockwise. Tilt repeats every two cells and the stroke
        // pattern every three, so a charm recurs exactly after six.
        var f = new Frame(cx, cy, (index % 2 == 0 ? -1 : 1) * 0.09f);
        float hw = 0.22f * s, hh = 0.39f * s, k = 0.045f * s;
        f.Quad(pen, -hw + 3, -hh + 4, hw + 3, hh + 4, MotifPen.Alpha(pal.Dark, 0.4f));
        f.Quad(pen, -hw, -hh, hw, hh, pal.Detail);
        f.Quad(pen, -hw, hh - 0.1f * s, hw, hh, MotifPen.Alpha(pal.Dark, 0.12f));
        string ink = pal.Accent;
        f.Line(pen, -hw + k, -hh + k, hw - k, -hh + k, 2, ink);
        f.Line(pen, -hw + k, hh - k, hw - k, hh - k, 2, ink);
        f.Line(pen, -hw + k, -hh + k, -hw + k, hh - k, 2, ink);
        f.Line(pen, hw - k, -hh + k, hw - k, hh - k, 2, ink);
        var (hx, hy) = f.P(0, -0.24f * s);
        pen.Circle(hx, hy, 0.075f * s, ink);
        pen.Circle(hx, hy, 0.045f * s, pal.Detail);
        pen.Circle(hx, hy, 0.02f * s, ink);
        // The stroke pattern lies between v0 and v1, below the brushed head and above the small
        // block at the foot. It is divided into four steps of 0.085 of a cell, or 8.16 pixels at
        // 96.
        float u = 0.1f * s, v0 = -0.13f * s, v1 = 0.21f * s, step = (v1 - v0) / 4;
        switch (index % 3)
        {
            case 0: // a lightning zigzag
                // The side flips on each step, so a stroke starts where the last one ended: at 96
                // pixels the first runs from (-9.6, -12.48) to (9.6, -4.32) and the second sets
                // out from there.
                for (int i = 0; i < 4; i++)
                    f.Line(pen, i % 2 == 0 ? -u : u, v0 + i * step, i % 2 == 0 ? u : -u, v0 + (i + 1) * step, 4, ink);
                break;
            case 1: // bars across a spine
                f.Line(pen, 0, v0, 0, v1, 4, ink);
                for (int i = 0; i < 3; i++) f.Line(pen, -u, v0 + (i + 0.5f) * step * 1.3f, u, v0 + (i + 0.5f) * step * 1.3f, 3, ink);
                break;
            default: // a spine with hooks to either side
                f.Line(pen, 0, v0, 0, v1, 4, ink);
                for (int i = 0; i < 3; i++)
                {
                    float v = v0 + (i + 0.4f) * step * 1.2f, side = i % 2 == 0 ? -u : u;
                    f.Line(pen, 0, v, side, v + step * 0.6f, 3, ink);
                }
                break;
        }
        f.Quad(pen, -0.05f * s, 0.26f * s, 0.05f * s, 0.34f * s, ink);
    }

    /// <summary>An elixir pill on a little dish, glowing, with vapour curling off it.</summary>
    private static void Pill(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        float py = cy - 0.02f * s, r = 0.2f * s;
        pen.Circle(cx, py, 0.42f * s, MotifPen.Alpha(pal.Accent, 0.14f));
        pen.Circle(cx, py, 0.33f * s, MotifPen.Alpha(pal.Accent, 0.2f));
        pen.Rect(cx - 0.3f * s + 3, cy + 0.17f * s + 4, 0.6f * s, 0.12f * s, MotifPen.Alpha(pal.Dark, 0.4f), 0.06f * s);
        // Drawn before the pill, whose lower edge reaches just past the dish's top edge, so the
        // pill appears to rest on it. The radius is half the height, which rounds the ends fully.
        pen.Rect(cx - 0.3f * s, cy + 0.17f * s, 0.6f * s, 0.12f * s, pal.Dark, 0.06f * s);
        pen.Rect(cx - 0.26f * s, cy + 0.18f * s, 0.52f * s, 0.035f * s, MotifPen.Alpha(pal.Light, 0.6f), 0.017f * s);
        pen.Circle(cx, py, r + 0.025f * s, pal.Accent);
        // shaded body under a lit disc set towards the light leaves a crescent of shade at the lower right
        pen.Circle(cx, py, r, pal.Detail);
        pen.Circle(cx, py, r, MotifPen.Alpha(pal.Dark, 0.3f));
        // At 96 pixels the body's radius is 19.2 and this disc's 16.1, moved about 3.4 up and to
        // the left. Its upper left edge therefore meets the body's edge and no shade remains
        // there, while the opposite side keeps a crescent.
        pen.Circle(cx - 0.025f * s, py - 0.025f * s, r * 0.84f, pal.Detail);
        pen.Circle(cx - 0.07f * s, py - 0.08f * s, 0.05f * s, MotifPen.Alpha("#ffffff", 0.85f));
        // the vapour leans the other way on every other cell, so a row of pills does not look stamped
        float side = index % 2 == 0 ? 1 : -1;
        string mist = MotifPen.Alpha(pal.Accent, 0.75f);
        pen.Circle(cx + side * 0.2f * s, cy - 0.3f * s, 0.05f * s, mist);
        pen.Circle(cx + side * 0.29f * s, cy - 0.37f * s, 0.035f * s, mist);
        pen.Circle(cx + side * 0.34f * s, cy - 0.27f * s, 0.025f * s, mist);
    }

    /// <summary>
    /// A round bronze face, its rim studded, a taiji at its heart that turns a quarter from cell to cell:
    /// reads as a mirror's back, a drum's skin or a diagram, by colour.
    /// </summary>
    private static void Mirror(MotifPen pen, float cx, float cy, float s, Palette pal, int index)
    {
        float rim = 0.37f * s, face = 0.29f * s, t = 0.17f * s;
        pen.Circle(cx + 3, cy + 4, rim, MotifPen.Alpha(pal.Dark, 0.4f));
        pen.Circle(cx, cy, rim, pal.Accent);
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12;
            pen.Circle(cx + MathF.Cos(a) * 0.33f * s, cy + MathF.Sin(a) * 0.33f * s, 2.5f, MotifPen.Alpha(pal.Dark, 0.5f));
        }
        pen.Circle(cx, cy, face, pal.Detail);
        pen.Circle(cx, cy, 0.235f * s, MotifPen.Alpha(pal.Dark, 0.25f));
        pen.Circle(cx, cy, 0.22f * s, pal.Detail);
        // The pair (ux, uy) points to the middle of the dark half, and (-uy, ux) runs along the
        // split. For index 0 the dark half is on the right and the split is vertical.
        float turn = index * MathF.PI / 2, ux = MathF.Cos(turn), uy = MathF.Sin(turn);
        // opaque, because the half disc is a fan whose triangles overlap at their seams
        string yin = pal.Dark;
        // Slightly larger than the disc laid over it, so a 1.5-pixel dark outline remains around
        // the light half.
        pen.Circle(cx, cy, t + 1.5f, yin);
        pen.Circle(cx, cy, t, pal.Detail);
        HalfDisc(pen, cx, cy, t, turn - MathF.PI / 2, yin);
        // the two small discs along the split make the S, the dots are each half's eye
        pen.Circle(cx - uy * t / 2, cy + ux * t / 2, t / 2, yin);
        // Order matters here: the small discs must follow the half disc to bend the straight
        // split, and the eyes must follow the small discs. For index 0 at 96 pixels t is 16.32, so
        // the dark disc sits 8.16 below the centre and the light one 8.16 above.
        pen.Circle(cx + uy * t / 2, cy - ux * t / 2, t / 2, pal.Detail);
        pen.Circle(cx - uy * t / 2, cy + ux * t / 2, t / 6, pal.Detail);
        pen.Circle(cx + uy * t / 2, cy - ux * t / 2, t / 6, yin);
        pen.Circle(cx - 0.16f * s, cy - 0.17f * s, 0.045f * s, MotifPen.Alpha("#ffffff", 0.55f));
    }

    /// <summary>
    /// Half a disc, the half from angle a0 a half turn onward, as a fan of triangles. Each reaches a little
    /// into the next, as edge-to-edge triangles leave hairline gaps; so the colour should be opaque.
    /// </summary>
    private static void HalfDisc(MotifPen pen, float cx, float cy, float r, float a0, string color)
    {
        const int n = 18;
        for (int i = 0; i < n; i++)
        {
            // A slice covers 10 degrees but is drawn 14 wide, so it runs under the next one. The
            // Min stops the last slice at the half turn; without it the half disc would reach 4
            // degrees over the split.
            float a = a0 + i * MathF.PI / n, b = a0 + MathF.Min(i + 1.4f, n) * MathF.PI / n;
            pen.Triangle(cx, cy, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, cx + MathF.Cos(b) * r, cy + MathF.Sin(b) * r, color);
        }
    }

    /// <summary>A cell's own frame turned by an angle, for pieces laid askew: u across, v down.</summary>
    private readonly record struct Frame(float Cx, float Cy, float Angle)
    {
        /// <summary>
        /// An ordinary rotation about (Cx, Cy), so lengths and stroke widths are unchanged. As y
        /// points down, a positive Angle turns clockwise on screen.
        /// </summary>
        public (float x, float y) P(float u, float v)
        {
            float c = MathF.Cos(Angle), n = MathF.Sin(Angle);
            return (Cx + u * c - v * n, Cy + u * n + v * c);
        }

        /// <summary>
        /// Splits the turned box into two triangles along the diagonal from (u0, v0) to (u1, v1),
        /// because a plain rectangle call takes no angle.
        /// </summary>
        public void Quad(MotifPen pen, float u0, float v0, float u1, float v1, string color)
        {
            var (ax, ay) = P(u0, v0); var (bx, by) = P(u1, v0);
            var (cx, cy) = P(u1, v1); var (dx, dy) = P(u0, v1);
            pen.Triangle(ax, ay, bx, by, cx, cy, color);
            pen.Triangle(ax, ay, cx, cy, dx, dy, color);
        }

        public void Line(MotifPen pen, float u0, float v0, float u1, float v1, float thick, string color)
        {
            var (x0, y0) = P(u0, v0); var (x1, y1) = P(u1, v1);
            pen.Line(x0, y0, x1, y1, thick, color);
        }
    }

    // ---- small ornaments for cells a main motif does not reach ----

    private static void Flame(MotifPen pen, float cx, float cy, float k, Palette pal)
    {
        pen.Circle(cx, cy + 0.1f * k, 0.25f * k, pal.Accent);
        pen.Triangle(cx - 0.24f * k, cy + 0.06f * k, cx + 0.24f * k, cy + 0.06f * k, cx + 0.04f * k, cy - 0.5f * k, pal.Accent);
        pen.Circle(cx, cy + 0.16f * k, 0.13f * k, pal.Light);
        pen.Triangle(cx - 0.12f * k, cy + 0.14f * k, cx + 0.12f * k, cy + 0.14f * k, cx + 0.02f * k, cy - 0.2f * k, pal.Light);
    }

    /// <summary>
    /// Three puffs on a flat bar in one translucent colour. They overlap, so the cloud is denser in
    /// the middle than at its edges.
    /// </summary>
    private static void Cloud(MotifPen pen, float cx, float cy, float k, Palette pal)
    {
        string c = MotifPen.Alpha(pal.Detail, 0.6f);
        pen.Circle(cx - 0.17f * k, cy + 0.04f * k, 0.14f * k, c);
        pen.Circle(cx + 0.01f * k, cy - 0.06f * k, 0.19f * k, c);
        pen.Circle(cx + 0.19f * k, cy + 0.05f * k, 0.13f * k, c);
        pen.Rect(cx - 0.32f * k, cy + 0.02f * k, 0.64f * k, 0.15f * k, c, 0.07f * k);
    }
}
