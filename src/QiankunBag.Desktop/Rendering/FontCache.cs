using QiankunBag.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// The font at each pixel size in use. raylib rasterises a font once per size and only the codepoints it is
/// given, and rasterising every character the game has takes a while; so each size is rasterised with all
/// of them on a worker thread, and until it is ready the nearest size already held draws the text, scaled.
/// Only when no size can draw a text yet (the very first frame, a screenshot, a character from outside the
/// game's own text such as a name) is a size loaded on the spot. Sizes are kept, up to a number, so
/// resizing the window does not pile them up.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    // the main scene shows some fourteen sizes at one window height; a few more are kept for a resize
    private const int MinPixels = 4, MaxPixels = 400, MaxSizes = 16;
    internal const int GlyphPadding = 4; // raylib's own for TTF atlases
    // Above this a size holds only the characters seen in it: big type is for a few titles and numbers,
    // and every character of the game at 100 px would be an atlas of 4096 x 2048.
    private const int FullSetMaxPixels = 48;

    /// <summary>A font rasterised on a worker thread, waiting for its texture on the main thread.</summary>
    private sealed class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public int[] Codepoints = [];
    }

    private sealed class Entry
    {
        public int Pixels;
        public Font Font;
        public bool HasFont;
        public HashSet<int> Codepoints = new();
        public HashSet<string> Checked = new();
        public Task<Rasterised?>? Full;
        public long LastUsed;
    }

    private readonly string _path;
    private readonly GameLog _log;
    private readonly bool _exact;
    private readonly HashSet<int> _known = new();
    private readonly HashSet<string> _seenTexts = new();
    private readonly Dictionary<int, Entry> _sizes = new();
    private readonly Task<int[]>? _game;
    // mapped once and kept: rasterising a size reads glyphs from it, on workers and on the spot
    private readonly Lazy<FontFile?> _file;
    private long _frame;
    // a finished atlas becomes a texture on the main thread; one a frame, so several finishing together
    // do not make one long frame
    private bool _swappedThisFrame;

    /// <summary>The count of atlases made so far (on the spot and from workers), for the frame probe.</summary>
    public int Loads { get; private set; }

    /// <summary>Milliseconds the main thread spent so far making atlases textures and rasterising on the spot, for the frame probe.</summary>
    public double MainThreadMs => _mainTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private long _mainTicks;

    /// <param name="gameCharacters">Every character of the game's own text, collected on a worker thread; null loads only what is seen.</param>
    /// <param name="exact">Always draw with the exact size (screenshots): wait for a size instead of borrowing one.</param>
    public FontCache(string path, GameLog log, Func<HashSet<int>>? gameCharacters = null, bool exact = false)
    {
        _path = path;
        _log = log;
        _exact = exact;
        _file = new Lazy<FontFile?>(() => FontFile.Open(path), LazyThreadSafetyMode.ExecutionAndPublication);
        for (int c = 32; c < 127; c++) _known.Add(c);
        Require("，。、；：！？“”‘’（）《》【】—…·");
        if (gameCharacters != null)
        {
            var basics = new HashSet<int>(_known);
            _game = Task.Run(() =>
            {
                var set = gameCharacters();
                set.UnionWith(basics);
                _ = _file.Value;
                return set.Order().ToArray();
            });
        }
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

    /// <summary>A font that holds every character of the text: the size asked for, or the nearest one while it is being made.</summary>
    public Font Get(int pixels, string text)
    {
        pixels = Math.Clamp(pixels, MinPixels, MaxPixels);
        if (!_sizes.TryGetValue(pixels, out var e))
        {
            e = new Entry { Pixels = pixels, LastUsed = _frame };
            _sizes[pixels] = e;
            e.Full = Rasterise(pixels, null);
        }
        e.LastUsed = _frame;
        if (e.Full is { IsCompleted: true } && !_swappedThisFrame) Swap(e);
        if (e.HasFont && e.Checked.Contains(text)) return e.Font;

        if (!e.HasFont || Missing(e, text))
        {
            if (!_exact && e.Full != null && Borrow(pixels, text) is { } near) return near.Font;
            if (e.Full != null && _game is { IsCompletedSuccessfully: true } g && Has(g.Result, text)) Swap(e, wait: true);
            if (!e.HasFont || Missing(e, text)) LoadNow(e, text);
        }
        // Counters and timers make a new string every frame; forgetting them costs only a re-check.
        if (e.Checked.Count > 5000) e.Checked.Clear();
        e.Checked.Add(text);
        return e.Font;
    }

    /// <summary>The held size nearest to the one asked for that can draw the text, or null.</summary>
    private Entry? Borrow(int pixels, string text)
    {
        Entry? best = null;
        foreach (var o in _sizes.Values)
        {
            if (!o.HasFont || o.Pixels == pixels || Missing(o, text)) continue;
            if (best == null || Math.Abs(o.Pixels - pixels) < Math.Abs(best.Pixels - pixels)) best = o;
        }
        if (best != null) best.LastUsed = _frame;
        return best;
    }

    private static bool Missing(Entry e, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !e.Codepoints.Contains(r.Value)) return true;
        return false;
    }

    private static bool Has(int[] sorted, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && Array.BinarySearch(sorted, r.Value) < 0) return false;
        return true;
    }

    /// <summary>Loads a size on the spot with every character seen so far and those it had.</summary>
    private void LoadNow(Entry e, string text)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { LoadNowTimed(e, text); }
        finally { _mainTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start; }
    }

    private void LoadNowTimed(Entry e, string text)
    {
        Require(text);
        var cps = new HashSet<int>(_known);
        cps.UnionWith(e.Codepoints);
        var arr = cps.Order().ToArray();
        Loads++;
        Font font;
        if (_file.Value is { } file && RasteriseNow(file, e.Pixels, arr) is { } r) font = Install(r, e.Pixels);
        else
        {
            font = Raylib.LoadFontEx(_path, e.Pixels, arr, arr.Length);
            if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            _log.Error($"could not load font {_path} at {e.Pixels}px; using raylib's built-in font");
            font = Raylib.GetFontDefault();
        }
        if (e.HasFont) UnloadFont(e.Font);
        e.Font = font;
        e.HasFont = true;
        e.Codepoints = new HashSet<int>(arr);
        e.Checked.Clear();
        // what the game has and this size now lacks (a name brought its own characters) comes with the next atlas
        if (e.Full == null && _game is { IsCompletedSuccessfully: true } g && !g.Result.All(cps.Contains)) e.Full = Rasterise(e.Pixels, arr);
    }

    /// <summary>Rasterises every character of the game (and extra ones) at a size, off the main thread (CPU only).</summary>
    private Task<Rasterised?>? Rasterise(int pixels, int[]? extra)
    {
        if (_game == null || pixels > FullSetMaxPixels) return null;
        return _game.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || _file.Value is not { } file) return null;
            var all = t.Result;
            if (extra != null) all = all.Union(extra).Order().ToArray();
            return RasteriseNow(file, pixels, all);
        }, TaskScheduler.Default);
    }

    /// <summary>Glyph metrics and a one-channel atlas of the codepoints at a size (any thread; CPU only).</summary>
    private static Rasterised? RasteriseNow(FontFile file, int pixels, int[] codepoints)
    {
        var r = new Rasterised { Codepoints = codepoints, Count = codepoints.Length };
        fixed (int* cps = codepoints)
        {
            r.Glyphs = Raylib.LoadFontData(file.Data, file.Length, pixels, cps, codepoints.Length, FontType.Default);
            if (r.Glyphs == null) return null;
            Rectangle* recs = null;
            r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, codepoints.Length, pixels, GlyphPadding, 0);
            r.Recs = recs;
        }
        file.DropResident();
        CropToGlyphs(ref r.Atlas, r.Recs, r.Count);
        // the atlas holds every glyph; the separate glyph bitmaps would only double the memory
        for (int i = 0; i < r.Count; i++)
        {
            Raylib.UnloadImage(r.Glyphs[i].Image);
            r.Glyphs[i].Image = default;
        }
        CoverageTexture.ToCoverage(ref r.Atlas);
        return r;
    }

    /// <summary>
    /// Cuts the rows below the last glyph off an atlas. raylib sizes an atlas in powers of two from a
    /// generous guess, so its lower part is often empty, and the texture would hold it all the game long.
    /// Glyphs keep their places (sources are in pixels), so text draws the same.
    /// </summary>
    internal static void CropToGlyphs(ref Image atlas, Rectangle* recs, int count)
    {
        if (atlas.Data == null || recs == null) return;
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        // the padding below the last row stays, so filtering at its glyphs' edges reads the same empty texels
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
        if (height <= 0 || height >= atlas.Height) return;
        Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>The font of a rasterised size, its atlas made a texture (main thread); the atlas image is freed.</summary>
    private static Font Install(Rasterised r, int pixels)
    {
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = CoverageTexture.Load(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Puts a finished atlas in place (main thread: it makes a texture).</summary>
    private void Swap(Entry e, bool wait = false)
    {
        var task = e.Full;
        if (task == null || (!wait && !task.IsCompleted)) return;
        e.Full = null;
        Rasterised? r;
        try { r = task.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            _log.Error($"could not rasterise font {_path}: {ex.Message}");
            return;
        }
        if (r == null) return;
        Loads++;
        _swappedThisFrame = true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = Install(r, e.Pixels);
        _mainTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        var cps = new HashSet<int>(r.Codepoints);
        if (e.HasFont && !cps.IsSupersetOf(e.Codepoints))
        {
            // a text from outside brought a character while this was made: make one more with both
            UnloadFont(font);
            e.Full = Rasterise(e.Pixels, e.Codepoints.Order().ToArray());
            return;
        }
        if (e.HasFont) UnloadFont(e.Font);
        e.Font = font;
        e.HasFont = true;
        e.Codepoints = cps;
        e.Checked.Clear();
    }

    /// <summary>Whether a size is still being rasterised or waits to become a texture.</summary>
    public bool Busy
    {
        get
        {
            foreach (var e in _sizes.Values)
                if (e.Full != null) return true;
            return false;
        }
    }

    /// <summary>The sizes held, with their glyph counts and atlas sizes, for the frame probe.</summary>
    public string Describe() => string.Join(" ", _sizes.Values.Where(e => e.HasFont).OrderBy(e => e.Pixels)
        .Select(e => $"{e.Pixels}px:{e.Font.GlyphCount}g:{e.Font.Texture.Width}x{e.Font.Texture.Height}"));

    /// <summary>The horizontal advance of a glyph at the font's own size.</summary>
    public static float Advance(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
    }

    /// <summary>
    /// Starts rasterising the sizes of the texts given (those a battle shows) on workers, while room is left
    /// among the kept sizes, in the order given: a size first shown later, in a battle, is then ready before it
    /// instead of being made in one frame of it. A big size gets the characters of its texts, one already held
    /// too: it holds only the characters seen in it so far (the title's, say), and a banner's would otherwise
    /// be rasterised on the spot when it shows.
    /// </summary>
    public void Prepare(IEnumerable<(int pixels, string text)> texts)
    {
        if (_game == null) return;
        foreach (var group in texts.GroupBy(t => Math.Clamp(t.pixels, MinPixels, MaxPixels)))
        {
            int p = group.Key;
            bool big = p > FullSetMaxPixels;
            if (big)
                foreach (var (_, text) in group) Require(text);
            if (_sizes.TryGetValue(p, out var held))
            {
                if (big && held is { HasFont: true, Full: null } && group.Any(t => Missing(held, t.text)))
                    held.Full = RasteriseOnly(p, held.Codepoints.Union(_known).Order().ToArray());
                continue;
            }
            if (_sizes.Count >= MaxSizes) continue;
            _sizes[p] = new Entry { Pixels = p, LastUsed = _frame, Full = big ? RasteriseOnly(p, _known.Order().ToArray()) : Rasterise(p, null) };
        }
    }

    /// <summary>Rasterises just these codepoints at a size on a worker.</summary>
    private Task<Rasterised?> RasteriseOnly(int pixels, int[] codepoints)
        => Task.Run(() => _file.Value is { } file ? RasteriseNow(file, pixels, codepoints) : null);

    /// <summary>Ends a frame: takes in one finished atlas nobody asked for this frame; beyond the kept number of sizes, drops the one unused longest.</summary>
    public void EndFrame()
    {
        if (!_swappedThisFrame)
            foreach (var e in _sizes.Values)
                if (e.Full is { IsCompleted: true })
                {
                    Swap(e);
                    break;
                }
        _frame++;
        _swappedThisFrame = false;
        if (_sizes.Count <= MaxSizes) return;
        Entry? oldest = null;
        foreach (var e in _sizes.Values)
            if (oldest == null || e.LastUsed < oldest.LastUsed) oldest = e;
        if (oldest == null || _frame - oldest.LastUsed <= 1) return; // every size is in use this very frame
        Drop(oldest);
        _sizes.Remove(oldest.Pixels);
    }

    private static void Drop(Entry e)
    {
        if (e.HasFont) UnloadFont(e.Font);
        e.HasFont = false;
        // a rasterisation still under way is freed when it ends
        e.Full?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } r)
            {
                Raylib.UnloadImage(r.Atlas);
                Raylib.UnloadFontData(r.Glyphs, r.Count);
                Raylib.MemFree(r.Recs);
            }
        }, TaskScheduler.Default);
    }

    private static void UnloadFont(Font f)
    {
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }

    public void Dispose()
    {
        foreach (var e in _sizes.Values)
        {
            if (e.Full != null) Swap(e, wait: true);
            if (e.HasFont) UnloadFont(e.Font);
        }
        _sizes.Clear();
        if (_file.IsValueCreated) _file.Value?.Dispose();
    }
}
