namespace QiankunBag.Engine;

/// <summary>
/// How a button answers the pointer: lighter while the pointer is over it (its own picture added over itself
/// in <see cref="HoverGlow"/>, so only its shape lightens), darker and a little lower while it is held. A
/// button that cannot be pressed draws its picture in grey instead (<see cref="Image.DrawsGreyed"/>).
/// </summary>
public readonly record struct ButtonLook(Color HoverGlow, Color PressedTint, float PressedSink)
{
    /// <summary>The game's buttons: a warm glow, a slight darkening, two window pixels down.</summary>
    public static readonly ButtonLook Default = new(
        HoverGlow: new Color(46 / 255f, 40 / 255f, 32 / 255f, 1f),
        PressedTint: new Color(0.78f, 0.74f, 0.7f, 1f),
        PressedSink: 2f);
}
