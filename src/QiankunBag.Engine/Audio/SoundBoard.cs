namespace QiankunBag.Engine;

/// <summary>
/// Between the game and the audio sink: applies the volumes and the mute, loops the music, and keeps fast
/// repeats of one sound pleasant: a sound asked for again within its minimum interval is dropped, and a
/// pitch spread picks a random step of a pentatonic scale so a run of hits does not ring identical.
/// Its own random generator keeps the game's seeded draws untouched.
/// </summary>
public sealed class SoundBoard
{
    // major pentatonic steps within an octave, as frequency ratios
    private static readonly float[] Pentatonic = { 1f, 9f / 8f, 5f / 4f, 3f / 2f, 5f / 3f };

    private readonly World _world;
    private readonly Dictionary<string, float> _lastPlayed = new(StringComparer.Ordinal);
    private readonly Random _pitchRandom = new(7);
    private string _music = "";
    private float _musicVolume = 1f;

    /// <summary>The board of a world; it plays through whatever sink the world has at the time.</summary>
    public SoundBoard(World world)
    {
        _world = world;
        Settings.Changed += () => _world.Audio.SetMusicVolume(_musicVolume * Settings.MusicGain);
    }

    /// <summary>The player's volumes; changing them applies at once.</summary>
    public AudioSettings Settings { get; } = new();

    /// <summary>What a button clicked by the pointer sounds like unless it has its own ("" for silence).</summary>
    public string ButtonSound { get; set; } = "";

    /// <summary>The music looping now, "" for none.</summary>
    public string Music => _music;

    /// <summary>
    /// Plays an effect. <paramref name="pitchSpread"/> is how many pentatonic steps up or down it may vary
    /// (0: always as recorded); <paramref name="minInterval"/> is the real time before the same sound plays again.
    /// </summary>
    public void PlayEffect(string sound, float volume = 1f, int pitchSpread = 0, float minInterval = 0f)
    {
        if (string.IsNullOrEmpty(sound)) return;
        float now = _world.Time.unscaledTime;
        if (minInterval > 0f && _lastPlayed.TryGetValue(sound, out var last) && now - last < minInterval && now >= last) return;
        _lastPlayed[sound] = now;
        float v = Math.Clamp(volume, 0f, 1f) * Settings.EffectsGain;
        if (v <= 0f) return;
        float pitch = 1f;
        if (pitchSpread > 0)
        {
            int step = _pitchRandom.Next(-pitchSpread, pitchSpread + 1);
            int octave = step < 0 ? -1 : 0;
            int index = ((step % Pentatonic.Length) + Pentatonic.Length) % Pentatonic.Length;
            pitch = Pentatonic[index] * (octave < 0 ? 0.5f : 1f);
            // keep within a fifth either way: a varied hit still sounds like the same hit
            pitch = Math.Clamp(pitch, 0.67f, 1.5f);
        }
        if (pitch == 1f) _world.Audio.Play(sound, v);
        else _world.Audio.Play(sound, v, pitch);
    }

    /// <summary>Loops a music at its own volume (times the settings); the same music asked again keeps playing.</summary>
    public void PlayMusic(string music, float volume = 1f)
    {
        music ??= "";
        if (music == _music && volume == _musicVolume) return;
        _music = music;
        _musicVolume = volume;
        _world.Audio.PlayMusic(music, volume * Settings.MusicGain);
    }

    /// <summary>Stops the music.</summary>
    public void StopMusic() => PlayMusic("");
}
