namespace QiankunBag.Engine;

/// <summary>
/// Moves a rectangle by an offset and back (a half sine over the duration), as a lean toward a target or a hop.
/// Skipped while motion is reduced.
/// </summary>
public sealed class NudgeStep : OffsetStep
{
    /// <summary>The furthest offset, in layout units, at intensity 1.</summary>
    public Float2 Offset { get; set; } = new(30, 0);

    /// <summary>Seconds out and back (before the time multiplier).</summary>
    public float NudgeDuration { get; set; } = 0.2f;

    /// <inheritdoc />
    public override float Duration
    {
        get => ApplyTimeMultiplier(NudgeDuration);
        set => NudgeDuration = value;
    }

    /// <inheritdoc />
    protected override Float2 OffsetAt(float t, float duration, float intensity) =>
        Offset * (intensity * MathF.Sin(MathF.PI * (t / duration)));
}
