using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Server.Rules;

/// <summary>
/// The snapshot rules of the game itself: its item catalogue (footprints and prices) and its bag size per
/// realm, so that the server refuses exactly the builds the game could not have played and generates
/// opponents from the items the game can show.
/// </summary>
public sealed class GameSnapshotRules : ISnapshotRules
{
    private readonly DefaultSnapshotRules _rules;

    public GameSnapshotRules(ZzAllItems catalogue, IReadOnlyList<Int2>? levelSizes = null)
    {
        var sizes = levelSizes ?? ZzCharacter.StandardLevelSizes;
        _rules = new DefaultSnapshotRules(ToRules(catalogue), sizes.Select(s => new BagSize(s.x, s.y)).ToList());
    }

    /// <summary>Rules over the catalogue of a content folder (the located default when none is given).</summary>
    public static GameSnapshotRules Load(string? contentFolder = null)
    {
        var content = GameContent.Load(contentFolder);
        return new GameSnapshotRules(content.Items) { Content = content };
    }

    /// <summary>The whole content the rules were read from, when known: generated opponents are tried out on it.</summary>
    public GameContent? Content { get; init; }

    public IReadOnlyList<ItemRule> Items => _rules.Items;

    public ItemRule? FindItem(string id) => _rules.FindItem(id);

    public BagSize LevelSize(int realm) => _rules.LevelSize(realm);

    public IReadOnlyList<BagSize> AllowedBagSizes(int realm) => _rules.AllowedBagSizes(realm);

    // Definitions without a footprint can never lie in a bag, so the server does not know them either.
    private static IEnumerable<ItemRule> ToRules(ZzAllItems catalogue)
    {
        foreach (var item in catalogue.items)
        {
            if (item?.gridOccupy is not { } shape || string.IsNullOrEmpty(item.id)) continue;
            yield return new ItemRule(item.id, (bool[,])shape.Clone(), item.price, item.CouldDamage());
        }
    }
}
