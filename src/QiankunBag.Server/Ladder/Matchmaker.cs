using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// Chooses an opponent for a player who says who is asking. The asking build is rated on the spot by a few
/// battles against rated builds spread over the rank (it is not stored), then handed a build it should beat
/// somewhat more often than not: the win chance aimed at rises from 45% for the rank's weakest to 65% for its
/// strongest, so a stronger player still wins more. Never a build uploaded from the asker's own address, and
/// among the fitting builds each uploader is equally likely, so no one uploader is served more than its share.
/// </summary>
public sealed class Matchmaker(LadderStore store, LadderFight fight)
{
    public const double LowestChance = 0.45;
    public const double HighestChance = 0.65;
    private const int ReferenceBattles = 10;
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(2);

    private readonly Dictionary<Rank, (DateTime At, List<LadderBuild> Builds)> _cache = [];

    /// <summary>The chosen opponent's snapshot and its build, or null when the rank has no rated build to offer.</summary>
    public async Task<(LadderBuild Build, Rating Asker, double Chance)?> ChooseAsync(Rank rank, string askerJson, string askerAddress, CancellationToken ct)
    {
        var rated = (await BuildsAsync(rank, ct)).Where(b => b.Battles > 0 && (b.Generated || b.Uploader != askerAddress)).ToList();
        if (rated.Count == 0)
            return null;

        var asker = Rate(askerJson, rated);
        double below = rated.Count(b => b.Rating.Value < asker.Value) / (double)rated.Count;
        double aim = LowestChance + (HighestChance - LowestChance) * below;

        // both sides' uncertainty widens the chance towards even: the asker was rated on a few battles only
        var scored = rated.Select(b => (Build: b, Chance: Glicko2.ExpectedScore(asker, b.Rating with
        {
            Deviation = Math.Sqrt(b.Rating.Deviation * b.Rating.Deviation + asker.Deviation * asker.Deviation),
        }))).ToList();
        var fitting = scored.Where(s => Math.Abs(s.Chance - aim) <= 0.05 && s.Chance is >= LowestChance and <= HighestChance).ToList();
        if (fitting.Count == 0)
            fitting = scored.Where(s => s.Chance is >= LowestChance and <= HighestChance).ToList();
        if (fitting.Count == 0)
            fitting = scored.OrderBy(s => Math.Abs(s.Chance - aim)).Take(3).ToList();

        // an uploader first, then one of its fitting builds; each generated build stands for itself
        var byUploader = fitting.GroupBy(s => s.Build.Generated ? "generated:" + s.Build.Id : s.Build.Uploader).ToList();
        var group = byUploader[Random.Shared.Next(byUploader.Count)].ToList();
        var chosen = group[Random.Shared.Next(group.Count)];
        return (chosen.Build, asker, chosen.Chance);
    }

    /// <summary>The asker's rating after battles against builds spread from the rank's weakest to its strongest.</summary>
    private Rating Rate(string askerJson, List<LadderBuild> rated)
    {
        var ordered = rated.OrderBy(b => b.Rating.Value).ToList();
        int n = Math.Min(ReferenceBattles, ordered.Count);
        var results = new List<RatedResult>(n);
        uint salt = Fnv(askerJson);
        for (int i = 0; i < n; i++)
        {
            var reference = ordered[n == 1 ? 0 : (int)Math.Round(i * (ordered.Count - 1) / (double)(n - 1))];
            int seed = LadderSeed.For(reference.Id, salt, i);
            RatedOutcome outcome;
            try
            {
                outcome = fight.Fight(askerJson, reference.Body, seed);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a battle that cannot be fought (cut off, or a build that breaks it) tells nothing either way
                continue;
            }
            results.Add(new RatedResult(reference.Rating, outcome.Winner switch { 0 => 1, 1 => 0, _ => 0.5 }));
        }
        return Glicko2.Update(Rating.Initial, results);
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
