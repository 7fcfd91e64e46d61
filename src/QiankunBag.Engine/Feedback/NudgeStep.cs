using System.Collections;

namespace QiankunBag.Engine;

/// <summary>
/// Moves a rectangle by an offset and back (a half sine over the duration), as a lean toward a target or a hop.
/// Skipped while motion is reduced.
/// </summary>
public sealed class NudgeStep : FeedbackStep
{
    private Routine? _routine;
    private Float2 _rest;

    /// <summary>The rectangle to move.</summary>
    public RectTransform? Target { get; set; }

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
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (Target == null || !EngineObject.Exists(Target.gameObject) || World.Shared<MotionSettings>().Reduced) return;
        // a nudge that interrupts another starts from the true rest position, so repeats never drift
        if (IsPlaying) Target.anchoredPosition = _rest;
        else _rest = Target.anchoredPosition;
        IsPlaying = true;
        StopRoutine(_routine);
        _routine = StartRoutine(Move(Target, Offset * ComputeIntensity(intensity, position), Duration));
        if (_routine == null) Restore();
    }

    /// <inheritdoc />
    protected override void CustomStopFeedback(Float3 position, float intensity)
    {
        StopRoutine(_routine);
        _routine = null;
        if (IsPlaying) Restore();
    }

    private void Restore()
    {
        if (Target != null) Target.anchoredPosition = _rest;
        IsPlaying = false;
    }

    private IEnumerator Move(RectTransform target, Float2 offset, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            target.anchoredPosition = _rest + offset * MathF.Sin(MathF.PI * (t / duration));
            yield return null;
            t += FrameDeltaTime;
        }
        _routine = null;
        Restore();
    }
}
