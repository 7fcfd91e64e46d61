namespace QiankunBag.Engine;

/// <summary>
/// Whether the pointer could reach a control right now. A key that presses a control asks this first, so
/// that a key never presses what a click could not: a control that is hidden, or covered by an overlay.
/// </summary>
public static class PointerReach
{
    /// <summary>Whether a click on the middle of <paramref name="target"/> would go to it.</summary>
    public static bool ClickReaches(World world, GameObject? target)
    {
        if (target == null || !EngineObject.Exists(target) || !target.activeInHierarchy) return false;
        var centre = target.rectTransform.ScreenRect().center;
        var hit = world.Input.Raycast(centre);
        return EventSystem.GetEventHandler<IPointerClickHandler>(hit) == target;
    }
}
