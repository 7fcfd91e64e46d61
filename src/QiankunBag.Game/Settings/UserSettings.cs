using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The player's preferences, as kept in the settings file. <see cref="Load"/> reads every key and puts a
/// value of the wrong type or out of range back to its default with a log line, so a hand-edited or old
/// file never breaks a start. The world's current copy is <c>World.Shared&lt;UserSettings&gt;()</c>.
/// </summary>
public sealed class UserSettings
{
    public const string NormalText = "normal";
    public const string LargeText = "large";
    /// <summary>The frame-rate caps offered; 0 follows the display's refresh.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 0];
    /// <summary>Smallest window the settings accept, in pixels.</summary>
    public static readonly Int2 MinWindowSize = new(320, 180);
    /// <summary>Largest window the settings accept, in pixels (beyond any display in use).</summary>
    public static readonly Int2 MaxWindowSize = new(16384, 16384);

    public bool FullScreen;
    /// <summary>Width and height in pixels; null: the program's default size.</summary>
    public Int2? WindowSize;
    /// <summary>The window's upper-left corner on the desktop; null: where the system puts it.</summary>
    public Int2? WindowPosition;
    public int FrameRateCap = SaveKeys.DefaultFrameRateCap;
    public float MasterVolume = SaveKeys.DefaultMasterVolume;
    public float MusicVolume = SaveKeys.DefaultMusicVolume;
    public float EffectsVolume = SaveKeys.DefaultEffectsVolume;
    public bool Mute;
    public bool ReducedMotion;
    public string TextSize = NormalText;

    public bool LargeTextSize => TextSize == LargeText;

    /// <summary>Whether the settings file has been read into this copy.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The world's current preferences, read from the settings file the first time they are asked for.</summary>
    public static UserSettings ForWorld(World world)
    {
        var shared = world.Shared<UserSettings>();
        if (shared.Loaded) return shared;
        var read = Load(world.Save, world.Log);
        SettingsChangedEvent.CopyInto(read, shared);
        shared.Loaded = true;
        world.Shared<MotionSettings>().Reduced = shared.ReducedMotion;
        return shared;
    }

    /// <summary>The volume a sound of a kind really plays at: muted, or its own volume times the master volume.</summary>
    public float EffectiveVolume(float kindVolume) => Mute ? 0f : Math.Clamp(MasterVolume * kindVolume, 0f, 1f);

    public UserSettings Copy() => (UserSettings)MemberwiseClone();

    /// <summary>Reads every preference from the settings file, with defaults for what is absent or bad.</summary>
    public static UserSettings Load(SaveStore store, GameLog log)
    {
        const string file = SaveKeys.UserSettingsFile;
        var s = new UserSettings();
        s.FullScreen = Read(store, log, SaveKeys.FullScreen, false, _ => true);
        s.Mute = Read(store, log, SaveKeys.Mute, false, _ => true);
        s.ReducedMotion = Read(store, log, SaveKeys.ReducedMotion, false, _ => true);
        s.MasterVolume = Read(store, log, SaveKeys.MasterVolume, SaveKeys.DefaultMasterVolume, IsVolume);
        s.MusicVolume = Read(store, log, SaveKeys.MusicVolume, SaveKeys.DefaultMusicVolume, IsVolume);
        s.EffectsVolume = Read(store, log, SaveKeys.EffectsVolume, SaveKeys.DefaultEffectsVolume, IsVolume);
        s.FrameRateCap = Read(store, log, SaveKeys.FrameRateCap, SaveKeys.DefaultFrameRateCap, v => FrameRateCaps.Contains(v));
        s.TextSize = Read(store, log, SaveKeys.TextSize, NormalText, v => v is NormalText or LargeText);
        if (store.KeyExists(SaveKeys.WindowSize, file))
            s.WindowSize = Read(store, log, SaveKeys.WindowSize, Int2.Zero, IsWindowSize) is { } size && size != Int2.Zero ? size : null;
        if (store.KeyExists(SaveKeys.WindowPosition, file))
            s.WindowPosition = Read(store, log, SaveKeys.WindowPosition, new Int2(int.MinValue, int.MinValue), IsPosition) is { } pos
                               && pos.x != int.MinValue ? pos : null;
        return s;
    }

    /// <summary>Writes every preference (the store writes the file only when something changed).</summary>
    public void Save(SaveStore store)
    {
        const string file = SaveKeys.UserSettingsFile;
        // one encoding of the file for all of them
        using var batch = store.Batch();
        store.Save(SaveKeys.FullScreen, FullScreen, file);
        store.Save(SaveKeys.Mute, Mute, file);
        store.Save(SaveKeys.ReducedMotion, ReducedMotion, file);
        store.Save(SaveKeys.MasterVolume, MasterVolume, file);
        store.Save(SaveKeys.MusicVolume, MusicVolume, file);
        store.Save(SaveKeys.EffectsVolume, EffectsVolume, file);
        store.Save(SaveKeys.FrameRateCap, FrameRateCap, file);
        store.Save(SaveKeys.TextSize, TextSize, file);
        if (WindowSize is { } size) store.Save(SaveKeys.WindowSize, size, file);
        if (WindowPosition is { } pos) store.Save(SaveKeys.WindowPosition, pos, file);
    }

    private static bool IsVolume(float v) => float.IsFinite(v) && v >= 0f && v <= 1f;

    private static bool IsWindowSize(Int2 v) =>
        v.x >= MinWindowSize.x && v.y >= MinWindowSize.y && v.x <= MaxWindowSize.x && v.y <= MaxWindowSize.y;

    // a window far off every desktop would open where nobody sees it
    private static bool IsPosition(Int2 v) => Math.Abs(v.x) <= MaxWindowSize.x && Math.Abs(v.y) <= MaxWindowSize.y;

    private static T Read<T>(SaveStore store, GameLog log, string key, T fallback, Func<T, bool> valid)
    {
        const string file = SaveKeys.UserSettingsFile;
        if (!store.KeyExists(key, file)) return fallback;
        if (!store.TryLoad<T>(key, out var value, file))
        {
            log.Error($"settings: \"{key}\" is not a {typeof(T).Name}; using the default {Show(fallback)}");
            return fallback;
        }
        if (value == null || !valid(value))
        {
            log.Error($"settings: \"{key}\" = {Show(value)} is not allowed; using the default {Show(fallback)}");
            return fallback;
        }
        return value;
    }

    private static string Show<T>(T v) => v switch
    {
        null => "nothing",
        float f => f.ToString(CultureInfo.InvariantCulture),
        string s => GameLog.Quote(s, 40),
        _ => v.ToString() ?? "",
    };
}
