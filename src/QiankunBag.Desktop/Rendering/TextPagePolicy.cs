namespace QiankunBag.Desktop;

/// <summary>
/// Which texts the renderer draws from the text page, and what the page may cost a frame. A text goes in once it
/// has stood unchanged for <see cref="StillFrames"/> frames, unless it is big type (a few glyphs of many pixels,
/// whose composing costs more than its quads); at most <see cref="Budget"/> pixels are composed a frame, so
/// composing never makes a long frame, and texts beyond wait a frame, drawn glyph by glyph; a full page is
/// emptied at most once in <see cref="ResetPause"/> frames, so more text than it holds stays glyph by glyph.
/// </summary>
internal sealed class TextPagePolicy
{
    /// <summary>Frames a text must stand unchanged before it goes into the page.</summary>
    public const int StillFrames = 30;
    /// <summary>Frames after the page was emptied in which it is not emptied again.</summary>
    public const int ResetPause = 120;
    /// <summary>Page pixels composed at most in a frame.</summary>
    public const int Budget = 20000;

    private long _lastReset = long.MinValue / 2;
    private int _budget;

    /// <summary>The renderer's frame count, which a text's standing is measured in.</summary>
    public long Frame { get; private set; }

    /// <summary>A new frame, with its whole budget.</summary>
    public void BeginFrame()
    {
        Frame++;
        _budget = Budget;
    }

    /// <summary>
    /// Whether a text of <paramref name="area"/> pixels, unchanged since frame <paramref name="stillSince"/>, is
    /// composed into the page now; its pixels are then taken from the frame's budget.
    /// </summary>
    public bool TakeIn(long stillSince, float area)
    {
        if (Frame - stillSince < StillFrames || area > Budget) return false;
        if (area > _budget) return false; // next frame
        _budget -= (int)area;
        return true;
    }

    /// <summary>Whether a full page may be emptied now.</summary>
    public bool MayEmpty() => Frame - _lastReset >= ResetPause;

    /// <summary>The page was emptied this frame.</summary>
    public void Emptied() => _lastReset = Frame;
}
