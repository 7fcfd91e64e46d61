using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A position step whose end point, when it goes from A to B, is taken again from the destination every
/// frame, so it lands on a destination that moves while it travels.
/// </summary>
public sealed class ZzPosition : PositionStep
{
    public override IEnumerator MoveFromTo(RectTransform movingObject, Float3 pointA, Float3 pointB, float duration, TweenCurve tweenType)
    {
        IsPlaying = true;
        bool forwards = NormalPlayDirection;
        float journey = forwards ? 0f : duration;
        while (journey >= 0f && journey <= duration && duration > 0f)
        {
            float f = Tween.Evaluate(journey, 0f, duration, 0f, 1f, tweenType);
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
