using System.Collections;

namespace QiankunBag.Engine;

/// <summary>How a <see cref="PositionStep"/> chooses its end points.</summary>
public enum PositionModes
{
    /// <summary>From <see cref="PositionStep.PointA"/> to the destination, re-read every frame (to <see cref="PositionStep.PointB"/> without one).</summary>
    FromTo = 0,
    /// <summary>From where the object stands to <see cref="PositionStep.PointB"/>, shaped by the curve alone.</summary>
    AlongCurve = 1,
    /// <summary>From where the object stands to the destination's position when played.</summary>
    ToDestination = 2,
}

/// <summary>
/// Moves a rectangle from a point A to a point B over a duration with an easing curve. Positions are read and
/// written through <see cref="GetPosition"/> and <see cref="SetPosition"/> (by default the screen position of
/// the pivot), so a derived step can move in another space.
/// </summary>
public class PositionStep : FeedbackStep
{
    /// <summary>The rectangle being moved.</summary>
    public RectTransform? MovingObject { get; set; }

    /// <summary>How the end points are chosen.</summary>
    public PositionModes Mode { get; set; } = PositionModes.FromTo;

    /// <summary>The start point in <see cref="PositionModes.FromTo"/>.</summary>
    public Float3 PointA { get; set; }

    /// <summary>The end point when no destination applies.</summary>
    public Float3 PointB { get; set; }

    /// <summary>The rectangle to move to (followed in <see cref="PositionModes.FromTo"/>).</summary>
    public RectTransform? Destination { get; set; }

    /// <summary>Seconds of the movement (before the time multiplier).</summary>
    public float AnimatePositionDuration { get; set; } = 0.2f;

    /// <summary>The easing curve.</summary>
    public TweenCurve Curve { get; set; } = TweenCurve.EaseInOutCubic;

    /// <summary>The movement routine while it runs; a replacement movement routine clears it when done.</summary>
    protected Routine? Coroutine { get; set; }

    /// <summary>The movement's duration after the time multiplier; setting it sets <see cref="AnimatePositionDuration"/>.</summary>
    public override float Duration
    {
        get => ApplyTimeMultiplier(AnimatePositionDuration);
        set => AnimatePositionDuration = value;
    }

    /// <summary>Reads a rectangle's position (default: the screen position of its pivot).</summary>
    public virtual Float3 GetPosition(RectTransform target) => target.position;

    /// <summary>Writes a rectangle's position (default: the screen position of its pivot).</summary>
    public virtual void SetPosition(RectTransform target, Float3 position) => target.position = position.XY;

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        var moving = MovingObject;
        if (moving == null || !EngineObject.Exists(moving.gameObject)) return;
        bool hasDestination = Destination != null && EngineObject.Exists(Destination.gameObject);
        Float3 a, b;
        switch (Mode)
        {
            case PositionModes.FromTo:
                a = PointA;
                b = hasDestination ? GetPosition(Destination!) : PointB;
                break;
            case PositionModes.ToDestination:
                a = GetPosition(moving);
                b = hasDestination ? GetPosition(Destination!) : PointB;
                break;
            default:
                a = GetPosition(moving);
                b = PointB;
                break;
        }
        if (Coroutine != null) StopRoutine(Coroutine);
        Coroutine = null;
        var body = MoveFromTo(moving, a, b, Duration, Curve);
        Coroutine = StartRoutine(body);
    }

    /// <inheritdoc />
    protected override void CustomStopFeedback(Float3 position, float intensity)
    {
        StopRoutine(Coroutine);
        Coroutine = null;
    }

    /// <summary>
    /// The movement, once per frame until done: the eased fraction f of the journey time places the object at
    /// A + (B - A) × f (without clamping, so overshooting curves overshoot). In <see cref="PositionModes.FromTo"/>
    /// B is re-read from the destination every frame. The journey runs backwards while the sequence plays
    /// bottom to top. At the end the object is put exactly on B as last read (A when backwards).
    /// </summary>
    public virtual IEnumerator MoveFromTo(RectTransform movingObject, Float3 pointA, Float3 pointB, float duration, TweenCurve curve)
    {
        IsPlaying = true;
        bool forwards = NormalPlayDirection;
        float journey = forwards ? 0f : duration;
        while (journey >= 0f && journey <= duration && duration > 0f)
        {
            float f = Tween.Evaluate(journey, 0f, duration, 0f, 1f, curve);
            if (Mode == PositionModes.FromTo && Destination != null && EngineObject.Exists(Destination.gameObject))
                pointB = GetPosition(Destination);
            SetPosition(movingObject, pointA + (pointB - pointA) * f);
            journey += forwards ? FrameDeltaTime : -FrameDeltaTime;
            yield return null;
        }
        SetPosition(movingObject, forwards ? pointB : pointA);
        Coroutine = null;
        IsPlaying = false;
    }
}
