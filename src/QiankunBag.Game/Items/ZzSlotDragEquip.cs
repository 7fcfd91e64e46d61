namespace QiankunBag.Game;

/// <summary>The drag handler of a bag's cells: everything the base does, nothing more.</summary>
public class ZzSlotDragEquip : ZzSlotDrag
{
}
