/*
 * Builds primitives in code as the same PaintOp objects that look files hold. Each drawing call
 * appends at most one to Ops, and LookPainter paints a list in order, so later calls cover earlier
 * ones.
 */
namespace QiankunBag.Desktop;

/// <summary>Collects look primitives in footprint pixels; the motifs draw with it.</summary>
internal sealed class MotifPen
{
    public List<PaintOp> Ops { get; } = new();

    /// <summary>
    /// The radius picks the primitive: 0 gives a fill, 6 a roundRect. An empty or negative size
    /// adds nothing, so callers may pass computed sizes.
    /// </summary>
    public void Rect(float x, float y, float w, float h, string color, float radius = 0)
    {
        if (w <= 0 || h <= 0) return;
        Ops.Add(new PaintOp { Op = radius > 0 ? "roundRect" : "fill", Rect = [x, y, w, h], Radius = radius, Color = color });
    }

    public void Border(float x, float y, float w, float h, float thickness, string color, float radius = 0)
    {
        if (w <= 0 || h <= 0) return;
        Ops.Add(new PaintOp { Op = "border", Rect = [x, y, w, h], Radius = radius, Thickness = thickness, Color = color });
    }

    public void Circle(float x, float y, float radius, string color)
    {
        if (radius <= 0) return;
        Ops.Add(new PaintOp { Op = "circle", Center = [x, y], Radius = radius, Color = color });
    }

    public void Line(float x0, float y0, float x1, float y1, float thickness, string color)
        => Ops.Add(new PaintOp { Op = "line", From = [x0, y0], To = [x1, y1], Thickness = thickness, Color = color });

    public void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, string color)
        => Ops.Add(new PaintOp { Op = "triangle", Points = [x0, y0, x1, y1, x2, y2], Color = color });

    /// <summary>A #rrggbb colour with its alpha replaced (0..1).</summary>
    public static string Alpha(string hex, float alpha)
    {
        // Drops an alpha already present: "#336699cc" is cut to "#336699", and with alpha 0.5
        // becomes "#33669980".
        var rgb = hex.Length >= 7 ? hex[..7] : hex;
        // Two digits keep the result at #rrggbbaa length: 0.02 rounds to 5 and is written "05".
        // Values outside 0..1 are clamped.
        return rgb + ((int)Math.Clamp(MathF.Round(alpha * 255), 0, 255)).ToString("x2");
    }
}
