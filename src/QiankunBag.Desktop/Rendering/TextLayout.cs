using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>One glyph placed in a text's rectangle: x, y is the top-left of its cell, in pixels, y down.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, Color Color, float X, float Y);

/// <summary>
/// Lays a text out in its rectangle: colour runs, explicit line breaks, wrapping at the rectangle's width
/// and alignment. Lines break between words; a word (Chinese runs without spaces included) breaks inside only
/// when it is wider than the line. Knows nothing of raylib, so it is measured with any advance function.
/// </summary>
internal static class TextLayout
{
    // Closing punctuation that reads wrong at the start of a line; it may hang past the right edge instead.
    private const string NoLineStart = "，。、；：！？）》」』】〕”’,.;:!?)]}%";

    public static List<PlacedGlyph> Layout(IReadOnlyList<TextSpan> spans, Color defaultColor, Func<int, float> advance,
        float size, float lineSpacing, float width, float height, TextAnchor alignment, bool wrap)
    {
        var lines = BreakLines(spans, defaultColor, advance, wrap ? width : float.PositiveInfinity);
        float step = size * (1 + lineSpacing);
        float blockHeight = lines.Count == 0 ? 0 : lines.Count * size + (lines.Count - 1) * size * lineSpacing;
        float top = Vertical(alignment) switch
        {
            0 => 0,
            1 => (height - blockHeight) / 2,
            _ => height - blockHeight,
        };
        var placed = new List<PlacedGlyph>();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lw = LineWidth(line, advance);
            float x = Horizontal(alignment) switch
            {
                0 => 0,
                1 => (width - lw) / 2,
                _ => width - lw,
            };
            float y = top + li * step;
            foreach (var (cp, color) in line)
            {
                placed.Add(new PlacedGlyph(cp, color, x, y));
                x += advance(cp);
            }
        }
        return placed;
    }

    /// <summary>
    /// The text split into lines of (codepoint, colour), trailing spaces of wrapped lines removed. Lines break
    /// between words (at spaces) first: a word that does not fit on the line goes whole to the next. Only a
    /// word wider than a whole line is broken inside, between two Chinese characters (a number keeps the
    /// character after it, "10人", and closing punctuation stays with what it closes), and a single piece
    /// wider than a line is cut where it must be.
    /// </summary>
    public static List<List<(int cp, Color color)>> BreakLines(IReadOnlyList<TextSpan> spans, Color defaultColor, Func<int, float> advance, float maxWidth)
    {
        var lines = new List<List<(int, Color)>>();
        var line = new List<(int, Color)>();
        float lineWidth = 0;
        // the word being read, as pieces that may be split from each other only if the word must break
        var pieces = new List<List<(int, Color)>>();
        float wordWidth = 0;
        var spaces = new List<(int, Color)>();
        float spaceWidth = 0;

        void EndLine()
        {
            while (line.Count > 0 && line[^1].Item1 == ' ') line.RemoveAt(line.Count - 1);
            lines.Add(line);
            line = new List<(int, Color)>();
            lineWidth = 0;
        }

        void Add(List<(int, Color)> piece)
        {
            foreach (var g in piece)
            {
                line.Add(g);
                lineWidth += advance(g.Item1);
            }
        }

        // closing punctuation at the end may hang past the edge, so it does not count toward fitting
        float Width(List<(int, Color)> piece)
        {
            int end = piece.Count;
            while (end > 0 && IsNoLineStart(piece[end - 1].Item1)) end--;
            float w = 0;
            for (int i = 0; i < end; i++) w += advance(piece[i].Item1);
            return w;
        }

        float Hanging()
        {
            if (pieces.Count == 0) return 0;
            var last = pieces[^1];
            float full = 0;
            foreach (var g in last) full += advance(g.Item1);
            return full - Width(last);
        }

        void FlushWord()
        {
            if (pieces.Count == 0) return;
            float fit = wordWidth - Hanging();
            if (line.Count > 0 && lineWidth + spaceWidth + fit > maxWidth + 0.01f) EndLine();
            if (line.Count > 0)
            {
                line.AddRange(spaces);
                lineWidth += spaceWidth;
            }
            if (lineWidth + fit <= maxWidth + 0.01f)
            {
                foreach (var p in pieces) Add(p);
            }
            else
            {
                // a word wider than a whole line: between its pieces, and a piece wider than a line by glyph
                foreach (var p in pieces)
                {
                    float w = Width(p);
                    if (line.Count > 0 && lineWidth + w > maxWidth + 0.01f) EndLine();
                    if (w <= maxWidth + 0.01f) { Add(p); continue; }
                    foreach (var g in p)
                    {
                        float adv = advance(g.Item1);
                        if (line.Count > 0 && lineWidth + adv > maxWidth + 0.01f && !IsNoLineStart(g.Item1)) EndLine();
                        line.Add(g);
                        lineWidth += adv;
                    }
                }
            }
            pieces = new List<List<(int, Color)>>();
            wordWidth = 0;
            spaces = new List<(int, Color)>();
            spaceWidth = 0;
        }

        // what kind the last piece ends with: a Chinese character, or a Latin letter or digit
        bool lastWide = false;
        foreach (var span in spans)
        {
            var color = span.Color ?? defaultColor;
            foreach (var rune in span.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    FlushWord();
                    spaces.Clear();
                    spaceWidth = 0;
                    lines.Add(line);
                    line = new List<(int, Color)>();
                    lineWidth = 0;
                    continue;
                }
                if (cp == ' ')
                {
                    FlushWord();
                    spaces.Add((cp, color));
                    spaceWidth += advance(cp);
                    continue;
                }
                bool wide = cp >= 0x2E80;
                bool joins = pieces.Count > 0 && (IsNoLineStart(cp)
                    // Latin stays in one piece; a Chinese character right after a number is its unit
                    || (!wide && !lastWide) || (wide && !lastWide && !IsNoLineStart(pieces[^1][^1].Item1)));
                if (!joins) pieces.Add(new List<(int, Color)>());
                pieces[^1].Add((cp, color));
                wordWidth += advance(cp);
                lastWide = wide;
            }
        }
        FlushWord();
        lines.Add(line);
        return lines;
    }

    private static float LineWidth(List<(int cp, Color color)> line, Func<int, float> advance)
    {
        float w = 0;
        foreach (var (cp, _) in line) w += advance(cp);
        return w;
    }

    private static bool IsNoLineStart(int cp) => cp <= 0xFFFF && NoLineStart.Contains((char)cp);

    private static int Horizontal(TextAnchor a) => (int)a % 3;
    private static int Vertical(TextAnchor a) => (int)a / 3;
}
