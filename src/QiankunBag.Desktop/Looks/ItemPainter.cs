using QiankunBag.Game;
using Raylib_cs;
using EColor = QiankunBag.Engine.Color;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// Paints an item's picture over its whole footprint from its catalogue shape and its look: a drop shadow,
/// an outline, a tile with light falling from above, the motif clipped to the covered cells, and a bevel.
/// Uncovered cells stay fully transparent, so the cell beneath shows through the item's holes.
/// </summary>
internal static unsafe class ItemPainter
{
    public const int CellPixels = 96;
    private const float Inset = 5, Outline = 3, Radius = 15;

    /// <summary>The sprite name the catalogue gives an item.</summary>
    public static string SpriteName(ZzItemData item) => item.fullImg?.Name ?? "item_" + item.id;

    /// <summary>The painted picture, CellPixels per cell; the caller unloads it.</summary>
    public static Image Paint(bool[,] shape, ItemLook look)
    {
        int s = CellPixels, w = shape.GetLength(0) * s, h = shape.GetLength(1) * s;
        var outer = ShapeMask.Coverage(shape, s, Inset, Radius);
        var inner = ShapeMask.Coverage(shape, s, Inset + Outline, Radius - Outline);
        var px = new float[w * h * 4];

        EColor C(string hex) => EColor.FromHex(hex) ?? EColor.White;
        EColor baseC = C(look.Base!), light = C(look.Light!), dark = C(look.Dark!);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                Over(px, i, EColor.Black, 0.4f * Sample(outer, w, h, x - 2, y - 4));
                Over(px, i, dark, outer[i]);
                // light from above across the whole footprint, so a tall item reads as one lit object
                float t = MathF.Pow(y / (float)Math.Max(1, h - 1), 0.8f);
                Over(px, i, EColor.Lerp(light, baseC, t), inner[i]);
            }

        var motif = LookPainter.Paint(new LookRecipe { Name = "motif", Width = w, Height = h, Paint = ItemMotifs.Draw(shape, s, look) });
        try
        {
            Raylib.ImageFormat(ref motif, PixelFormat.UncompressedR8G8B8A8);
            var m = (byte*)motif.Data;
            for (int i = 0; i < w * h; i++)
            {
                var c = new EColor(m[i * 4] / 255f, m[i * 4 + 1] / 255f, m[i * 4 + 2] / 255f, 1);
                Over(px, i, c, m[i * 4 + 3] / 255f * inner[i]);
            }
        }
        finally { Raylib.UnloadImage(motif); }

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // a rim lit on the upper edges and shaded on the lower, cut from the inner mask shifted
                Over(px, i, EColor.White, 0.35f * inner[i] * (1 - Sample(inner, w, h, x, y - 3)));
                Over(px, i, EColor.Black, 0.3f * inner[i] * (1 - Sample(inner, w, h, x, y + 3)));
            }

        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        var d = (byte*)img.Data;
        for (int i = 0; i < w * h * 4; i++) d[i] = (byte)Math.Clamp(MathF.Round(px[i] * 255), 0, 255);
        return img;
    }

    private static float Sample(float[] mask, int w, int h, int x, int y)
        => x < 0 || y < 0 || x >= w || y >= h ? 0 : mask[y * w + x];

    /// <summary>Straight-alpha "over": the source colour at coverage a laid on what is there.</summary>
    private static void Over(float[] px, int i, EColor c, float a)
    {
        if (a <= 0) return;
        int k = i * 4;
        float da = px[k + 3], oa = a + da * (1 - a);
        if (oa <= 0) return;
        px[k] = (c.r * a + px[k] * da * (1 - a)) / oa;
        px[k + 1] = (c.g * a + px[k + 1] * da * (1 - a)) / oa;
        px[k + 2] = (c.b * a + px[k + 2] * da * (1 - a)) / oa;
        px[k + 3] = oa;
    }
}
