namespace QiankunBag.Desktop;

/// <summary>
/// Which pixels of an item's footprint picture belong to the item. Every covered cell is a rounded tile
/// inset from its cell's edges, and tiles of covered neighbours are bridged, so a shape reads as one piece
/// while uncovered cells stay clear and show the cell beneath. Pure arithmetic, so it is testable without
/// a window.
/// </summary>
internal static class ShapeMask
{
    /// <summary>
    /// Coverage 0..1 per pixel (row-major, y down) of a W x H footprint at cellPx pixels per cell; the shape
    /// is indexed [column, row]. Edges are smoothed over one pixel so the picture needs no supersampling.
    /// </summary>
    public static float[] Coverage(bool[,] shape, int cellPx, float inset, float radius)
    {
        int cols = shape.GetLength(0), rows = shape.GetLength(1);
        int w = cols * cellPx, h = rows * cellPx;
        var boxes = Boxes(shape, cellPx, inset, radius);
        var cov = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f, d = float.MaxValue;
                foreach (var b in boxes) d = MathF.Min(d, b.Distance(px, py));
                cov[y * w + x] = Math.Clamp(0.5f - d, 0f, 1f);
            }
        return cov;
    }

    /// <summary>True where a pixel is more inside than outside.</summary>
    public static bool[] Painted(bool[,] shape, int cellPx, float inset, float radius)
        => Coverage(shape, cellPx, inset, radius).Select(c => c >= 0.5f).ToArray();

    private static List<Box> Boxes(bool[,] shape, int s, float inset, float radius)
    {
        int cols = shape.GetLength(0), rows = shape.GetLength(1);
        bool At(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows && shape[c, r];
        var boxes = new List<Box>();
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                if (!shape[c, r]) continue;
                float x0 = c * s, y0 = r * s;
                boxes.Add(new Box(x0 + inset, y0 + inset, x0 + s - inset, y0 + s - inset, radius));
                // Bridges run from centre to centre with square ends, so they fill the rounded corners where
                // two tiles meet but leave the inner corner of an L sharp.
                if (At(c + 1, r)) boxes.Add(new Box(x0 + s / 2f, y0 + inset, x0 + 1.5f * s, y0 + s - inset, 0));
                if (At(c, r + 1)) boxes.Add(new Box(x0 + inset, y0 + s / 2f, x0 + s - inset, y0 + 1.5f * s, 0));
                if (At(c + 1, r) && At(c, r + 1) && At(c + 1, r + 1))
                    boxes.Add(new Box(x0 + s / 2f, y0 + s / 2f, x0 + 1.5f * s, y0 + 1.5f * s, 0));
            }
        return boxes;
    }

    private readonly record struct Box(float X0, float Y0, float X1, float Y1, float Radius)
    {
        /// <summary>Signed distance to the rounded box: negative inside.</summary>
        public float Distance(float px, float py)
        {
            float cx = (X0 + X1) / 2, cy = (Y0 + Y1) / 2;
            float hx = (X1 - X0) / 2, hy = (Y1 - Y0) / 2;
            float r = MathF.Min(Radius, MathF.Min(hx, hy));
            float qx = MathF.Abs(px - cx) - (hx - r), qy = MathF.Abs(py - cy) - (hy - r);
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }
}
