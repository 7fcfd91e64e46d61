using System.Collections;

namespace QiankunBag.Engine;

/// <summary>
/// A step that moves a rectangle away from its rest and back over its duration (a lean, a hop, a shake).
/// Its offset is added to those of the other steps moving the same rectangle (<see cref="RestingPlaces"/>),
/// so overlapping effects never leave it displaced. Skipped while motion is reduced.
/// </summary>
public abstract class OffsetStep : FeedbackStep
{
    private Routine? _routine;
    private RectTransform? _moving;

    /// <summary>The rectangle to move.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>The offset at <paramref name="t"/> seconds of <paramref name="duration"/>, at intensity <paramref name="intensity"/>.</summary>
    protected abstract Float2 OffsetAt(float t, float duration, float intensity);

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (Target == null || !EngineObject.Exists(Target.gameObject) || World.Shared<MotionSettings>().Reduced) return;
        StopRoutine(_routine);
        // a replay starts again from the rest: the offset it had is simply overwritten
        if (_moving != null && _moving != Target) Restore();
        _moving = Target;
        IsPlaying = true;
        _routine = StartRoutine(Move(Target, ComputeIntensity(intensity, position), Duration));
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
        if (_moving != null) World.Shared<RestingPlaces>().Release(_moving, this);
        _moving = null;
        IsPlaying = false;
    }

    private IEnumerator Move(RectTransform target, float intensity, float duration)
    {
        var places = World.Shared<RestingPlaces>();
        float t = 0f;
        while (t < duration)
        {
            places.Set(target, this, OffsetAt(t, duration, intensity));
            yield return null;
            t += FrameDeltaTime;
        }
        _routine = null;
        Restore();
    }
}
