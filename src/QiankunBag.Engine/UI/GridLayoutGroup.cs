namespace QiankunBag.Engine;

/// <summary>
/// Arranges the active children in cells of a fixed size, a fixed number of columns per row, starting at the
/// upper-left corner, each row left to right and the rows top to bottom, with no space between or around
/// the cells. The arrangement is brought up to date whenever a child's rectangle is read.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    private Float2 _cellSize = new(100, 100);
    private int _constraintCount = 1;
    private bool _dirty = true;
    private bool _applying;

    /// <summary>Each cell's size in layout units.</summary>
    public Float2 cellSize
    {
        get => _cellSize;
        set { _cellSize = value; SetDirty(); }
    }

    /// <summary>The fixed column count.</summary>
    public int constraintCount
    {
        get => _constraintCount;
        set { _constraintCount = Math.Max(1, value); SetDirty(); }
    }

    /// <summary>Marks the arrangement for recomputation.</summary>
    public void SetDirty()
    {
        _dirty = true;
        // the children's rectangles change when the arrangement is applied, which happens on their next read
        var children = gameObject?.children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].rectTransform.Invalidate();
    }

    internal override void EnabledFlagChanged() => SetDirty();

    internal void EnsureApplied()
    {
        if (!_dirty || _applying || IsDestroyed || !enabled) return;
        _applying = true;
        try
        {
            _dirty = false;
            int i = 0;
            foreach (var ch in gameObject.children)
            {
                if (!ch.activeSelf || ch.IsDestroyed || ch.destroyQueued) continue;
                int row = i / _constraintCount, col = i % _constraintCount;
                var rt = ch.rectTransform;
                rt.anchorMin = new Float2(0, 1);
                rt.anchorMax = new Float2(0, 1);
                // the anchor reference is the parent's upper-left corner; place the child's pivot in its cell
                float left = col * _cellSize.x, top = row * _cellSize.y;
                var anchored = new Float2(left + rt.pivot.x * _cellSize.x, -(top + (1 - rt.pivot.y) * _cellSize.y));
                rt.SetLayoutValues(anchored, _cellSize);
                i++;
            }
        }
        finally
        {
            _applying = false;
        }
    }
}
