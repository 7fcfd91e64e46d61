namespace QiankunBag.Game.Tests;

/// <summary>
/// The shipped catalogue on a small pool of seeds, and the balance check itself against an item made dominant on
/// purpose. The same figures over ten seeds, with every target, are in docs/balance.
/// The round robins take every core through the thread pool, so they run alone: beside them the tests that wait
/// in real time for a loopback answer saw its completion queued behind the battles for half a minute.
/// </summary>
[Collection(AloneOnTheCores.Name)]
public class BalanceTests
{
    private const int Builds = 24;
    private static readonly ulong[] Seeds = [1, 2];

    [Fact]
    public void A_small_pool_of_round_robins_keeps_battles_in_length_and_spends_its_gold()
    {
        var content = GameContent.Load();
        var pool = BalancePool.Run(content, Seeds, builds: Builds);
        // the win rates of careers and items need the report's ten seeds; battle lengths, the cap and spending do not
        var misses = BalanceTargets.Misses(pool, items: false, bought: false)
            .Where(m => !m.Contains(": career ", StringComparison.Ordinal)).ToList();
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        Assert.All(pool.Runs, r => Assert.Equal(Builds * (Builds - 1) / 2, r.Matches.Count));
    }

    [Fact]
    public void An_item_planted_with_twice_its_damage_is_flagged_and_the_same_item_unplanted_is_not()
    {
        // a weapon a good share of the builds of these ranks buy
        const string planted = "水火锋";
        var ranks = new RoundRobin.Rank[] { new(1, 1), new(2, 1) };
        bool Flagged(GameContent content) =>
            BalanceTargets.Misses(BalancePool.Run(content, Seeds, ranks, Builds), bought: false)
                .Any(m => m.Contains($"item {planted}:", StringComparison.Ordinal));

        Assert.False(Flagged(GameContent.Load()));
        var strong = GameContent.Load();
        var item = strong.Items.GetItemById(planted)!;
        item.damage *= 2;
        item.damageUpgrade *= 2;
        Assert.True(Flagged(strong));
    }

    [Fact]
    public void Simple_players_can_climb_the_first_ranks_and_a_stronger_one_wins_more()
    {
        // a fresh server is one install: its eight opponents a rank make it easy or hard, so several installs are pooled
        var cells = PlayerClimb.Run(GameContent.Load(), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], ranks: DifficultyTargets.EarlyRanks);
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
