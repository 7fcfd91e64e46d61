using System.Collections;

namespace QiankunBag.Engine;

/// <summary>Which clock a step runs on.</summary>
public enum FeedbackTiming
{
    /// <summary>Game time: stretched by the time scale, frozen at 0.</summary>
    Scaled,
    /// <summary>Unscaled time: keeps running while the game is frozen.</summary>
    Unscaled,
}

/// <summary>
/// One entry of a <see cref="FeedbackPlayer"/>'s sequence. Custom steps derive from it and implement
/// <see cref="CustomPlayFeedback"/>; steps that take time run their routines through the player with
/// <see cref="StartRoutine"/> and advance by <see cref="FrameDeltaTime"/>.
/// </summary>
public abstract class FeedbackStep
{
    private string? _label;

    /// <summary>Whether the step plays; an inactive step is skipped (an inactive pause holds nothing).</summary>
    public bool Active { get; set; } = true;

    /// <summary>A name for people reading the sequence (defaults to the type's name).</summary>
    public string Label
    {
        get => _label ?? GetType().Name;
        set => _label = value;
    }

    /// <summary>Whether the step runs on game time or on unscaled time.</summary>
    public FeedbackTiming Timing { get; set; } = FeedbackTiming.Scaled;

    /// <summary>The channel the step publishes on; listeners on other channels ignore it.</summary>
    public int Channel { get; set; }

    /// <summary>Multiplies the sequence's intensity for this step.</summary>
    public float IntensityMultiplier { get; set; } = 1f;

    /// <summary>Stretches (above 1) or shortens (below 1) the step's durations.</summary>
    public float TimeMultiplier { get; set; } = 1f;

    /// <summary>The player whose sequence holds this step (set when the player adds or plays it).</summary>
    public FeedbackPlayer? Player { get; internal set; }

    /// <summary>The sequence's scene object, or null before the step belongs to a player.</summary>
    public GameObject? Owner => Player?.gameObject;

    /// <summary>The world of the owning player.</summary>
    public World World => Player?.World ?? throw new InvalidOperationException($"step '{Label}' belongs to no player");

    /// <summary>Whether the step is in the middle of its own timed work.</summary>
    public bool IsPlaying { get; protected set; }

    /// <summary>How long the step lasts once played (0 for instant steps); setting it is ignored by those.</summary>
    public virtual float Duration
    {
        get => 0f;
        set { }
    }

    /// <summary>Whether the step publishes on its channel.</summary>
    public virtual bool HasChannel => false;

    /// <summary>Whether the step draws random numbers.</summary>
    public virtual bool HasRandomness => false;

    /// <summary>The length of the current frame on the step's clock.</summary>
    public float FrameDeltaTime
    {
        get
        {
            var clock = World.Time;
            return Timing == FeedbackTiming.Unscaled ? clock.unscaledDeltaTime : clock.deltaTime;
        }
    }

    /// <summary>False while the sequence plays bottom to top, so that timed steps run backwards.</summary>
    public bool NormalPlayDirection => Player == null || Player.Direction == FeedbackDirection.TopToBottom;

    /// <summary>The intensity this step uses for a sequence played with an intensity at a position.</summary>
    public virtual float ComputeIntensity(float intensity, Float3 position) => intensity * IntensityMultiplier;

    /// <summary>A duration adjusted by <see cref="TimeMultiplier"/>.</summary>
    protected float ApplyTimeMultiplier(float duration) => duration * TimeMultiplier;

    /// <summary>Plays the step now (nothing when it is inactive).</summary>
    public void Play(Float3 position, float intensity = 1f)
    {
        if (!Active) return;
        CustomPlayFeedback(position, intensity);
    }

    /// <summary>Stops the step's timed work and lets it tidy up.</summary>
    public void Stop(Float3 position, float intensity = 1f)
    {
        CustomStopFeedback(position, intensity);
        IsPlaying = false;
    }

    /// <summary>What the step does when played.</summary>
    protected abstract void CustomPlayFeedback(Float3 position, float intensity);

    /// <summary>What the step does when its sequence is stopped (its routines are already stopped).</summary>
    protected virtual void CustomStopFeedback(Float3 position, float intensity) { }

    /// <summary>
    /// Runs a per-frame routine on the player, so it ends with the player's sequence or object. Null when the
    /// step belongs to no active player.
    /// </summary>
    protected Routine? StartRoutine(IEnumerator body) => Player?.StartStepRoutine(body);

    /// <summary>Stops a routine started with <see cref="StartRoutine"/>.</summary>
    protected void StopRoutine(Routine? routine) => Player?.StopStepRoutine(routine);
}
