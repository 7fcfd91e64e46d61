namespace QiankunBag.Engine;

/// <summary>
/// An object's rectangle: anchors in its parent's rectangle, a pivot, an anchored position, a size delta and
/// a scale. World positions are screen pixels with the origin at the lower-left corner and y upward.
/// </summary>
public sealed class RectTransform
{
    private Float2 _anchorMin = new(0.5f, 0.5f);
    private Float2 _anchorMax = new(0.5f, 0.5f);
    private Float2 _pivot = new(0.5f, 0.5f);
    private Float2 _anchoredPosition;
    private Float2 _sizeDelta = new(100, 100);
    private Float3 _localScale = Float3.One;

    // Computed geometry, kept until something it depends on changes. A rectangle with nothing cached
    // never has a descendant with something cached (every computation reads its parent's first), so
    // invalidating a subtree stops where it meets one that is already invalid.
    [Flags]
    private enum Cached : byte { None = 0, Size = 1, Scale = 2, Position = 4 }
    private Cached _cached;
    private Float2 _size, _scale, _position;

    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Float2 anchorMin
    {
        get => _anchorMin;
        set { bool same = Same(_anchorMin, value); _anchorMin = value; if (!same) Invalidate(); }
    }

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Float2 anchorMax
    {
        get => _anchorMax;
        set { bool same = Same(_anchorMax, value); _anchorMax = value; if (!same) Invalidate(); }
    }

    /// <summary>The pivot, as fractions of the own rectangle ((0, 1) is the upper-left corner).</summary>
    public Float2 pivot
    {
        get => _pivot;
        set { bool same = Same(_pivot, value); _pivot = value; if (!same) Invalidate(); }
    }

    /// <summary>Own scale (x and y are used; z is carried along).</summary>
    public Float3 localScale
    {
        get => _localScale;
        set { bool same = Same(_localScale, value); _localScale = value; if (!same) Invalidate(); }
    }

