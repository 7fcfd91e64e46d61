using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// What the server spends on a generated opponent: one build by the shop rules, and the fair opponent (five
/// builds that play each other), at the first, a middle and the last realm; median over several seeds, one core.
/// </summary>
internal static class OpponentBench
{
    public static void Run(int seeds)
    {
        var content = GameContent.Load();
        var builder = new OpponentBuilder(content.Items);
        // warm up the code paths once
        FairOpponent.Build(content, 1, 1, 999);
        Console.WriteLine($"generated opponents, median of {seeds} seeds (ms of one core)");
        Console.WriteLine("  rank         one build   fair opponent (5 builds, 20 battles)");
        foreach (var (realm, stage) in new[] { (0, 0), (3, 1), (7, 0) })
        {
            var build = new List<double>();
            var fair = new List<double>();
            for (int s = 0; s < seeds; s++)
            {
                var sw = Stopwatch.StartNew();
                builder.Build(realm, stage, (ulong)(s + 1));
                build.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                FairOpponent.Build(content, realm, stage, (ulong)(s + 1));
                fair.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"  {new RoundRobin.Rank(realm, stage),-12} {Stats.Median(build),9:F2}   {Stats.Median(fair),9:F1}");
        }
    }
}
