namespace QiankunBag.Engine;

/// <summary>A drawn widget: a colour, and whether it receives pointer events.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint (images) or text colour (texts).</summary>
    public Color color = Color.White;
    /// <summary>Whether the widget receives pointer events (hit-testing).</summary>
    public bool raycastTarget = true;
    /// <summary>
    /// Drawn in the grey of an unavailable control while it still takes presses, so the press can say why
    /// nothing happens (a price out of reach).
    /// </summary>
    public bool greyed;
}

/// <summary>Clips the drawing (and hit-testing) of its object's descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
}
