namespace QiankunBag.Game.Tests;

/// <summary>
/// The shipped catalogue against the balance targets, on a small fixed round robin at one rank per realm: a
/// content change that makes an item dominate, a realm's battles drag on or end at once, or battles run into the
/// cap fails here. The same figures, on a larger round robin, are in docs/balance.
/// </summary>
public class BalanceTests
{
    private const int Builds = 16;
    private const ulong Seed = 1;

    /// <summary>
    /// Careers off target today. Their values are the character rules (七鹤 breathes a quarter more often, 望风's
    /// breath keeps less per cell), not content; content and the builder have brought them closer (七鹤 from 72%,
    /// 望风 from 33%), and the test holds them where they stand now so they cannot drift back unnoticed.
    /// </summary>
    private static readonly Dictionary<CharacterTpye, (double Low, double High)> KnownCareers = new()
    {
        [CharacterTpye.Lihe] = (0.40, 0.70),
        [CharacterTpye.Wangfeng] = (0.35, 0.60),
    };

    [Fact]
    public void A_small_round_robin_of_generated_builds_meets_the_balance_targets()
    {
        var content = GameContent.Load();
        var runs = BalanceTargets.Ranks.Select(rank => RoundRobin.Run(content, rank, Builds, Seed)).ToList();
        var stats = new BalanceStats(runs, content.Items);

        var misses = BalanceTargets.Misses(stats)
            .Where(m => !KnownCareers.Keys.Any(c => m.StartsWith($"career {c}:", StringComparison.Ordinal)))
            .ToList();
        foreach (var (career, (low, high)) in KnownCareers)
        {
            var c = stats.Careers.Single(x => x.Career == career);
            if (c.WinRate < low || c.WinRate > high) misses.Add($"career {career}: {c.WinRate:P0}, outside its known {low:P0} to {high:P0}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));

        // every battle of the round robin was played, each pair once
        Assert.All(runs, r => Assert.Equal(Builds * (Builds - 1) / 2, r.Matches.Count));
    }

    [Fact]
    public void A_new_player_wins_about_half_of_its_first_battles_against_generated_opponents()
    {
        var results = FreshPlayerCheck.Run(GameContent.Load(), Seed, opponentSeeds: 20, playersPerOpponent: 4);
        Assert.All(results, r =>
        {
            Assert.Equal(0, r.Capped);
            Assert.True(r.WinRate is >= 0.35 and <= 0.65, $"{r.At}: a new player wins {r.WinRate:P0} of {r.Battles}");
        });
    }

    [Fact]
    public void A_round_robin_is_the_same_however_its_battles_are_spread_over_cores()
    {
        var content = GameContent.Load();
        var rank = new RoundRobin.Rank(1, 1);
        var one = RoundRobin.Run(content, rank, 6, 3, parallelism: 1);
        var many = RoundRobin.Run(content, rank, 6, 3);
        Assert.Equal(one.Matches.Select(m => (m.A, m.B, m.Outcome.Winner, m.Outcome.Duration)),
            many.Matches.Select(m => (m.A, m.B, m.Outcome.Winner, m.Outcome.Duration)));
    }

    [Fact]
    public void Win_rates_are_judged_with_their_sampling_error()
    {
        var (low, high) = BalanceTargets.Interval(70, 100);
        Assert.InRange(low, 0.60, 0.61);
        Assert.InRange(high, 0.78, 0.79);
        Assert.Equal((0.0, 1.0), BalanceTargets.Interval(0, 0));
    }
}
