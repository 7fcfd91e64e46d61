namespace QiankunBag.Engine;

/// <summary>Where the game's sounds go; the desktop host plays them, headless hosts drop them.</summary>
public interface IAudioSink
{
    /// <summary>Plays a named sound at a volume in [0, 1].</summary>
    void Play(string sound, float volume);
}

/// <summary>An audio sink that plays nothing and remembers the last few sounds (for tests).</summary>
public sealed class SilentAudio : IAudioSink
{
    /// <summary>Sounds played so far (the latest 100).</summary>
    public List<string> Played { get; } = new();

    /// <inheritdoc />
    public void Play(string sound, float volume)
    {
        if (Played.Count >= 100) Played.RemoveAt(0);
        Played.Add(sound);
    }
}
