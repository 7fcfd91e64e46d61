using System.Diagnostics;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>What one frame of the renderer submitted, for the frame probe: quads and their covered area
/// (window pixels inside the scissor) by kind, the quads left out because they would show nothing, and the time spent in the
/// batch flushes, where the driver does its work for the quads on the calling thread.</summary>
internal sealed class FrameCounts
{
    public enum Kind { Picture, Rectangle, Bar, Glyph, Glow, Text }
    public const int Kinds = 6;

    public readonly int[] Quads = new int[Kinds];
    public readonly double[] Area = new double[Kinds];
    /// <summary>Quads not drawn because they would show nothing: fully transparent, or wholly outside the scissor.</summary>
    public int LeftOut;
    public long FlushTicks;
    /// <summary>Texts drawn into the text page this frame, the page's pixels in use, and the times it was emptied so far.</summary>
    public int TextsToPage, PageUsed, PageResets;
    /// <summary>Bytes of glyph texels the text page holds, read back from the atlases.</summary>
    public int PageTexelBytes;
    public long PageTicks;

    public void Clear()
    {
        Array.Clear(Quads);
        Array.Clear(Area);
        LeftOut = 0;
        FlushTicks = 0;
        TextsToPage = 0;
    }

    /// <summary>
    /// Counts a quad about to be drawn; false when it would show nothing (fully transparent, or no pixel of
    /// it inside the scissor), and it is then counted as left out instead.
    /// </summary>
    public bool Submit(Kind kind, Rectangle dest, (int x, int y, int w, int h)? scissor, byte alpha)
    {
        float x0 = MathF.Min(dest.X, dest.X + dest.Width), x1 = MathF.Max(dest.X, dest.X + dest.Width);
        float y0 = MathF.Min(dest.Y, dest.Y + dest.Height), y1 = MathF.Max(dest.Y, dest.Y + dest.Height);
        if (scissor is { } s)
        {
            x0 = MathF.Max(x0, s.x); y0 = MathF.Max(y0, s.y);
            x1 = MathF.Min(x1, s.x + s.w); y1 = MathF.Min(y1, s.y + s.h);
        }
        if (alpha == 0 || !(x1 > x0 && y1 > y0))
        {
            LeftOut++;
            return false;
        }
        Quads[(int)kind]++;
        Area[(int)kind] += (double)(x1 - x0) * (y1 - y0);
        return true;
    }

    /// <summary>Hands what raylib has batched to the driver now, timed: called where a flush is due anyway.</summary>
    public void Flush()
    {
        long t = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        FlushTicks += Stopwatch.GetTimestamp() - t;
    }
}
