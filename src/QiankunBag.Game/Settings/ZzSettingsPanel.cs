using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The settings panel (设置): full screen, window size, frame-rate cap, the three volumes and mute, reduced
/// motion and text size. Every press changes the world's preferences at once, writes them to the settings
/// file and tells the window, the sound and the presentation through <see cref="SettingsChangedEvent"/>.
/// </summary>
public sealed class ZzSettingsPanel : Component, IEscapeOverlay
{
    public const int SortingOrder = 60;
    public const float VolumeStep = 0.1f;
    public static readonly Int2[] WindowSizes = [new(1280, 720), new(1600, 900), new(1920, 1080)];

    public enum Volume { Master, Music, Effects }

    public Text? fullScreenValue;
    public Text? windowSizeValue;
    public Text? frameRateValue;
    public Text? masterValue;
    public Text? musicValue;
    public Text? effectsValue;
    public Text? muteValue;
    public Text? motionValue;
    public Text? textSizeValue;
    /// <summary>Greyed in full screen, where the window takes the whole display.</summary>
    public Button? windowSizeButton;

    public int OverlayOrder => SortingOrder;

    public bool IsOpen => gameObject.activeInHierarchy;

    public void CloseOverlay() => Close();

    private UserSettings Current => UserSettings.ForWorld(World);

    protected override void OnEnable() => Refresh();

    public void Open()
    {
        gameObject.SetActive(true);
        Refresh();
    }

    public void Close() => gameObject.SetActive(false);

    public void ToggleFullScreen() => Change(s => s.FullScreen = !s.FullScreen);

    /// <summary>
    /// The next of the offered sizes above the present one, wrapping to the smallest. Sizes larger than the
    /// display are not offered: such a window would hang off the screen with its controls out of reach.
    /// </summary>
    public void CycleWindowSize()
    {
        if (Current.FullScreen) return;
        var offered = OfferedWindowSizes(World.GetSingleton<IDisplaySize>()?.DisplaySize ?? Int2.Zero);
        Change(s =>
        {
            var now = s.WindowSize ?? offered[0];
            var next = offered.FirstOrDefault(w => (long)w.x * w.y > (long)now.x * now.y, offered[0]);
            s.WindowSize = next;
        });
    }

    /// <summary>The sizes that fit on a display of <paramref name="display"/> pixels (all when it is unknown); the smallest always.</summary>
    public static Int2[] OfferedWindowSizes(Int2 display)
    {
        if (display.x <= 0 || display.y <= 0) return WindowSizes;
        var fit = WindowSizes.Where(w => w.x <= display.x && w.y <= display.y).ToArray();
        return fit.Length > 0 ? fit : [WindowSizes[0]];
    }

    public void CycleFrameRate() => Change(s =>
    {
        int i = Array.IndexOf(UserSettings.FrameRateCaps, s.FrameRateCap);
        s.FrameRateCap = UserSettings.FrameRateCaps[(i + 1) % UserSettings.FrameRateCaps.Length];
    });

    public void StepVolume(Volume which, int steps) => Change(s =>
    {
        static float Step(float v, int n) => Math.Clamp(MathF.Round(v / VolumeStep + n) * VolumeStep, 0f, 1f);
        switch (which)
        {
            case Volume.Master: s.MasterVolume = Step(s.MasterVolume, steps); break;
            case Volume.Music: s.MusicVolume = Step(s.MusicVolume, steps); break;
            case Volume.Effects: s.EffectsVolume = Step(s.EffectsVolume, steps); break;
        }
    });

    public void ToggleMute() => Change(s => s.Mute = !s.Mute);

    public void ToggleReducedMotion() => Change(s => s.ReducedMotion = !s.ReducedMotion);

    public void ToggleTextSize() => Change(s => s.TextSize = s.LargeTextSize ? UserSettings.NormalText : UserSettings.LargeText);

    private void Change(Action<UserSettings> edit)
    {
        var s = Current.Copy();
        edit(s);
        SettingsChangedEvent.Trigger(World, s);
        Refresh();
    }

    public static string OnOff(bool on) => on ? "开" : "关";

    public static string FrameRateText(int cap) => cap == 0 ? "跟随显示器" : cap.ToString(CultureInfo.InvariantCulture) + " 帧";

    public static string VolumeText(float v) => MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";

    public static string WindowSizeText(Int2? size) =>
        size is { } s ? s.x.ToString(CultureInfo.InvariantCulture) + " × " + s.y.ToString(CultureInfo.InvariantCulture) : "默认";

    public void Refresh()
    {
        var s = Current;
        Set(fullScreenValue, OnOff(s.FullScreen));
        Set(windowSizeValue, s.FullScreen ? "全屏中" : WindowSizeText(s.WindowSize));
        Set(frameRateValue, FrameRateText(s.FrameRateCap));
        Set(masterValue, VolumeText(s.MasterVolume));
        Set(musicValue, VolumeText(s.MusicVolume));
        Set(effectsValue, VolumeText(s.EffectsVolume));
        Set(muteValue, OnOff(s.Mute));
        Set(motionValue, OnOff(s.ReducedMotion));
        Set(textSizeValue, s.LargeTextSize ? "大" : "标准");
        if (windowSizeButton != null) windowSizeButton.interactable = !s.FullScreen;
    }

    private static void Set(Text? t, string value)
    {
        if (t != null) t.text = value;
    }
}
