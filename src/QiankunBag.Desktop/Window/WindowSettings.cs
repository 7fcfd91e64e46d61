using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Applies the player's window preferences: the size and position at opening, full screen and the
/// frame-rate cap (through the host's <see cref="IFrameRateControl"/>); it follows every
/// <see cref="SettingsChangedEvent"/> at once. It also remembers the window: a size or position the player
/// gives the window by hand is written to the settings once it has held for <see cref="SettleSeconds"/>,
/// and again when the game closes.
/// </summary>
internal sealed class WindowSettings
{
    public const float SettleSeconds = 1f;

    private readonly World _world;
    private readonly bool _screenshot;
    private Int2 _seenSize, _seenPos;
    private float _seenFor;
    private bool _fullScreen;
    // what the settings asked for last; the window follows changes of these, not every announcement
    private bool _askedFull;
    private Int2? _askedSize;

    private WindowSettings(World world, bool screenshot)
    {
        _world = world;
        _screenshot = screenshot;
    }

    /// <summary>The window size to open with: --size, else the remembered size, else the default.</summary>
    public static Int2 OpeningSize(DesktopOptions o, UserSettings s) =>
        !o.SizeGiven && s.WindowSize is { } size ? size : new Int2(o.WindowWidth, o.WindowHeight);

    /// <summary>Starts following the preferences once the window is open.</summary>
    public static WindowSettings Attach(World world, DesktopOptions o)
    {
        var ws = new WindowSettings(world, o.ScreenshotFile != null);
        var s = UserSettings.ForWorld(world);
        // a screenshot or a size given on the command line shows the window as asked, not as last left
        if (!o.SizeGiven && !ws._screenshot && s.WindowPosition is { } pos) Raylib.SetWindowPosition(pos.x, pos.y);
        ws._seenSize = CurrentSize();
        ws._seenPos = CurrentPosition();
        ws._askedSize = s.WindowSize;
        // a screenshot, or a size given on the command line, opens as a window whatever was left last
        bool asGiven = o.SizeGiven || ws._screenshot;
        ws._askedFull = asGiven ? s.FullScreen : !s.FullScreen;
        ws.Apply(s);
        world.Events.Subscribe<SettingsChangedEvent>(e => ws.Apply(e.Settings));
        return ws;
    }

    private void Apply(UserSettings s)
    {
        if (s.FullScreen != _askedFull)
        {
            _askedFull = s.FullScreen;
            if (s.FullScreen != _fullScreen)
            {
                // borderless full screen keeps the desktop's video mode, so switching never resizes the monitor
                Raylib.ToggleBorderlessWindowed();
                _fullScreen = s.FullScreen;
            }
        }
        if (s.WindowSize != _askedSize)
        {
            _askedSize = s.WindowSize;
            if (!_fullScreen && s.WindowSize is { } size && size != CurrentSize()) Raylib.SetWindowSize(size.x, size.y);
        }

        // the host's pacing owns the rate (and slows a window in the background); the settings give its cap
        if (_world.GetSingleton<IFrameRateControl>() is { } pacing && pacing.FrameRateCap != s.FrameRateCap)
            pacing.ApplyFrameRateCap(s.FrameRateCap);
    }

    /// <summary>Once a frame: notices the player resizing or moving the window.</summary>
    public void Frame(float dt)
    {
        if (_fullScreen || _screenshot) return;
        var size = CurrentSize();
        var pos = CurrentPosition();
        if (size != _seenSize || pos != _seenPos)
        {
            _seenSize = size;
            _seenPos = pos;
            _seenFor = 0;
            return;
        }
        _seenFor += dt;
        if (_seenFor >= SettleSeconds) Remember();
    }

    /// <summary>Writes the window's size and position when they differ from the remembered ones.</summary>
    public void Remember()
    {
        if (_fullScreen || _screenshot) return;
        var s = UserSettings.ForWorld(_world);
        var size = CurrentSize();
        var pos = CurrentPosition();
        if (s.WindowSize == size && s.WindowPosition == pos) return;
        var changed = s.Copy();
        changed.WindowSize = size;
        changed.WindowPosition = pos;
        SettingsChangedEvent.Trigger(_world, changed);
    }

    private static Int2 CurrentSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static Int2 CurrentPosition()
    {
        var p = Raylib.GetWindowPosition();
        return new Int2((int)p.X, (int)p.Y);
    }
}
