using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>One cell as a bag model sees it: its state, the piece covering it and that piece's cell here (rows down, columns right).</summary>
public readonly record struct BagCell<T>(SlotState State, T? Occupant, Int2 InPiece) where T : class
{
    /// <summary>Free, or covered by <paramref name="self"/>: a piece may be moved over its own old cells; a disabled cell takes nothing.</summary>
    public bool ValidFor(T? self) => State == SlotState.Empty || (State == SlotState.InUse && Occupant != null && ReferenceEquals(Occupant, self));
}

/// <summary>
/// Where a bag model keeps its cells: an array of its own, or the cells of a grid on screen, which stay the one
/// record of what lies where. A store answers for the cells it has; <see cref="Size"/> is the bag's size, which a
/// grid may have been given before its cells were rebuilt.
/// </summary>
public interface IBagCells<T> where T : class
{
    /// <summary>(rows, columns).</summary>
    Int2 Size { get; }

    /// <summary>False where there is no cell (outside the store, or a cell that could not be built).</summary>
    bool TryGet(int row, int col, out BagCell<T> cell);

    /// <summary>Covers the cell with a piece; nothing where there is no cell.</summary>
    void Cover(int row, int col, T piece, Int2 inPiece);

    /// <summary>Frees the cell, leaving its place in the old piece as it was; nothing where there is no cell.</summary>
    void Free(int row, int col);
}
