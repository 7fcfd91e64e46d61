namespace QiankunBag.Engine;

/// <summary>
/// The player's volumes, each in [0, 1], and a mute. Changes apply at once: the world's <see cref="SoundBoard"/>
/// listens and turns the music up or down; effects read the values when they play.
/// </summary>
public sealed class AudioSettings
{
    private float _master = 1f, _music = 1f, _effects = 1f;
    private bool _mute;

    /// <summary>Raised after any value changed.</summary>
    public event Action? Changed;

    /// <summary>Scales everything.</summary>
    public float MasterVolume { get => _master; set => Set(ref _master, value); }
    /// <summary>Scales the music.</summary>
    public float MusicVolume { get => _music; set => Set(ref _music, value); }
    /// <summary>Scales the effects.</summary>
    public float EffectsVolume { get => _effects; set => Set(ref _effects, value); }

    /// <summary>Silences everything, keeping the volumes.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Changed?.Invoke();
        }
    }

    /// <summary>What an effect's own volume is multiplied by.</summary>
    public float EffectsGain => _mute ? 0f : _master * _effects;

    /// <summary>What the music's own volume is multiplied by.</summary>
    public float MusicGain => _mute ? 0f : _master * _music;

    private void Set(ref float field, float value)
    {
        // NaN from a damaged settings file reads as silence rather than as an error later in the device
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (field == v) return;
        field = v;
        Changed?.Invoke();
    }
}
