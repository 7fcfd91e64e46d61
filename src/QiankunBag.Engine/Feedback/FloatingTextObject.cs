namespace QiankunBag.Engine;

/// <summary>
/// A text made by a <see cref="FloatingTextSpawner"/>. The spawner initialises it, then sets its text, colour and
/// opacity as it animates; derived objects override these to drive widgets of their own.
/// </summary>
public class FloatingTextObject : Component
{
    /// <summary>The text widget shown (found on this object or below it at initialisation when unset).</summary>
    public Text? TargetText { get; set; }

    /// <summary>The colour last given, alpha included.</summary>
    public Color CurrentColor { get; protected set; } = Color.White;

    private Color? _authored;

    /// <summary>
    /// Finds the text widget and takes its colour as the starting colour; a text used again starts from the
    /// colour it was made with, not from the faded one it ended with.
    /// </summary>
    public virtual void Initialization()
    {
        TargetText ??= GetComponentInChildren<Text>(true);
        if (TargetText == null) return;
        if (_authored is { } c) TargetText.color = c;
        else _authored = TargetText.color;
        CurrentColor = TargetText.color;
    }

    /// <summary>Shows a text.</summary>
    public virtual void SetText(string value)
    {
        if (TargetText != null) TargetText.text = value;
    }

    /// <summary>Colours the text.</summary>
    public virtual void SetColor(Color color)
    {
        CurrentColor = color;
        if (TargetText != null) TargetText.color = color;
    }

    /// <summary>Keeps the colour and sets its alpha.</summary>
    public virtual void SetOpacity(float opacity)
    {
        CurrentColor = CurrentColor.WithAlpha(opacity);
        if (TargetText != null) TargetText.color = CurrentColor;
    }
}
