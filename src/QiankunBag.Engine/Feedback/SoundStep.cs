namespace QiankunBag.Engine;

/// <summary>Plays a named sound through the world's audio sink.</summary>
public sealed class SoundStep : FeedbackStep
{
    /// <summary>The sound's name; empty plays nothing.</summary>
    public string Sound { get; set; } = "";

    /// <summary>Volume in [0, 1] at intensity 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Pentatonic steps up or down the sound may vary by each time (0: as recorded).</summary>
    public int PitchSpread { get; set; }

    /// <summary>Real seconds before the same sound plays again; quicker repeats are dropped.</summary>
    public float MinInterval { get; set; }

    /// <summary>Plays at the volume times the step's intensity, kept within [0, 1], through the world's sound board.</summary>
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (string.IsNullOrEmpty(Sound)) return;
        var volume = Math.Clamp(Volume * ComputeIntensity(intensity, position), 0f, 1f);
        World.Sound.PlayEffect(Sound, volume, PitchSpread, MinInterval);
    }
}
