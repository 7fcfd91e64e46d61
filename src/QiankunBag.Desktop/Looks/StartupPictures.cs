using System.Collections.Concurrent;
using System.Text.Json;
using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// Every picture painted at start (the looks and the catalogue items' pictures), painted on worker threads
/// or read from the <see cref="PictureCache"/>, while the window opens. The main thread takes what is
/// ready into textures between frames; the looks come first, because the first frame needs them.
/// </summary>
internal sealed unsafe class StartupPictures
{
    private readonly List<(string name, int width, int height, Func<Image> paint)> _jobs = new();
    private readonly HashSet<string> _lookNames;
    private readonly ConcurrentQueue<PaintedPicture> _ready = new();
    private readonly GameLog _log;
    private readonly PictureCache _cache;
    private readonly string _key;
    private Task? _work;
    private int _looksLeft;
    private int _taken;

    public StartupPictures(IReadOnlyDictionary<string, LookRecipe> looks, ZzAllItems catalogue, ItemLookSet itemLooks, PictureCache cache, GameLog log)
    {
        _log = log;
        _cache = cache;
        // what the pictures are painted from, as JSON: the cache's key
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using var inputs = new Utf8JsonWriter(buffer);
        inputs.WriteStartArray();
        foreach (var (name, look) in looks.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            _jobs.Add((name, look.Width, look.Height, () => LookPainter.Paint(look)));
            inputs.WriteStartObject();
            inputs.WriteString("name", name);
            inputs.WritePropertyName("look");
            JsonSerializer.Serialize(inputs, look, LooksJson.Default.LookRecipe);
            inputs.WriteEndObject();
        }
        _lookNames = _jobs.Select(j => j.name).ToHashSet();
        foreach (var (name, shape, look) in ItemPictures.Plan(catalogue, itemLooks))
        {
            _jobs.Add((name, shape.GetLength(0) * ItemPainter.CellPixels, shape.GetLength(1) * ItemPainter.CellPixels,
                () => ItemPainter.Paint(shape, look)));
            inputs.WriteStartObject();
            inputs.WriteString("name", name);
            inputs.WriteStartArray("shape");
            foreach (var row in Rows(shape)) inputs.WriteStringValue(row);
            inputs.WriteEndArray();
            inputs.WritePropertyName("look");
            JsonSerializer.Serialize(inputs, look, LooksJson.Default.ItemLook);
            inputs.WriteEndObject();
        }
        inputs.WriteEndArray();
        inputs.Flush();
        _looksLeft = _lookNames.Count;
        _key = PictureCache.Key(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        var orphans = itemLooks.ById.Keys.Where(id => catalogue.GetItemById(id) == null).ToList();
        // a look for an id the catalogue lost is harmless but usually a renamed item
        if (orphans.Count > 0) log.Info($"item looks for ids not in the catalogue: {string.Join(", ", orphans)}");
    }

    /// <summary>Every sprite name that will be painted.</summary>
    public IEnumerable<string> Names => _jobs.Select(j => j.name);

    /// <summary>Every sprite that will be painted, with the size it will have (for the atlas).</summary>
    public IEnumerable<(string name, int width, int height)> Sizes => _jobs.Select(j => (j.name, j.width, j.height));

    public bool AllTaken => _taken == _jobs.Count;

    /// <summary>The pictures put in textures so far.</summary>
    public int Taken => _taken;

    private static string[] Rows(bool[,] shape)
    {
        var rows = new string[shape.GetLength(1)];
        for (int r = 0; r < rows.Length; r++)
        {
            var chars = new char[shape.GetLength(0)];
            for (int c = 0; c < chars.Length; c++) chars[c] = shape[c, r] ? 'X' : '.';
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>Starts reading or painting on worker threads.</summary>
    public void Begin(StartupTimeline timeline)
    {
        _work ??= Task.Run(() =>
        {
            var cached = _cache.Load(_key);
            if (cached != null && cached.Count == _jobs.Count && cached.Select(p => p.Name).ToHashSet().SetEquals(Names))
            {
                // looks first, so that the first frame can go as soon as they are in
                foreach (var p in cached.OrderBy(p => _lookNames.Contains(p.Name) ? 0 : 1)) _ready.Enqueue(p);
                timeline.Mark($"{cached.Count} pictures read from the cache");
                return;
            }
            var painted = new PaintedPicture[_jobs.Count];
            Parallel.For(0, _jobs.Count, i =>
            {
                var (name, _, _, paint) = _jobs[i];
                var img = paint();
                try { painted[i] = ToPicture(name, img); }
                finally { Raylib.UnloadImage(img); }
                _ready.Enqueue(painted[i]);
            });
            timeline.Mark($"{painted.Length} pictures painted");
            _cache.Store(_key, painted);
        });
    }

    private static PaintedPicture ToPicture(string name, Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        return new PaintedPicture(name, img.Width, img.Height, bytes);
    }

    // texture uploads per frame once the game runs, so the item pictures arriving together spread over a
    // few frames instead of making one long one (six pictures arriving together were a megabyte in one frame)
    private const long FrameUploadBytes = 1 << 19;

    /// <summary>Takes the pictures that are ready into textures (main thread), at most about half a megabyte unless told to take all.</summary>
    public void TakeReady(SpriteTextures sprites, bool all = false)
    {
        long budget = all ? long.MaxValue : FrameUploadBytes;
        while (budget > 0 && _ready.TryDequeue(out var p))
        {
            budget -= p.Rgba.Length;
            sprites.Add(p.Name, p.Width, p.Height, p.Rgba);
            if (_lookNames.Contains(p.Name)) _looksLeft--;
            if (++_taken == _jobs.Count) sprites.PicturesDone();
        }
        if (_work is { IsFaulted: true } failed && _ready.IsEmpty && !AllTaken)
        {
            _log.Error($"painting the pictures failed: {failed.Exception?.GetBaseException()}");
            _taken = _jobs.Count; // draw the rest as plain rectangles instead of waiting for ever
            _looksLeft = 0;
            sprites.ClearPending();
        }
    }

    /// <summary>Waits until the looks (all: every picture) are in textures.</summary>
    public void WaitFor(SpriteTextures sprites, bool all)
    {
        while (all ? !AllTaken : _looksLeft > 0)
        {
            TakeReady(sprites, all: true);
            if (all ? AllTaken : _looksLeft <= 0) break;
            Thread.Sleep(1);
        }
    }
}
