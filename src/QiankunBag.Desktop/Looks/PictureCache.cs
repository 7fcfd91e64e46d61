using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>A painted picture as plain 8-bit RGBA rows.</summary>
internal sealed record PaintedPicture(string Name, int Width, int Height, byte[] Rgba);

/// <summary>
/// Painted pictures kept between starts in the user's cache folder ($XDG_CACHE_HOME/qiankun-bag, else
/// ~/.cache/qiankun-bag), in one file named after a hash of everything the painting reads: the recipes,
/// the item shapes and looks, and the painter's own code. A file that is damaged or does not match is
/// ignored and painted again; the cache is never needed for the game to run.
/// </summary>
internal sealed class PictureCache
{
    private const uint Magic = 0x51424349; // "QBCI"
    private readonly string? _folder;
    private readonly GameLog _log;

    public PictureCache(string? folder, GameLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The cache folder the XDG rules give; null when there is no home to put it in.</summary>
    public static string? DefaultFolder(Func<string, string?> env)
    {
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "qiankun-bag");
        var home = env("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "qiankun-bag");
    }

    /// <summary>
    /// A hash of the painting's inputs and of the code that paints (its build's identity). Not a
    /// cryptographic one: the key only tells one set of inputs from another, and a cryptographic hash
    /// would load the system's crypto library (megabytes resident) for nothing else in the game.
    /// </summary>
    public static string Key(string inputs)
    {
        var hash = new KeyHash();
        hash.Append(Encoding.UTF8.GetBytes(inputs));
        hash.Append(typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.Append(typeof(Raylib_cs.Raylib).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return hash.Hex();
    }

    /// <summary>128 bits from two 64-bit FNV-1a lanes of different bases, each mixed at the end.</summary>
    private struct KeyHash()
    {
        private ulong _a = 0xcbf29ce484222325, _b = 0x84222325cbf29ce4;
        private ulong _length;

        public void Append(ReadOnlySpan<byte> bytes)
        {
            foreach (var x in bytes)
            {
                _a = (_a ^ x) * 0x100000001b3;
                _b = (_b ^ x) * 0x00000100000001b3 ^ (_b >> 29);
            }
            _length += (ulong)bytes.Length;
        }

        // splitmix64's finaliser: every input bit reaches every output bit
        private static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9;
            z = (z ^ (z >> 27)) * 0x94d049bb133111eb;
            return z ^ (z >> 31);
        }

        public readonly string Hex() => $"{Mix(_a ^ _length):x16}{Mix(_b + _length):x16}";
    }

    private string? PathFor(string key) => _folder == null ? null : Path.Combine(_folder, $"pictures-{key}.bin");

    /// <summary>The cached pictures for a key, or null when there are none usable.</summary>
    public List<PaintedPicture>? Load(string key)
    {
        var path = PathFor(key);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a picture cache");
            int count = r.ReadInt32();
            if (count is < 0 or > 100_000) throw new InvalidDataException("bad picture count");
            var list = new List<PaintedPicture>(count);
            for (int i = 0; i < count; i++)
            {
                var name = r.ReadString();
                int w = r.ReadInt32(), h = r.ReadInt32();
                if (w is <= 0 or > 8192 || h is <= 0 or > 8192) throw new InvalidDataException($"bad size of {name}");
                var bytes = r.ReadBytes(w * h * 4);
                if (bytes.Length != w * h * 4) throw new InvalidDataException($"{name} is cut short");
                list.Add(new PaintedPicture(name, w, h, bytes));
            }
            return list;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Info($"picture cache {path} not usable ({e.Message}); painting again");
            return null;
        }
    }

    /// <summary>Writes the pictures under a key (atomically) and removes the files of older keys.</summary>
    public void Store(string key, IReadOnlyList<PaintedPicture> pictures)
    {
        var path = PathFor(key);
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(_folder!);
            var tmp = path + ".tmp" + Environment.ProcessId;
            using (var w = new BinaryWriter(File.Create(tmp), Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(pictures.Count);
                foreach (var p in pictures)
                {
                    w.Write(p.Name);
                    w.Write(p.Width);
                    w.Write(p.Height);
                    w.Write(p.Rgba);
                }
            }
            File.Move(tmp, path, overwrite: true);
            foreach (var old in Directory.GetFiles(_folder!, "pictures-*.bin"))
                if (old != path) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk only costs the next start its painting time
            _log.Info($"could not keep the painted pictures in {_folder}: {e.Message}");
        }
    }
}
