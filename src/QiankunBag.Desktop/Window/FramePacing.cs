using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// How often the window draws: the player's cap (30, 60, or 0 for the display's refresh with vsync), and
/// much less while the window is in the background or minimised, where nobody watches it at full rate.
/// </summary>
internal sealed class FramePacing : IFrameRateControl
{
    public const int UnfocusedFps = 15;
    public const int MinimisedFps = 5;
    private static readonly int[] Caps = [30, 60, 0];

    private readonly GameLog _log;
    private readonly bool _fixedRate;
    private int _cap = SaveKeys.DefaultFrameRateCap;
    private (int fps, bool vsync) _applied = (-1, false);

    /// <param name="fixedRate">Screenshot runs: always the cap, whatever the focus.</param>
    public FramePacing(GameLog log, bool fixedRate)
    {
        _log = log;
        _fixedRate = fixedRate;
    }

    public int FrameRateCap => _cap;

    public void ApplyFrameRateCap(int cap)
    {
        if (!Caps.Contains(cap))
        {
            _log.Error($"frame rate cap {cap} is not 30, 60 or 0; using {SaveKeys.DefaultFrameRateCap}");
            cap = SaveKeys.DefaultFrameRateCap;
        }
        _cap = cap;
        Update();
    }

    /// <summary>
    /// The rate to run at: fps 0 means no timer of our own. Vsync waits for the display, and the display's
    /// rate is also the timer's, so a driver that ignores vsync (a virtual display) still does not spin.
    /// </summary>
    public static (int fps, bool vsync) Target(int cap, bool focused, bool minimised, int refreshRate)
    {
        int refresh = refreshRate is >= 20 and <= 500 ? refreshRate : 60;
        if (minimised) return (MinimisedFps, false);
        int full = cap == 0 ? refresh : cap;
        if (!focused) return (Math.Min(UnfocusedFps, full), false);
        return (full, cap == 0);
    }

    /// <summary>Called once a frame: follows focus and minimising.</summary>
    public void Update()
    {
        bool focused = _fixedRate || Raylib.IsWindowFocused();
        bool minimised = !_fixedRate && Raylib.IsWindowMinimized();
        var target = Target(_cap, focused, minimised, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (target == _applied) return;
        if (target.vsync != _applied.vsync || _applied.fps < 0)
        {
            if (target.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(target.fps);
        _applied = target;
    }
}
