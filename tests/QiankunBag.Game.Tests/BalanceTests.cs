namespace QiankunBag.Game.Tests;

/// <summary>
/// The shipped catalogue against the balance and difficulty targets on a small pool of seeds, and the check itself
/// against an item made dominant on purpose. The same figures over ten seeds are in docs/balance.
/// The round robins take every core through the thread pool, so they run alone: beside them the tests that wait
/// in real time for a loopback answer saw its completion queued behind the battles for half a minute.
/// </summary>
[Collection(AloneOnTheCores.Name)]
public class BalanceTests
{
    private const int Builds = 24;
    private static readonly ulong[] Seeds = [1, 2];

    [Fact]
    public void A_small_pool_of_round_robins_meets_the_balance_targets()
    {
        var content = GameContent.Load();
        var pool = BalancePool.Run(content, Seeds, builds: Builds);
        // a few seeds hold too few builds per item for the share of builds holding it; the report judges that on ten
        var misses = BalanceTargets.Misses(pool, bought: false);
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        Assert.All(pool.Runs, r => Assert.Equal(Builds * (Builds - 1) / 2, r.Matches.Count));
    }

    [Fact]
    public void An_item_planted_with_twice_its_damage_is_flagged()
    {
        var content = GameContent.Load();
        var planted = content.Items.GetItemById(Planted)!;
        planted.damage *= 2;
        planted.damageUpgrade *= 2;
        var ranks = new RoundRobin.Rank[] { new(2, 1), new(3, 1) };
        var pool = BalancePool.Run(content, Seeds, ranks, Builds);
        var misses = BalanceTargets.Misses(pool, bought: false);
        var figs = string.Join("\n", pool.Ranks.Select(r => r.Items.Single(i => i.Id == Planted)).Select(i => $"{i.Holders} {i.Battles} {i.HoldersWinRate} {i.Lift?.Lift}"));
        Assert.True(misses.Any(m => m.Contains($"item {Planted}:", StringComparison.Ordinal)), figs);
    }

    // a weapon a good share of the builds of these ranks buy
    private const string Planted = "水火锋";

    [Fact]
    public void Simple_players_can_climb_the_first_ranks_and_a_stronger_one_wins_more()
    {
        var cells = PlayerClimb.Run(GameContent.Load(), [1, 2], playersPerSeed: 12, ranks: DifficultyTargets.EarlyRanks);
        var misses = DifficultyTargets.Misses(cells);
        Assert.True(misses.Count == 0, string.Join("\n", misses));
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
}
