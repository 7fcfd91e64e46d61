namespace QiankunBag.Engine;

/// <summary>Easing curves for <see cref="Tween.Evaluate"/>; each maps 0 to 0 and 1 to 1.</summary>
public enum TweenCurve
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow (quadratic).</summary>
    EaseInQuad,
    /// <summary>Ends slow (quadratic).</summary>
    EaseOutQuad,
    /// <summary>Slow at both ends (quadratic).</summary>
    EaseInOutQuad,
    /// <summary>Starts slow (cubic).</summary>
    EaseInCubic,
    /// <summary>Ends slow (cubic).</summary>
    EaseOutCubic,
    /// <summary>Slow at both ends (cubic).</summary>
    EaseInOutCubic,
    /// <summary>Starts slow (quartic).</summary>
    EaseInQuart,
    /// <summary>Ends slow (quartic).</summary>
    EaseOutQuart,
    /// <summary>Slow at both ends (quartic).</summary>
    EaseInOutQuart,
    /// <summary>Starts slow (quarter sine).</summary>
    EaseInSine,
    /// <summary>Ends slow (quarter sine).</summary>
    EaseOutSine,
    /// <summary>Slow at both ends (half sine).</summary>
    EaseInOutSine,
    /// <summary>Pulls back a little before moving.</summary>
    EaseInBack,
    /// <summary>Overshoots the end a little and settles back.</summary>
    EaseOutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    EaseInOutBack,
    /// <summary>Winds up like a spring before moving.</summary>
    EaseInElastic,
    /// <summary>Springs past the end and oscillates into it.</summary>
    EaseOutElastic,
    /// <summary>Bounces into the end like a dropped ball.</summary>
    EaseOutBounce,
}
