using System.Globalization;
using System.Text.RegularExpressions;

namespace QiankunBag.Bench;

/// <summary>
/// The frame probe (<c>--probe</c>: the start menu, the shop, 30 s of battle between full bags) under
/// Xvfb: the game's own CPU per frame, bytes allocated per frame, gen-0 collections and resident memory of
/// each part, medians of several runs. The menu's frame is the baseline the others are compared with, and
/// under them the floor: an empty raylib window, and one drawing a single picture over it, on the same
/// display (<see cref="FloorWindow"/>). "draw + finish" adds raylib's last flush and the wait for the
/// rasteriser (llvmpipe) to finish the frame, which the game's CPU leaves out.
/// </summary>
internal static class WindowBench
{
    private static readonly Regex Line = new(@"^probe (\w+): (.*)$", RegexOptions.Multiline);
    private static readonly Regex Pair = new(@"(\w+)=([\d.]+)");

    public static void Run(int runs)
    {
        using var r = new ProgramRunner();
        var cache = Path.Combine(r.Scratch, "cache");
        var values = new Dictionary<(string phase, string key), List<double>>();
        var phases = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            var (output, _) = r.Run($"--probe --server http://127.0.0.1:9/ --data {r.NewDataDir()}", cache);
            output += FloorWindow.Run(r, textures: FloorWindow.TexturesOf(output));
            foreach (Match m in Line.Matches(output))
            {
                var phase = m.Groups[1].Value;
                if (!m.Groups[2].Value.Contains("p50_ms=")) continue; // the fonts line
                if (!phases.Contains(phase)) phases.Add(phase);
                foreach (Match p in Pair.Matches(m.Groups[2].Value))
                {
                    var k = (phase, p.Groups[1].Value);
                    if (!values.TryGetValue(k, out var list)) values[k] = list = new();
                    list.Add(double.Parse(p.Groups[2].Value, CultureInfo.InvariantCulture));
                }
            }
        }
        double M(string phase, string key) => values.TryGetValue((phase, key), out var l) ? Stats.Median(l) : double.NaN;
        double menu = M("menu", "p50_ms");
        Console.WriteLine($"window frame probe under Xvfb (llvmpipe), median of {runs} runs; game CPU = world frame + drawing, without the wait for the display");
        Console.WriteLine("  part         p50 ms  p99 ms  max ms  world p50  draws  flushes  bytes/frame p50  mean   gen0  atlas loads  RSS MB  vs menu p50  draw+finish p50  p99  >4 ms");
        foreach (var ph in phases)
            Console.WriteLine($"  {ph,-11} {M(ph, "p50_ms"),7:F3} {M(ph, "p99_ms"),7:F3} {M(ph, "max_ms"),7:F2} {M(ph, "world_p50_ms"),9:F3} {M(ph, "draws_p50"),6:F0} {M(ph, "flushes_p50"),8:F0} {M(ph, "bytes_p50"),16:F0} {M(ph, "bytes_mean"),6:F0} {M(ph, "gen0"),5:F0} {M(ph, "atlas_loads"),12:F0} {M(ph, "rss_mb"),7:F0} {M(ph, "p50_ms") / menu,11:F2}x {M(ph, "total_p50_ms"),16:F2} {M(ph, "total_p99_ms"),5:F2} {M(ph, "over_4ms"),5:F0}");
        Console.WriteLine($"  >4 ms: frames over 4 ms of game CPU after the run's first; the first frame itself {M("menu", "first_ms"):F1} ms");
    }
}
