using System.Collections.Concurrent;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Snapshots;

/// <summary>
/// Builds an opponent for a rank nobody has uploaded yet, so a fresh server is playable.
/// The build is what a player could have bought on the way to that rank: 30 gold to start
/// plus 30 for each won battle before it (every win advances one stage, so a rank of realm R
/// and stage S is reached after 3R + S wins; losses are left out, they only make the
/// opponent weaker). Items are bought at catalogue prices and placed without overlap in the
/// realm's bag; a second copy of an item merges into it (one level up, at most level 2), and
/// the higher the realm the more of the gold goes into merging. The first item bought is a weapon
/// whenever one fits the budget and the bag. The same seed and rank
/// always give the same opponent.
/// </summary>
public sealed class OpponentGenerator(ISnapshotRules rules, long seed)
{
    public const int StartGold = 30;
    public const int GoldPerWin = 30;
    private const int MaxItemLevel = 2;

    private readonly ConcurrentDictionary<Rank, string> _cache = new();

    public static int BudgetFor(Rank rank) => StartGold + GoldPerWin * rank.WinsToReach;

    /// <summary>The generated opponent of a rank as snapshot JSON text.</summary>
    public string Generate(Rank rank) => _cache.GetOrAdd(rank, Build);

    private string Build(Rank rank)
    {
        var random = new SplitMix64(unchecked(seed * 1_000_003L + rank.WinsToReach + 1));
        var size = rules.LevelSize(rank.Realm);
        var occupied = new bool[size.Rows, size.Columns];
        var placed = new List<(ItemRule Rule, int Row, int Column, int Level)>();
        var gold = BudgetFor(rank);
        var mergeChance = rank.Realm / (double)Rank.RealmCount;
        var unplaceable = new HashSet<string>(StringComparer.Ordinal);

        while (true)
        {
            var mergeable = Enumerable.Range(0, placed.Count)
                .Where(i => placed[i].Level < MaxItemLevel && placed[i].Rule.Price <= gold)
                .ToList();
            var buyable = rules.Items
                .Where(item => item.Price <= gold && !unplaceable.Contains(item.Id))
                .ToList();
            // An opponent that cannot hurt anyone makes a battle that never ends, so the first purchase is
            // a weapon whenever one is affordable and fits.
            if (!placed.Any(p => p.Rule.Damages) && buyable.Any(item => item.Damages))
                buyable = buyable.Where(item => item.Damages).ToList();
            if (mergeable.Count == 0 && buyable.Count == 0)
                break;

            var wantsMerge = mergeable.Count > 0 && (buyable.Count == 0 || random.NextDouble() < mergeChance);
            if (wantsMerge)
            {
                var i = mergeable[random.Next(mergeable.Count)];
                var p = placed[i];
                placed[i] = p with { Level = p.Level + 1 };
                gold -= p.Rule.Price;
                continue;
            }

            var rule = buyable[random.Next(buyable.Count)];
            var spots = FreeSpots(rule, occupied);
            if (spots.Count == 0)
            {
                // The bag only fills up, so an item that does not fit now never will.
                unplaceable.Add(rule.Id);
                continue;
            }

            var (row, col) = spots[random.Next(spots.Count)];
            foreach (var (dr, dc) in rule.CoveredCells())
                occupied[row + dr, col + dc] = true;
            placed.Add((rule, row, col, 0));
            gold -= rule.Price;
        }

        // Same order the game's own bag list is saved in: id, level, row, column.
        var items = placed
            .OrderBy(p => p.Rule.Id, StringComparer.Ordinal)
            .ThenBy(p => p.Level).ThenBy(p => p.Row).ThenBy(p => p.Column)
            .Select(p => new SnapshotItem(p.Rule.Id, p.Row, p.Column, p.Level))
            .ToList();

        var character = new SnapshotCharacter(
            Gold: gold,
            Level: rank.Realm,
            LittleLevel: rank.Stage,
            Career: random.Next(8),
            LeftLife: rank.Realm switch { <= 2 => 3, <= 6 => 4, _ => 5 },
            InBattle: false,
            WinCount: rank.WinsToReach,
            MoneyUpTime: 1);
        return SnapshotWriter.Write(new SnapshotData(character, items, size));
    }

    private static List<(int Row, int Column)> FreeSpots(ItemRule rule, bool[,] occupied)
    {
        var rows = occupied.GetLength(0);
        var cols = occupied.GetLength(1);
        var spots = new List<(int, int)>();
        for (var row = 0; row < rows; row++)
            for (var col = 0; col < cols; col++)
                if (rule.CoveredCells().All(cell =>
                        row + cell.Row < rows && col + cell.Column < cols && !occupied[row + cell.Row, col + cell.Column]))
                    spots.Add((row, col));
        return spots;
    }

    /// <summary>
    /// A small generator of our own: System.Random's seeded sequence is not promised to stay
    /// the same across runtime versions, and opponents must not change under an upgrade.
    /// </summary>
    private sealed class SplitMix64(long seed)
    {
        private ulong _state = unchecked((ulong)seed);

        public ulong NextULong()
        {
            var z = unchecked(_state += 0x9E3779B97F4A7C15UL);
            z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
            z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
            return z ^ (z >> 31);
        }

        public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);

        public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
    }
}
