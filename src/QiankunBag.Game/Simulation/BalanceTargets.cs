using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// The balance the catalogue is held to, measured on round robins of generated builds: no item lifts the win
/// rate of the builds that hold it above 65%; every career wins 40% to 60%; the median battle lasts 20 to 60
/// seconds at every rank; fewer than one battle in twenty reaches the cap.
/// </summary>
public static class BalanceTargets
{
    public const double MaxItemWinRate = 0.65;
    public const double MinCareerWinRate = 0.40;
    public const double MaxCareerWinRate = 0.60;
    public const double MinMedianSeconds = 20;
    public const double MaxMedianSeconds = 60;
    public const double MaxCappedShare = 0.05;
    /// <summary>Fewer battles than this between holders and others say too little about an item to judge it.</summary>
    public const int MinItemBattles = 20;

    /// <summary>Every target missed, one line each; empty when the catalogue meets them all.</summary>
    public static IReadOnlyList<string> Misses(BalanceStats stats, int minItemBattles = MinItemBattles)
    {
        var misses = new List<string>();
        foreach (var i in stats.Items)
            if (i.Battles >= minItemBattles && i.WinRate > MaxItemWinRate)
                misses.Add($"item {i.Id}: builds holding it win {P(i.WinRate)} of {i.Battles} battles (at most {P(MaxItemWinRate)})");
        foreach (var c in stats.Careers)
            if (c.Battles > 0 && (c.WinRate < MinCareerWinRate || c.WinRate > MaxCareerWinRate))
                misses.Add($"career {c.Career}: wins {P(c.WinRate)} of {c.Battles} battles ({P(MinCareerWinRate)} to {P(MaxCareerWinRate)})");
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

    private static string P(double v) => (v * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
}
