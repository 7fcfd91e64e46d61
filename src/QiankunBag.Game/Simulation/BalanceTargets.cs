using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// The balance the catalogue and the builder are held to, rank by rank, on a pool of round robins of generated
/// builds (<see cref="BalancePool"/>): every career wins 40% to 60%; no item whose holders win more than 65% lifts
/// them by 10 points or more (measured by the same players taking their next choice instead,
/// <see cref="ItemLift"/>); the median battle lasts 20 to 60 seconds; fewer than one battle in twenty reaches the
/// cap; the builds spend at least 90% of the gold they earned. Over all ranks together every item is held by at
/// least 1% of the builds.
/// </summary>
public static class BalanceTargets
{
    /// <summary>One rank per realm: the first stage of the first realm (where new players start), the middle stage elsewhere.</summary>
    public static readonly IReadOnlyList<RoundRobin.Rank> Ranks = new RoundRobin.Rank[]
    {
        new(0, 0), new(1, 1), new(2, 1), new(3, 1), new(4, 1), new(5, 1), new(6, 1), new(7, 0),
    };

    public const double MaxItemWinRate = 0.65;
    public const double MaxItemLift = 0.10;
    /// <summary>
    /// An item held by fewer builds than this at a rank is not judged there: a build made again without one of its
    /// purchases is another run from that shop on, stronger or weaker for everything it met after, so the lift of a
    /// handful of holders is mostly their luck (one holder's lift came out anywhere from -40 to +99 points).
    /// </summary>
    public const int MinLiftHolders = 10;
    public const double MinCareerWinRate = 0.40;
    public const double MaxCareerWinRate = 0.60;
    public const double MinMedianSeconds = 20;
    public const double MaxMedianSeconds = 60;
    public const double MaxCappedShare = 0.05;
    public const double MinBoughtShare = 0.01;
    public const double MinGoldSpent = 0.90;

    /// <summary>Every target missed, one line each; empty when the pool meets them all.</summary>
    public static IReadOnlyList<string> Misses(BalancePool pool, bool items = true, bool bought = true)
    {
        var misses = new List<string>();
        foreach (var r in pool.Ranks)
        {
            foreach (var c in r.Careers)
                if (c.Battles > 0 && (c.WinRate < MinCareerWinRate || c.WinRate > MaxCareerWinRate))
                    misses.Add($"{r.At}: career {c.Career} {BagHelper.GetEnumDescription(c.Career)} wins {P(c.WinRate)} of {c.Battles} battles ({P(MinCareerWinRate)} to {P(MaxCareerWinRate)})");
            if (items)
                foreach (var i in r.Items)
                    if (i.Lift is { } lift && lift.Lift >= MaxItemLift)
                        misses.Add($"{r.At}: item {i.Id}: holders win {P(i.HoldersWinRate)} of {i.Battles} battles, and taking their next choice instead they win {P(lift.RateWithout)} (a lift of {Points(lift.Lift)}, under {Points(MaxItemLift)} allowed)");
            if (!(r.MedianSeconds >= MinMedianSeconds && r.MedianSeconds <= MaxMedianSeconds))
                misses.Add($"{r.At}: median battle {r.MedianSeconds.ToString("F1", CultureInfo.InvariantCulture)} s ({MinMedianSeconds} to {MaxMedianSeconds} s)");
            if (r.CappedShare >= MaxCappedShare)
                misses.Add($"{r.At}: {r.Capped} of {r.Battles} battles reached the {HeadlessBattle.CapSeconds} s cap (fewer than {P(MaxCappedShare)})");
            if (r.GoldSpent < MinGoldSpent)
                misses.Add($"{r.At}: the builds spent {P(r.GoldSpent)} of the gold they earned (at least {P(MinGoldSpent)})");
        }
        if (bought)
            foreach (var (id, share) in BoughtOverall(pool))
                if (share < MinBoughtShare)
                    misses.Add($"item {id}: held by {P(share, "F1")} of the builds over all ranks (at least {P(MinBoughtShare)})");
        return misses;
    }

    /// <summary>Per item, the share of all builds of all ranks that hold it.</summary>
    public static IReadOnlyList<(string Id, double Share)> BoughtOverall(BalancePool pool)
    {
        if (pool.Ranks.Count == 0) return Array.Empty<(string, double)>();
        return pool.Ranks[0].Items.Select(i => (i.Id, pool.Ranks.Sum(r => r.Items.Single(x => x.Id == i.Id).Holders)
            / (double)Math.Max(1, pool.Ranks.Sum(r => r.Items.Single(x => x.Id == i.Id).Builds)))).ToList();
    }

    private static string Points(double v) => (v * 100).ToString("F0", CultureInfo.InvariantCulture) + " points";

    private static string P(double v, string format = "F0") => (v * 100).ToString(format, CultureInfo.InvariantCulture) + "%";
}
