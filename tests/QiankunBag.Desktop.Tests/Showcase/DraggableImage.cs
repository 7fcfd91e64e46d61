using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

/// <summary>Lets the pointer drag its object around; the object comes to the front when picked up.</summary>
internal sealed class DraggableImage : Component, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventData e) => rectTransform.SetAsLastSibling();

    public void OnDrag(PointerEventData e)
    {
        // The delta is in screen pixels; the anchored position is in the parent's layout units.
        var s = rectTransform.parent?.lossyScale ?? Float2.One;
        if (s.x == 0 || s.y == 0) return;
        rectTransform.anchoredPosition += new Float2(e.delta.x / s.x, e.delta.y / s.y);
    }
}
