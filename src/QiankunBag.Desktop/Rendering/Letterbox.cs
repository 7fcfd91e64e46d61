using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>
/// The 16:9 game area inside the window, in window pixels (raylib's frame: origin top-left, y down), and
/// the mapping between that frame and the game's screen frame (origin at the area's lower-left, y up).
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float Aspect = 16f / 9f;

    /// <summary>The largest 16:9 area that fits the window, centred; the bars take the rest.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        int w = windowWidth, h = (int)MathF.Round(windowWidth / Aspect, MidpointRounding.AwayFromZero);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = (int)MathF.Round(windowHeight * Aspect, MidpointRounding.AwayFromZero);
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (raylib mouse position) as a game screen point.</summary>
    public Float2 WindowToScreen(float wx, float wy) => new(wx - X, Y + Height - wy);

    /// <summary>A game screen point as a window point.</summary>
    public (float x, float y) ScreenToWindow(Float2 p) => (X + p.x, Y + Height - p.y);

    /// <summary>A game screen rectangle as a window rectangle (x, y is its top-left corner).</summary>
    public (float x, float y, float w, float h) ScreenToWindow(Rect r) => (X + r.x, Y + Height - (r.y + r.height), r.width, r.height);

    /// <summary>Whether a window point lies in the game area (not on a bar).</summary>
    public bool Contains(float wx, float wy) => wx >= X && wx < X + Width && wy >= Y && wy < Y + Height;
}
