using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The game's floating-text step: like the engine's, but it picks its colours by whether a buff was gained
/// or lost, so one sequence serves both the green "+" and the red "-" texts over a character.
/// </summary>
public sealed class ZzFloatingText : FeedbackStep
{
    public enum PositionModes
    {
        TargetTransform = 0,
        FeedbackPosition = 1,
        PlayPosition = 2,
    }

    public string text = "FloatingText";
    public float Intensity = 1f;
    public bool ForceColor;
    public Gradient BuffOnAnimateColorGradient = new();
    public Gradient BuffOffAnimateColorGradient = new();
    public bool ForceLifetime;
    public float Lifetime = 0.5f;
    public PositionModes PositionMode = PositionModes.FeedbackPosition;
    public RectTransform? TargetTransform;
    public Float3 Direction;
    public Float3 _playPosition;
    public Float3 GenerateOffset;
    public bool buffOn = true;
    /// <summary>In <see cref="PositionModes.TargetTransform"/> mode, start at the target's centre rather than its pivot (an item's is its corner).</summary>
    public bool AnchorAtCentre;
    /// <summary>The character column the texts are about: they rise in its band and stack there (<see cref="ZzTextBand"/>).</summary>
    public RectTransform? StackOn;

    /// <summary>"Shared by all instances" of the step: a per-game switch, so it lives on the world.</summary>
    public sealed class Shared
    {
        public bool FeedbackTypeAuthorized = true;
    }

    public override float Duration
    {
        get => ApplyTimeMultiplier(Lifetime);
        set => Lifetime = value;
    }

    public override bool HasChannel => true;
    public override bool HasRandomness => true;

    public void StartBuff() => buffOn = true;
    public void FinishBuff() => buffOn = false;
    public void SetText(string str) => text = str;

    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (!Active || !World.Shared<Shared>().FeedbackTypeAuthorized) return;
        float k = ComputeIntensity(intensity, position);
        Float3 at = PositionMode switch
        {
            PositionModes.TargetTransform when TargetTransform != null && AnchorAtCentre => (Float3)TargetTransform.ScreenRect().center,
            PositionModes.TargetTransform when TargetTransform != null => TargetTransform.position,
            PositionModes.TargetTransform => Owner?.rectTransform.position ?? position,
            PositionModes.FeedbackPosition => Owner?.rectTransform.position ?? position,
            _ => position,
        };
        _playPosition = at + GenerateOffset;
        new FloatingTextSpawnRequest(Channel, _playPosition, text, Direction, k * Intensity, ForceLifetime, Lifetime,
            ForceColor, buffOn ? BuffOnAnimateColorGradient : BuffOffAnimateColorGradient,
            Timing == FeedbackTiming.Unscaled)
        {
            Band = StackOn != null ? ZzTextBand.Of(StackOn) : null,
            Stack = StackOn,
        }.Publish(World);
    }
}
