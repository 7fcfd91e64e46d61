namespace QiankunBag.Game;

/// <summary>
/// Plays every pair of a set of generated builds of one rank against each other, each battle on its own world,
/// spread over the machine's cores. Builds, pairings and battle seeds follow from the round robin's seed alone,
/// so the same call gives the same results however the battles are scheduled.
/// </summary>
public static class RoundRobin
{
    /// <summary>One build of the round robin.</summary>
    /// <summary>One build of the round robin; <see cref="Seed"/> is the builder's seed of its run.</summary>
    public sealed record Entry(int Index, OpponentBuilder.Result Build, ulong Seed = 0)
    {
        public ZzEnemySave Snapshot => Build.Snapshot;
        public CharacterTpye Career => Snapshot.characterInfo!.career;
        public IEnumerable<string> ItemIds => Snapshot.inventoryItems!.Select(e => e.id).Distinct(StringComparer.Ordinal);
    }

    /// <summary>One battle: builds A and B by index, the outcome with A as the first side.</summary>
    public sealed record Match(int A, int B, int Seed, BattleOutcome Outcome)
    {
        public int? WinnerIndex => Outcome.Winner switch { 0 => A, 1 => B, _ => null };
    }

    public sealed record Rank(int Realm, int Stage)
    {
        public override string ToString() => $"{(CharacterLevel)Realm}/{(CharacterLittleLevel)Stage}";
    }

    public sealed record Result(Rank At, IReadOnlyList<Entry> Builds, IReadOnlyList<Match> Matches);

    public static ulong BuildSeed(Rank rank, ulong seed, int i) =>
        seed * 7919UL + (ulong)i * 104729UL + (ulong)(rank.Realm * 3 + rank.Stage) * 15485863UL + 1;

    /// <summary>Careers are dealt in turn.</summary>
    public static CharacterTpye CareerOf(int i) => (CharacterTpye)(i % 8);

    /// <summary>The battles of a round robin of <paramref name="builds"/> builds: every pair, or each build against <paramref name="rivals"/>.</summary>
    public static int BattlesOf(int builds, int? rivals = null) =>
        rivals is { } r && r < builds - 1 ? builds * Math.Max(1, r / 2) : builds * (builds - 1) / 2;

    /// <summary>
    /// <paramref name="builds"/> builds of the rank, careers dealt in turn so every career is played about as often,
    /// each pair meeting once (sides alternating); or, with <paramref name="rivals"/> fewer than the other builds, each
    /// build meeting that many of them (the half after it and the half before it in the deal, wrapping round). A build's
    /// worth varies far more than a battle's luck, so many builds meeting a few rivals each measure a career better
    /// than a few builds meeting everyone, at the same count of battles.
    /// </summary>
    public static Result Run(GameContent content, Rank rank, int builds, ulong seed, int? parallelism = null,
        Action<int, int>? progress = null, int? rivals = null)
    {
        var builder = new OpponentBuilder(content);
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount };
        // other players at every rank: a build's seed decides its whole run, so one seed at every rank would be
        // the same few players met again and again
        var entries = new Entry[builds];
        Parallel.For(0, builds, options, i =>
        {
            var s = BuildSeed(rank, seed, i);
            entries[i] = new Entry(i, builder.Build(rank.Realm, rank.Stage, s, career: CareerOf(i)), s);
        });

        var pairs = new List<(int A, int B, int Seed)>();
        void Pair(int i, int j)
        {
            int battleSeed = unchecked((int)(seed * 31 + (ulong)(i * 1009 + j)));
            pairs.Add((i + j) % 2 == 0 ? (i, j, battleSeed) : (j, i, battleSeed));
        }
        if (rivals is { } r && r < builds - 1)
        {
            for (int i = 0; i < builds; i++)
                for (int d = 1; d <= Math.Max(1, r / 2); d++)
                {
                    int j = (i + d) % builds;
                    Pair(Math.Min(i, j), Math.Max(i, j));
                }
        }
        else
            for (int i = 0; i < builds; i++)
                for (int j = i + 1; j < builds; j++)
                    Pair(i, j);

        var outcomes = new BattleOutcome[pairs.Count];
        int done = 0;
        Parallel.For(0, pairs.Count, options, k =>
        {
            var (a, b, s) = pairs[k];
            outcomes[k] = HeadlessBattle.Run(content, entries[a].Snapshot, entries[b].Snapshot, s);
            int n = Interlocked.Increment(ref done);
            progress?.Invoke(n, pairs.Count);
        });
        var matches = pairs.Select((p, k) => new Match(p.A, p.B, p.Seed, outcomes[k])).ToList();
        return new Result(rank, entries.ToList(), matches);
    }
}
