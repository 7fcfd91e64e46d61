using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The few ways the scene assembly places a rectangle, in layout units measured the way a designer reads a
/// mock-up: from the parent's upper-left (or upper-right) corner, y downward.
/// </summary>
internal static class SceneLayout
{
    /// <summary>A rectangle whose upper-left corner is (x, y) layout units from its parent's upper-left corner.</summary>
    public static RectTransform TopLeft(RectTransform parent, string name, float x, float y, float width, float height)
    {
        var rt = parent.gameObject.World.CreateObject(name, parent).rectTransform;
        rt.anchorMin = rt.anchorMax = new Float2(0, 1);
        rt.pivot = new Float2(0, 1);
        rt.anchoredPosition = new Float2(x, -y);
        rt.sizeDelta = new Float2(width, height);
        return rt;
    }

    /// <summary>A rectangle whose upper-right corner is (right, top) layout units in from its parent's upper-right corner.</summary>
    public static RectTransform TopRight(RectTransform parent, string name, float right, float top, float width, float height)
    {
        var rt = parent.gameObject.World.CreateObject(name, parent).rectTransform;
        rt.anchorMin = rt.anchorMax = new Float2(1, 1);
        rt.pivot = new Float2(1, 1);
        rt.anchoredPosition = new Float2(-right, -top);
        rt.sizeDelta = new Float2(width, height);
        return rt;
    }

    /// <summary>A rectangle centred (x, y) layout units from its parent's centre.</summary>
    public static RectTransform Centered(RectTransform parent, string name, float x, float y, float width, float height)
    {
        var rt = parent.gameObject.World.CreateObject(name, parent).rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Float2(0.5f, 0.5f);
        rt.anchoredPosition = new Float2(x, y);
        rt.sizeDelta = new Float2(width, height);
        return rt;
    }

    /// <summary>A rectangle covering its parent exactly.</summary>
    public static RectTransform Stretch(RectTransform parent, string name)
    {
        var rt = parent.gameObject.World.CreateObject(name, parent).rectTransform;
        rt.anchorMin = Float2.Zero;
        rt.anchorMax = new Float2(1, 1);
        rt.sizeDelta = Float2.Zero;
        rt.anchoredPosition = Float2.Zero;
        return rt;
    }

    /// <summary>A rectangle covering its parent exactly, with a component of type T on it.</summary>
    public static T Stretch<T>(RectTransform parent, string name) where T : Component, new() =>
        Stretch(parent, name).gameObject.AddComponent<T>();
}
