using QiankunBag.Game;

namespace QiankunBag.Server.Rules;

/// <summary>
/// What the server needs to know of one item kind: its footprint, its shop price and whether it deals damage.
/// <paramref name="Shape"/> is indexed [c, r]: c columns right of and r rows below the
/// upper-left cell, the same way the item definitions author it. A kind is a piece of the game's bag model,
/// so an upload's items are laid into its bag by the game's own footprint rule.
/// </summary>
public sealed record ItemRule(string Id, bool[,] Shape, int Price, bool Damages = false) : IBagPiece
{
    bool[,]? IBagPiece.Shape => Shape;

    string? IBagPiece.Kind => Id;

    // an upload's levels are checked on their own; the footprint does not depend on them
    int IBagPiece.Level => 0;
}
