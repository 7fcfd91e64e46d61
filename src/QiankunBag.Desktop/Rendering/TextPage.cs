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
/// and taking that in would make the frame wait for the software rasteriser to finish drawing it.
/// Slots are packed in shelves; when the page is full it is emptied and texts composed again as shown.
/// </summary>
internal sealed unsafe partial class TextPage : IDisposable
{
    private const int GlRed = 0x1903, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetTextureSubImage")]
    private static partial void GlGetTextureSubImage(uint texture, int level, int x, int y, int z, int width, int height, int depth, int format, int type, int bufSize, byte* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial int GlGetError();

    /// <summary>A glyph's coverage read back from its atlas: the texels of its source and one around, at rx, ry in the atlas.</summary>
    public sealed class Texels(byte[] data, int rx, int ry, int rw, int rh)
    {
        public readonly byte[] Data = data;
        public readonly int X = rx, Y = ry, Width = rw, Height = rh;
    }

    // only the glyphs of texts put in the page, read back once each: keeping every atlas in ordinary memory
    // as well would cost some 8 MB
    private readonly Dictionary<long, Texels> _texels = new();
    private int _texelsLoads = -1;
    private bool _noReadBack;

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
        // drawn one texel to one pixel, so filtering reads each texel at its centre and the slot's pixels come
        // out as composed; filtered as the font atlases are, so the software renderer draws it with the code
        // it already made for them
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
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

    /// <summary>
    /// The coverage of a glyph's source in an atlas texture, read back the first time it is asked for; null
    /// where it cannot be read. <paramref name="loads"/> is the font cache's count of atlases made: a texture
    /// name freed with one atlas may come back with another, so what was read is forgotten when it moves.
    /// </summary>
    public Texels? GlyphTexels(Texture2D atlas, int loads, Rectangle source)
    {
        if (_noReadBack) return null;
        if (loads != _texelsLoads)
        {
            _texels.Clear();
            TexelBytes = 0;
            _texelsLoads = loads;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(source.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(source.Y) - 1);
        int x1 = Math.Min(atlas.Width, (int)MathF.Ceiling(source.X + source.Width) + 1);
        int y1 = Math.Min(atlas.Height, (int)MathF.Ceiling(source.Y + source.Height) + 1);
        if (x1 <= x0 || y1 <= y0) return null;
        // texture names are small numbers, atlases at most 4096 wide and high, glyph sources under 4096 texels a side
        long key = ((long)atlas.Id << 48) | ((long)x0 << 36) | ((long)y0 << 24) | ((long)(x1 - x0) << 12) | (long)(y1 - y0);
        if (_texels.TryGetValue(key, out var t)) return t;
        var data = new byte[(x1 - x0) * (y1 - y0)];
        try
        {
            GlGetError();
            GlPixelStorei(GlPackAlignment, 1);
            fixed (byte* p = data)
                GlGetTextureSubImage(atlas.Id, 0, x0, y0, 0, x1 - x0, y1 - y0, 1, GlRed, GlUnsignedByte, data.Length, p);
            GlPixelStorei(GlPackAlignment, 4);
            if (GlGetError() != 0)
            {
                _noReadBack = true;
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noReadBack = true;
            return null;
        }
        t = new Texels(data, x0, y0, x1 - x0, y1 - y0);
        _texels[key] = t;
        TexelBytes += data.Length;
        return t;
    }

    /// <summary>
    /// Goes once through reading a glyph back, composing and uploading (a one-pixel slot at the corner, which
    /// the first real slot overwrites): the driver prepares its paths for them on first use (tens of
    /// milliseconds with an empty shader cache), better in the first frame than in a later one.
    /// </summary>
    public void WarmUp(Texture2D atlas, int loads)
    {
        if (!_loaded || GlyphTexels(atlas, loads, new Rectangle(0, 0, 2, 2)) is not { } t) return;
        Begin(1, 1);
        Glyph(t, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1));
        End(0, 0);
    }

    /// <summary>Glyphs read back so far, for the frame probe.</summary>
    public int TexelBytes { get; private set; }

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
    /// Adds a glyph drawn from its atlas's coverage (source in atlas texels) at dest (slot pixels, fractional):
    /// the pixels whose centres fall inside dest take the atlas bilinearly sampled there, laid over what is
    /// there as blending would. Texels beyond those read back are the atlas's empty padding.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Glyph(Texels texels, Rectangle source, Rectangle dest)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        int x0 = Math.Max(0, (int)MathF.Ceiling(dest.X - 0.5f)), x1 = Math.Min(_w, (int)MathF.Ceiling(dest.X + dest.Width - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(dest.Y - 0.5f)), y1 = Math.Min(_h, (int)MathF.Ceiling(dest.Y + dest.Height - 0.5f));
        if (x1 <= x0 || y1 <= y0) return;
        float su = source.Width / dest.Width, sv = source.Height / dest.Height;
        // the texels read, relative to what was read back
        float ou = source.X - texels.X - 0.5f, ov = source.Y - texels.Y - 0.5f;
        float u0 = ou + (x0 + 0.5f - dest.X) * su, u1 = ou + (x1 - 0.5f - dest.X) * su;
        float v0 = ov + (y0 + 0.5f - dest.Y) * sv, v1 = ov + (y1 - 0.5f - dest.Y) * sv;
        bool inside = u0 >= 0 && v0 >= 0 && u1 < texels.Width - 1 && v1 < texels.Height - 1;
        int tw = texels.Width, th = texels.Height;
        fixed (byte* t = texels.Data)
            for (int py = y0; py < y1; py++)
            {
                float v = ov + (py + 0.5f - dest.Y) * sv;
                int j0 = (int)MathF.Floor(v);
                float fy = v - j0;
                int row = py * _w;
                for (int px = x0; px < x1; px++)
                {
                    float u = ou + (px + 0.5f - dest.X) * su;
                    int i0 = (int)MathF.Floor(u);
                    float fx = u - i0;
                    float a00, a10, a01, a11;
                    if (inside)
                    {
                        byte* r = t + j0 * tw + i0;
                        a00 = r[0]; a10 = r[1]; a01 = r[tw]; a11 = r[tw + 1];
                    }
                    else
                    {
                        a00 = At(t, tw, th, i0, j0); a10 = At(t, tw, th, i0 + 1, j0);
                        a01 = At(t, tw, th, i0, j0 + 1); a11 = At(t, tw, th, i0 + 1, j0 + 1);
                    }
                    float top = a00 + (a10 - a00) * fx;
                    float bottom = a01 + (a11 - a01) * fx;
                    float a = (top + (bottom - top) * fy) * (1f / 255);
                    ref float p = ref _sum[row + px];
                    p = a + p * (1 - a);
                }
            }
    }

    private static float At(byte* t, int w, int h, int i, int j) => (uint)i < (uint)w && (uint)j < (uint)h ? t[j * w + i] : 0;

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
