namespace QiankunBag.Engine;

/// <summary>Plays a named sound through the world's audio sink.</summary>
public sealed class SoundStep : FeedbackStep
{
    /// <summary>The sound's name; empty plays nothing.</summary>
    public string Sound { get; set; } = "";

    /// <summary>Volume in [0, 1] at intensity 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Plays at the volume times the step's intensity, kept within [0, 1].</summary>
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (string.IsNullOrEmpty(Sound)) return;
        var volume = Math.Clamp(Volume * ComputeIntensity(intensity, position), 0f, 1f);
        World.Audio.Play(Sound, volume);
    }
}
