using QiankunBag.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>A sprite's picture: the texture it is in and where in it.</summary>
internal readonly record struct SpritePicture(Texture2D Texture, Rectangle Source);

/// <summary>
/// The sprite textures. The pictures painted at start share atlas pages (one, for the game's pictures),
/// so a frame draws them without changing texture: raylib ends a draw call at every texture change, and
/// under a software renderer every draw call costs. raylib's plain rectangles draw from a white patch of
/// the first page for the same reason. A picture whose size was not announced, or that fits no page, gets a
/// texture of its own. Unavailable widgets draw their picture through a grey shader (<see cref="GreyShader"/>)
/// instead of a grey copy of it.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int PageWidth = 2048, MaxPageHeight = 4096, Gutter = 1;
    private const string WhitePatch = "\0white";
    private const int WhiteSize = 4;

    private readonly Dictionary<string, SpritePicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _own = new();
    private readonly List<Texture2D> _pages = new();
    private Dictionary<string, AtlasSlot> _slots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingLogged = new();
    private readonly HashSet<string> _pending = new();
    private readonly GameLog _log;
    private bool _shapesSet;
    // one buffer for every picture's copy with its gutter: a new one each was as much garbage as the pictures
    // themselves, on the large-object heap, resident until the start's trim
    private byte[] _withGutter = [];
    private int _largestSlot;

    /// <summary>Textures that arrive later (<see cref="Expect"/> names them), painted elsewhere.</summary>
    public SpriteTextures(GameLog log) => _log = log;

    /// <summary>
    /// Names the pictures still being painted, with their sizes, and makes the atlas pages for them (main
    /// thread). Until they come they draw as nothing, and are not "missing".
    /// </summary>
    public void Expect(IEnumerable<(string name, int width, int height)> pictures)
    {
        var list = pictures.ToList();
        _pending.UnionWith(list.Select(p => p.name));
        if (_pages.Count > 0) return;
        var (slots, pages) = AtlasLayout.Pack(list.Append((WhitePatch, WhiteSize, WhiteSize)), PageWidth, MaxPageHeight, Gutter);
        _slots = slots;
        _largestSlot = slots.Values.Select(s => (s.Width + 2 * Gutter) * (s.Height + 2 * Gutter) * 4).DefaultIfEmpty(0).Max();
        foreach (var (w, h) in pages)
        {
            // no pixels yet: each picture is written into its slot when it arrives, and the rest is never sampled
            uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            var page = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
            _pages.Add(page);
        }
        if (_slots.TryGetValue(WhitePatch, out var white))
        {
            var px = new byte[(WhiteSize + 2 * Gutter) * (WhiteSize + 2 * Gutter) * 4];
            Array.Fill(px, (byte)255);
            Upload(white, px);
            // the inner texels only, so filtering never reaches past the patch
            Raylib.SetShapesTexture(_pages[white.Page], new Rectangle(white.X + 1, white.Y + 1, WhiteSize - 2, WhiteSize - 2));
            _shapesSet = true;
        }
    }

    /// <summary>The atlas pages and the count of pictures with a texture of their own, for the frame probe.</summary>
    public string Describe() => string.Join(" ", _pages.Select(p => $"{p.Width}x{p.Height}")) + $" pages, {_own.Count} own textures";

    /// <summary>Whether a name is still being painted.</summary>
    public bool IsPending(string name) => _pending.Contains(name);

    /// <summary>Stops waiting for pictures that will not come.</summary>
    public void ClearPending() => _pending.Clear();

    /// <summary>Lets the copying buffer go once the start's pictures are all in.</summary>
    public void PicturesDone() => _withGutter = [];

    public GameLog Log => _log;

    /// <summary>Takes a picture (8-bit RGBA) under a sprite name: into its atlas slot, or a texture of its own.</summary>
    public void Add(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        _pending.Remove(name);
        if (_pictures.Remove(name, out var old) && !IsPage(old.Texture)) UnloadOwn(old.Texture);
        if (_slots.TryGetValue(name, out var slot) && slot.Width == width && slot.Height == height)
        {
            int bytes = (width + 2 * Gutter) * (height + 2 * Gutter) * 4;
            if (_withGutter.Length < bytes) _withGutter = new byte[Math.Max(bytes, _largestSlot)];
            AtlasLayout.WithGutter(rgba, width, height, Gutter, _withGutter);
            Upload(slot, _withGutter);
            _pictures[name] = new SpritePicture(_pages[slot.Page], new Rectangle(slot.X, slot.Y, width, height));
            return;
        }
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        rgba.Slice(0, width * height * 4).CopyTo(new Span<byte>(img.Data, width * height * 4));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _own.Add(t);
        _pictures[name] = new SpritePicture(t, new Rectangle(0, 0, width, height));
    }

    private void Upload(AtlasSlot slot, byte[] withGutter)
    {
        fixed (byte* p = withGutter)
            Raylib.UpdateTextureRec(_pages[slot.Page],
                new Rectangle(slot.X - Gutter, slot.Y - Gutter, slot.Width + 2 * Gutter, slot.Height + 2 * Gutter), p);
    }

    private bool IsPage(Texture2D t) => _pages.Any(p => p.Id == t.Id);

    private void UnloadOwn(Texture2D t)
    {
        Raylib.UnloadTexture(t);
        _own.RemoveAll(o => o.Id == t.Id);
    }

    /// <summary>
    /// A grey copy that keeps the alpha. raylib's own greyscale goes through a grey-alpha format and came
    /// back with the transparent parts black. (The renderer greys in a shader; this is the reference.)
    /// </summary>
    public static Image Greyscale(Image src)
    {
        var img = Raylib.ImageCopy(src);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        for (long i = 0, n = (long)img.Width * img.Height * 4; i < n; i += 4)
        {
            var l = (byte)Math.Clamp(MathF.Round(0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2]), 0, 255);
            px[i] = px[i + 1] = px[i + 2] = l;
        }
        return img;
    }

    /// <summary>The picture of a sprite name, or null (logged once per name) when no look has that name.</summary>
    public SpritePicture? Get(string name)
    {
        if (_pictures.TryGetValue(name, out var p)) return p;
        if (_pending.Contains(name)) return null;
        if (_missingLogged.Add(name)) _log.Error($"no look named '{name}' in content/looks; drawing a plain rectangle");
        return null;
    }

    public void Dispose()
    {
        if (_shapesSet)
        {
            Raylib.SetShapesTexture(default, default);
            _shapesSet = false;
        }
        foreach (var t in _own) Raylib.UnloadTexture(t);
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _own.Clear();
        _pages.Clear();
        _pictures.Clear();
    }
}
