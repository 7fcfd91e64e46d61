namespace QiankunBag.Game;

/// <summary>
/// The balance figures of a pool of seeds: at each rank, one round robin of generated builds per seed, read
/// together. Per rank: the battles, their median length and how many reached the cap, the share of their earned
/// gold the builds spent, every career's win rate against other careers, and per item the win rate of its holders
/// against builds without it, how many of the rank's builds hold it and, where the holders win more than
/// <see cref="BalanceTargets.MaxItemWinRate"/> and at least <see cref="BalanceTargets.MinLiftHolders"/> builds hold
/// it, how much the item itself lifts them (<see cref="ItemLift"/>).
/// </summary>
public sealed class BalancePool
{
    public sealed record ItemFigures(string Id, int Holders, int Builds, int Battles, int Wins, ItemLift.Result? Lift)
    {
        public double HoldersWinRate => Battles == 0 ? double.NaN : (double)Wins / Battles;
        /// <summary>The share of the rank's builds holding the item.</summary>
        public double Bought => Builds == 0 ? 0 : (double)Holders / Builds;
    }

    public sealed record RankFigures(RoundRobin.Rank At, int Battles, double MedianSeconds, int Capped, double GoldSpent,
        IReadOnlyList<BalanceStats.CareerStat> Careers, IReadOnlyList<ItemFigures> Items, BalanceStats Stats)
    {
        public double CappedShare => Battles == 0 ? 0 : (double)Capped / Battles;
    }

    public IReadOnlyList<ulong> Seeds { get; }
    public IReadOnlyList<RankFigures> Ranks { get; }
    /// <summary>Every round robin of the pool, all ranks and seeds.</summary>
    public IReadOnlyList<RoundRobin.Result> Runs { get; }

    private BalancePool(IReadOnlyList<ulong> seeds, IReadOnlyList<RankFigures> ranks, IReadOnlyList<RoundRobin.Result> runs)
    {
        Seeds = seeds;
        Ranks = ranks;
        Runs = runs;
    }

    public static int BattlesPerRun(int builds) => builds * (builds - 1) / 2;

    /// <summary>
    /// Plays the round robins of every rank and seed (each build against <paramref name="rivals"/> others, or all), then measures the lift of every item whose holders win more
    /// than the target at a rank. <paramref name="progress"/> hears (round-robin battles done, all of them).
    /// </summary>
    public static BalancePool Run(GameContent content, IReadOnlyList<ulong> seeds, IReadOnlyList<RoundRobin.Rank>? ranks = null,
        int builds = 24, int? parallelism = null, Action<int, int>? progress = null, Action<string>? measuring = null,
        int? rivals = null)
    {
        ranks ??= BalanceTargets.Ranks;
        int total = RoundRobin.BattlesOf(builds, rivals) * ranks.Count * seeds.Count, done = 0;
        var figures = new List<RankFigures>();
        var all = new List<RoundRobin.Result>();
        foreach (var rank in ranks)
        {
            var runs = new List<RoundRobin.Result>();
            foreach (var seed in seeds)
            {
                int before = done;
                runs.Add(RoundRobin.Run(content, rank, builds, seed, parallelism, (n, _) => progress?.Invoke(before + n, total), rivals));
                done += RoundRobin.BattlesOf(builds, rivals);
            }
            all.AddRange(runs);
            figures.Add(Figures(content, rank, runs, parallelism, measuring));
        }
        return new BalancePool(seeds, figures, all);
    }

    /// <summary>The figures of one rank's round robins, lifts measured with the content's own rules.</summary>
    public static RankFigures Figures(GameContent content, RoundRobin.Rank rank, IReadOnlyList<RoundRobin.Result> runs,
        int? parallelism = null, Action<string>? measuring = null)
    {
        var stats = new BalanceStats(runs, content.Items);
        var items = stats.Items.Select(i =>
        {
            ItemLift.Result? lift = null;
            if (i.Battles > 0 && i.WinRate > BalanceTargets.MaxItemWinRate && i.Holders >= BalanceTargets.MinLiftHolders)
            {
                measuring?.Invoke($"{i.Id} at {rank}");
                lift = ItemLift.Measure(content, runs, i.Id, parallelism);
            }
            return new ItemFigures(i.Id, i.Holders, i.Builds, i.Battles, i.Wins, lift);
        }).ToList();
        var matches = runs.SelectMany(r => r.Matches).ToList();
        var durations = matches.Where(m => !m.Outcome.Capped).Select(m => (double)m.Outcome.Duration).OrderBy(d => d).ToList();
        double median = durations.Count == 0 ? double.NaN : durations.Count % 2 == 1
            ? durations[durations.Count / 2]
            : (durations[durations.Count / 2 - 1] + durations[durations.Count / 2]) / 2;
        double earned = runs.SelectMany(r => r.Builds).Sum(b => (double)b.Build.GoldEarned);
        double left = runs.SelectMany(r => r.Builds).Sum(b => (double)b.Snapshot.characterInfo!.gold);
        double spent = earned <= 0 ? double.NaN : (earned - left) / earned;
        return new RankFigures(rank, matches.Count, median, matches.Count(m => m.Outcome.Capped), spent, stats.Careers, items, stats);
    }
}
