using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A floating text with a dark copy behind it, a few units down and right, so that light colours read on
/// the parchment and over the portraits.
/// </summary>
public sealed class ZzShadowedText : FloatingTextObject
{
    public Text? shadow;
    public float ShadowAlpha = 0.75f;

    public override void SetText(string value)
    {
        base.SetText(value);
        if (shadow != null) shadow.text = value;
    }

    public override void SetOpacity(float opacity)
    {
        base.SetOpacity(opacity);
        if (shadow != null) shadow.color = shadow.color.WithAlpha(opacity * ShadowAlpha);
    }

    public override void SetColor(Color color)
    {
        base.SetColor(color);
        if (shadow != null) shadow.color = shadow.color.WithAlpha(color.a * ShadowAlpha);
    }
}
