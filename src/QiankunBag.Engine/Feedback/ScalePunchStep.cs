using System.Collections;

namespace QiankunBag.Engine;

/// <summary>Swells a rectangle's scale and brings it back to where it was over the step's duration.</summary>
public sealed class ScalePunchStep : FeedbackStep
{
    private Routine? _routine;
    private Float3 _original;

    /// <summary>The rectangle to punch.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>The largest growth, as a fraction of the original scale (0.2: up to 120 %), times intensity.</summary>
    public float Amplitude { get; set; } = 0.2f;

    /// <summary>Seconds from the start of the swell to the return (before the time multiplier).</summary>
    public float PunchDuration { get; set; } = 0.2f;

    /// <summary>The duration after the time multiplier; setting it sets <see cref="PunchDuration"/>.</summary>
    public override float Duration
    {
        get => ApplyTimeMultiplier(PunchDuration);
        set => PunchDuration = value;
    }

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (Target == null || !EngineObject.Exists(Target.gameObject)) return;
        // a calm screen keeps the control still; what the punch announces is said by the rest of the effect
        if (World.Shared<MotionSettings>().Reduced) return;
        // a punch that interrupts another keeps the true original, not the swollen scale of the moment
        if (IsPlaying) Restore();
        else _original = Target.localScale;
        var amplitude = Amplitude * ComputeIntensity(intensity, position);
        IsPlaying = true;
        _routine = StartRoutine(Punch(Target, amplitude, Duration));
        if (_routine == null) Restore();
    }

    /// <inheritdoc />
    protected override void CustomStopFeedback(Float3 position, float intensity)
    {
        if (IsPlaying) Restore();
        StopRoutine(_routine);
        _routine = null;
    }

    private void Restore()
    {
        if (Target != null) Target.localScale = _original;
        IsPlaying = false;
    }

    private IEnumerator Punch(RectTransform target, float amplitude, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            // up and back: a half sine over the duration
            var k = 1f + amplitude * MathF.Sin(MathF.PI * (t / duration));
            target.localScale = _original * k;
            yield return null;
            t += FrameDeltaTime;
        }
        _routine = null;
        Restore();
    }
}
