using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// Chooses an opponent for a player who says who is asking. The asking build is rated on the spot by a few
/// battles against rated builds spread over the rank (it is not stored), which gives its place among the rank's
/// builds; the win chance aimed at rises with that place from 45% to 65%, so a stronger player still wins more.
/// Ratings alone misjudge the chance: battles of bags are decided more surely than the rating scale says, and an
/// asker rated on a few battles is a rough guess. So the builds near the aim are fought by the asker a few times
/// each, walking along the rank's order towards the aim, and a build's chance is what those battles showed,
/// leaning on the ratings' chance only as much as a couple of battles would. Never a build uploaded from the
/// asker's own address, and among the fitting builds each uploader is equally likely, so no one uploader is
/// served more than its share.
/// </summary>
public sealed class Matchmaker(LadderStore store, LadderFight fight)
{
    public const double LowestChance = 0.45;
    public const double HighestChance = 0.65;
    /// <summary>How far from the aim a build's chance may be and still fit.</summary>
    public const double Tolerance = 0.05;
    private const int ReferenceBattles = 16;
    private const int CandidateBattles = 8;
    private const int MostCandidates = 12;
    private const int EnoughFitting = 4;
    // the ratings' chance counts as this many battles beside the ones fought
    private const double RatingWeight = 2;
    // the battles stop here, and those fought so far decide: a late rank's bags fight slower, and a bag that
    // never wins or loses fights every battle to the cap
    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(400);
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(2);

    private readonly Dictionary<Rank, (DateTime At, List<LadderBuild> Builds)> _cache = [];

    /// <summary>The chosen opponent, the asker's rating, the chance aimed at and the opponent's; null when the rank has no rated build to offer.</summary>
    public async Task<(LadderBuild Build, Rating Asker, double Aim, double Chance)?> ChooseAsync(Rank rank, string askerJson, string askerAddress, CancellationToken ct)
    {
        var rated = (await BuildsAsync(rank, ct)).Where(b => b.Battles > 0 && (b.Generated || b.Uploader != askerAddress)).ToList();
        if (rated.Count == 0)
            return null;

        // weakest first: along this order the asker's chance falls
        var order = rated.OrderBy(b => b.Rating.Value).ThenBy(b => b.Id).ToList();
        var clock = Stopwatch.StartNew();
        var fought = new Dictionary<long, (double Wins, int Battles, int Capped)>();
        uint salt = Fnv(askerJson);
        var asker = Rate(askerJson, order, salt, fought, clock);
        double aim = Aim(order.Count(b => b.Rating.Value < asker.Value) / (double)order.Count);

        var measured = Walk(askerJson, order, asker, aim, salt, fought, clock, ct);
        var fitting = measured.Where(s => Math.Abs(s.Chance - aim) <= Tolerance && s.Chance is >= LowestChance and <= HighestChance).ToList();
        if (fitting.Count == 0)
            fitting = [Between(measured, aim)];

        // an uploader first, then one of its fitting builds; each generated build stands for itself
        var byUploader = fitting.GroupBy(s => s.Build.Generated ? "generated:" + s.Build.Id : s.Build.Uploader).ToList();
        var group = byUploader[Random.Shared.Next(byUploader.Count)].ToList();
        var chosen = group[Random.Shared.Next(group.Count)];
        return (chosen.Build, asker, aim, chosen.Chance);
    }

    /// <summary>
    /// Where nothing fits (a small rank, or bags that are decided surely), the nearest easier and the nearest harder
    /// build, drawn so that the chance to be expected is the aim itself: either alone would put the asker far off
    /// it, an easy one for a weak asker and a hard one for a strong. With builds on one side only, the nearest.
    /// </summary>
    internal static (LadderBuild Build, double Chance) Between(List<(LadderBuild Build, double Chance)> measured, double aim)
    {
        var easier = measured.Where(s => s.Chance >= aim).OrderBy(s => s.Chance).FirstOrDefault();
        var harder = measured.Where(s => s.Chance < aim).OrderByDescending(s => s.Chance).FirstOrDefault();
        if (easier.Build is null) return harder;
        if (harder.Build is null) return easier;
        double towardsEasier = (aim - harder.Chance) / (easier.Chance - harder.Chance);
        return Random.Shared.NextDouble() < towardsEasier ? easier : harder;
    }

    /// <summary>
    /// The chance aimed at for an asker above this share of the rank's rated builds: 45% in the rank's lowest 30%,
    /// 65% in its highest 30%, rising evenly between. The ends are flat so that the band is used in full: weak and
    /// strong players' bags overlap widely in strength, and only a steep middle keeps a weaker player winning less.
    /// </summary>
    public static double Aim(double below) =>
        LowestChance + (HighestChance - LowestChance) * Math.Clamp((below - 0.3) / 0.4, 0, 1);

