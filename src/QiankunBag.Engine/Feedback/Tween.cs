namespace QiankunBag.Engine;

/// <summary>Easing evaluation for effect steps.</summary>
public static class Tween
{
    /// <summary>
    /// The value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="time"/> of a
    /// tween that starts at <paramref name="start"/> and lasts <paramref name="duration"/>. Time is clamped to
    /// the tween, so the endpoints are exact; curves that overshoot (back, elastic) may leave [from, to] in
    /// between. A duration of 0 or less is already at its end.
    /// </summary>
    public static float Evaluate(float time, float start, float duration, float from, float to, TweenCurve curve)
    {
        float t = duration <= 0 ? 1f : Math.Clamp((time - start) / duration, 0f, 1f);
        float e = Ease(curve, t);
        // written as a weighted sum so that e = 0 gives exactly from and e = 1 exactly to
        return from * (1f - e) + to * e;
    }

    /// <summary>The eased fraction of a fraction t in [0, 1] (0 maps to 0 and 1 to 1 for every curve).</summary>
    public static float Ease(TweenCurve curve, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float back = 1.70158f;
        const float backInOut = back * 1.525f;
        switch (curve)
        {
            case TweenCurve.EaseInQuad: return t * t;
            case TweenCurve.EaseOutQuad: return 1 - (1 - t) * (1 - t);
            case TweenCurve.EaseInOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case TweenCurve.EaseInCubic: return t * t * t;
            case TweenCurve.EaseOutCubic: return 1 - Pow(1 - t, 3);
            case TweenCurve.EaseInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case TweenCurve.EaseInQuart: return t * t * t * t;
            case TweenCurve.EaseOutQuart: return 1 - Pow(1 - t, 4);
            case TweenCurve.EaseInOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - Pow(-2 * t + 2, 4) / 2;
            case TweenCurve.EaseInSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case TweenCurve.EaseOutSine: return MathF.Sin(t * MathF.PI / 2);
            case TweenCurve.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case TweenCurve.EaseInBack: return (back + 1) * t * t * t - back * t * t;
            case TweenCurve.EaseOutBack: return 1 + (back + 1) * Pow(t - 1, 3) + back * Pow(t - 1, 2);
            case TweenCurve.EaseInOutBack:
                return t < 0.5f
                    ? Pow(2 * t, 2) * ((backInOut + 1) * 2 * t - backInOut) / 2
                    : (Pow(2 * t - 2, 2) * ((backInOut + 1) * (t * 2 - 2) + backInOut) + 2) / 2;
            case TweenCurve.EaseInElastic:
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case TweenCurve.EaseOutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case TweenCurve.EaseOutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
