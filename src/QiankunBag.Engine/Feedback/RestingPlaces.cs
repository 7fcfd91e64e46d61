namespace QiankunBag.Engine;

/// <summary>
/// Where the rectangles that effect steps move about really rest. A lean, a hop and a shake may move one
/// portrait at the same time; each adds its own offset to the rest position the rectangle had before the
/// first of them started, so the last one to finish puts it back exactly there, in whatever order they end.
/// A move made by anyone else meanwhile (a layout change) shifts the rest with it. One per world.
/// </summary>
public sealed class RestingPlaces
{
    private sealed class Place
    {
        public Float2 Rest;
        public Float2 Written;
        public readonly List<(object Mover, Float2 Offset)> Offsets = new(2);
    }

    // kept after their movers are gone, so a battle's hundredth hit allocates nothing
    private readonly Dictionary<RectTransform, Place> _places = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets one mover's offset of a rectangle and moves the rectangle to its rest plus every offset.</summary>
    public void Set(RectTransform target, object mover, Float2 offset)
    {
        if (!_places.TryGetValue(target, out var p)) _places[target] = p = new Place();
        if (p.Offsets.Count == 0) p.Rest = target.anchoredPosition;
        else if (target.anchoredPosition != p.Written) p.Rest += target.anchoredPosition - p.Written;
        int i = IndexOf(p, mover);
        if (i < 0) p.Offsets.Add((mover, offset));
        else p.Offsets[i] = (mover, offset);
        Apply(target, p);
    }

    /// <summary>Takes a mover's offset away; with none left the rectangle stands at its rest.</summary>
    public void Release(RectTransform target, object mover)
    {
        if (!_places.TryGetValue(target, out var p) || p.Offsets.Count == 0) return;
        if (target.anchoredPosition != p.Written) p.Rest += target.anchoredPosition - p.Written;
        int i = IndexOf(p, mover);
        if (i < 0) return;
        p.Offsets.RemoveAt(i);
        Apply(target, p);
    }

    /// <summary>The rest position of a rectangle that is being moved, or its own position when nothing moves it.</summary>
    public Float2 RestOf(RectTransform target) =>
        _places.TryGetValue(target, out var p) && p.Offsets.Count > 0 ? p.Rest : target.anchoredPosition;

    private static int IndexOf(Place p, object mover)
    {
        for (int i = 0; i < p.Offsets.Count; i++)
            if (ReferenceEquals(p.Offsets[i].Mover, mover)) return i;
        return -1;
    }

    private static void Apply(RectTransform target, Place p)
    {
        var at = p.Rest;
        foreach (var (_, offset) in p.Offsets) at += offset;
        target.anchoredPosition = at;
        p.Written = at;
    }
}
