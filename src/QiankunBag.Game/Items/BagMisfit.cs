namespace QiankunBag.Game;

/// <summary>The first cell that refuses a piece: outside the bag, or taken (by another piece, or closed).</summary>
public readonly record struct BagMisfit(long Row, long Column, bool Outside);
