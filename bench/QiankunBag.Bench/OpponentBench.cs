using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// What the server spends on its generated opponents: one build by the shop rules, and a rank's whole pool (eight
/// builds of graded skill), at the first, a middle and the last realm; median over several seeds, one core.
/// </summary>
internal static class OpponentBench
{
    public static void Run(int seeds)
    {
        var content = GameContent.Load();
        var builder = new OpponentBuilder(content.Items);
        // warm up the code paths once
        new OpponentPool(builder, 999).For(1, 1);
        Console.WriteLine($"generated opponents, median of {seeds} seeds (ms of one core)");
        Console.WriteLine($"  rank         one build   a rank's pool ({OpponentPool.PerRank} builds)");
        foreach (var (realm, stage) in new[] { (0, 0), (3, 1), (7, 0) })
        {
            var build = new List<double>();
            var pool = new List<double>();
            for (int s = 0; s < seeds; s++)
            {
                var sw = Stopwatch.StartNew();
                builder.Build(realm, stage, (ulong)(s + 1));
                build.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                new OpponentPool(builder, (ulong)(s + 1)).For(realm, stage);
                pool.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"  {new RoundRobin.Rank(realm, stage),-12} {Stats.Median(build),9:F2}   {Stats.Median(pool),9:F1}");
        }
    }
}
