using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// The shipped catalogue against the balance targets, on a small fixed round robin at one rank per realm: a
/// content change that makes an item dominate, a realm's battles drag on or end at once, or battles run into the
/// cap fails here. The same figures, on a larger round robin, are in docs/balance.
/// The round robins take every core through the thread pool, so they run alone: beside them the tests that wait
/// in real time for a loopback answer saw its completion queued behind the battles for half a minute.
/// </summary>
[Collection(AloneOnTheCores.Name)]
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

        var misses = BalanceTargets.Misses(stats, content: content);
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
    public void An_item_is_only_condemned_when_taking_it_out_costs_its_holders_their_wins()
    {
        // ten armed builds that also carry coins against ten that cannot hurt: the holders of either item win
        // every battle, but only the sword is why
        var content = GameContent.Load();
        ZzEnemySave Bag(params (string Id, int Row, int Col)[] items) => new()
        {
            characterInfo = new CharacterInfo(),
            inventoryItems = items.Select(i => new ItemInfoInGrid(i.Id, new Int2(i.Row, i.Col), 0)).ToList(),
            GridSize = new Int2(3, 3),
        };
        var entries = Enumerable.Range(0, 20).Select(i => new RoundRobin.Entry(i, new OpponentBuilder.Result(
            i < 10 ? Bag(("青锋剑", 0, 1), ("招财铜钱", 0, 0)) : Bag(("护心镜", 0, 1)),
            new Dictionary<string, int>(), 0, 0))).ToList();
        var matches = new List<RoundRobin.Match>();
        for (int a = 0; a < 10; a++)
            for (int b = 10; b < 20; b++)
                matches.Add(new RoundRobin.Match(a, b, a * 20 + b, HeadlessBattle.Run(content, entries[a].Snapshot, entries[b].Snapshot, a * 20 + b)));
        var run = new RoundRobin.Result(new RoundRobin.Rank(0, 0), entries, matches);
        var stats = new BalanceStats(new[] { run }, content.Items);
        Assert.Equal(1.0, stats.Items.Single(i => i.Id == "招财铜钱").WinRate);

        var cleared = new List<ItemLift.Result>();
        var items = BalanceTargets.Misses(stats, minItemBattles: 1, content: content, cleared: cleared)
            .Where(m => m.StartsWith("item ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "青锋剑" }, items.Select(m => m.Split(' ', ':')[1]));
        Assert.Contains("without it they win 0%", items[0]);
        var coins = Assert.Single(cleared);
        Assert.Equal(("招财铜钱", 100, 100), (coins.Id, coins.WinsWith, coins.WinsWithout));
        // without the judge's content the screen alone condemns both
        Assert.Equal(2, BalanceTargets.Misses(stats, minItemBattles: 1).Count(m => m.StartsWith("item ", StringComparison.Ordinal)));
    }

    [Theory]
    // (wins, battles) per holding build → whether the grouped interval is wider than Wilson's over all battles
    [InlineData(new[] { 9, 9, 9, 9 }, false)]      // every build alike: the battles are as good as independent
    [InlineData(new[] { 18, 18, 0, 0 }, true)]     // two lucky builds and two unlucky ones: four draws, not 72
    public void An_items_interval_counts_each_holding_build_as_one_draw(int[] wins, bool wider)
    {
        var groups = wins.Select(w => (w, 18)).ToList();
        var stat = new BalanceStats.ItemStat("x", groups.Count, 72, wins.Sum(), 72, 72 - wins.Sum(), 0, 4, 0, 0) { PerHolder = groups };
        var (low, high) = BalanceTargets.ItemInterval(stat);
        var (wLow, wHigh) = BalanceTargets.Interval(wins.Sum(), 72);
        Assert.True(low <= wLow && high >= wHigh);
        Assert.Equal(wider, high - low > wHigh - wLow + 0.01);
        Assert.Equal((0.0, 1.0), BalanceTargets.GroupedInterval(new[] { (5, 10) }));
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
