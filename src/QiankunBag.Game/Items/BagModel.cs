using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The rules every bag shares, written once: the footprint, the merge and the drop. A shape is indexed [c, r]:
/// c columns right of and r rows below its upper-left cell. A piece whose upper-left cell is at (x, y) covers
/// (x + r, y + c) for every covered [c, r]; the cells are visited c outer, r inner, which is also the order in
/// which a refusal names its first bad cell.
/// </summary>
public static class BagModel
{
    /// <summary>The highest item level unless a world says otherwise.</summary>
    public const int DefaultMaxLevel = 2;

    /// <summary>The covered cells of a shape as (rows down, columns right) from its upper-left cell; nothing for no shape.</summary>
    public static ShapeCells Covered(bool[,]? shape) => new(shape);

    public static int CellCount(bool[,]? shape)
    {
        int n = 0;
        foreach (var _ in Covered(shape)) n++;
        return n;
    }

    /// <summary>
    /// Whether a shape covers its upper-left cell. A bag finds a piece again through that cell, so a piece
    /// whose shape does not is never taken into a bag from a save, a snapshot or an upload.
    /// </summary>
    public static bool CoversCorner(bool[,]? shape) => shape is { } s && s.GetLength(0) > 0 && s.GetLength(1) > 0 && s[0, 0];

    /// <summary>The footprint rectangle as (rows, columns); a definition's own size is the other way round.</summary>
    public static Int2 Extent(bool[,]? shape) => shape == null ? new Int2(0, 0) : new Int2(shape.GetLength(1), shape.GetLength(0));

    /// <summary>
    /// Whether two pieces may merge by their kinds and levels: the same kind, at least one of them still at
    /// level 0, and both below the top level.
    /// </summary>
    public static bool CanMerge(IBagPiece dragged, IBagPiece target, int maxLevel)
    {
        if (dragged.Kind == null || target.Kind == null || !string.Equals(dragged.Kind, target.Kind, StringComparison.Ordinal)) return false;
        if (dragged.Level >= 1 && target.Level >= 1) return false;
        return dragged.Level < maxLevel && target.Level < maxLevel;
    }

    /// <summary>The level of the piece that stays after a merge.</summary>
    public static int MergedLevel(int targetLevel, int draggedLevel) => Math.Max(targetLevel, draggedLevel) + 1;
}

/// <summary>
/// A bag's cells and the answers a bag gives about them: does this shape fit here, what does it cover, what would
/// it merge with, where is the first free place for it. It holds no scene object and no world: a grid on screen
/// lends it its cells (they stay the one record of what lies where), and the sanitiser, the server's validator and
/// the builders give it an array of its own.
/// </summary>
public sealed class BagModel<T> where T : class, IBagPiece
{
    private readonly IBagCells<T> _cells;

    public BagModel(Int2 size, int maxLevel = BagModel.DefaultMaxLevel) : this(new ArrayCells(size), maxLevel)
    {
    }

    public BagModel(IBagCells<T> cells, int maxLevel = BagModel.DefaultMaxLevel)
    {
        _cells = cells;
        MaxLevel = maxLevel;
    }

    public int MaxLevel { get; }

    /// <summary>(rows, columns).</summary>
    public Int2 Size => _cells.Size;

    public bool Inside(long row, long col) => row >= 0 && col >= 0 && row < Size.x && col < Size.y;

    public bool Inside(Int2 p) => Inside(p.x, p.y);

    /// <summary>The cell at p, or null where there is none.</summary>
    public BagCell<T>? CellAt(Int2 p) => _cells.TryGet(p.x, p.y, out var cell) ? cell : null;

    /// <summary>The piece covering p, or null.</summary>
    public T? At(Int2 p) => _cells.TryGet(p.x, p.y, out var cell) ? cell.Occupant : null;

    /// <summary>Whether the whole footprint rectangle lies inside the bag; which cells the shape covers is not looked at.</summary>
    public bool RectangleInside(bool[,]? shape, Int2 leftUp)
    {
        if (!Inside(leftUp)) return false;
        var extent = BagModel.Extent(shape);
        return Inside((long)leftUp.x + extent.x - 1, (long)leftUp.y + extent.y - 1);
    }

