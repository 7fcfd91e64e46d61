namespace QiankunBag.Game;

/// <summary>
/// The generated opponents of one server (one install of the game, for the embedded one): for every rank a small
/// pool of builds, one per career, so a player who meets only generated opponents meets several players and not
/// one build again and again. The builds are graded: each seat of the pool is a player of a given skill
/// (<see cref="PlayerModel"/>) who lost a given number of battles on the way (<see cref="Grade"/>), and the weaker
/// seats give way to stronger ones rank by rank, so the first ranks can be climbed by someone who is still
/// learning, while a stronger player still wins more. Seat k is the same player at every rank (its bag a few shops
/// later), and the same seed always gives the same pool.
/// </summary>
public sealed class OpponentPool
{
    /// <summary>Builds per rank: one per career.</summary>
    public const int PerRank = 8;

    private readonly OpponentBuilder _builder;
    private readonly ulong _seed;
    private readonly Func<int, int, (PlayerModel Model, int Losses)> _grade;
    private readonly ZzEnemySave[]?[] _built = new ZzEnemySave[ReachableRecord.RealmCount * ReachableRecord.StagesPerRealm][];

    /// <param name="grade">who sits in each seat at each rank; by default <see cref="Grade"/></param>
    public OpponentPool(OpponentBuilder builder, ulong seed, Func<int, int, (PlayerModel Model, int Losses)>? grade = null)
    {
        _builder = builder;
        _seed = seed;
        _grade = grade ?? Grade;
    }

    /// <summary>The pool of a rank, built when first asked for (two threads asking at once may both build it; either copy will do).</summary>
    public IReadOnlyList<ZzEnemySave> For(int realm, int stage)
    {
        realm = Math.Clamp(realm, 0, ReachableRecord.RealmCount - 1);
        stage = Math.Clamp(stage, 0, ReachableRecord.StagesPerRealm - 1);
        int slot = ReachableRecord.WinsToReach(realm, stage);
        return Volatile.Read(ref _built[slot]) ?? (_built[slot] = Build(realm, stage));
    }

    private ZzEnemySave[] Build(int realm, int stage)
    {
        int rank = ReachableRecord.WinsToReach(realm, stage);
        // the careers are dealt to the seats from a point of the seed's own, so installs differ from the first rank on
        int first = (int)(new SplitMix64(_seed ^ 0xC0FFEEUL).NextULong() % 8);
        var pool = new ZzEnemySave[PerRank];
        for (int k = 0; k < PerRank; k++)
        {
            var (model, losses) = _grade(rank, k);
            ulong playerSeed = unchecked(_seed * 0x2545F4914F6CDD1DUL + (ulong)k * 0x9E3779B97F4A7C15UL + 17);
            var career = (CharacterTpye)((first + k) % 8);
            var path = new OpponentBuilder.Path(losses, realm + 1);
            // an opponent that cannot hurt would make a battle without end against another such bag: a player
            // whose first purchases left it unarmed is passed over for the next one of its seat
            // (a catalogue whose stalls rarely show a weapon leaves the seat to a player who buys one first)
            ZzEnemySave build = null!;
            for (int tries = 0; tries < 10; tries++)
            {
                var who = tries < 8 ? model : tries == 8 ? PlayerModel.Novice : PlayerModel.Regular;
                build = _builder.Build(realm, stage, playerSeed + (ulong)tries * 0x632BE59BD9B4E019UL, path, career, who.Shopper()).Snapshot;
                if (build.inventoryItems!.Any(e => _builder.IsWeapon(e.id))) break;
            }
            pool[k] = build;
        }
        return pool;
    }

    /// <summary>
    /// The skill of seat <paramref name="seat"/> at rank <paramref name="rank"/> (0 = Lianqi/Qq, 23 = Xian/Hq), and the
    /// battles it lost on its way (each paid it the loss gold).
    /// </summary>
    public static (PlayerModel Model, int Losses) Grade(int rank, int seat)
    {
        // the learners' seats give way to players who know the game as the ranks rise (and the players who climb
        // that far are the better ones): of the eight seats, six first-timers and two novices at the very first
        // battle, five, two and one in the rest of the first realm, three, four and one in the second realm (a second
        // regular at its last stage made that stage the steepest step of the first two realms), three, three and two
        // up to the fourth realm, and from the fifth realm on two, four and two
        int firstTimers = rank < 1 ? 6 : rank < 3 ? 5 : rank < 12 ? 3 : 2;
        int regulars = rank < 1 ? 0 : rank < 6 ? 1 : 2;
        var model = seat < firstTimers ? PlayerModel.FirstTimer
            : seat >= PerRank - regulars ? PlayerModel.Regular
            : PlayerModel.Novice;
        // a weaker player lost more battles on the way, and each paid it the loss gold
        int losses = model switch
        {
            PlayerModel.FirstTimer => 2 * rank,
            PlayerModel.Novice => rank,
            _ => rank / 2,
        };
        return (model, losses);
    }
}
