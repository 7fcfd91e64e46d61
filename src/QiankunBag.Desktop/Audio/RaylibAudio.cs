using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Plays the game's sounds: content/sounds/NAME.wav (or .ogg) when it exists, otherwise a short generated
/// tone whose pitch follows the name, so every sound is at least audible while the real ones are missing.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioSink, IDisposable
{
    private const int SampleRate = 44100;
    private readonly Dictionary<string, Sound> _sounds = new();
    private readonly string? _folder;
    private readonly GameLog _log;

    private RaylibAudio(string? folder, GameLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>A sink on the audio device, or a silent one when the machine has none.</summary>
    public static IAudioSink Open(string contentDir, GameLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device; running silent");
            return new SilentAudio();
        }
        var folder = Path.Combine(contentDir, "sounds");
        return new RaylibAudio(Directory.Exists(folder) ? folder : null, log);
    }

    public void Play(string sound, float volume)
    {
        if (!_sounds.TryGetValue(sound, out var s))
        {
            s = Load(sound);
            _sounds[sound] = s;
        }
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    private Sound Load(string name)
    {
        if (_folder != null && name.All(c => c < 128 && c != '/' && c != '\\'))
            foreach (var ext in new[] { ".wav", ".ogg" })
            {
                var path = Path.Combine(_folder, name + ext);
                if (!File.Exists(path)) continue;
                var s = Raylib.LoadSound(path);
                if (Raylib.IsSoundValid(s)) return s;
                _log.Error($"could not read sound {path}; using a tone");
            }
        return Tone(name);
    }

    private static Sound Tone(string name)
    {
        // A stable pitch per name (string.GetHashCode changes between runs).
        uint h = 2166136261;
        foreach (var c in name) h = (h ^ c) * 16777619;
        float freq = 440f * MathF.Pow(2, (h % 24) / 12f);
        int frames = SampleRate / 8;
        var data = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = MathF.Exp(-t * 30) * MathF.Min(1, i / 200f);
            data[i] = (short)(MathF.Sin(2 * MathF.PI * freq * t) * envelope * 0.4f * short.MaxValue);
        }
        fixed (short* p = data)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
