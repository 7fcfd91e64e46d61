using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Plays the game's sounds: content/sounds/NAME.wav (or .ogg) when it exists, otherwise a short generated
/// tone whose pitch follows the name, so a missing file is heard rather than silent. Each sound has a few
/// voices, so quick repeats overlap instead of cutting each other off; when all are busy the oldest restarts.
/// The music streams from its file and loops.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioSink, IDisposable
{
    private const int SampleRate = 44100;
    private const int VoicesPerSound = 4;
    /// <summary>
    /// Generated tones are kept here too, so a file added after a name's first use is not picked up
    /// by this sink.
    /// </summary>
    private readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    private readonly string? _folder;
    private readonly GameLog _log;
    /// <summary>
    /// Holds a loaded stream only while _hasMusic is true.
    /// </summary>
    private Music _music;
    private bool _hasMusic;
    /// <summary>
    /// The last name asked for, set even when loading fails; that is why PlayMusic tests _hasMusic
    /// along with it.
    /// </summary>
    private string _musicName = "";

    private sealed class Voices
    {
        public readonly Sound[] Sounds;
        public int Next;
        public Voices(Sound[] sounds) => Sounds = sounds;
    }

    private RaylibAudio(string? folder, GameLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>A sink on the audio device, or a silent one when the machine has none.</summary>
    public static IAudioSink Open(string contentDir, GameLog log)
    {
        // without a sound card ALSA and raylib each say so on the console; the log line below is the one that counts
        AlsaQuiet.While(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        });
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device; running silent");
            return new SilentAudio();
        }
        var folder = Path.Combine(contentDir, "sounds");
        return new RaylibAudio(Directory.Exists(folder) ? folder : null, log);
    }

    public void Play(string sound, float volume) => Play(sound, volume, 1f);

    public void Play(string sound, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(sound, out var voices))
        {
            voices = Load(sound);
            _sounds[sound] = voices;
        }
        // a free voice if there is one, else the one that started longest ago
        var all = voices.Sounds;
        int pick = -1;
        for (int i = 0; i < all.Length; i++)
        {
            // The search starts at Next and wraps round: with Next at 2 it tries 2, 3, 0, 1. If
            // all four are playing, voice 2 restarts and Next becomes 3.
            int k = (voices.Next + i) % all.Length;
            if (!Raylib.IsSoundPlaying(all[k]))
            {
                pick = k;
                break;
            }
        }
        if (pick < 0) pick = voices.Next;
        voices.Next = (pick + 1) % all.Length;
        var s = all[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(s);
    }

    public void PlayMusic(string music, float volume)
    {
        // Asking again for the music already loaded changes only its volume, so the track does not
        // start over.
        if (music == _musicName && _hasMusic)
        {
            Raylib.SetMusicVolume(_music, volume);
            return;
        }
        // The old music stops before the new name is checked, so an empty, refused or missing name
        // leaves no music playing.
        StopMusic();
        _musicName = music;
        if (music.Length == 0 || _folder == null || !SafeName(music)) return;
        var path = Path.Combine(_folder, music + ".wav");
        if (!File.Exists(path)) path = Path.ChangeExtension(path, ".ogg");
        if (!File.Exists(path))
        {
            _log.Error($"no music file for '{music}' in {_folder}");
            return;
        }
        _music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(_music))
        {
            _log.Error($"could not read music {path}");
            return;
        }
        _music.Looping = true;
        _hasMusic = true;
        Raylib.SetMusicVolume(_music, volume);
        Raylib.PlayMusicStream(_music);
    }

    public void SetMusicVolume(float volume)
    {
        if (_hasMusic) Raylib.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (_hasMusic) Raylib.UpdateMusicStream(_music);
    }

    private void StopMusic()
    {
        if (!_hasMusic) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _hasMusic = false;
    }

    /// <summary>
    /// Refuses separators and dots, so a name like ../x never reaches the file system. An empty
    /// name passes, which is why PlayMusic checks the length itself.
    /// </summary>
    private static bool SafeName(string name) => name.All(c => c < 128 && c != '/' && c != '\\' && c != '.');

    private Voices Load(string name)
    {
        var first = LoadOne(name);
        var sounds = new Sound[VoicesPerSound];
        sounds[0] = first;
        // Aliases share the first sound's samples but have their own playback state, so volume and
        // pitch can differ between voices.
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(first);
        return new Voices(sounds);
    }

    private Sound LoadOne(string name)
    {
        if (_folder != null && SafeName(name))
            foreach (var ext in new[] { ".wav", ".ogg" })
            {
                var path = Path.Combine(_folder, name + ext);
                if (!File.Exists(path)) continue;
                var s = Raylib.LoadSound(path);
                if (Raylib.IsSoundValid(s)) return s;
                _log.Error($"could not read sound {path}; using a tone");
            }
        _log.Info($"no sound file for '{name}'; using a tone");
        return Tone(name);
    }

    private static Sound Tone(string name)
    {
        // A stable pitch per name (string.GetHashCode changes between runs).
        uint h = 2166136261;
        foreach (var c in name) h = (h ^ c) * 16777619;
        // The remainder 0 to 23 picks a semitone step over two octaves: 0 gives 440 Hz, 12 gives
        // 880 Hz, 23 about 1661 Hz.
        float freq = 440f * MathF.Pow(2, (h % 24) / 12f);
        int frames = SampleRate / 8;
        var data = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)SampleRate;
            // Rises over the first 200 samples (about 4.5 ms) to avoid a click, then decays to
            // about 2% by the end of the eighth of a second.
            float envelope = MathF.Exp(-t * 30) * MathF.Min(1, i / 200f);
            data[i] = (short)(MathF.Sin(2 * MathF.PI * freq * t) * envelope * 0.4f * short.MaxValue);
        }
        // The array must stay pinned while raylib reads it through the raw pointer; raylib copies
        // the samples, so the pin can end with the call.
        fixed (short* p = data)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var v in _sounds.Values)
        {
            // Aliases go before the sound whose samples they share, and the device closes only
            // after everything is unloaded.
            for (int i = 1; i < v.Sounds.Length; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
