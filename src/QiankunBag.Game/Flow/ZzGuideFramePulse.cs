using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Lets the frame around the guide's highlight breathe. It runs on unscaled time because the game clock
/// stands still while a guide step is shown, and a frozen frame would read as a frozen game.
/// </summary>
public sealed class ZzGuideFramePulse : Component
{
    public Graphic[] parts = [];
    /// <summary>Unscaled seconds of one breath.</summary>
    public float period = 1.2f;
    public float minAlpha = 0.35f;
    public float maxAlpha = 1f;

    protected override void Update()
    {
        if (period <= 0) return;
        float phase = World.Time.unscaledTime / period * MathF.Tau;
        float a = minAlpha + (maxAlpha - minAlpha) * (0.5f + 0.5f * MathF.Sin(phase));
        foreach (var g in parts)
            if (g != null) g.color = g.color.WithAlpha(a);
    }
}
