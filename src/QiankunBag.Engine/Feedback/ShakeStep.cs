using System.Collections;

namespace QiankunBag.Engine;

/// <summary>Shakes a rectangle from side to side, dying away over the duration. Skipped while motion is reduced.</summary>
public sealed class ShakeStep : FeedbackStep
{
    private Routine? _routine;
    private Float2 _rest;

    /// <summary>The rectangle to shake.</summary>
    public RectTransform? Target { get; set; }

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
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (Target == null || !EngineObject.Exists(Target.gameObject) || World.Shared<MotionSettings>().Reduced) return;
        if (IsPlaying) Target.anchoredPosition = _rest;
        else _rest = Target.anchoredPosition;
        IsPlaying = true;
        StopRoutine(_routine);
        _routine = StartRoutine(Shake(Target, Amplitude * ComputeIntensity(intensity, position), Duration));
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

    private IEnumerator Shake(RectTransform target, float amplitude, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            float k = 1f - t / duration;
            float x = MathF.Sin(2 * MathF.PI * Frequency * t) * amplitude * k;
            float y = MathF.Sin(2 * MathF.PI * Frequency * 0.7f * t + 1f) * amplitude * 0.4f * k;
            target.anchoredPosition = _rest + new Float2(x, y);
            yield return null;
            t += FrameDeltaTime;
        }
        _routine = null;
        Restore();
    }
}
