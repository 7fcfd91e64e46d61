using QiankunBag.Game;

namespace QiankunBag.Server.Rules;

/// <summary>
/// Snapshot rules over a catalogue and a table of bag sizes per realm. The parameterless
/// constructor gives a small built-in catalogue: a stand-in until the server is handed the
/// game's own item catalogue and level sizes, which replace it.
/// </summary>
public sealed class DefaultSnapshotRules : ISnapshotRules
{
    /// <summary>Bag size per realm, 0 (Lianqi) to 7 (Xian).</summary>
    public static readonly IReadOnlyList<BagSize> StandardLevelSizes =
    [
        new(3, 3), new(3, 4), new(4, 4), new(4, 5), new(5, 5), new(5, 6), new(6, 6), new(6, 7),
    ];

    private readonly List<ItemRule> _items;
    private readonly Dictionary<string, ItemRule> _byId = new(StringComparer.Ordinal);
    private readonly BagSize[] _levelSizes;
    private readonly BagSize[][] _allowed;

    public DefaultSnapshotRules() : this(StandInCatalogue(), StandardLevelSizes)
    {
    }

    public DefaultSnapshotRules(IEnumerable<ItemRule> items, IReadOnlyList<BagSize> levelSizes)
    {
        _items = items.ToList();
        foreach (var item in _items)
        {
            if (!BagModel.CoversCorner(item.Shape))
                throw new ArgumentException($"item '{item.Id}' must cover its upper-left cell", nameof(items));
            // The game's lookup takes the first definition of an id; keep the same answer.
            _byId.TryAdd(item.Id, item);
        }

        if (levelSizes.Count != Rank.RealmCount)
            throw new ArgumentException($"need one bag size for each of the {Rank.RealmCount} realms", nameof(levelSizes));
        _levelSizes = levelSizes.ToArray();

        // The early-enlargement ad grows the bag to the size two realms ahead (capped at the
        // last realm), and a bag never shrinks on a level-up. So a player at realm L may carry
        // its own size, the size it enlarged to one realm earlier (L + 1), or the one it
        // enlarged to at this realm (L + 2).
        _allowed = new BagSize[Rank.RealmCount][];
        for (var realm = 0; realm < Rank.RealmCount; realm++)
        {
            _allowed[realm] = new[] { realm, realm + 1, realm + 2 }
                .Select(i => _levelSizes[Math.Min(i, Rank.RealmCount - 1)])
                .Distinct()
                .ToArray();
        }
    }

    public IReadOnlyList<ItemRule> Items => _items;

    public ItemRule? FindItem(string id) => _byId.GetValueOrDefault(id);

    public BagSize LevelSize(int realm) => _levelSizes[realm];

    public IReadOnlyList<BagSize> AllowedBagSizes(int realm) => _allowed[realm];

    private static IEnumerable<ItemRule> StandInCatalogue()
    {
        yield return new ItemRule("葫芦", Shape(1, 1, "#"), 3);
        yield return new ItemRule("木剑", Shape(1, 2, "#", "#"), 4, Damages: true);
        yield return new ItemRule("飞镖", Shape(2, 1, "##"), 4, Damages: true);
        yield return new ItemRule("青锋剑", Shape(1, 3, "#", "#", "#"), 6, Damages: true);
        yield return new ItemRule("玉如意", Shape(2, 2, "#.", "##"), 6);
        yield return new ItemRule("玄铁盾", Shape(2, 2, "##", "##"), 8);
    }

    /// <summary>Builds a shape from rows drawn top to bottom, '#' for a covered cell.</summary>
    public static bool[,] Shape(int width, int height, params string[] rows)
    {
        var shape = new bool[width, height];
        for (var r = 0; r < height; r++)
            for (var c = 0; c < width; c++)
                shape[c, r] = rows[r][c] == '#';
        return shape;
    }
}
