namespace QiankunBag.Game;

// An item is a piece of the bag it lies in: its definition's shape and id, its clamped level.
public partial class ZzInventoryItem : IBagPiece
{
    bool[,]? IBagPiece.Shape => itemData?.gridOccupy;

    string? IBagPiece.Kind => itemData?.id;

    int IBagPiece.Level => ItemLevel;
}
