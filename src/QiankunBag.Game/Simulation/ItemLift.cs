namespace QiankunBag.Game;

/// <summary>
/// How much an item itself lifts the builds that hold it: every battle of a holder against a build without the
/// item is played again, same seed and sides, with the item taken out of the holder's bag. Builds that hold an
/// item also differ in everything else their run met, so the holders' win rate alone can be their luck; the wins
/// the item's removal costs them are the item's own.
/// </summary>
public static class ItemLift
{
    public sealed record Result(string Id, int Battles, int WinsWith, int WinsWithout)
    {
        public double RateWith => Battles == 0 ? double.NaN : (double)WinsWith / Battles;
        public double RateWithout => Battles == 0 ? double.NaN : (double)WinsWithout / Battles;
        public double Lift => Battles == 0 ? 0 : RateWith - RateWithout;
    }

    public static Result Measure(GameContent content, IReadOnlyList<RoundRobin.Result> runs, string id, int? parallelism = null)
    {
        var jobs = new List<(ZzEnemySave A, ZzEnemySave B, int Seed, int HolderSide, bool WonWith)>();
        foreach (var run in runs)
        {
            var holds = run.Builds.Select(b => b.ItemIds.Contains(id)).ToArray();
            foreach (var m in run.Matches)
            {
                if (m.Outcome.Capped || holds[m.A] == holds[m.B]) continue;
                int holder = holds[m.A] ? m.A : m.B;
                var a = run.Builds[m.A].Snapshot;
                var b = run.Builds[m.B].Snapshot;
                if (holder == m.A) a = Without(a, id);
                else b = Without(b, id);
                jobs.Add((a, b, m.Seed, holder == m.A ? 0 : 1, m.WinnerIndex == holder));
            }
        }
        var wonWithout = new bool[jobs.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount };
        Parallel.For(0, jobs.Count, options, k =>
        {
            var j = jobs[k];
            wonWithout[k] = HeadlessBattle.Run(content, j.A, j.B, j.Seed).Winner == j.HolderSide;
        });
        return new Result(id, jobs.Count, jobs.Count(j => j.WonWith), wonWithout.Count(w => w));
    }

    private static ZzEnemySave Without(ZzEnemySave s, string id) => new()
    {
        characterInfo = s.characterInfo,
        GridSize = s.GridSize,
        inventoryItems = s.inventoryItems!.Where(e => !string.Equals(e.id, id, StringComparison.Ordinal)).ToList(),
    };
}
