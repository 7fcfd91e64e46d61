using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// The font at each pixel size in use. raylib rasterises a font once per size and only the codepoints it is
/// given, so every size is loaded with every character seen so far, and loaded again when a text brings a
/// character that size has not got. Sizes unused for a while are dropped, so resizing the window does not
/// pile up atlases.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MinPixels = 4, MaxPixels = 400, KeepFrames = 180;

    private sealed class Entry
    {
        public Font Font;
        public HashSet<int> Codepoints = new();
        public HashSet<string> Checked = new();
        public long LastUsed;
    }

    private readonly string _path;
    private readonly GameLog _log;
    private readonly HashSet<int> _known = new();
    private readonly HashSet<string> _seenTexts = new();
    private readonly Dictionary<int, Entry> _sizes = new();
    private long _frame;

    public FontCache(string path, GameLog log)
    {
        _path = path;
        _log = log;
        for (int c = 32; c < 127; c++) _known.Add(c);
        Require("，。、；：！？“”‘’（）《》【】—…·");
    }

    /// <summary>Notes the characters of a text, so that the next load of any size includes them.</summary>
    public void Require(string text)
    {
        if (!_seenTexts.Add(text)) return;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32) _known.Add(r.Value);
        if (_seenTexts.Count > 20000) _seenTexts.Clear();
    }

    public static int PixelSize(float fontSize, float canvasScale) => Math.Clamp((int)MathF.Round(fontSize * canvasScale), MinPixels, MaxPixels);

    /// <summary>The font at a pixel size, holding every character of the text.</summary>
    public Font Get(int pixels, string text)
    {
        pixels = Math.Clamp(pixels, MinPixels, MaxPixels);
        if (!_sizes.TryGetValue(pixels, out var e))
        {
            Require(text);
            e = Load(pixels);
            _sizes[pixels] = e;
        }
        else if (!e.Checked.Contains(text))
        {
            bool missing = false;
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 32 && !e.Codepoints.Contains(r.Value)) { missing = true; break; }
            if (missing)
            {
                Require(text);
                UnloadEntry(e);
                e = Load(pixels);
                _sizes[pixels] = e;
            }
            // Counters and timers make a new string every frame; forgetting them costs only a re-check.
            if (e.Checked.Count > 5000) e.Checked.Clear();
            e.Checked.Add(text);
        }
        e.LastUsed = _frame;
        return e.Font;
    }

    private Entry Load(int pixels)
    {
        var cps = _known.Order().ToArray();
        var font = Raylib.LoadFontEx(_path, pixels, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            _log.Error($"could not load font {_path} at {pixels}px; using raylib's built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Entry { Font = font, Codepoints = new HashSet<int>(cps), LastUsed = _frame };
    }

    /// <summary>The horizontal advance of a glyph at the font's own size.</summary>
    public static float Advance(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
    }

    /// <summary>Ends a frame: drops the sizes nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (size, e) in _sizes.ToArray())
        {
            if (_frame - e.LastUsed <= KeepFrames) continue;
            UnloadEntry(e);
            _sizes.Remove(size);
        }
    }

    private static void UnloadEntry(Entry e)
    {
        if (e.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(e.Font);
    }

    public void Dispose()
    {
        foreach (var e in _sizes.Values) UnloadEntry(e);
        _sizes.Clear();
    }
}
