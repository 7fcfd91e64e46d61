using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The player's volumes and mute in the "userSettings" file, read into the world's sound board at start.
/// A settings panel changes <c>world.Sound.Settings</c> (heard at once) and calls <see cref="Save"/> when the
/// player lets go of a control.
/// </summary>
public static class SoundSettings
{
    /// <summary>Reads the four keys; an absent or unusable value gives its default (an unusable one with a log line).</summary>
    public static void Load(World world)
    {
        var s = world.Sound.Settings;
        s.MasterVolume = Volume(world, SaveKeys.MasterVolume, SaveKeys.DefaultMasterVolume);
        s.MusicVolume = Volume(world, SaveKeys.MusicVolume, SaveKeys.DefaultMusicVolume);
        s.EffectsVolume = Volume(world, SaveKeys.EffectsVolume, SaveKeys.DefaultEffectsVolume);
        s.Mute = SaveKeys.LoadOr(world.Save, SaveKeys.Mute, false, SaveKeys.UserSettingsFile);
    }

    /// <summary>Writes the four keys as the sound board has them now.</summary>
    public static void Save(World world)
    {
        var s = world.Sound.Settings;
        var store = world.Save;
        store.Save(SaveKeys.MasterVolume, s.MasterVolume, SaveKeys.UserSettingsFile);
        store.Save(SaveKeys.MusicVolume, s.MusicVolume, SaveKeys.UserSettingsFile);
        store.Save(SaveKeys.EffectsVolume, s.EffectsVolume, SaveKeys.UserSettingsFile);
        store.Save(SaveKeys.Mute, s.Mute, SaveKeys.UserSettingsFile);
    }

    /// <summary>Sets any of the values, applies them at once and saves them.</summary>
    public static void Apply(World world, float? master = null, float? music = null, float? effects = null, bool? mute = null)
    {
        var s = world.Sound.Settings;
        if (master is { } m) s.MasterVolume = m;
        if (music is { } u) s.MusicVolume = u;
        if (effects is { } e) s.EffectsVolume = e;
        if (mute is { } x) s.Mute = x;
        Save(world);
    }

    private static float Volume(World world, string key, float fallback)
    {
        float v = SaveKeys.LoadOr(world.Save, key, fallback, SaveKeys.UserSettingsFile);
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        world.Log.Error($"setting {key} = {v} is not a volume between 0 and 1; using {fallback}");
        return fallback;
    }
}
