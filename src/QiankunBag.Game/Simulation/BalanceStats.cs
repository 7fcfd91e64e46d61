namespace QiankunBag.Game;

/// <summary>
/// What the balance targets look at, read off round robins: per item the win rate of builds that hold it (and of
/// those that do not), how often it was bought; per career its win rate; per rank the battle durations and how many
/// battles ran into sudden death or reached the cap. Capped battles have no winner and count for no one.
/// </summary>
public sealed class BalanceStats
{
    public sealed record ItemStat(string Id, int Holders, int Battles, int Wins, int OtherBattles, int OtherWins, int Bought, int Builds,
        double Damage, double EnergySpent)
    {
        /// <summary>Each holding build's own battles against builds without the item: (wins, battles), one entry per build.</summary>
        public IReadOnlyList<(int Wins, int Battles)> PerHolder { get; init; } = Array.Empty<(int, int)>();

        /// <summary>Damage dealt (health and shield) per unit of energy the item spent working, over every battle it fought.</summary>
        public double DamagePerEnergy => EnergySpent <= 0 ? double.NaN : Damage / EnergySpent;
        public double WinRate => Battles == 0 ? double.NaN : (double)Wins / Battles;
        public double OtherWinRate => OtherBattles == 0 ? double.NaN : (double)OtherWins / OtherBattles;
        public double BoughtPerBuild => Builds == 0 ? 0 : (double)Bought / Builds;
    }

    public sealed record CareerStat(CharacterTpye Career, int Battles, int Wins)
    {
        public double WinRate => Battles == 0 ? double.NaN : (double)Wins / Battles;
    }

    public sealed record RankStat(RoundRobin.Rank At, int Battles, double MedianSeconds, double SuddenDeathShare, int Capped)
    {
        public double CappedShare => Battles == 0 ? 0 : (double)Capped / Battles;
    }

    public IReadOnlyList<ItemStat> Items { get; }
    public IReadOnlyList<CareerStat> Careers { get; }
    public IReadOnlyList<RankStat> Ranks { get; }
    public IReadOnlyList<RoundRobin.Result> Runs { get; }

    /// <summary>Sudden death begins at this second of a battle.</summary>
    public const float SuddenDeathSeconds = 30f;

    /// <summary>Figures over round robins; <paramref name="needOf"/> gives an item's energy need (what one work spends).</summary>
    /// <summary>Figures over round robins of a catalogue.</summary>
    public BalanceStats(IReadOnlyList<RoundRobin.Result> runs, ZzAllItems catalogue)
        : this(runs, catalogue.items.Select(i => i.id), id => catalogue.GetItemById(id)?.energyNeed ?? 0)
    {
    }

    public BalanceStats(IReadOnlyList<RoundRobin.Result> runs, IEnumerable<string> catalogueIds, Func<string, float>? needOf = null)
    {
        Runs = runs;
        var ids = catalogueIds.ToList();
        var damage = new Dictionary<string, double>(StringComparer.Ordinal);
        var energy = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var run in runs)
            foreach (var m in run.Matches)
                foreach (var side in new[] { m.Outcome.Record.Self, m.Outcome.Record.Enemy })
                    foreach (var item in side.Items)
                    {
                        damage[item.ItemId] = damage.GetValueOrDefault(item.ItemId) + item.DamageDealt;
                        energy[item.ItemId] = energy.GetValueOrDefault(item.ItemId) + item.TimesWorked * (double)(needOf?.Invoke(item.ItemId) ?? 0);
                    }
        var items = new List<ItemStat>();
        foreach (var id in ids)
        {
            int holders = 0, battles = 0, wins = 0, otherBattles = 0, otherWins = 0, bought = 0, builds = 0;
            var perHolder = new List<(int Wins, int Battles)>();
            foreach (var run in runs)
            {
                var holds = run.Builds.Select(b => b.ItemIds.Contains(id)).ToArray();
                var holderWins = new int[holds.Length];
                var holderBattles = new int[holds.Length];
                holders += holds.Count(h => h);
                builds += run.Builds.Count;
                bought += run.Builds.Sum(b => b.Build.Bought.GetValueOrDefault(id));
                foreach (var m in run.Matches)
                {
                    if (m.Outcome.Capped) continue;
                    // a battle between two holders (or two others) says nothing about the item
                    if (holds[m.A] == holds[m.B]) continue;
                    int holder = holds[m.A] ? m.A : m.B;
                    battles++;
                    otherBattles++;
                    holderBattles[holder]++;
                    if (m.WinnerIndex == holder)
                    {
                        wins++;
                        holderWins[holder]++;
                    }
                    else otherWins++;
                }
                for (int b = 0; b < holds.Length; b++)
                    if (holderBattles[b] > 0) perHolder.Add((holderWins[b], holderBattles[b]));
            }
            items.Add(new ItemStat(id, holders, battles, wins, otherBattles, otherWins, bought, builds,
                damage.GetValueOrDefault(id), energy.GetValueOrDefault(id))
            { PerHolder = perHolder });
        }
        Items = items;

        Careers = Enum.GetValues<CharacterTpye>().Select(career =>
        {
            int battles = 0, wins = 0;
            foreach (var run in runs)
                foreach (var m in run.Matches)
                {
                    if (m.Outcome.Capped) continue;
                    var ca = run.Builds[m.A].Career;
                    var cb = run.Builds[m.B].Career;
                    if (ca == cb) continue;
                    if (ca != career && cb != career) continue;
                    battles++;
                    int side = ca == career ? m.A : m.B;
                    if (m.WinnerIndex == side) wins++;
                }
            return new CareerStat(career, battles, wins);
        }).ToList();

        Ranks = runs.Select(run =>
        {
            var durations = run.Matches.Where(m => !m.Outcome.Capped).Select(m => (double)m.Outcome.Duration).OrderBy(d => d).ToList();
            double median = durations.Count == 0 ? double.NaN : durations.Count % 2 == 1
                ? durations[durations.Count / 2]
                : (durations[durations.Count / 2 - 1] + durations[durations.Count / 2]) / 2;
            int n = run.Matches.Count;
            double sudden = n == 0 ? 0 : run.Matches.Count(m => m.Outcome.Duration >= SuddenDeathSeconds) / (double)n;
            return new RankStat(run.At, n, median, sudden, run.Matches.Count(m => m.Outcome.Capped));
        }).ToList();
    }
}
