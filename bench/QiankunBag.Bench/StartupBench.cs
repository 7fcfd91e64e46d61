using System.Globalization;
using System.Text.RegularExpressions;

namespace QiankunBag.Bench;

/// <summary>
/// The program's start-up timeline (<c>--timings</c>) under Xvfb: the first run paints the pictures, the
/// others read them from the cache. Baseline in the same run: the program asked only for its --help (the
/// runtime's start and nothing of the game).
/// </summary>
internal static class StartupBench
{
    private static readonly Regex Step = new(@"^\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)\s+(.+)$", RegexOptions.Multiline);

    public static void Run(int runs)
    {
        using var r = new ProgramRunner();
        var cache = Path.Combine(r.Scratch, "cache");
        var help = new List<double>();
        var steps = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var wall = new List<double>();
        double cold = 0;
        for (int i = 0; i <= runs; i++)
        {
            help.Add(r.Run("--help", cache).wallMs);
            var (output, ms) = r.Run($"--timings --frames 1 --server http://127.0.0.1:9/ --data {r.NewDataDir()}", cache);
            double first = 0;
            foreach (Match m in Step.Matches(output))
            {
                var name = Regex.Replace(m.Groups[4].Value.Trim(), @"^\d+ ", "N ");
                double at = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (name == "first frame drawn") first = at;
                if (i == 0) continue; // the cold run only gives its first frame
                if (!steps.TryGetValue(name, out var list)) { steps[name] = list = new(); order.Add(name); }
                list.Add(at);
            }
            if (i == 0) cold = first;
            else wall.Add(ms);
        }
        double baseline = Stats.Median(help);
        Console.WriteLine($"start-up under Xvfb, median of {runs} runs with the picture cache warm (ms since the process was created)");
        foreach (var name in order) Console.WriteLine($"  {Stats.Median(steps[name]),8:F1}  {name}");
        double firstFrame = Stats.Median(steps["first frame drawn"]);
        Console.WriteLine($"  first frame {firstFrame:F0} ms warm, {cold:F0} ms cold (pictures painted); the runtime alone (--help, whole process) {baseline:F0} ms: {firstFrame / baseline:F1}x");
        Console.WriteLine($"  whole process, to its exit after the first frame: {Stats.Median(wall):F0} ms");
    }
}
