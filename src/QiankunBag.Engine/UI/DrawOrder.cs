namespace QiankunBag.Engine;

/// <summary>The order in which widgets draw (and are hit-tested): canvases by sorting order, then hierarchy order.</summary>
public static class DrawOrder
{
    /// <summary>
    /// Fills a list with the active root canvases in drawing order (by sorting order, then scene order),
    /// without allocating: the renderer and the pointer do this every frame.
    /// </summary>
    public static void Canvases(World world, List<Canvas> into)
    {
        into.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.activeInHierarchy || r.GetComponent<Canvas>() is not { enabled: true } c) continue;
            // insertion sort keeps equal sorting orders in scene order, as a stable sort would
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>The active root canvases in drawing order.</summary>
    public static List<Canvas> Canvases(World world)
    {
        var list = new List<(Canvas c, int i)>();
        int i = 0;
        foreach (var r in world.Roots)
        {
            if (r.activeInHierarchy && r.GetComponent<Canvas>() is { } c && c.enabled) list.Add((c, i));
            i++;
        }
        return list.OrderBy(x => x.c.sortingOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    /// <summary>
    /// Visits every active, enabled widget below an object in drawing order, with the screen rectangle that
    /// clips it (null: no clipping). Clipping rectangles of nested masks intersect.
    /// </summary>
    public static void Walk(GameObject go, Rect? clip, Action<Graphic, Rect?> visit)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        if (go.hadGraphic)
        {
            var components = go.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.enabled && !g.IsDestroyed) visit(g, clip);
        }
        var childClip = clip;
        if (go.hadMask && go.GetComponent<RectMask>() is { enabled: true })
        {
            var r = go.rectTransform.ScreenRect();
            childClip = clip == null ? r : clip.Value.Intersect(r);
        }
        // drawing and hit-testing only read the tree, so the children are walked in place: copying them
        // for every object of every frame would be the renderer's biggest allocation
        var children = go.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], childClip, visit);
    }
}
