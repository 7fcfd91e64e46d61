namespace QiankunBag.Game;

/// <summary>
/// How much an item itself lifts the builds that hold it. Builds that hold an item also differ in everything else
/// their run met, so the holders' win rate alone can be their luck; and an item simply taken out leaves an empty hole
/// a player would have filled, which overstates its worth. So every holding build is made again by the same player
/// with the item refused (wherever it would have bought it, it takes its next choice), and every battle of a holder
/// against a build without the item is played both ways, on the original battle seed and a few more: the wins the
/// replacement costs the holders are the item's own.
/// </summary>
public static class ItemLift
{
    /// <summary>Battle seeds each battle is played on, with and without the item: chance weighs less than one draw.</summary>
    public const int Replays = 3;

    public sealed record Result(string Id, int Battles, double WinsWith, double WinsWithout)
    {
        public double RateWith => Battles == 0 ? double.NaN : WinsWith / Battles;
        public double RateWithout => Battles == 0 ? double.NaN : WinsWithout / Battles;
        public double Lift => Battles == 0 ? 0 : RateWith - RateWithout;
    }

    public static Result Measure(GameContent content, IReadOnlyList<RoundRobin.Result> runs, string id, int? parallelism = null)
    {
        var builder = new OpponentBuilder(content.Items);
        var jobs = new List<(ZzEnemySave A, ZzEnemySave B, ZzEnemySave A2, ZzEnemySave B2, int Seed, int HolderSide)>();
        foreach (var run in runs)
        {
            var holds = run.Builds.Select(b => b.ItemIds.Contains(id)).ToArray();
            var remade = new Dictionary<int, ZzEnemySave>();
            foreach (var m in run.Matches)
            {
                if (m.Outcome.Capped || holds[m.A] == holds[m.B]) continue;
                int holder = holds[m.A] ? m.A : m.B;
                if (!remade.TryGetValue(holder, out var other))
                    remade[holder] = other = Remade(builder, run.At, run.Builds[holder], id);
                var a = run.Builds[m.A].Snapshot;
                var b = run.Builds[m.B].Snapshot;
                jobs.Add((a, b, holder == m.A ? other : a, holder == m.B ? other : b, m.Seed, holder == m.A ? 0 : 1));
            }
        }
        var with = new int[jobs.Count];
        var without = new int[jobs.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount };
        Parallel.For(0, jobs.Count * Replays, options, k =>
        {
            var j = jobs[k / Replays];
            int seed = unchecked(j.Seed + k % Replays * 7_777_777);
            if (HeadlessBattle.Run(content, j.A, j.B, seed).Winner == j.HolderSide) Interlocked.Increment(ref with[k / Replays]);
            if (HeadlessBattle.Run(content, j.A2, j.B2, seed).Winner == j.HolderSide) Interlocked.Increment(ref without[k / Replays]);
        });
        return new Result(id, jobs.Count, with.Sum() / (double)Replays, without.Sum() / (double)Replays);
    }

    /// <summary>The same player's build with the item refused.</summary>
    private static ZzEnemySave Remade(OpponentBuilder builder, RoundRobin.Rank at, RoundRobin.Entry entry, string id) =>
        builder.Build(at.Realm, at.Stage, entry.Seed, career: entry.Career, refuse: id).Snapshot;
}
