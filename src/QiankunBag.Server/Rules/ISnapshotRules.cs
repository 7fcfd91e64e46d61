namespace QiankunBag.Server.Rules;

/// <summary>
/// The game's rules that decide whether an uploaded build could have been played:
/// the item catalogue and the bag sizes a realm can have.
/// </summary>
public interface ISnapshotRules
{
    /// <summary>All item kinds, in catalogue order.</summary>
    IReadOnlyList<ItemRule> Items { get; }

    /// <summary>The item kind with exactly this id (ordinal), or null.</summary>
    ItemRule? FindItem(string id);

    /// <summary>The bag a player of this realm has without any early enlargement.</summary>
    BagSize LevelSize(int realm);

    /// <summary>Every bag size a player of this realm can legitimately have.</summary>
    IReadOnlyList<BagSize> AllowedBagSizes(int realm);
}
