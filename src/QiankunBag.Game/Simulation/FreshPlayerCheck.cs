namespace QiankunBag.Game;

/// <summary>
/// Whether a new player meets fair opponents: at each early rank, builds a new player would buy on its way there
/// (the shared builder, other seeds) fight the opponents the server generates for that rank (the middle one of a
/// few builds, <see cref="FairOpponent"/>, with the server's seeds). About half of these battles should be won.
/// </summary>
public static class FreshPlayerCheck
{
    public static readonly IReadOnlyList<RoundRobin.Rank> EarlyRanks = new RoundRobin.Rank[]
    {
        new(0, 0), new(0, 1), new(0, 2), new(1, 0), new(1, 1), new(1, 2),
    };

    public const int OpponentSeeds = 40;
    public const int PlayersPerOpponent = 5;
    public static int Battles => EarlyRanks.Count * OpponentSeeds * PlayersPerOpponent;

    public sealed record RankResult(RoundRobin.Rank At, int Battles, int Wins, int Capped)
    {
        public double WinRate => Battles - Capped == 0 ? double.NaN : (double)Wins / (Battles - Capped);
    }

    public static IReadOnlyList<RankResult> Run(GameContent content, ulong seed, Action<int, int>? progress = null,
        int opponentSeeds = OpponentSeeds, int playersPerOpponent = PlayersPerOpponent, int? parallelism = null)
    {
        var builder = new OpponentBuilder(content.Items);
        var jobs = new List<(int Rank, ZzEnemySave Player, ZzEnemySave Opponent, int Seed)>();
        for (int r = 0; r < EarlyRanks.Count; r++)
        {
            var rank = EarlyRanks[r];
            for (int o = 0; o < opponentSeeds; o++)
            {
                var opponent = FairOpponent.Build(content, rank.Realm, rank.Stage, (ulong)o);
                for (int p = 0; p < playersPerOpponent; p++)
                {
                    ulong playerSeed = seed * 1_000_003UL + 10_000UL + (ulong)(o * playersPerOpponent + p);
                    var player = builder.Build(rank.Realm, rank.Stage, playerSeed).Snapshot;
                    jobs.Add((r, player, opponent, (int)(playerSeed % int.MaxValue)));
                }
            }
        }
        var outcomes = new BattleOutcome[jobs.Count];
        int done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount };
        Parallel.For(0, jobs.Count, options, k =>
        {
            var j = jobs[k];
            outcomes[k] = HeadlessBattle.Run(content, j.Player, j.Opponent, j.Seed);
            progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
        });
        return EarlyRanks.Select((rank, r) =>
        {
            var mine = Enumerable.Range(0, jobs.Count).Where(k => jobs[k].Rank == r).Select(k => outcomes[k]).ToList();
            return new RankResult(rank, mine.Count, mine.Count(x => x.Winner == 0), mine.Count(x => x.Capped));
        }).ToList();
    }
}
