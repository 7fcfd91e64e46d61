using System.Globalization;
using System.Text.RegularExpressions;

namespace QiankunBag.Bench;

/// <summary>
/// The program's start-up timeline (<c>--timings</c>) under Xvfb: the first run paints the pictures, the
/// others read them from the cache. Baseline in the same run: the program asked only for its --help (the
/// runtime's start and nothing of the game). With the AOT build there (<c>./run.sh --aot</c>), it runs beside
/// the JIT one, turn about, and a second row compares them.
/// </summary>
internal static class StartupBench
{
    private static readonly Regex Step = new(@"^\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)\s+(.+)$", RegexOptions.Multiline);

    public static void Run(int runs)
    {
        using var r = new ProgramRunner();
        var builds = r.Builds().ToList();
        var m = builds.ToDictionary(b => b.name, _ => new Measured());
        for (int i = 0; i <= runs; i++)
            // the builds take turns, so a busy moment of the machine falls on both
            foreach (var (name, program) in builds)
                m[name].Add(r, program, i);
        double baseline = Stats.Median(m["JIT"].Help);
        var jit = m["JIT"];
        Console.WriteLine($"start-up under Xvfb, median of {runs} runs with the picture cache warm (ms since the process was created)");
        foreach (var name in jit.Order) Console.WriteLine($"  {Stats.Median(jit.Steps[name]),8:F1}  {name}");
        double firstFrame = Stats.Median(jit.Steps["first frame drawn"]);
        Console.WriteLine($"  first frame {firstFrame:F0} ms warm, {jit.Cold:F0} ms cold (pictures painted); the runtime alone (--help, whole process) {baseline:F0} ms: {firstFrame / baseline:F1}x");
        Console.WriteLine($"  whole process, to its exit after the first frame: {Stats.Median(jit.Wall):F0} ms");
        if (builds.Count == 1) { Console.WriteLine("  (no AOT build to compare: ./run.sh --aot --help builds it)"); return; }
        Console.WriteLine("  build  first frame warm  cold  --help  whole process  first frame vs JIT");
        foreach (var (name, _) in builds)
        {
            var b = m[name];
            double first = Stats.Median(b.Steps["first frame drawn"]);
            Console.WriteLine($"  {name,-5} {first,16:F0} {b.Cold,5:F0} {Stats.Median(b.Help),7:F0} {Stats.Median(b.Wall),14:F0} {first / firstFrame,18:F2}x");
        }
    }

    private sealed class Measured
    {
        public readonly List<double> Help = new(), Wall = new();
        public readonly Dictionary<string, List<double>> Steps = new();
        public readonly List<string> Order = new();
        public double Cold;
        private string? _cache;

        public void Add(ProgramRunner r, string program, int i)
        {
            // each build its own picture cache: the first run of each paints
            _cache ??= Path.Combine(r.Scratch, "cache-" + Guid.NewGuid().ToString("N"));
            Help.Add(r.Run("--help", _cache, program).wallMs);
            var (output, ms) = r.Run($"--timings --frames 1 --server http://127.0.0.1:9/ --data {r.NewDataDir()}", _cache, program);
            double first = 0;
            foreach (Match m in Step.Matches(output))
            {
                var name = Regex.Replace(m.Groups[4].Value.Trim(), @"^\d+ ", "N ");
                double at = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (name == "first frame drawn") first = at;
                if (i == 0) continue; // the cold run only gives its first frame
                if (!Steps.TryGetValue(name, out var list)) { Steps[name] = list = new(); Order.Add(name); }
                list.Add(at);
            }
            if (i == 0) Cold = first;
            else Wall.Add(ms);
        }
    }
}
