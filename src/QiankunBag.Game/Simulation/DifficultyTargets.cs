using System.Globalization;

namespace QiankunBag.Game;

/// <summary>
/// What a person should manage against the opponents a solo player meets (<see cref="PlayerClimb"/>): at each of
/// the first six ranks the novice wins 40% to 65%, the first-timer at least 25% and the regular at least 50%, and a
/// stronger model wins more than a weaker one; at every later rank the novice still wins at least 30%.
/// </summary>
public static class DifficultyTargets
{
    public const int EarlyRanks = 6;
    public const double MinNovice = 0.40;
    public const double MaxNovice = 0.65;
    public const double MinFirstTimer = 0.25;
    public const double MinRegular = 0.50;
    public const double MinNoviceLater = 0.30;

    public static IReadOnlyList<string> Misses(IReadOnlyList<PlayerClimb.Cell> cells)
    {
        var misses = new List<string>();
        foreach (var byRank in cells.GroupBy(c => c.At))
        {
            int rank = ReachableRecord.WinsToReach(byRank.Key.Realm, byRank.Key.Stage);
            double Rate(PlayerModel m) => byRank.FirstOrDefault(c => c.Model == m)?.WinRate ?? double.NaN;
            void Check(PlayerModel m, double low, double high)
            {
                double r = Rate(m);
                if (double.IsNaN(r)) return;
                if (r < low || r > high)
                    misses.Add($"{byRank.Key}: {m.Name()} wins {P(r)} ({(high >= 1 ? $"at least {P(low)}" : $"{P(low)} to {P(high)}")})");
            }
            if (rank < EarlyRanks)
            {
                Check(PlayerModel.Novice, MinNovice, MaxNovice);
                Check(PlayerModel.FirstTimer, MinFirstTimer, 1);
                Check(PlayerModel.Regular, MinRegular, 1);
                double ft = Rate(PlayerModel.FirstTimer), n = Rate(PlayerModel.Novice), reg = Rate(PlayerModel.Regular);
                if (ft >= n || n >= reg)
                    misses.Add($"{byRank.Key}: a stronger player does not win more (first-timer {P(ft)}, novice {P(n)}, regular {P(reg)})");
            }
            else Check(PlayerModel.Novice, MinNoviceLater, 1);
        }
        return misses;
    }

    private static string P(double v) => (v * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
}
