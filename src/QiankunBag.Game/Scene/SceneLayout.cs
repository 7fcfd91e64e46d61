using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The few ways the scene assembly places a rectangle, in layout units measured the way a designer reads a
/// mock-up: from the parent's upper-left (or upper-right) corner, y downward; and the two widgets every panel
/// is made of, a text and a button.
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

    /// <summary>A text in a rectangle placed as <see cref="TopLeft"/> places it; on one line unless told to wrap.</summary>
    public static Text Label(RectTransform parent, string name, string value, float x, float y, float width, float height,
        float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var t = TopLeft(parent, name, x, y, width, height).gameObject.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.wrap = wrap;
        return t;
    }

    /// <summary>A button drawn with the game's button picture and a centred caption, parchment unless told otherwise.</summary>
    public static Button MakeButton(RectTransform parent, string name, string label, float x, float y, float width, float height,
        float size, Action onClick, Color? captionColor = null, bool wrapCaption = false)
    {
        var rt = TopLeft(parent, name, x, y, width, height);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("button", 192, 64);
        var caption = Stretch(rt, name + "Label").gameObject.AddComponent<Text>();
        caption.text = label;
        caption.fontSize = size;
        caption.color = captionColor ?? MainScene.Parchment;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.wrap = wrapCaption;
        var button = rt.gameObject.AddComponent<Button>();
        button.AddListener(onClick);
        return button;
    }
}
