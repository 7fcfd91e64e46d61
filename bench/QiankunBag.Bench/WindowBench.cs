using System.Globalization;
using System.Text.RegularExpressions;

namespace QiankunBag.Bench;

/// <summary>
/// The frame probe (<c>--probe</c>: the start menu, the shop, 30 s of battle between full bags) under
/// Xvfb: the game's own CPU per frame, bytes allocated per frame, gen-0 collections and resident memory of
/// each part, medians of several runs. The menu's frame is the baseline the others are compared with, and
/// under them the floor: an empty raylib window, and one drawing a single picture over it, on the same
/// display (<see cref="FloorWindow"/>). "draw + finish" adds raylib's last flush and the wait for the
/// rasteriser (llvmpipe) to finish the frame, which the game's CPU leaves out. With the AOT build there
/// (<c>./run.sh --aot</c>), it runs beside the JIT one, turn about, and has rows of its own.
/// </summary>
internal static class WindowBench
{
    private static readonly Regex Line = new(@"^probe (\w+): (.*)$", RegexOptions.Multiline);
    private static readonly Regex Pair = new(@"(\w+)=([\d.]+)");

    public static void Run(int runs)
    {
        using var r = new ProgramRunner();
        var cache = Path.Combine(r.Scratch, "cache");
        var builds = r.Builds().ToList();
        var values = new Dictionary<(string build, string phase, string key), List<double>>();
        var phases = new List<string>();
        for (int i = 0; i < runs; i++)
            // the builds take turns, so a busy moment of the machine falls on both
            foreach (var (build, program) in builds)
            {
                var (output, _) = r.Run($"--probe --server http://127.0.0.1:9/ --data {r.NewDataDir()}", cache + "-" + build, program);
                // the floor is the bench's own window: once a run, beside the JIT build
                if (build == "JIT") output += FloorWindow.Run(r, textures: FloorWindow.TexturesOf(output));
                foreach (Match m in Line.Matches(output))
                {
                    var phase = m.Groups[1].Value;
                    if (!m.Groups[2].Value.Contains("p50_ms=")) continue; // the fonts line
                    if (!phases.Contains(phase)) phases.Add(phase);
                    foreach (Match p in Pair.Matches(m.Groups[2].Value))
                    {
                        var k = (build, phase, p.Groups[1].Value);
                        if (!values.TryGetValue(k, out var list)) values[k] = list = new();
                        list.Add(double.Parse(p.Groups[2].Value, CultureInfo.InvariantCulture));
                    }
                }
            }
        Console.WriteLine($"window frame probe under Xvfb (llvmpipe), median of {runs} runs; game CPU = world frame + drawing, without the wait for the display");
        Console.WriteLine("  build part         p50 ms  p99 ms  max ms  world p50  draws  flushes  bytes/frame p50  mean   gen0  atlas loads  RSS MB  peak MB  vs menu p50  draw+finish p50  p99  >4 ms");
        foreach (var (build, _) in builds)
        {
            double M(string phase, string key) => values.TryGetValue((build, phase, key), out var l) ? Stats.Median(l) : double.NaN;
            double menu = M("menu", "p50_ms");
            foreach (var ph in phases.Where(ph => values.ContainsKey((build, ph, "p50_ms"))))
                Console.WriteLine($"  {build,-5} {ph,-11} {M(ph, "p50_ms"),7:F3} {M(ph, "p99_ms"),7:F3} {M(ph, "max_ms"),7:F2} {M(ph, "world_p50_ms"),9:F3} {M(ph, "draws_p50"),6:F0} {M(ph, "flushes_p50"),8:F0} {M(ph, "bytes_p50"),16:F0} {M(ph, "bytes_mean"),6:F0} {M(ph, "gen0"),5:F0} {M(ph, "atlas_loads"),12:F0} {M(ph, "rss_mb"),7:F0} {M(ph, "peak_rss_mb"),8:F0} {M(ph, "p50_ms") / menu,11:F2}x {M(ph, "total_p50_ms"),16:F2} {M(ph, "total_p99_ms"),5:F2} {M(ph, "over_4ms"),5:F0}");
            Console.WriteLine($"  {build,-5} >4 ms: frames over 4 ms of game CPU after the run's first; the first frame itself {M("menu", "first_ms"):F1} ms");
        }
        // per run, so "0 in 5 of 5 runs" can be read off
        foreach (var (build, _) in builds)
            foreach (var ph in phases.Where(ph => values.ContainsKey((build, ph, "over_4ms"))))
                Console.WriteLine($"  {build,-5} {ph,-11} frames over 4 ms, run by run: {string.Join(" ", values[(build, ph, "over_4ms")])}");
    }
}