    // bit for bit, so that a change between 0 and -0 or to NaN is never missed
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Float2 a, Float2 b) => Same(a.x, b.x) && Same(a.y, b.y);
    private static bool Same(Float3 a, Float3 b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z);

    /// <summary>Forgets the computed geometry of this rectangle and everything below it.</summary>
    internal void Invalidate()
    {
        if (_cached == Cached.None) return;
        _cached = Cached.None;
        var children = gameObject.children;
        for (int i = 0; i < children.Count; i++) children[i].rectTransform.Invalidate();
    }

    internal RectTransform(GameObject go) => gameObject = go;

    /// <summary>The owning object.</summary>
    public GameObject gameObject { get; }

    /// <summary>The object's name.</summary>
    public string name => gameObject.name;

    /// <summary>Position of the pivot relative to the anchor reference point, in parent layout units.</summary>
    public Float2 anchoredPosition
    {
        get { EnsureLayout(); return _anchoredPosition; }
        set
        {
            EnsureLayout();
            bool same = Same(_anchoredPosition, value);
            _anchoredPosition = value;
            if (!same) Invalidate();
        }
    }

    /// <summary>Size beyond what the anchors give, in layout units.</summary>
    public Float2 sizeDelta
    {
        get { EnsureLayout(); return _sizeDelta; }
        set
        {
            EnsureLayout();
            bool same = Same(_sizeDelta, value);
            _sizeDelta = value;
            if (!same) Invalidate();
            gameObject.layoutGroup?.SetDirty();
        }
    }

    internal void SetLayoutValues(Float2 anchored, Float2 size)
    {
        bool same = Same(_anchoredPosition, anchored) && Same(_sizeDelta, size);
        _anchoredPosition = anchored;
        _sizeDelta = size;
        if (!same) Invalidate();
    }

    /// <summary>The parent rectangle, or null for a scene root.</summary>
    public RectTransform? parent => gameObject.parent?.rectTransform;

    /// <summary>Number of children.</summary>
    public int childCount => gameObject.children.Count;

    /// <summary>The child at an index.</summary>
    public RectTransform GetChild(int i) => gameObject.children[i].rectTransform;

    /// <summary>The position among the siblings.</summary>
    public int GetSiblingIndex() => gameObject.parent?.children.IndexOf(gameObject) ?? gameObject.World.Roots.ToList().IndexOf(gameObject);

    /// <summary>Moves the object to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var p = gameObject.parent;
        if (p == null) return;
        p.children.Remove(gameObject);
        p.children.Insert(Math.Clamp(index, 0, p.children.Count), gameObject);
        p.layoutGroup?.SetDirty();
        gameObject.World.ActivityChanged(gameObject);
    }

    /// <summary>Draws this object after its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Draws this object before its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves the object under another parent. With worldPositionStays the object keeps its screen position
    /// (its anchored position is recomputed); otherwise it keeps its anchored position.
    /// </summary>
    public void SetParent(RectTransform? newParent, bool worldPositionStays = true)
    {
        if (newParent != null)
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        var keep = worldPositionStays ? position : default;
        bool wasActive = gameObject.activeInHierarchy;
        gameObject.Attach(newParent?.gameObject, -1);
        if (worldPositionStays) position = keep;
        if (wasActive != gameObject.activeInHierarchy) gameObject.World.SyncActivity(gameObject);
    }

    // ---- geometry ----

    private void EnsureLayout() => gameObject.parent?.layoutGroup?.EnsureApplied();

    /// <summary>The parent's size in its own layout units (the screen's for a canvas root).</summary>
    private Float2 ParentSize()
    {
        var p = parent;
        return p == null ? Float2.Zero : p.rect.size;
    }

    /// <summary>The own rectangle in its own layout units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        }
    }

    private Float2 Size()
    {
        EnsureLayout();
        if ((_cached & Cached.Size) != 0) return _size;
        Float2 size;
        var canvas = parent == null ? gameObject.GetComponent<Canvas>() : null;
        if (canvas != null) size = canvas.ReferenceSizeForScreen();
        else
        {
            var ps = ParentSize();
            size = new Float2((_anchorMax.x - _anchorMin.x) * ps.x + _sizeDelta.x, (_anchorMax.y - _anchorMin.y) * ps.y + _sizeDelta.y);
        }
        // applying a pending layout while reading may have changed this rectangle: cache after the reads
        _size = size;
        _cached |= Cached.Size;
        return size;
    }

    /// <summary>Own width in layout units.</summary>
    public float width => Size().x;

    /// <summary>Own height in layout units.</summary>
    public float height => Size().y;

    /// <summary>Sets the width or height with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize();
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.x = size - (anchorMax.x - anchorMin.x) * ps.x;
        else d.y = size - (anchorMax.y - anchorMin.y) * ps.y;
        sizeDelta = d;
    }

    /// <summary>Where the anchors put the pivot before the anchored position, in the parent's pivot frame.</summary>
    private Float2 AnchorReference()
    {
        EnsureLayout();
        var p = parent;
        if (p == null) return Float2.Zero;
        var pr = p.rect;
        var ax = anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x;
        var ay = anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y;
        return new Float2(pr.x + ax * pr.width, pr.y + ay * pr.height);
    }

    /// <summary>The pivot's position in the parent's frame (layout units, origin at the parent's pivot).</summary>
    public Float2 localPosition
    {
        get
        {
            if (parent == null && gameObject.GetComponent<Canvas>() is { } c) return c.ScreenCentre();
            return AnchorReference() + anchoredPosition;
        }
        set => anchoredPosition = value - AnchorReference();
    }

    /// <summary>Scale from own layout units to screen pixels.</summary>
    public Float2 lossyScale
    {
        get
        {
            if ((_cached & Cached.Scale) != 0) return _scale;
            var own = new Float2(_localScale.x, _localScale.y);
            var p = parent;
            Float2 scale;
            if (p == null && gameObject.GetComponent<Canvas>() is { } c)
            {
                var s = c.ScaleFactor();
                scale = new Float2(own.x * s, own.y * s);
            }
            else scale = p == null ? own : p.lossyScale * own;
            _scale = scale;
            _cached |= Cached.Scale;
            return scale;
        }
    }

    /// <summary>The pivot's screen position in pixels (origin lower-left, y up).</summary>
    public Float2 position
    {
        get
        {
            EnsureLayout();
            if ((_cached & Cached.Position) != 0) return _position;
            var p = parent;
            var pos = p == null ? localPosition : p.position + localPosition * p.lossyScale;
            _position = pos;
            _cached |= Cached.Position;
            return pos;
        }
        set
        {
            var p = parent;
            if (p == null) { localPosition = value; return; }
            var s = p.lossyScale;
            var local = value - p.position;
            localPosition = new Float2(s.x != 0 ? local.x / s.x : 0, s.y != 0 ? local.y / s.y : 0);
        }
    }

    /// <summary>The rectangle on screen in pixels (x, y is its lower-left corner).</summary>
    public Rect ScreenRect()
    {
        var r = rect;
        var s = lossyScale;
        var pos = position;
        float x0 = pos.x + r.x * s.x, x1 = pos.x + (r.x + r.width) * s.x;
        float y0 = pos.y + r.y * s.y, y1 = pos.y + (r.y + r.height) * s.y;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>
    /// Converts a screen point into a point of this rectangle's frame (layout units, origin at the pivot,
    /// y up). False when the rectangle has no extent on screen.
    /// </summary>
    public bool ScreenPointToLocalPoint(Float2 screenPoint, out Float2 local)
    {
        var s = lossyScale;
        if (s.x == 0 || s.y == 0) { local = new Float2(-1, -1); return false; }
        var d = screenPoint - position;
        local = new Float2(d.x / s.x, d.y / s.y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Float2 screenPoint) => ScreenRect().Contains(screenPoint);

    /// <inheritdoc />
    public override string ToString() => $"RectTransform({gameObject.name})";
}

/// <summary>An axis of a rectangle.</summary>
public enum Axis
{
    /// <summary>Width.</summary>
    Horizontal,
    /// <summary>Height.</summary>
    Vertical,
}

/// <summary>An axis-aligned rectangle: lower-left corner (x, y), width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The width and height.</summary>
    public Float2 size => new(width, height);
    /// <summary>The lower-left corner.</summary>
    public Float2 min => new(x, y);
    /// <summary>The upper-right corner.</summary>
    public Float2 max => new(x + width, y + height);
    /// <summary>The centre.</summary>
    public Float2 center => new(x + width / 2, y + height / 2);
    /// <summary>Whether the point lies inside (lower/left edges included, upper/right excluded).</summary>
    public bool Contains(Float2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(x + width, o.x + o.width), y1 = MathF.Min(y + height, o.y + o.height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
