using QiankunBag.Engine;

namespace QiankunBag.Game;

// Resting the pointer on an item shows the same information a press shows, and leaving hides it again;
// a press in the meantime keeps its own behaviour (it shows, its release hides).
public partial class ZzSlotDrag
{
    /// <summary>The item the cell belongs to: all cells of one item are one thing to hover.</summary>
    public object? HoverSubject => slot?.item is { } item && EngineObject.Exists(item) ? item : null;

    public void OnHoverShow(ZzHoverTracker tracker) => ShowHoverInfo();

    public void OnHoverHide(ZzHoverTracker tracker, bool byPress)
    {
        // the press shows the panel itself; and a panel another object asked for is not ours to hide
        if (byPress) return;
        var display = World.FindObjectOfType<ZzWeaponInfoDisplay>();
        if (display == null || display.From == gameObject) WeaponInfoDisplayEvent.Trigger(World, false);
    }

    /// <summary>Asks for the item's information where a press would.</summary>
    protected virtual void ShowHoverInfo() => ShowPressedItemInfo(Float2.Zero, forceLeft: false);
}