    /// <summary>
    /// The asker's rating after battles against builds spread from the rank's weakest to its strongest, fought in
    /// an order that keeps any first few spread too, so that past the budget (a slow bag) the rating is still fair.
    /// </summary>
    private Rating Rate(string askerJson, List<LadderBuild> order, uint salt, Dictionary<long, (double Wins, int Battles, int Capped)> fought, Stopwatch clock)
    {
        const int AtLeast = 4;
        int n = ReferenceBattles;
        var results = new List<RatedResult>(n);
        foreach (int i in Enumerable.Range(0, n).OrderBy(Halving))
        {
            if (results.Count >= AtLeast && clock.Elapsed >= Budget)
                break;
            var reference = order[(int)Math.Round(i * (order.Count - 1) / (double)(n - 1))];
            if (Fight(askerJson, reference, salt, fought) is { } score)
                results.Add(new RatedResult(reference.Rating, score));
        }
        return Glicko2.Update(Rating.Initial, results);
    }

    // 0, 8, 4, 12, 2, ... of sixteen: the binary digits of i read backwards as a fraction
    private static double Halving(int i)
    {
        double value = 0, digit = 0.5;
        for (; i > 0; i >>= 1, digit /= 2)
            if ((i & 1) != 0) value += digit;
        return value;
    }

    /// <summary>
    /// Fights the builds near the aim, starting from the one the ratings put nearest it and stepping to stronger
    /// builds while the strongest fought is still too easy, to weaker ones while the weakest is too hard, and
    /// then outwards from both ends, for more choice or for a build that fits out of the order's turn. Only the
    /// rank's order is trusted, not the ratings' scale, and not even the order strictly: a bag that beats one
    /// build may lose to the next one down.
    /// </summary>
    private List<(LadderBuild Build, double Chance)> Walk(string askerJson, List<LadderBuild> order, Rating asker, double aim, uint salt,
        Dictionary<long, (double Wins, int Battles, int Capped)> fought, Stopwatch clock, CancellationToken ct)
    {
        double Prior(LadderBuild b) => Glicko2.ExpectedScore(asker, b.Rating with
        {
            // both sides' uncertainty widens the chance towards even: the asker was rated on a few battles only
            Deviation = Math.Sqrt(b.Rating.Deviation * b.Rating.Deviation + asker.Deviation * asker.Deviation),
        });
        double Chance(LadderBuild b)
        {
            // a battle at the cap counts for no one: the game has no draws, its battles go on until one side falls
            var (wins, battles, capped) = fought.GetValueOrDefault(b.Id);
            return (wins - 0.5 * capped + RatingWeight * Prior(b)) / (battles - capped + RatingWeight);
        }
        void Measure(LadderBuild b)
        {
            while (fought.GetValueOrDefault(b.Id).Battles < CandidateBattles && clock.Elapsed < Budget && !ct.IsCancellationRequested)
            {
                if (Fight(askerJson, b, salt, fought) is null)
                    break;
            }
        }
        bool TooEasy(int i) => Chance(order[i]) > aim + Tolerance;
        bool TooHard(int i) => Chance(order[i]) < aim - Tolerance;

        int start = Enumerable.Range(0, order.Count).MinBy(i => Math.Abs(Prior(order[i]) - aim));
        int lo = start, hi = start;
        Measure(order[start]);
        int fitting = TooEasy(start) || TooHard(start) ? 0 : 1;
        for (int walked = 1; walked < MostCandidates && fitting < EnoughFitting && clock.Elapsed < Budget && !ct.IsCancellationRequested; walked++)
        {
            int next;
            if (TooEasy(hi) && hi + 1 < order.Count) next = ++hi;
            else if (TooHard(lo) && lo > 0) next = --lo;
            // the aim lies between the two ends fought, or past them both: the order is a rating's, not this
            // asker's, so the builds just beyond either end may still fit
            else if (hi + 1 < order.Count && (walked % 2 == 0 || lo == 0)) next = ++hi;
            else if (lo > 0) next = --lo;
            else break;
            Measure(order[next]);
            if (!TooEasy(next) && !TooHard(next)) fitting++;
        }
        // past the budget before any battle (a cold start, a loaded machine) the ratings' chance is all there is
        return order.Skip(lo).Take(hi - lo + 1).Select(b => (b, Chance(b))).ToList();
    }

    /// <summary>One more battle of the asker against the build, its score kept; null when it cannot be fought.</summary>
    private double? Fight(string askerJson, LadderBuild build, uint salt, Dictionary<long, (double Wins, int Battles, int Capped)> fought)
    {
        var (wins, battles, capped) = fought.GetValueOrDefault(build.Id);
        RatedOutcome outcome;
        try
        {
            outcome = fight.Fight(askerJson, build.Body, LadderSeed.For(build.Id, salt, battles));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a battle that cannot be fought (cut off, or a build that breaks it) tells nothing either way
            return null;
        }
        double score = outcome.Winner switch { 0 => 1, 1 => 0, _ => 0.5 };
        fought[build.Id] = (wins + score, battles + 1, capped + (outcome.Winner is 0 or 1 ? 0 : 1));
        return score;
    }

    private async Task<List<LadderBuild>> BuildsAsync(Rank rank, CancellationToken ct)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(rank, out var cached) && DateTime.UtcNow - cached.At < CacheFor)
                return cached.Builds;
        }
        var builds = await store.ListAsync(rank, ct);
        lock (_cache) _cache[rank] = (DateTime.UtcNow, builds);
        return builds;
    }

    private static uint Fnv(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}
