using System.Security.Cryptography;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// Every picture painted at start (each look and each catalogue item's picture) must stay byte for byte
/// what it was when the hashes were recorded, so making the painter faster can never change the art.
/// After a deliberate change of art, run with QIANKUN_RECORD_PICTURES=1 to record the new hashes.
/// </summary>
public class PaintedPictureHashTests
{
    private static string HashFile => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Fixtures", "painted-pictures.sha256");

    internal static unsafe string Hash(Image img)
    {
        Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);
        var bytes = new ReadOnlySpan<byte>((void*)img.Data, img.Width * img.Height * 4);
        return $"{img.Width}x{img.Height} {Convert.ToHexStringLower(SHA256.HashData(bytes))}";
    }

    internal static SortedDictionary<string, string> PaintAll()
    {
        var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, look) in LookFile.LoadFolder(Path.Combine(Repo.Content, "looks")))
        {
            var img = LookPainter.Paint(look);
            try { hashes["look " + name] = Hash(img); }
            finally { Raylib.UnloadImage(img); }
        }
        var catalogue = GameContent.Load(Repo.Content).Items;
        var itemLooks = ItemLookFile.LoadFolder(Path.Combine(Repo.Content, "looks", ItemLookFile.Folder));
        foreach (var (name, shape, look) in ItemPictures.Plan(catalogue, itemLooks))
        {
            var img = ItemPainter.Paint(shape, look);
            try { hashes["item " + name] = Hash(img); }
            finally { Raylib.UnloadImage(img); }
        }
        return hashes;
    }

    [Fact]
    public void EveryStartUpPictureIsByteIdenticalToTheRecordedOne()
    {
        var now = PaintAll();
        var lines = now.Select(kv => $"{kv.Key} {kv.Value}").ToList();
        if (Environment.GetEnvironmentVariable("QIANKUN_RECORD_PICTURES") == "1")
        {
            File.WriteAllLines(HashFile, lines);
            return;
        }
        var recorded = File.ReadAllLines(HashFile).Where(l => l.Length > 0).ToList();
        var changed = recorded.Except(lines).Concat(lines.Except(recorded)).ToList();
        Assert.True(changed.Count == 0, "pictures differ from the recorded ones:\n" + string.Join("\n", changed));
    }
}