    /// <summary>
    /// The first covered cell that refuses the shape at leftUp, or null when it fits: every covered cell must lie
    /// inside the bag on a cell that is free or already <paramref name="self"/>'s. A shape covering nothing fits
    /// anywhere. Positions may be anything an outsider sends: the sums are taken in 64 bits.
    /// </summary>
    public BagMisfit? FirstMisfit(bool[,]? shape, Int2 leftUp, T? self = null)
    {
        foreach (var o in BagModel.Covered(shape))
        {
            long x = (long)leftUp.x + o.x, y = (long)leftUp.y + o.y;
            if (!Inside(x, y)) return new BagMisfit(x, y, Outside: true);
            if (!_cells.TryGet((int)x, (int)y, out var cell) || !cell.ValidFor(self)) return new BagMisfit(x, y, Outside: false);
        }
        return null;
    }

    /// <summary>The drop rule: the piece fits at leftUp, its own current cells counting as free.</summary>
    public bool Fits(T piece, Int2 leftUp) => FirstMisfit(piece.Shape, leftUp, piece) == null;

    /// <summary>Whether a piece not yet in the bag could be added at leftUp (see <see cref="TryAdd"/>).</summary>
    public bool CanAdd(bool[,]? shape, Int2 leftUp) => BagModel.CoversCorner(shape) && FirstMisfit(shape, leftUp) == null;

    /// <summary>Covers the piece's cells from leftUp without testing; cells the store does not have are skipped.</summary>
    public void Cover(T piece, Int2 leftUp)
    {
        foreach (var o in BagModel.Covered(piece.Shape)) _cells.Cover(leftUp.x + o.x, leftUp.y + o.y, piece, o);
    }

    /// <summary>
    /// Adds a piece that is not in the bag yet when every cell it covers is inside and free, and its shape covers
    /// its upper-left cell (through which the bag finds it again).
    /// </summary>
    public bool TryAdd(T piece, Int2 leftUp)
    {
        if (!CanAdd(piece.Shape, leftUp)) return false;
        Cover(piece, leftUp);
        return true;
    }

    /// <summary>
    /// Frees the cells of the piece that covers leftUp, which must be its upper-left cell. Only cells that piece
    /// covers are freed, so a wrong corner can never empty a neighbour's cells. Returns the piece, or null.
    /// </summary>
    public T? Remove(Int2 leftUp)
    {
        if (!_cells.TryGet(leftUp.x, leftUp.y, out var corner) || corner.Occupant is not { } t) return null;
        if (t.Shape == null)
        {
            _cells.Free(leftUp.x, leftUp.y);
            return t;
        }
        foreach (var o in BagModel.Covered(t.Shape))
        {
            int x = leftUp.x + o.x, y = leftUp.y + o.y;
            if (_cells.TryGet(x, y, out var cell) && ReferenceEquals(cell.Occupant, t)) _cells.Free(x, y);
        }
        return t;
    }

    /// <summary>
    /// The piece that <paramref name="dragged"/> merges into when dropped with its upper-left cell at leftUp: the
    /// one whose own upper-left cell is there, when the merge rule allows. Only the corners are compared: a merge
    /// never lays the dragged shape into the bag.
    /// </summary>
    public T? MergeTarget(T dragged, Int2 leftUp)
    {
        if (dragged.Level >= MaxLevel || !Inside(leftUp)) return null;
        if (!_cells.TryGet(leftUp.x, leftUp.y, out var cell) || cell.Occupant is not { } t || ReferenceEquals(t, dragged)) return null;
        if (cell.InPiece != Int2.Zero) return null;
        return BagModel.CanMerge(dragged, t, MaxLevel) ? t : null;
    }

    /// <summary>The drop of a piece with its upper-left cell at leftUp: a merge wins over a placement.</summary>
    public BagDrop<T> Decide(T dragged, Int2 leftUp)
    {
        if (MergeTarget(dragged, leftUp) is { } target) return new BagDrop<T>(target, false, BagRefusal.None);
        if (Fits(dragged, leftUp)) return new BagDrop<T>(null, true, BagRefusal.None);
        return new BagDrop<T>(null, false, WhyNot(dragged, leftUp));
    }

