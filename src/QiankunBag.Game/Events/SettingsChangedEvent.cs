using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Published on the world's event bus whenever the player's preferences change (and once when they are
/// first read): the window, the frame rate, the sound and the presentation apply them from here at once.
/// <see cref="Settings"/> is the world's current copy.
/// </summary>
public readonly record struct SettingsChangedEvent(UserSettings Settings)
{
    /// <summary>Makes <paramref name="settings"/> the world's current preferences, writes them and tells everyone.</summary>
    public static void Trigger(World world, UserSettings settings, bool save = true)
    {
        var shared = UserSettings.ForWorld(world);
        CopyInto(settings, shared);
        world.Shared<MotionSettings>().Reduced = shared.ReducedMotion;
        // the sound board hears its values at once
        var sound = world.Sound.Settings;
        sound.MasterVolume = shared.MasterVolume;
        sound.MusicVolume = shared.MusicVolume;
        sound.EffectsVolume = shared.EffectsVolume;
        sound.Mute = shared.Mute;
        if (save) shared.Save(world.Save);
        world.Events.Publish(new SettingsChangedEvent(shared));
    }

    internal static void CopyInto(UserSettings from, UserSettings to)
    {
        to.FullScreen = from.FullScreen;
        to.WindowSize = from.WindowSize;
        to.WindowPosition = from.WindowPosition;
        to.FrameRateCap = from.FrameRateCap;
        to.MasterVolume = from.MasterVolume;
        to.MusicVolume = from.MusicVolume;
        to.EffectsVolume = from.EffectsVolume;
        to.Mute = from.Mute;
        to.ReducedMotion = from.ReducedMotion;
        to.TextSize = from.TextSize;
    }
}
