namespace QiankunBag.Engine;

/// <summary>Shakes a rectangle from side to side, dying away over the duration. Skipped while motion is reduced.</summary>
public sealed class ShakeStep : OffsetStep
{
    /// <summary>The largest displacement, in layout units, at intensity 1.</summary>
    public float Amplitude { get; set; } = 10f;

    /// <summary>Swings per second.</summary>
    public float Frequency { get; set; } = 28f;

    /// <summary>Seconds of shaking (before the time multiplier).</summary>
    public float ShakeDuration { get; set; } = 0.25f;

    /// <inheritdoc />
    public override float Duration
    {
        get => ApplyTimeMultiplier(ShakeDuration);
        set => ShakeDuration = value;
    }

    /// <inheritdoc />
    protected override Float2 OffsetAt(float t, float duration, float intensity)
    {
        float a = Amplitude * intensity * (1f - t / duration);
        float x = MathF.Sin(2 * MathF.PI * Frequency * t) * a;
        float y = MathF.Sin(2 * MathF.PI * Frequency * 0.7f * t + 1f) * a * 0.4f;
        return new Float2(x, y);
    }
}
