using System.Numerics;
using Raylib_cs;
using EColor = QiankunBag.Engine.Color;

namespace QiankunBag.Desktop;

/// <summary>
/// Paints a look into a raylib image (CPU only, so it works before a window exists and in tests). It paints
/// at twice the size and shrinks the result, because raylib's image primitives have hard edges.
/// </summary>
internal static class LookPainter
{
    private const int Supersample = 2;

    /// <summary>The painted image; the caller unloads it.</summary>
    public static Image Paint(LookRecipe look)
    {
        int w = look.Width * Supersample, h = look.Height * Supersample;
        var canvas = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        foreach (var op in look.Paint) PaintOp(ref canvas, op, w, h);
        Raylib.ImageResize(ref canvas, look.Width, look.Height);
        return canvas;
    }

    private static void PaintOp(ref Image canvas, PaintOp op, int w, int h)
    {
        var r = op.Rect is { } a ? new Rectangle(a[0] * Supersample, a[1] * Supersample, a[2] * Supersample, a[3] * Supersample) : new Rectangle(0, 0, w, h);
        float radius = op.Radius * Supersample, thick = op.Thickness * Supersample;
        if (op.Op == "gradient")
        {
            // Rows of lerped colour on their own layer, so a rounded gradient can be masked and blended.
            var layer = Raylib.GenImageColor(w, h, Transparent);
            var top = Parse(op.Top!); var bottom = Parse(op.Bottom!);
            int rows = Math.Max(1, (int)r.Height);
            for (int y = 0; y < rows; y++)
                Raylib.ImageDrawRectangle(ref layer, (int)r.X, (int)r.Y + y, (int)r.Width, 1, ToRaylib(EColor.Lerp(top, bottom, rows == 1 ? 0 : y / (float)(rows - 1))));
            if (radius > 0)
            {
                var mask = Raylib.GenImageColor(w, h, Raylib_cs.Color.Black);
                RoundRect(ref mask, r, radius, Raylib_cs.Color.White);
                ClipAlpha(ref layer, mask);
                Raylib.UnloadImage(mask);
            }
            Compose(ref canvas, layer);
            return;
        }

        var color = ToRaylib(Parse(op.Color!));
        var target = Raylib.GenImageColor(w, h, Transparent);
        switch (op.Op)
        {
            case "fill": Raylib.ImageDrawRectangleRec(ref target, r, color); break;
            case "roundRect": RoundRect(ref target, r, radius, color); break;
            case "border":
                RoundRect(ref target, r, radius, color);
                // Cutting the inside out with a transparent colour works because image primitives overwrite.
                var inner = new Rectangle(r.X + thick, r.Y + thick, r.Width - 2 * thick, r.Height - 2 * thick);
                if (inner.Width > 0 && inner.Height > 0) RoundRect(ref target, inner, MathF.Max(0, radius - thick), Transparent);
                break;
            case "circle":
                Raylib.ImageDrawCircleV(ref target, new Vector2(op.Center![0], op.Center[1]) * Supersample, (int)MathF.Round(radius), color);
                break;
            case "line":
                Raylib.ImageDrawLineEx(ref target, new Vector2(op.From![0], op.From[1]) * Supersample, new Vector2(op.To![0], op.To[1]) * Supersample, Math.Max(1, (int)MathF.Round(thick)), color);
                break;
            case "triangle":
                var p = op.Points!;
                Vector2 v1 = new Vector2(p[0], p[1]) * Supersample, v2 = new Vector2(p[2], p[3]) * Supersample, v3 = new Vector2(p[4], p[5]) * Supersample;
                // raylib fills only counter-clockwise triangles (in its y-down frame), so order them first.
                if ((v2.X - v1.X) * (v3.Y - v1.Y) - (v2.Y - v1.Y) * (v3.X - v1.X) < 0) (v2, v3) = (v3, v2);
                Raylib.ImageDrawTriangle(ref target, v1, v2, v3, color);
                break;
        }
        Compose(ref canvas, target);
    }

    private static readonly Raylib_cs.Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Keeps a layer's pixels only where the mask is white. raylib's ImageAlphaMask replaces the alpha, which
    /// turned a translucent rounded gradient opaque; this multiplies it.
    /// </summary>
    private static unsafe void ClipAlpha(ref Image layer, Image mask)
    {
        Raylib.ImageFormat(ref layer, PixelFormat.UncompressedR8G8B8A8);
        // the mask comes from GenImageColor, which is always 8-bit RGBA
        byte* l = (byte*)layer.Data, k = (byte*)mask.Data;
        for (long i = 0, n = (long)layer.Width * layer.Height * 4; i < n; i += 4)
            l[i + 3] = (byte)(l[i + 3] * k[i] / 255);
    }

    private static void RoundRect(ref Image img, Rectangle r, float radius, Raylib_cs.Color c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 1) { Raylib.ImageDrawRectangleRec(ref img, r, c); return; }
        int rad = (int)radius;
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        Raylib.ImageDrawRectangle(ref img, x + rad, y, w - 2 * rad, h, c);
        Raylib.ImageDrawRectangle(ref img, x, y + rad, w, h - 2 * rad, c);
        Raylib.ImageDrawCircle(ref img, x + rad, y + rad, rad, c);
        Raylib.ImageDrawCircle(ref img, x + w - rad - 1, y + rad, rad, c);
        Raylib.ImageDrawCircle(ref img, x + rad, y + h - rad - 1, rad, c);
        Raylib.ImageDrawCircle(ref img, x + w - rad - 1, y + h - rad - 1, rad, c);
    }

    /// <summary>
    /// Blends a layer over the canvas and frees it. Only the box around the layer's painted pixels is
    /// blended: a fully transparent pixel leaves the canvas as it is, and one primitive rarely covers more
    /// than a corner of the canvas.
    /// </summary>
    private static void Compose(ref Image canvas, Image layer)
    {
        if (PaintedBox(layer, out var box)) Raylib.ImageDraw(ref canvas, layer, box, box, Raylib_cs.Color.White);
        Raylib.UnloadImage(layer);
    }

    /// <summary>The smallest rectangle holding every pixel of the layer that is not fully transparent.</summary>
    private static unsafe bool PaintedBox(Image layer, out Rectangle box)
    {
        box = default;
        // every layer comes from GenImageColor, which is always 8-bit RGBA
        if (layer.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            box = new Rectangle(0, 0, layer.Width, layer.Height);
            return true;
        }
        int w = layer.Width, h = layer.Height;
        var px = (uint*)layer.Data;
        const uint AlphaMask = 0xff000000; // RGBA bytes read as a little-endian word: alpha is the top byte
        int top = -1, bottom = -1, left = w, right = -1;
        for (int y = 0; y < h; y++)
        {
            var row = px + (long)y * w;
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if ((row[x] & AlphaMask) != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = w - 1; x >= first; x--)
                if ((row[x] & AlphaMask) != 0) { last = x; break; }
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (top < 0) return false;
        box = new Rectangle(left, top, right - left + 1, bottom - top + 1);
        return true;
    }

    private static EColor Parse(string hex) => EColor.FromHex(hex) ?? EColor.White;

    public static Raylib_cs.Color ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));
}
