using QiankunBag.Engine;
using Raylib_cs;
using EColor = QiankunBag.Engine.Color;

namespace QiankunBag.Desktop;

/// <summary>
/// The renderer's texts: laid out once per change, drawn glyph by glyph from the font atlases, or, once a
/// text has stood still a moment, as one quad per colour run from the text page.
/// </summary>
internal sealed partial class Renderer
{
    /// <summary>
    /// What a text widget last showed: its runs without tags and its glyphs laid out, kept until the text,
    /// the font, the size or the rectangle's extent changes. Glyphs of runs without a colour of their own
    /// carry <see cref="OwnColor"/> and take the widget's colour when drawn, so a fading text is not laid
    /// out again every frame.
    /// </summary>
    private sealed class TextCache
    {
        public string? Source;
        public bool Rich;
        public string Plain = "";
        public string? Required;
        public List<TextSpan> Spans = new();
        public (uint font, int loads, int baseSize, float size, float width, float height, TextAnchor align, bool wrap, float spacing)? LaidOutFor;
        public List<PlacedGlyph> Glyphs = new();
        public GlyphQuad[] Quads = [];
        // this frame's placing, from PrepareText
        public bool Drawable, Snap, FromPage;
        public Font Font;
        public Rectangle Dest;
        // where it stands and since when; where its slots in the text page were drawn for
        public Stand StandsFor, SlotsFor;
        /// <summary>Counts the layouts made: a slot is good for the layout it was composed from.</summary>
        public int Layouts;
        /// <summary>The glyph quads' pixels, about what composing the text in the page costs.</summary>
        public float Area;
        public long StillSince;
        public int SlotsGeneration;
        public List<Slot> Slots = new();
    }

    private static readonly EColor OwnColor = new(-1, -1, -1, -1);

    private TextCache Cache(Text t)
    {
        var c = _texts.GetValue(t, static _ => new TextCache());
        // by value: many texts are written every frame with a freshly formatted but equal string
        if (!string.Equals(c.Source, t.text, StringComparison.Ordinal) || c.Rich != t.richText)
        {
            c.Source = t.text;
            c.Rich = t.richText;
            c.Spans = Text.ParseSpans(t.text, t.richText);
            c.Plain = c.Spans.Count == 1 ? c.Spans[0].Text : string.Concat(c.Spans.Select(x => x.Text));
            c.LaidOutFor = null;
        }
        return c;
    }

