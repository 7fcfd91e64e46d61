namespace QiankunBag.Game.Tests;

/// <summary>
/// The shipped catalogue against the balance targets, on a small fixed round robin at one rank per realm: a
/// content change that makes an item dominate, a realm's battles drag on or end at once, or battles run into the
/// cap fails here. The same figures, on a larger round robin, are in docs/balance.
/// </summary>
public class BalanceTests
{
    /// <summary>Three builds per career at each rank, as in the committed report: with two, one unlucky build sank its career's rate.</summary>
    private const int Builds = 24;
    private const ulong Seed = 1;

    [Fact]
    public void A_small_round_robin_of_generated_builds_meets_the_balance_targets()
    {
        var content = GameContent.Load();
        var runs = BalanceTargets.Ranks.Select(rank => RoundRobin.Run(content, rank, Builds, Seed)).ToList();
        var stats = new BalanceStats(runs, content.Items);

        var misses = BalanceTargets.Misses(stats);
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
