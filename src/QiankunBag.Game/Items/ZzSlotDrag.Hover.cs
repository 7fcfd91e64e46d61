using QiankunBag.Engine;

namespace QiankunBag.Game;

// Resting the pointer on an item shows the same information a press shows, and leaving hides it again;
// a press on the item in the meantime keeps its own behaviour (it shows, its release hides), a press
// anywhere else hides it.
public partial class ZzSlotDrag
{
    /// <summary>The item the cell belongs to: all cells of one item are one thing to hover.</summary>
    public object? HoverSubject => slot?.item is { } item && EngineObject.Exists(item) ? item : null;

    public void OnHoverShow(ZzHoverTracker tracker) => ShowHoverInfo();

    public void OnHoverHide(ZzHoverTracker tracker, bool byPress)
    {
        // A press on this item shows the panel itself and its release hides it. A press anywhere else has
        // nothing that would hide the panel the rest showed, so it goes now; a panel another object asked
        // for (the item just pressed) is not ours to hide.
        if (byPress && PressIsOnThisItem()) return;
        var display = World.FindObjectOfType<ZzWeaponInfoDisplay>();
        if (display == null || display.From == gameObject) WeaponInfoDisplayEvent.Trigger(World, false);
    }

    private bool PressIsOnThisItem()
    {
        var subject = HoverSubject;
        if (subject == null) return false;
        var hits = World.Input.RaycastAll(World.Input.PointerPosition);
        return hits.Count > 0 && hits[0].GetComponentInParent<ZzSlotDrag>() is { } pressed && Equals(pressed.HoverSubject, subject);
    }

    /// <summary>Asks for the item's information where a press would.</summary>
    protected virtual void ShowHoverInfo() => ShowPressedItemInfo(Float2.Zero, forceLeft: false);
}
