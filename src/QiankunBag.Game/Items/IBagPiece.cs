namespace QiankunBag.Game;

/// <summary>
/// What a bag needs to know of a thing lying in it: its shape (indexed [column, row], as item definitions
/// author it), its kind and its level. Items in a grid, entries being checked and a builder's bought items are
/// all pieces, so they are laid into cells by one rule.
/// </summary>
public interface IBagPiece
{
    bool[,]? Shape { get; }

    /// <summary>The kind; two pieces merge only when their kinds are the same (ordinal).</summary>
    string? Kind { get; }

    /// <summary>The level the merge rule looks at (an item's clamped level).</summary>
    int Level { get; }
}
