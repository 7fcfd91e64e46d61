namespace QiankunBag.Server.Rules;

/// <summary>
/// What the server needs to know of one item kind: its footprint, its shop price and whether it deals damage.
/// <paramref name="Shape"/> is indexed [c, r]: c columns right of and r rows below the
/// upper-left cell, the same way the item definitions author it.
/// </summary>
public sealed record ItemRule(string Id, bool[,] Shape, int Price, bool Damages = false)
{
    public int Width => Shape.GetLength(0);
    public int Height => Shape.GetLength(1);

    /// <summary>The covered cells as (row offset, column offset) pairs.</summary>
    public IEnumerable<(int Row, int Column)> CoveredCells()
    {
        for (var c = 0; c < Width; c++)
            for (var r = 0; r < Height; r++)
                if (Shape[c, r])
                    yield return (r, c);
    }
}
