using System.Text;

namespace QiankunBag.SoundGen;

/// <summary>
/// Renders the game's sounds into content/sounds/*.wav (44.1 kHz, 16-bit mono): every effect and the two music
/// loops, all on one pentatonic scale. Run: dotnet run --project tools/QiankunBag.SoundGen [-- OUTPUT_FOLDER].
/// The output is the same on every run, so the committed files change only when a recipe does.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content", "sounds");
        Directory.CreateDirectory(folder);
        foreach (var (name, peak, render) in Recipes.All)
        {
            var samples = render();
            Normalize(samples, peak);
            var path = Path.Combine(folder, name + ".wav");
            Wav.Write(path, samples, Voice.Rate);
            Console.WriteLine($"{name}.wav {samples.Length / (float)Voice.Rate:F2} s");
        }
        return 0;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QiankunBag.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
internal static class Wav
{
    public static void Write(string path, float[] samples, int rate)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f, Encoding.ASCII);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var v in samples) w.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}
