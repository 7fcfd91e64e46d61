using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// How much an item itself lifts the builds that hold it. Builds that hold an item also differ in everything else
/// their run met, so the holders' win rate alone can be their luck; and an item simply taken out leaves an empty hole
/// a player would have filled, which overstates its worth. So in every holding build the item is replaced by the
/// player's next choice (the offer it would have taken instead), and every battle of a holder against a build without
/// the item is played both ways, on the original battle seed and a few more: the wins the replacement costs the
/// holders are the item's own.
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
        var builder = new OpponentBuilder(content);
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

    /// <summary>
    /// The same build with the item replaced by the player's next choice: the offer it would have taken instead when it
    /// first bought the item, at the item's level, where the item lay (or, when it does not fit there, the free place
    /// nearest where the breath enters). The rest of the bag stays as it is, so the battles differ by that one piece.
    /// A build with no next choice on record (or none that fits) is made again with the item refused.
    /// </summary>
    private static ZzEnemySave Remade(OpponentBuilder builder, RoundRobin.Rank at, RoundRobin.Entry entry, string id)
    {
        var s = entry.Snapshot;
        if (entry.Build.NextChoice.TryGetValue(id, out var next) && builder.Items.FirstOrDefault(i => i.id == next) is { gridOccupy: not null } y)
        {
            var kept = s.inventoryItems!.Where(e => !string.Equals(e.id, id, StringComparison.Ordinal)).ToList();
            var taken = new bool[s.GridSize.x, s.GridSize.y];
            foreach (var e in kept)
                if (builder.Items.FirstOrDefault(i => i.id == e.id) is { gridOccupy: not null } d)
                    foreach (var c in Cells(d, e.leftUpLocation))
                        if (c.x >= 0 && c.y >= 0 && c.x < s.GridSize.x && c.y < s.GridSize.y) taken[c.x, c.y] = true;
            bool all = true;
            foreach (var old in s.inventoryItems!.Where(e => string.Equals(e.id, id, StringComparison.Ordinal)))
            {
                var spot = Fits(y, old.leftUpLocation, taken) ? old.leftUpLocation : Nearest(y, taken);
                if (spot == null)
                {
                    all = false;
                    break;
                }
                foreach (var c in Cells(y, spot.Value)) taken[c.x, c.y] = true;
                kept.Add(new ItemInfoInGrid(y.id, spot.Value, old.level));
            }
            if (all)
            {
                kept.Sort(new ItemInfoComparer());
                return new ZzEnemySave { characterInfo = s.characterInfo, GridSize = s.GridSize, inventoryItems = kept };
            }
        }
        return builder.Build(at.Realm, at.Stage, entry.Seed, career: entry.Career, refuse: id).Snapshot;
    }

    private static IEnumerable<Int2> Cells(ZzItemData d, Int2 at)
    {
        for (int c = 0; c < d.gridOccupy!.GetLength(0); c++)
            for (int r = 0; r < d.gridOccupy.GetLength(1); r++)
                if (d.gridOccupy[c, r]) yield return new Int2(at.x + r, at.y + c);
    }

    private static bool Fits(ZzItemData d, Int2 at, bool[,] taken) =>
        Cells(d, at).All(c => c.x >= 0 && c.y >= 0 && c.x < taken.GetLength(0) && c.y < taken.GetLength(1) && !taken[c.x, c.y]);

    private static Int2? Nearest(ZzItemData d, bool[,] taken)
    {
        double mid = (taken.GetLength(1) - 1) / 2.0, best = double.MaxValue;
        Int2? spot = null;
        for (int x = 0; x < taken.GetLength(0); x++)
            for (int y = 0; y < taken.GetLength(1); y++)
            {
                var at = new Int2(x, y);
                if (!Fits(d, at, taken)) continue;
                double dist = Cells(d, at).Average(c => c.x + Math.Abs(c.y - mid));
                if (dist < best) (best, spot) = (dist, at);
            }
        return spot;
    }
}
