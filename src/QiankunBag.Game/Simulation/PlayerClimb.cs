namespace QiankunBag.Game;

/// <summary>
/// How far simulated people get: players of each <see cref="PlayerModel"/> climb the ranks of a fresh server, meeting
/// only its generated opponents (<see cref="OpponentPool"/>), as a solo player on the game's own embedded server
/// does. Gold comes as a player earns it: the start gold, the win and loss gold of every battle it actually fought,
/// and the realm's ad gold taken at the realm's first shop. Before every battle the player's bag is the one its model
/// bought with exactly that gold. A lost battle costs a life; a player out of lives is revived (the ad revival), so
/// it keeps climbing, and it gives up a rank after <see cref="MaxTriesPerRank"/> losses in a row there, which ends
/// its climb. Every battle fought counts for its rank and model.
/// </summary>
public static class PlayerClimb
{
    public const int RankCount = ReachableRecord.RealmCount * ReachableRecord.StagesPerRealm;
    public const int MaxTriesPerRank = 10;
    /// <summary>Players of each model per seed.</summary>
    public const int PlayersPerSeed = 24;

    public sealed record Cell(RoundRobin.Rank At, PlayerModel Model, int Battles, int Wins, int Capped)
    {
        /// <summary>Wins over decided battles; a battle at the cap is won by no one.</summary>
        public double WinRate => Battles - Capped <= 0 ? double.NaN : (double)Wins / (Battles - Capped);
    }

    public static RoundRobin.Rank RankAt(int index) => new(index / ReachableRecord.StagesPerRealm, index % ReachableRecord.StagesPerRealm);

    /// <summary>The server seed of pool seed <paramref name="seed"/>: one fresh install per seed.</summary>
    public static ulong ServerSeed(ulong seed) => unchecked(seed * 0xD1B54A32D192ED03UL + 0x51);

    /// <summary>
    /// Climbs for every seed (one fresh server each) and model; <paramref name="opponents"/>, when given, replaces
    /// the server's graded pool with one of a single model (to see who beats whom).
    /// </summary>
    public static IReadOnlyList<Cell> Run(GameContent content, IReadOnlyList<ulong> seeds, int playersPerSeed = PlayersPerSeed,
        IReadOnlyList<PlayerModel>? models = null, int ranks = RankCount, PlayerModel? opponents = null,
        Action<int, int>? progress = null, int? parallelism = null)
    {
        models ??= PlayerModels.All;
        var builder = new OpponentBuilder(content);
        var pools = seeds.Select(s => opponents is { } only
            ? new OpponentPool(builder, ServerSeed(s), (_, _) => (only, 0))
            : new OpponentPool(builder, ServerSeed(s))).ToList();
        var jobs = new List<(int Seed, PlayerModel Model, int Player)>();
        for (int s = 0; s < seeds.Count; s++)
            foreach (var m in models)
                for (int p = 0; p < playersPerSeed; p++)
                    jobs.Add((s, m, p));

        // per job and rank: battles, wins, capped
        var tallies = new int[jobs.Count, ranks, 3];
        int done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount };
        Parallel.For(0, jobs.Count, options, j =>
        {
            var (s, model, p) = jobs[j];
            ulong playerSeed = unchecked(seeds[s] * 1_000_003UL + (ulong)p * 7_919UL + 99_991UL);
            var rng = new SplitMix64(playerSeed ^ 0xA5A5A5A5UL);
            int losses = 0;
            for (int rank = 0; rank < ranks; rank++)
            {
                var at = RankAt(rank);
                bool won = false;
                for (int tries = 0; tries < MaxTriesPerRank && !won; tries++)
                {
                    var me = builder.Build(at.Realm, at.Stage, playerSeed, new OpponentBuilder.Path(losses, at.Realm + 1), shopper: model.Shopper()).Snapshot;
                    var pool = pools[s].For(at.Realm, at.Stage);
                    var them = pool[rng.Next(pool.Count)];
                    var outcome = HeadlessBattle.Run(content, me, them, unchecked((int)(rng.NextULong() % int.MaxValue)));
                    tallies[j, rank, 0]++;
                    if (outcome.Capped) tallies[j, rank, 2]++;
                    won = outcome.Winner == 0;
                    if (won) tallies[j, rank, 1]++;
                    else losses++;
                }
                if (!won) break;
            }
            progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
        });

        var cells = new List<Cell>();
        for (int rank = 0; rank < ranks; rank++)
            foreach (var m in models)
            {
                int b = 0, w = 0, c = 0;
                for (int j = 0; j < jobs.Count; j++)
                {
                    if (jobs[j].Model != m) continue;
                    b += tallies[j, rank, 0];
                    w += tallies[j, rank, 1];
                    c += tallies[j, rank, 2];
                }
                cells.Add(new Cell(RankAt(rank), m, b, w, c));
            }
        return cells;
    }
}
