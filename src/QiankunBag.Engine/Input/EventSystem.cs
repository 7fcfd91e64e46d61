namespace QiankunBag.Engine;

/// <summary>
/// Turns pointer input into widget events. The press goes to the topmost widget that receives pointer
/// events (and from there to the nearest object, itself or a parent, that handles it); that widget keeps
/// the pointer: it gets the start of drag once the pointer has moved <see cref="DragThreshold"/> pixels, every
/// movement, the release and, last, the end of the drag. A press without movement gives press and release
/// (and a click) only. Hosts and tests feed the same three calls. What the handlers of one call save (a drop
/// that places an item, pays for it and redraws the stall) reaches the disk as one write.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private PointerEventData? _data;
    private GameObject? _press, _drag, _click;
    private bool _down;

    // one walk for every raycast: the hover looks under a resting pointer every few frames
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _hits = new();
    private readonly Action<Graphic, Rect?> _hitTest;
    private Float2 _rayAt;

    internal EventSystem(World world)
    {
        _world = world;
        _hitTest = HitTest;
    }

    private void HitTest(Graphic g, Rect? clip)
    {
        if (Hits(g, clip, _rayAt)) _hits.Add(g);
    }

    /// <summary>
    /// Whether a widget, met in drawing order with the clip of the masks above it, takes pointer events at a
    /// screen point. The renderer's hover look asks the same in its own walk, so the two never disagree.
    /// </summary>
    public static bool Hits(Graphic g, Rect? clip, Float2 at)
        => g.raycastTarget && g.isActiveAndEnabled && (clip == null || clip.Value.Contains(at)) && g.rectTransform.ContainsScreenPoint(at);

    /// <summary>Fills the hit list in drawing order (the topmost last).</summary>
    private void CollectHits(Float2 screenPos)
    {
        _hits.Clear();
        _rayAt = screenPos;
        DrawOrder.Canvases(_world, _canvases);
        foreach (var canvas in _canvases) DrawOrder.Walk(canvas.gameObject, null, _hitTest);
    }

    /// <summary>Pixels the pointer must move after a press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Float2 PointerPosition { get; private set; }

    /// <summary>Whether any pointer was ever fed: a headless world that nobody points at has none.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>
    /// Whether the pointer is over the window. Only a host with a window knows; it says so every frame, and
    /// what shows while the pointer rests somewhere (hover information) closes when it leaves.
    /// </summary>
    public bool PointerInWindow { get; private set; } = true;

    /// <summary>The host tells whether the pointer is over its window.</summary>
    public void SetPointerInWindow(bool inside) => PointerInWindow = inside;

    /// <summary>Presses so far: a press and its release within one frame still count, though the pointer is up again.</summary>
    public long Presses { get; private set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool IsPointerDown => _down;

    /// <summary>Every widget under a screen point that receives pointer events, topmost first.</summary>
    public List<Graphic> RaycastAll(Float2 screenPos)
    {
        CollectHits(screenPos);
        var hits = new List<Graphic>(_hits);
        _hits.Clear();
        hits.Reverse();
        return hits;
    }

    /// <summary>The topmost widget under a point that receives pointer events, or null.</summary>
    public GameObject? Raycast(Float2 screenPos)
    {
        CollectHits(screenPos);
        var top = _hits.Count > 0 ? _hits[^1].gameObject : null;
        _hits.Clear();
        return top;
    }

    /// <summary>
    /// The topmost widget under the pointer that receives pointer events, or null. The drawing (a button's
    /// hover look) and the hover information both ask; the walk over every canvas is made once a frame.
    /// </summary>
    public GameObject? UnderPointer()
    {
        long frame = _world.Time.frameCount;
        if (_underFrame != frame || _underAt != PointerPosition || _underVersion != _world.activityVersion)
        {
            _under = Raycast(PointerPosition);
            _underFrame = frame;
            _underAt = PointerPosition;
            _underVersion = _world.activityVersion;
        }
        return _under;
    }

    private GameObject? _under;
    private long _underFrame = -1;
    private Float2 _underAt;
    private int _underVersion;

    /// <summary>The nearest object, the given one or a parent, with a component of handler type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
            if (o.GetComponent<T>() != null && o.activeInHierarchy) return o;
        return null;
    }

    private static void Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var h in target.GetComponents<T>())
            if (h is Component c && c.isActiveAndEnabled) call(h);
    }

    /// <summary>The pointer moved to a screen position (pressed or not).</summary>
    public void PointerMove(Float2 screenPos)
    {
        using var saves = _world.Save.Batch();
        HasPointer = true;
        var delta = screenPos - PointerPosition;
        PointerPosition = screenPos;
        if (!_down || _data == null) return;
        _data.delta = delta;
        _data.position = screenPos;
        _data.pointerCurrentRaycast = Raycast(screenPos);
        if (!_data.dragging && _drag != null && (screenPos - _data.pressPosition).Length >= DragThreshold)
        {
            _data.dragging = true;
            _click = null;
            Execute<IBeginDragHandler>(_drag, h => h.OnBeginDrag(_data));
        }
        if (_data.dragging && _drag != null) Execute<IDragHandler>(_drag, h => h.OnDrag(_data));
    }

    /// <summary>The pointer was pressed at a screen position.</summary>
    public void PointerDown(Float2 screenPos)
    {
        using var saves = _world.Save.Batch();
        HasPointer = true;
        if (_down) PointerUp(screenPos);
        PointerPosition = screenPos;
        _down = true;
        Presses++;
        var hit = Raycast(screenPos);
        _data = new PointerEventData { position = screenPos, pressPosition = screenPos, pointerPressRaycast = hit, pointerCurrentRaycast = hit };
        _press = GetEventHandler<IPointerDownHandler>(hit);
        _click = GetEventHandler<IPointerClickHandler>(hit);
        _drag = GetEventHandler<IDragHandler>(hit) ?? GetEventHandler<IBeginDragHandler>(hit);
        Execute<IPointerDownHandler>(_press, h => h.OnPointerDown(_data));
        if (_press == null) _press = _click;
    }

    /// <summary>The pointer was released at a screen position.</summary>
    public void PointerUp(Float2 screenPos)
    {
        using var saves = _world.Save.Batch();
        if (!_down || _data == null) return;
        if (screenPos != PointerPosition) PointerMove(screenPos);
        _down = false;
        var data = _data;
        data.position = screenPos;
        data.delta = Float2.Zero;
        var over = Raycast(screenPos);
        data.pointerCurrentRaycast = over;
        Execute<IPointerUpHandler>(_press, h => h.OnPointerUp(data));
        if (_click != null && GetEventHandler<IPointerClickHandler>(over) == _click)
            Execute<IPointerClickHandler>(_click, h => h.OnPointerClick(data));
        if (data.dragging) Execute<IEndDragHandler>(_drag, h => h.OnEndDrag(data));
        data.dragging = false;
        _press = _drag = _click = null;
        _data = null;
    }

    internal void EndFrame() { }
}
