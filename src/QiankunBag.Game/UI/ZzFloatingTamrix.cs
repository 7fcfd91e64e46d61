/*
 * Adapts one Text component to the engine's floating-text object, keeping CurrentColor in step
 * with the colour shown whenever colour or opacity is set.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The floating-text object the game's spawners create: a rich text that starts in its own colour.</summary>
public sealed class ZzFloatingTamrix : FloatingTextObject
{
    public Text? TargetTamrix;

    public override void Initialization()
    {
        TargetTamrix ??= GetComponentInChildren<Text>(true);
        TargetText = TargetTamrix;
        base.Initialization();
        // Read after the base call, so the text's own colour is what CurrentColor ends up holding.
        if (TargetTamrix != null) CurrentColor = TargetTamrix.color;
    }

    public override void SetText(string v)
    {
        if (TargetTamrix != null) TargetTamrix.text = v;
    }

    public override void SetColor(Color c)
    {
        CurrentColor = c;
        if (TargetTamrix != null) TargetTamrix.color = c;
    }

    public override void SetOpacity(float o)
    {
        // Alpha is replaced, not multiplied: setting 0.5 twice leaves 0.5.
        var c = TargetTamrix?.color ?? CurrentColor;
        c.a = o;
        CurrentColor = c;
        if (TargetTamrix != null) TargetTamrix.color = c;
    }
}