    /// <summary>
    /// Lays a text out where it stands this frame and, once it has stood still for a while, draws it into
    /// the text page (one slot per colour run). A text that changes or moves every frame (a clock, a rising
    /// number) stays drawn glyph by glyph: drawing it into the page every frame would cost more than it saves.
    /// </summary>
    private void PrepareText(Text text, TextCache cache, float canvasScale)
    {
        cache.Drawable = cache.FromPage = false;
        if (text.text.Length == 0) return;
        var rt = text.rectTransform;
        var dest = WindowRect(rt.ScreenRect());
        float drawSize = text.fontSize * MathF.Abs(rt.lossyScale.y);
        if (drawSize < 1) return;
        int pixels = FontCache.PixelSize(text.fontSize, canvasScale);
        var font = _fonts.Get(pixels, cache.Plain);
        float glyphScale = drawSize / font.BaseSize;

        // the font cache's load count: a texture name freed with one atlas may come back with another
        var key = (font.Texture.Id, _fonts.Loads, font.BaseSize, drawSize, dest.Width, dest.Height, text.alignment, text.wrap, text.lineSpacing);
        if (cache.LaidOutFor != key)
        {
            cache.Glyphs = Layout(cache, text, font, glyphScale, drawSize, dest);
            cache.Quads = GlyphQuads(cache.Glyphs, font, drawSize);
            cache.Area = 0;
            foreach (var q in cache.Quads) cache.Area += q.Width * q.Height;
            cache.LaidOutFor = key;
            cache.Layouts++;
        }
        cache.Drawable = true;
        cache.Font = font;
        cache.Dest = dest;
        cache.Snap = MathF.Abs(glyphScale - 1) < 0.01f;
        if (_page == null || cache.Quads.Length == 0) return;

        // the page holds the text as it falls on the pixel grid: a move by whole pixels draws the same slots
        var origin = (MathF.Floor(dest.X), MathF.Floor(dest.Y));
        var at = new Stand(cache.Layouts, dest.X - origin.Item1, dest.Y - origin.Item2);
        if (cache.StandsFor != at)
        {
            cache.StandsFor = at;
            cache.StillSince = _pagePolicy.Frame;
        }
        if (cache.SlotsFor == at && cache.SlotsGeneration == _page.Generation)
        {
            cache.FromPage = true;
            return;
        }
        if (!_pagePolicy.TakeIn(cache.StillSince, cache.Area)) return;
        if (ToPage(cache, origin.Item1, origin.Item2))
        {
            cache.SlotsFor = at;
            cache.SlotsGeneration = _page.Generation;
            cache.FromPage = true;
            Counts.TextsToPage++;
        }
        // no room: tried again after as long again, not every frame
        else cache.StillSince = _pagePolicy.Frame;
    }

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("compiles the page's methods ahead; only where code is compiled as it runs")]
    private static void CompilePageCode()
    {
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        try
        {
            foreach (var type in new[] { typeof(TextPage), typeof(Renderer), typeof(Stand), typeof(Slot) })
                foreach (var m in type.GetMethods(All))
                    if (!m.IsAbstract && !m.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
            foreach (var m in typeof(List<Slot>).GetMethods(All))
                if (!m.IsAbstract && !m.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle, [typeof(Slot).TypeHandle]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MissingMethodException)
        {
            // only an earlier compile is lost: the code still compiles when first run
        }
    }

    private readonly TextPagePolicy _pagePolicy = new();
    private readonly List<TextPage.Texels> _texels = new();

    private bool ToPage(TextCache cache, float ox, float oy)
    {
        var page = _page!;
        cache.Slots.Clear();
        var glyphs = cache.Glyphs;
        var quads = cache.Quads;
        _texels.Clear();
        foreach (var q in quads)
        {
            if (page.GlyphTexels(cache.Font.Texture, _fonts.Loads, q.Source) is not { } t) return false;
            _texels.Add(t);
        }
        int first = 0;
        while (first < quads.Length)
        {
            var color = glyphs[quads[first].Glyph].Color;
            int end = first + 1;
            while (end < quads.Length && glyphs[quads[end].Glyph].Color == color) end++;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = first; i < end; i++)
            {
                var to = GlyphRect(cache, i, ox, oy);
                x0 = MathF.Min(x0, to.X); y0 = MathF.Min(y0, to.Y);
                x1 = MathF.Max(x1, to.X + to.Width); y1 = MathF.Max(y1, to.Y + to.Height);
            }
            int sx0 = (int)MathF.Floor(x0), sy0 = (int)MathF.Floor(y0);
            int w = (int)MathF.Ceiling(x1) - sx0, h = (int)MathF.Ceiling(y1) - sy0;
            if (w > page.Width || h > page.Height) return false;
            if (!page.TryReserve(w, h, out int px, out int py))
            {
                // full: empty it and start again, unless it was emptied a moment ago (more text than it holds)
                if (!_pagePolicy.MayEmpty()) return false;
                page.Reset();
                _pagePolicy.Emptied();
                // this text's runs placed so far went with the page
                cache.Slots.Clear();
                first = 0;
                continue;
            }
            page.Begin(w, h);
            for (int i = first; i < end; i++)
            {
                var to = GlyphRect(cache, i, ox, oy);
                page.Glyph(_texels[i], quads[i].Source, to with { X = to.X - sx0, Y = to.Y - sy0 });
            }
            page.End(px, py);
            cache.Slots.Add(new Slot(sx0, sy0, new Rectangle(px, py, w, h), color));
            first = end;
        }
        return true;
    }

    /// <summary>A glyph's quad in window pixels less the origin, with the same arithmetic as drawing it straight.</summary>
    private static Rectangle GlyphRect(TextCache cache, int quad, float ox, float oy)
    {
        ref readonly var q = ref cache.Quads[quad];
        var g = cache.Glyphs[q.Glyph];
        float x = cache.Dest.X + g.X, y = cache.Dest.Y + g.Y;
        if (cache.Snap) { x = MathF.Round(x); y = MathF.Round(y); }
        return new Rectangle(x + q.OffsetX - q.Pad - ox, y + q.OffsetY - q.Pad - oy, q.Width, q.Height);
    }

    private void DrawText(Text text, TextCache cache)
    {
        if (!cache.Drawable) return;
        var dest = cache.Dest;
        if (cache.FromPage)
        {
            float ox = MathF.Floor(dest.X), oy = MathF.Floor(dest.Y);
            var page = _page!;
            foreach (var s in cache.Slots)
            {
                var c = s.Color.r < 0 ? text.color : s.Color;
                c.a *= text.color.a;
                var tint = LookPainter.ToRaylib(c);
                var to = new Rectangle(ox + s.X, oy + s.Y, s.Source.Width, s.Source.Height);
                if (!Submit(FrameCounts.Kind.Text, to, tint.A)) continue;
                _batch.Add(page.Texture, s.Source, to, tint);
            }
            return;
        }
        var font = cache.Font;
        var glyphs = cache.Glyphs;
        var quads = cache.Quads;
        for (int i = 0; i < quads.Length; i++)
        {
            var g = glyphs[quads[i].Glyph];
            var c = g.Color.r < 0 ? text.color : g.Color;
            c.a *= text.color.a;
            var tint = LookPainter.ToRaylib(c);
            // the same arithmetic, in the same order, as raylib's own codepoint drawing, without its search
            // through the font's glyphs for every character of every frame
            var to = GlyphRect(cache, i, 0, 0);
            if (!Submit(FrameCounts.Kind.Glyph, to, tint.A)) continue;
            _batch.Add(font.Texture, quads[i].Source, to, tint);
        }
    }

    /// <summary>What a text's look in the page depends on: its layout (made again whenever its string, font, size or extent changes) and where it falls within a pixel.</summary>
    private readonly record struct Stand(int Layout, float Fx, float Fy);

    /// <summary>A colour run of a text in the page: where it sits from the text's pixel origin, and its colour (<see cref="OwnColor"/>: the widget's).</summary>
    private readonly record struct Slot(int X, int Y, Rectangle Source, EColor Color);

    /// <summary>A drawn glyph's quad at its size: where it sits from its cell's corner and what it takes from the atlas.</summary>
    private readonly record struct GlyphQuad(int Glyph, Rectangle Source, float OffsetX, float OffsetY, float Pad, float Width, float Height);

    private static unsafe GlyphQuad[] GlyphQuads(List<PlacedGlyph> glyphs, Font font, float drawSize)
    {
        int n = 0;
        foreach (var g in glyphs) if (!Blank(g.Codepoint)) n++;
        if (n == 0) return [];
        var quads = new GlyphQuad[n];
        float scale = drawSize / font.BaseSize;
        float pad = font.GlyphPadding;
        n = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            if (Blank(glyphs[i].Codepoint)) continue;
            int index = Raylib.GetGlyphIndex(font, glyphs[i].Codepoint);
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            quads[n++] = new GlyphQuad(i,
                new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2.0f * pad, rec.Height + 2.0f * pad),
                info.OffsetX * scale, info.OffsetY * scale, pad * scale,
                (rec.Width + 2.0f * pad) * scale, (rec.Height + 2.0f * pad) * scale);
        }
        return quads;
    }

    private static bool Blank(int codepoint) => codepoint == ' ' || codepoint == '\t' || codepoint == 0x3000;

    // apart from DrawText: the advance function captures the font, and a capture made anywhere in a method
    // costs its closure on every call, not only on the calls that lay out
    private static List<PlacedGlyph> Layout(TextCache cache, Text text, Font font, float glyphScale, float drawSize, Rectangle dest)
        => TextLayout.Layout(cache.Spans, OwnColor, cp => FontCache.Advance(font, cp) * glyphScale,
            drawSize, text.lineSpacing, dest.Width, dest.Height, text.alignment, text.wrap);
}
