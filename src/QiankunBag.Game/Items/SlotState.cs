namespace QiankunBag.Game;

/// <summary>Whether a cell is covered by an item, free, or closed to every item.</summary>
public enum SlotState
{
    InUse = 0,
    Empty = 1,
    Disabled = 2,
}
