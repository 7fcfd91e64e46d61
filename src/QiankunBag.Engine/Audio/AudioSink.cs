namespace QiankunBag.Engine;

/// <summary>
/// Where the game's sounds go; the desktop host plays them, headless hosts drop them. Volumes arrive final
/// (the settings already applied by <see cref="SoundBoard"/>).
/// </summary>
public interface IAudioSink
{
    /// <summary>Plays a named sound at a volume in [0, 1].</summary>
    void Play(string sound, float volume);

    /// <summary>Plays a named sound at a volume in [0, 1] and a pitch factor (1: as recorded).</summary>
    void Play(string sound, float volume, float pitch) => Play(sound, volume);

    /// <summary>Loops a named music, replacing the one playing; an empty name stops the music.</summary>
    void PlayMusic(string music, float volume) { }

    /// <summary>Changes the volume of the music playing.</summary>
    void SetMusicVolume(float volume) { }

    /// <summary>Called once per frame by the host: streams feed their buffers here.</summary>
    void Update() { }
}

/// <summary>An audio sink that plays nothing and remembers the last few sounds (for tests).</summary>
public sealed class SilentAudio : IAudioSink
{
    /// <summary>Sounds played so far (the latest 100).</summary>
    public List<string> Played { get; } = new();

    /// <summary>The music looping now ("" for none) and its volume.</summary>
    public string Music { get; private set; } = "";
    /// <summary>The volume the music was last given.</summary>
    public float MusicVolume { get; private set; }

    /// <inheritdoc />
    public void Play(string sound, float volume)
    {
        if (Played.Count >= 100) Played.RemoveAt(0);
        Played.Add(sound);
    }

    /// <inheritdoc />
    public void PlayMusic(string music, float volume)
    {
        Music = music;
        MusicVolume = volume;
    }

    /// <inheritdoc />
    public void SetMusicVolume(float volume) => MusicVolume = volume;
}
