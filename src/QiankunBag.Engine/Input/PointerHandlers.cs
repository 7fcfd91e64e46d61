namespace QiankunBag.Engine;

/// <summary>Receives the press of a pointer on its object.</summary>
public interface IPointerDownHandler { /** <summary>The press.</summary> */ void OnPointerDown(PointerEventData e); }
/// <summary>Receives the release of a press that began on its object.</summary>
public interface IPointerUpHandler { /** <summary>The release.</summary> */ void OnPointerUp(PointerEventData e); }
/// <summary>Receives a press and release on its object without a drag in between.</summary>
public interface IPointerClickHandler { /** <summary>The click.</summary> */ void OnPointerClick(PointerEventData e); }
/// <summary>Receives the start of a drag that began on its object.</summary>
public interface IBeginDragHandler { /** <summary>The start of the drag.</summary> */ void OnBeginDrag(PointerEventData e); }
/// <summary>Receives each pointer movement of a drag that began on its object.</summary>
public interface IDragHandler { /** <summary>One movement.</summary> */ void OnDrag(PointerEventData e); }
/// <summary>Receives the end of a drag that began on its object (after the release).</summary>
public interface IEndDragHandler { /** <summary>The end of the drag.</summary> */ void OnEndDrag(PointerEventData e); }

/// <summary>What a pointer event carries.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels (origin lower-left, y up).</summary>
    public Float2 position;
    /// <summary>Movement since the last event, in pixels.</summary>
    public Float2 delta;
    /// <summary>Where the press happened.</summary>
    public Float2 pressPosition;
    /// <summary>The topmost widget under the pointer at the press.</summary>
    public GameObject? pointerPressRaycast;
    /// <summary>The topmost widget under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>Whether a drag is under way.</summary>
    public bool dragging;
}