    /// <summary>
    /// Corner on the corner of an identical piece it is the merge rule that said no (a top-level piece, or two
    /// that have both grown already); anywhere else the piece does not fit.
    /// </summary>
    private BagRefusal WhyNot(T dragged, Int2 leftUp)
    {
        if (!_cells.TryGet(leftUp.x, leftUp.y, out var cell) || cell.Occupant is not { } t || ReferenceEquals(t, dragged)
            || cell.InPiece != Int2.Zero || dragged.Kind == null || !string.Equals(t.Kind, dragged.Kind, StringComparison.Ordinal))
            return BagRefusal.DoesNotFit;
        return t.Level >= MaxLevel || dragged.Level >= MaxLevel ? BagRefusal.TopLevel : BagRefusal.CannotMerge;
    }

    /// <summary>Every upper-left cell where a new piece of this shape could be added, row by row from the top left.</summary>
    public IEnumerable<Int2> Places(bool[,]? shape)
    {
        for (int x = 0; x < Size.x; x++)
            for (int y = 0; y < Size.y; y++)
            {
                var at = new Int2(x, y);
                if (CanAdd(shape, at)) yield return at;
            }
    }

    /// <summary>The first place, row by row from the top left, where a new piece of this shape could be added.</summary>
    public Int2? FirstPlace(bool[,]? shape)
    {
        foreach (var at in Places(shape)) return at;
        return null;
    }

    public int FreeCells
    {
        get
        {
            int n = 0;
            for (int x = 0; x < Size.x; x++)
                for (int y = 0; y < Size.y; y++)
                    if (_cells.TryGet(x, y, out var cell) && cell.State == SlotState.Empty) n++;
            return n;
        }
    }

    /// <summary>
    /// A bag of its own grown (or cut) to a new size: every cell inside both sizes keeps what covers it, as a bag
    /// that grows keeps every item where it lies. A grid's cells are rebuilt by the grid instead.
    /// </summary>
    public void Resize(Int2 newSize)
    {
        if (_cells is not ArrayCells own) throw new InvalidOperationException("a bag lent a grid's cells is resized by the grid");
        own.Resize(newSize);
    }

    /// <summary>Cells of the model's own.</summary>
    private sealed class ArrayCells : IBagCells<T>
    {
        private BagCell<T>[,] _cells;

        public ArrayCells(Int2 size)
        {
            _cells = Empty(size);
            Size = new Int2(_cells.GetLength(0), _cells.GetLength(1));
        }

        public Int2 Size { get; private set; }

        public bool TryGet(int row, int col, out BagCell<T> cell)
        {
            if (row < 0 || col < 0 || row >= Size.x || col >= Size.y)
            {
                cell = default;
                return false;
            }
            cell = _cells[row, col];
            return true;
        }

        public void Cover(int row, int col, T piece, Int2 inPiece)
        {
            if (TryGet(row, col, out _)) _cells[row, col] = new BagCell<T>(SlotState.InUse, piece, inPiece);
        }

        public void Free(int row, int col)
        {
            if (TryGet(row, col, out var old)) _cells[row, col] = new BagCell<T>(SlotState.Empty, null, old.InPiece);
        }

        public void Resize(Int2 newSize)
        {
            var cells = Empty(newSize);
            for (int x = 0; x < Math.Min(Size.x, cells.GetLength(0)); x++)
                for (int y = 0; y < Math.Min(Size.y, cells.GetLength(1)); y++)
                    cells[x, y] = _cells[x, y];
            _cells = cells;
            Size = new Int2(cells.GetLength(0), cells.GetLength(1));
        }

        private static BagCell<T>[,] Empty(Int2 size)
        {
            var cells = new BagCell<T>[Math.Max(0, size.x), Math.Max(0, size.y)];
            for (int x = 0; x < cells.GetLength(0); x++)
                for (int y = 0; y < cells.GetLength(1); y++)
                    cells[x, y] = new BagCell<T>(SlotState.Empty, null, new Int2(-1, -1));
            return cells;
        }
    }
}
