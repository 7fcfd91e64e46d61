/*
 * Measures the WAV files in the content's sounds folder and compares the set of files with the
 * names in SoundNames. Read walks a file's chunks by hand and returns its format, length and
 * levels as a Stats; the theory holds those against limits and a range of seconds per sound. The
 * last test compares names only, without opening the files.
 */
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

/// <summary>The committed sounds, checked as one would with a level meter: heard, unclipped, as long as meant.</summary>
public class SoundFileTests
{
    /// <summary>
    /// Peak, Rms and EdgeLevel are fractions of full scale, from 0 to 1. EdgeLevel is the size of
    /// the last sample alone; the start isn't measured.
    /// </summary>
    private sealed record Stats(int Rate, int Channels, int Bits, double Seconds, double Peak, double Rms, double EdgeLevel);

    private static Stats Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        int pos = 12, rate = 0, channels = 0, bits = 0;
        // Chunks follow the 12-byte RIFF header, each with a 4-byte id and a 4-byte size before
        // its content. The format chunk has to come before the data chunk, because reading stops
        // at the data and uses the rate found so far.
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start, so its content begins at pos + 8: channels
                // lie 2 bytes into it, the rate 4 and the bit depth 14.
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                // Two bytes make one sample, which holds for 16-bit mono only; the theory asserts
                // that format before it looks at length or levels. 22050 samples at 44100 Hz come
                // out as 0.5 seconds.
                int n = size / 2;
                double peak = 0, sum = 0;
                for (int i = 0; i < n; i++)
                {
                    double v = BitConverter.ToInt16(bytes, pos + 8 + i * 2) / 32768.0;
                    peak = Math.Max(peak, Math.Abs(v));
                    sum += v * v;
                }
                double last = Math.Abs(BitConverter.ToInt16(bytes, pos + 8 + (n - 1) * 2) / 32768.0);
                return new Stats(rate, channels, bits, n / (double)rate, peak, Math.Sqrt(sum / Math.Max(1, n)), last);
            }
            // Chunks are padded to an even length and the size leaves the padding out: a size of 5
            // moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    [Theory]
    [InlineData(SoundNames.Button, 0.05, 0.3)]
    [InlineData(SoundNames.Buy, 0.2, 1.0)]
    [InlineData(SoundNames.Refuse, 0.1, 0.6)]
    [InlineData(SoundNames.Place, 0.05, 0.3)]
    [InlineData(SoundNames.Merge, 0.3, 1.5)]
    [InlineData(SoundNames.Trash, 0.1, 0.8)]
    [InlineData(SoundNames.Refresh, 0.2, 1.0)]
    [InlineData(SoundNames.BattleStart, 1.0, 3.5)]
    [InlineData(SoundNames.SuddenDeath, 0.8, 2.5)]
    [InlineData(SoundNames.Breath, 0.2, 1.0)]
    [InlineData(SoundNames.ItemWork, 0.1, 0.5)]
    [InlineData(SoundNames.TreasureWork, 0.2, 0.8)]
    [InlineData(SoundNames.Hit, 0.08, 0.4)]
    [InlineData(SoundNames.Crit, 0.2, 0.8)]
    [InlineData(SoundNames.Dodge, 0.1, 0.6)]
    [InlineData(SoundNames.Shield, 0.2, 1.0)]
    [InlineData(SoundNames.Heal, 0.3, 1.2)]
    [InlineData(SoundNames.Buff, 0.1, 0.8)]
    [InlineData(SoundNames.Win, 1.0, 3.0)]
    [InlineData(SoundNames.Lose, 1.0, 3.0)]
    [InlineData(SoundNames.StageUp, 0.8, 2.5)]
    [InlineData(SoundNames.LifeLost, 0.8, 2.5)]
    [InlineData(SoundNames.Revive, 0.8, 2.5)]
    [InlineData(SoundNames.ShopMusic, 10, 60)]
    [InlineData(SoundNames.BattleMusic, 10, 60)]
    public void A_sound_is_heard_does_not_clip_and_lasts_as_meant(string name, double minSeconds, double maxSeconds)
    {
        var s = Read(Path.Combine(Repo.Content, "sounds", name + ".wav"));
        Assert.Equal((44100, 1, 16), (s.Rate, s.Channels, s.Bits));
        Assert.InRange(s.Seconds, minSeconds, maxSeconds);
        Assert.True(s.Peak > 0.2, $"{name} peaks at {s.Peak:F3}: nearly silent");
        Assert.True(s.Peak < 0.99, $"{name} peaks at {s.Peak:F3}: clipped");
        Assert.True(s.Rms > 0.01, $"{name} has RMS {s.Rms:F4}: hardly anything in it");
        // Names that start with music_ are exempt. For the others the last sample must stay below
        // 0.02 x 32768, so at most 655 in size.
        if (!name.StartsWith("music_", StringComparison.Ordinal))
            Assert.True(s.EdgeLevel < 0.02, $"{name} ends at {s.EdgeLevel:F3}: it would click");
    }

    [Fact]
    public void Every_named_sound_has_a_file_and_every_file_a_name()
    {
        var files = Directory.GetFiles(Path.Combine(Repo.Content, "sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension).Order();
        // Both sides are sorted and compared as sequences, so a missing file, a file without a
        // name and a name listed twice all fail here.
        Assert.Equal(SoundNames.Effects.Concat(SoundNames.Musics).Order(), files);
    }
}
