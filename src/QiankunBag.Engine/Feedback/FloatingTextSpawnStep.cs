namespace QiankunBag.Engine;

/// <summary>Where a <see cref="FloatingTextSpawnStep"/> puts its text.</summary>
public enum FloatingTextPositionMode
{
    /// <summary>At <see cref="FloatingTextSpawnStep.TargetTransform"/> (at the sequence's object while it has none).</summary>
    TargetTransform = 0,
    /// <summary>At the sequence's own object.</summary>
    FeedbackPosition = 1,
    /// <summary>At the position the sequence was played with.</summary>
    PlayPosition = 2,
}

/// <summary>Publishes a <see cref="FloatingTextSpawnRequest"/> on its channel.</summary>
public sealed class FloatingTextSpawnStep : FeedbackStep
{
    /// <summary>The text to show.</summary>
    public string Text { get; set; } = "FloatingText";

    /// <summary>Multiplies the computed intensity.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Passed on: colour from <see cref="AnimateColorGradient"/>.</summary>
    public bool ForceColor { get; set; }

    /// <summary>The colours over the text's life when <see cref="ForceColor"/> is set.</summary>
    public Gradient AnimateColorGradient { get; set; } = new();

    /// <summary>Passed on: live for <see cref="Lifetime"/>.</summary>
    public bool ForceLifetime { get; set; }

    /// <summary>Seconds the text lives when forced; also the step's duration.</summary>
    public float Lifetime { get; set; } = 0.5f;

    /// <summary>Where the text appears.</summary>
    public FloatingTextPositionMode PositionMode { get; set; } = FloatingTextPositionMode.FeedbackPosition;

    /// <summary>The object to appear at in <see cref="FloatingTextPositionMode.TargetTransform"/> mode.</summary>
    public RectTransform? TargetTransform { get; set; }

    /// <summary>Which way the text drifts; (0, 0, 0) rises straight up.</summary>
    public Float3 Direction { get; set; }

    /// <summary>Added to the position.</summary>
    public Float3 PositionOffset { get; set; }

    /// <summary>Where the last text was spawned.</summary>
    public Float3 LastSpawnPosition { get; private set; }

    /// <summary>The lifetime after the time multiplier; setting it sets <see cref="Lifetime"/>.</summary>
    public override float Duration
    {
        get => ApplyTimeMultiplier(Lifetime);
        set => Lifetime = value;
    }

    /// <inheritdoc />
    public override bool HasChannel => true;

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        var k = ComputeIntensity(intensity, position);
        Float3 at = PositionMode switch
        {
            FloatingTextPositionMode.TargetTransform when TargetTransform != null => TargetTransform.position,
            FloatingTextPositionMode.PlayPosition => position,
            _ => Owner != null ? Owner.rectTransform.position : position,
        };
        LastSpawnPosition = at + PositionOffset;
        new FloatingTextSpawnRequest(Channel, LastSpawnPosition, Text, Direction, k * Intensity,
            ForceLifetime, Lifetime, ForceColor, AnimateColorGradient,
            Timing == FeedbackTiming.Unscaled).Publish(World);
    }
}
