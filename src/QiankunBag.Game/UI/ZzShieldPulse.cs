using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The shield's effect on the information panel. The panel plays its shield sequence on every set of the
/// shield, changed or not; this step acts only on a change: a gain swells the number, lights the glow and
/// rings, a loss only swells the number a little.
/// </summary>
public sealed class ZzShieldPulse : FeedbackStep
{
    private float _last;

    public ZzCharacter? character;
    public RectTransform? number;
    public Graphic? glow;
    public float GainAmplitude = 0.35f;
    public float LossAmplitude = 0.12f;

    private ScalePunchStep? _punch;
    private FlashStep? _glow;

    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (character == null) return;
        float now = character.CurrenShield;
        float before = _last;
        _last = now;
        if (now == before) return;
        _punch ??= Player!.AddStep(new ScalePunchStep { Target = number, PunchDuration = 0.3f, Active = false });
        _glow ??= Player!.AddStep(new FlashStep { Target = glow, Glow = true, PeakAlpha = 0.7f, FlashDuration = 0.5f, Active = false });
        _punch.Amplitude = now > before ? GainAmplitude : LossAmplitude;
        _punch.Active = true;
        _punch.Play(position, intensity);
        _punch.Active = false;
        if (now <= before) return;
        _glow.Active = true;
        _glow.Play(position, intensity);
        _glow.Active = false;
        // the battle's opening gives no ring: only shields gained in a fight are heard
        if (character.inBattle) World.Sound.PlayEffect(SoundNames.Shield, 0.7f, 1, 0.12f);
    }
}
