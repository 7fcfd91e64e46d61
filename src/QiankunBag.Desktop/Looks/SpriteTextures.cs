using QiankunBag.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// The sprite textures, painted from the look recipes once the window (and so the GPU) exists. A look
/// drawn where a widget is shown as unavailable gets a grey twin, made from the texture the first time
/// it is asked for: few looks are ever drawn greyed, and a twin of every picture doubled their memory.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, (Texture2D normal, Texture2D grey)> _textures = new();
    private readonly HashSet<string> _missingLogged = new();
    private readonly HashSet<string> _pending = new();
    private readonly GameLog _log;

    public SpriteTextures(IReadOnlyDictionary<string, LookRecipe> looks, GameLog log)
    {
        _log = log;
        foreach (var (name, look) in looks) Add(name, LookPainter.Paint(look));
        log.Info($"painted {_textures.Count} looks");
    }

    /// <summary>Textures that arrive later (<see cref="Expect"/> names them), painted elsewhere.</summary>
    public SpriteTextures(GameLog log) => _log = log;

    /// <summary>Names pictures still being painted: until they come they draw as nothing, and are not "missing".</summary>
    public void Expect(IEnumerable<string> names) => _pending.UnionWith(names);

    /// <summary>Whether a name is still being painted.</summary>
    public bool IsPending(string name) => _pending.Contains(name);

    /// <summary>Stops waiting for pictures that will not come.</summary>
    public void ClearPending() => _pending.Clear();

    public GameLog Log => _log;

    /// <summary>Takes a picture painted elsewhere (an item's) under a sprite name; frees the image.</summary>
    public void Add(string name, Image img)
    {
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
        if (_textures.Remove(name, out var old)) Unload(old);
        _textures[name] = (t, default);
        _pending.Remove(name);
    }

    private static void Unload((Texture2D normal, Texture2D grey) t)
    {
        Raylib.UnloadTexture(t.normal);
        if (t.grey.Id != 0) Raylib.UnloadTexture(t.grey);
    }

    /// <summary>The grey twin of a texture, read back from it (the bytes come back as they went up).</summary>
    private static Texture2D MakeGrey(Texture2D normal)
    {
        var img = Raylib.LoadImageFromTexture(normal);
        var grey = Greyscale(img);
        var g = Raylib.LoadTextureFromImage(grey);
        Raylib.SetTextureFilter(g, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
        Raylib.UnloadImage(grey);
        return g;
    }

    /// <summary>
    /// A grey copy that keeps the alpha. raylib's own greyscale goes through a grey-alpha format and came
    /// back with the transparent parts black.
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

    /// <summary>The texture of a sprite name, or null (logged once per name) when no look has that name.</summary>
    public Texture2D? Get(string name, bool grey)
    {
        if (_textures.TryGetValue(name, out var t))
        {
            if (!grey) return t.normal;
            if (t.grey.Id == 0) _textures[name] = t = (t.normal, MakeGrey(t.normal));
            return t.grey;
        }
        if (_pending.Contains(name)) return null;
        if (_missingLogged.Add(name)) _log.Error($"no look named '{name}' in content/looks; drawing a plain rectangle");
        return null;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Unload(t);
        _textures.Clear();
    }
}
