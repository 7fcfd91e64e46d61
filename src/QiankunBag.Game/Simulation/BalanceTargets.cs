using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// The balance the catalogue is held to, measured on round robins of generated builds: no item lifts the win
/// rate of the builds that hold it above 65%; every career wins 40% to 60%; the median battle lasts 20 to 60
/// seconds at every rank; fewer than one battle in twenty reaches the cap.
/// A win rate is a measurement over a few hundred battles and carries their chance: an item or a career misses
/// its target when the whole 95% interval of its rate lies beyond the target (Wilson's for a career; for an item
/// also counting each holding build as one draw, see <see cref="ItemInterval"/>), so a round robin of a few
/// builds does not condemn an item for the luck of its holders.
/// </summary>
public static class BalanceTargets
{
    /// <summary>One rank per realm: the first stage of the first realm (where new players start), the middle stage elsewhere.</summary>
    public static readonly IReadOnlyList<RoundRobin.Rank> Ranks = new RoundRobin.Rank[]
    {
        new(0, 0), new(1, 1), new(2, 1), new(3, 1), new(4, 1), new(5, 1), new(6, 1), new(7, 0),
    };

    public const double MaxItemWinRate = 0.65;
    public const double MinCareerWinRate = 0.40;
    public const double MaxCareerWinRate = 0.60;
    public const double MinMedianSeconds = 20;
    public const double MaxMedianSeconds = 60;
    public const double MaxCappedShare = 0.05;
    /// <summary>
    /// Fewer battles than this between holders and others say too little about an item to judge it: at 60 the
    /// measured rate is within about 13 points of the true one nineteen times in twenty.
    /// </summary>
    public const int MinItemBattles = 60;

    /// <summary>
    /// An item whose holders win too often is only condemned when it is the item that wins: taken out of the
    /// holders' bags, the same battles must cost them at least this share of wins.
    /// </summary>
    public const double MinItemLift = 0.05;

    /// <summary>
    /// Every target missed, one line each; empty when the catalogue meets them all. With <paramref name="content"/>
    /// an item whose holders win too often is checked by playing their battles again without it
    /// (<see cref="ItemLift"/>) and only missed when it lifts them by <see cref="MinItemLift"/> or more; the items so
    /// cleared are listed in <paramref name="cleared"/>.
    /// </summary>
    public static IReadOnlyList<string> Misses(BalanceStats stats, int minItemBattles = MinItemBattles,
        GameContent? content = null, List<ItemLift.Result>? cleared = null, int? parallelism = null)
    {
        var misses = new List<string>();
        foreach (var i in stats.Items)
        {
            if (i.Battles < minItemBattles) continue;
            var (low, high) = ItemInterval(i);
            if (low <= MaxItemWinRate) continue;
            string line = $"item {i.Id}: builds holding it win {P(i.WinRate)} ({P(low)}–{P(high)}) of {i.Battles} battles (at most {P(MaxItemWinRate)})";
            if (content != null)
            {
                var lift = ItemLift.Measure(content, stats.Runs, i.Id, parallelism);
                if (lift.Lift < MinItemLift)
                {
                    cleared?.Add(lift);
                    continue;
                }
                line += $"; without it they win {P(lift.RateWithout)}";
            }
            misses.Add(line);
        }
        foreach (var c in stats.Careers)
        {
            if (c.Battles == 0) continue;
            var (low, high) = Interval(c.Wins, c.Battles);
            if (high < MinCareerWinRate || low > MaxCareerWinRate)
                misses.Add($"career {c.Career}: wins {P(c.WinRate)} ({P(low)}–{P(high)}) of {c.Battles} battles ({P(MinCareerWinRate)} to {P(MaxCareerWinRate)})");
        }
        int battles = 0, capped = 0;
        foreach (var r in stats.Ranks)
        {
            battles += r.Battles;
            capped += r.Capped;
            if (!(r.MedianSeconds >= MinMedianSeconds && r.MedianSeconds <= MaxMedianSeconds))
                misses.Add($"rank {r.At}: median battle {r.MedianSeconds.ToString("F1", CultureInfo.InvariantCulture)} s ({MinMedianSeconds} to {MaxMedianSeconds} s)");
        }
        if (battles > 0 && (double)capped / battles >= MaxCappedShare)
            misses.Add($"{capped} of {battles} battles reached the {HeadlessBattle.CapSeconds} s cap (fewer than {P(MaxCappedShare)})");
        return misses;
    }

    /// <summary>
    /// The 95% interval of the win rate of an item's holders. Its battles are not independent draws: the same few
    /// holding builds fight in all of them, and a build is strong or weak as a whole (the offers its run met), so
    /// an item that a handful of lucky players happen to hold shows their luck in every one of their battles.
    /// The interval is therefore the wider of Wilson's over the battles and one that treats each holding build as
    /// one draw (the spread of the builds' own rates around the item's rate, the usual estimate for grouped samples).
    /// </summary>
    public static (double Low, double High) ItemInterval(BalanceStats.ItemStat item)
    {
        var (low, high) = Interval(item.Wins, item.Battles);
        var (cLow, cHigh) = GroupedInterval(item.PerHolder);
        return (Math.Min(low, cLow), Math.Max(high, cHigh));
    }

    /// <summary>
    /// A 95% interval of a pooled rate whose trials come in groups: p = Σwins / Σtrials, its variance
    /// k/(k-1) · Σ(wins_g - p·trials_g)² / (Σtrials)² over the k groups. Fewer than two groups say nothing (0 to 1).
    /// </summary>
    public static (double Low, double High) GroupedInterval(IReadOnlyList<(int Wins, int Battles)> groups)
    {
        int k = groups.Count(g => g.Battles > 0);
        double n = groups.Sum(g => (double)g.Battles);
        if (k < 2 || n <= 0) return (0, 1);
        double p = groups.Sum(g => (double)g.Wins) / n;
        double ss = groups.Sum(g => Math.Pow(g.Wins - p * g.Battles, 2));
        double half = 1.96 * Math.Sqrt(k / (k - 1.0) * ss) / n;
        return (Math.Max(0, p - half), Math.Min(1, p + half));
    }

    /// <summary>Wilson's 95% interval of a rate of <paramref name="wins"/> in <paramref name="battles"/>.</summary>
    public static (double Low, double High) Interval(int wins, int battles)
    {
        if (battles <= 0) return (0, 1);
        const double z = 1.96;
        double n = battles, p = wins / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    private static string P(double v) => (v * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
}
