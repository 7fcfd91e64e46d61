using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// One texture holding laid-out texts, so a text is drawn as one quad per colour run instead of a quad per
/// glyph, and every text of a frame comes from the same texture (no texture change between them). The page
/// holds coverage only, read as white with that alpha (like the font atlases): drawing a slot tinted with
/// the text's colour paints what its glyphs would have painted.
/// Slots are composed on the CPU from the atlases' coverage, sampled as the GPU samples them when it draws
/// a glyph (bilinear, at each pixel's centre), and uploaded: drawing them on the GPU into a render texture
/// and taking that in would make the frame wait for the software rasteriser (1-2 ms each time).
/// Slots are packed in shelves; when the page is full it is emptied and texts composed again as shown.
/// </summary>
internal sealed unsafe class TextPage : IDisposable
{
    public int Width { get; }
    public int Height { get; }

    private Texture2D _texture;
    private bool _loaded;
    private readonly List<(int y, int height, int x)> _shelves = new();
    private int _top;
    private float[] _sum = new float[4096];
    private byte[] _bytes = new byte[4096];

    /// <summary>Counts the times the page was emptied: a slot is good while its generation is the page's.</summary>
    public int Generation { get; private set; } = 1;

    public TextPage(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public Texture2D Texture => _texture;

    /// <summary>Makes the page's texture (main thread); false where it cannot be made, and texts then draw glyph by glyph.</summary>
    public bool Load()
    {
        if (_loaded) return true;
        if (!CoverageTexture.TryLoadBlank(Width, Height, out _texture)) return false;
        // drawn one texel to one pixel: nothing to filter, so the slot's pixels come out as composed
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        _loaded = true;
        return true;
    }

    /// <summary>Reserves a w x h slot (page pixels, y down); false when the page has no room left for it.</summary>
    public bool TryReserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Width || h > Height) return false;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // a shelf takes slots up to its own height, and not much lower ones, which would waste it
            if (h > s.height || h * 4 < s.height * 3 || s.x + w > Width) continue;
            x = s.x;
            y = s.y;
            _shelves[i] = (s.y, s.height, s.x + w);
            return true;
        }
        if (_top + h > Height) return false;
        _shelves.Add((_top, h, w));
        y = _top;
        _top += h;
        return true;
    }

    /// <summary>Forgets every slot; what was in them is composed again when next asked for.</summary>
    public void Reset()
    {
        _shelves.Clear();
        _top = 0;
        Generation++;
    }

    /// <summary>Page pixels in shelves so far, for the frame probe.</summary>
    public int Used => _top * Width;

    /// <summary>Starts composing a w x h slot: empty until glyphs are added.</summary>
    public void Begin(int w, int h)
    {
        int n = w * h;
        if (_sum.Length < n)
        {
            _sum = new float[Math.Max(n, _sum.Length * 2)];
            _bytes = new byte[_sum.Length];
        }
        Array.Clear(_sum, 0, n);
        _w = w;
        _h = h;
    }

    private int _w, _h;

    /// <summary>
    /// Adds a glyph drawn from an atlas's coverage (source in atlas texels) at dest (slot pixels, fractional):
    /// the pixels whose centres fall inside dest take the atlas bilinearly sampled there, with raylib's
    /// repeating wrap, laid over what is there as blending would.
    /// </summary>
    // compiled optimised at once: its first texts come in the menu's first second, where an unoptimised
    // loop over their pixels made a frame of several milliseconds
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Glyph(in Image atlas, Rectangle source, Rectangle dest)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var texels = (byte*)atlas.Data;
        int aw = atlas.Width, ah = atlas.Height;
        int x0 = Math.Max(0, (int)MathF.Ceiling(dest.X - 0.5f)), x1 = Math.Min(_w, (int)MathF.Ceiling(dest.X + dest.Width - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(dest.Y - 0.5f)), y1 = Math.Min(_h, (int)MathF.Ceiling(dest.Y + dest.Height - 0.5f));
        float su = source.Width / dest.Width, sv = source.Height / dest.Height;
        // a glyph's source lies inside its atlas with padding around: no texel it reads wraps
        float u0 = source.X + (x0 + 0.5f - dest.X) * su - 0.5f, u1 = source.X + (x1 - 0.5f - dest.X) * su - 0.5f;
        float v0 = source.Y + (y0 + 0.5f - dest.Y) * sv - 0.5f, v1 = source.Y + (y1 - 0.5f - dest.Y) * sv - 0.5f;
        if (u0 >= 0 && v0 >= 0 && u1 < aw - 1 && v1 < ah - 1)
        {
            Inside(texels, aw, source, dest, su, sv, x0, x1, y0, y1);
            return;
        }
        for (int py = y0; py < y1; py++)
        {
            float v = source.Y + (py + 0.5f - dest.Y) * sv - 0.5f;
            int j0 = (int)MathF.Floor(v);
            float fy = v - j0;
            int r0 = Wrap(j0, ah) * aw, r1 = Wrap(j0 + 1, ah) * aw;
            int row = py * _w;
            for (int px = x0; px < x1; px++)
            {
                float u = source.X + (px + 0.5f - dest.X) * su - 0.5f;
                int i0 = (int)MathF.Floor(u);
                float fx = u - i0;
                int c0 = Wrap(i0, aw), c1 = Wrap(i0 + 1, aw);
                float top = texels[r0 + c0] + (texels[r0 + c1] - texels[r0 + c0]) * fx;
                float bottom = texels[r1 + c0] + (texels[r1 + c1] - texels[r1 + c0]) * fx;
                float a = (top + (bottom - top) * fy) * (1f / 255);
                ref float p = ref _sum[row + px];
                p = a + p * (1 - a);
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Inside(byte* texels, int aw, Rectangle source, Rectangle dest, float su, float sv, int x0, int x1, int y0, int y1)
    {
        for (int py = y0; py < y1; py++)
        {
            float v = source.Y + (py + 0.5f - dest.Y) * sv - 0.5f;
            int j0 = (int)v;
            float fy = v - j0;
            byte* r0 = texels + j0 * aw, r1 = r0 + aw;
            int row = py * _w;
            for (int px = x0; px < x1; px++)
            {
                float u = source.X + (px + 0.5f - dest.X) * su - 0.5f;
                int i0 = (int)u;
                float fx = u - i0;
                float top = r0[i0] + (r0[i0 + 1] - r0[i0]) * fx;
                float bottom = r1[i0] + (r1[i0 + 1] - r1[i0]) * fx;
                float a = (top + (bottom - top) * fy) * (1f / 255);
                ref float p = ref _sum[row + px];
                p = a + p * (1 - a);
            }
        }
    }

    private static int Wrap(int i, int n) => i >= 0 && i < n ? i : ((i % n) + n) % n;

    /// <summary>Uploads the composed slot to the page at x, y.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void End(int x, int y)
    {
        var texture = _texture;
        int n = _w * _h;
        for (int i = 0; i < n; i++) _bytes[i] = (byte)(_sum[i] * 255 + 0.5f);
        fixed (byte* data = _bytes)
            Rlgl.UpdateTexture(texture.Id, x, y, _w, _h, texture.Format, data);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
