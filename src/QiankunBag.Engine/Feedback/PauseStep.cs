namespace QiankunBag.Engine;

/// <summary>Holds the steps after it for <see cref="PauseDuration"/> seconds on its clock.</summary>
public sealed class PauseStep : FeedbackStep
{
    /// <summary>The pause in seconds (before the time multiplier).</summary>
    public float PauseDuration { get; set; } = 1f;

    /// <summary>Creates a pause of the given seconds.</summary>
    public PauseStep(float pauseDuration = 1f) => PauseDuration = pauseDuration;

    /// <summary>The pause after the time multiplier; setting it sets <see cref="PauseDuration"/>.</summary>
    public override float Duration
    {
        get => ApplyTimeMultiplier(PauseDuration);
        set => PauseDuration = value;
    }

    /// <summary>The waiting itself is done by the player's walk.</summary>
    protected override void CustomPlayFeedback(Float3 position, float intensity) { }
}
