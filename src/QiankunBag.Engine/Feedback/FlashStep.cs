using System.Collections;

namespace QiankunBag.Engine;

/// <summary>
/// Tints a graphic toward a colour and back over the duration (a flash on a hit), or, with
/// <see cref="Glow"/>, fades a graphic in and out (a glow behind something). A glow still shows while motion is
/// reduced, gently; a flash does not.
/// </summary>
public sealed class FlashStep : FeedbackStep
{
    private Routine? _routine;
    private Color _rest;

    /// <summary>The graphic to tint or fade.</summary>
    public Graphic? Target { get; set; }

    /// <summary>The colour at the peak of the flash.</summary>
    public Color FlashColor { get; set; } = Color.White;

    /// <summary>Fade the graphic's own alpha from 0 up to <see cref="PeakAlpha"/> and back, instead of tinting it.</summary>
    public bool Glow { get; set; }

    /// <summary>How far toward <see cref="FlashColor"/> the tint goes at its peak (1: all the way).</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>The alpha at the peak of a glow.</summary>
    public float PeakAlpha { get; set; } = 0.8f;

    /// <summary>Seconds in and out (before the time multiplier).</summary>
    public float FlashDuration { get; set; } = 0.18f;

    /// <inheritdoc />
    public override float Duration
    {
        get => ApplyTimeMultiplier(FlashDuration);
        set => FlashDuration = value;
    }

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (Target == null || !EngineObject.Exists(Target.gameObject)) return;
        bool reduced = World.Shared<MotionSettings>().Reduced;
        if (reduced && !Glow) return;
        if (IsPlaying) Target.color = _rest;
        // a glow rests unseen: caught half-lit by another glow on the same graphic, it must not keep that light
        else _rest = Glow ? Target.color.WithAlpha(0f) : Target.color;
        IsPlaying = true;
        StopRoutine(_routine);
        float peak = reduced ? 0.35f : Glow ? 1f : Math.Clamp(Strength, 0f, 1f);
        _routine = StartRoutine(Flash(Target, Duration * (reduced ? 2f : 1f), peak));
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
        if (Target != null) Target.color = _rest;
        IsPlaying = false;
    }

    private IEnumerator Flash(Graphic target, float duration, float peak)
    {
        float t = 0f;
        while (t < duration)
        {
            float k = MathF.Sin(MathF.PI * (t / duration)) * peak;
            target.color = Glow ? _rest.WithAlpha(PeakAlpha * k) : Color.Lerp(_rest, FlashColor.WithAlpha(_rest.a), k);
            yield return null;
            t += FrameDeltaTime;
        }
        _routine = null;
        Restore();
    }
}
