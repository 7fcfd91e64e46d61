using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>One glyph placed in a text's rectangle: x, y is the top-left of its cell, in pixels, y down.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, Color Color, float X, float Y);

/// <summary>
/// Lays a text out in its rectangle: colour runs, explicit line breaks, wrapping at the rectangle's width
/// and alignment. Chinese breaks between any two characters; Latin words stay whole unless a single word is
/// wider than the line. Knows nothing of raylib, so it is measured with any advance function.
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

    /// <summary>The text split into lines of (codepoint, colour), trailing spaces of wrapped lines removed.</summary>
    public static List<List<(int cp, Color color)>> BreakLines(IReadOnlyList<TextSpan> spans, Color defaultColor, Func<int, float> advance, float maxWidth)
    {
        var lines = new List<List<(int, Color)>>();
        var line = new List<(int, Color)>();
        float lineWidth = 0;
        var word = new List<(int, Color)>();
        float wordWidth = 0;

        void EndLine()
        {
            while (line.Count > 0 && line[^1].Item1 == ' ') line.RemoveAt(line.Count - 1);
            lines.Add(line);
            line = new List<(int, Color)>();
            lineWidth = 0;
        }

        void Place(List<(int, Color)> token, float tokenWidth)
        {
            if (token.Count == 0) return;
            bool space = token[0].Item1 == ' ';
            bool hangs = line.Count > 0 && (space || (token.Count == 1 && IsNoLineStart(token[0].Item1)));
            if (lineWidth + tokenWidth <= maxWidth + 0.01f || hangs)
            {
                line.AddRange(token);
                lineWidth += tokenWidth;
                return;
            }
            if (line.Count > 0) EndLine();
            if (space) return;
            if (tokenWidth <= maxWidth + 0.01f)
            {
                line.AddRange(token);
                lineWidth = tokenWidth;
                return;
            }
            // A word wider than a whole line is cut where it must be.
            foreach (var g in token)
            {
                float a = advance(g.Item1);
                if (line.Count > 0 && lineWidth + a > maxWidth + 0.01f) EndLine();
                line.Add(g);
                lineWidth += a;
            }
        }

        void FlushWord()
        {
            Place(word, wordWidth);
            word = new List<(int, Color)>();
            wordWidth = 0;
        }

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
                    lines.Add(line);
                    line = new List<(int, Color)>();
                    lineWidth = 0;
                    continue;
                }
                if (cp == ' ' || cp >= 0x2E80)
                {
                    FlushWord();
                    Place([(cp, color)], advance(cp));
                    continue;
                }
                word.Add((cp, color));
                wordWidth += advance(cp);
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
