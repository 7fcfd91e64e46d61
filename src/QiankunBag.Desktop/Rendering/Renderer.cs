using System.Numerics;
using QiankunBag.Engine;
using Raylib_cs;
using EColor = QiankunBag.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = QiankunBag.Engine.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// Draws the widget tree of a world into the letterboxed game area: canvases in order, widgets in hierarchy
/// order, masks as raylib scissor rectangles (always inside the game area, so nothing spills onto the bars).
/// </summary>
internal sealed class Renderer : IDisposable
{
    private static readonly RColor Bars = new(12, 10, 8, 255);
    private static readonly EColor UnknownSprite = new(0.55f, 0.55f, 0.55f, 1f);

    private readonly SpriteTextures _sprites;
    private readonly FontCache _fonts;
    private readonly List<Canvas> _canvases = new();
    private readonly Action<Graphic, Rect?> _collect;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextCache> _texts = new();
    private Letterbox _box;
    private (int x, int y, int w, int h)? _scissor;
    // the button under the pointer this frame: it draws lighter, and darker and lower while held
    private Button? _hovered;

    /// <summary>Added to a hovered button's picture (additive), so its own shape lightens.</summary>
    private static readonly RColor HoverGlow = new(46, 40, 32, 255);
    /// <summary>Multiplies a pressed button's picture.</summary>
    private static readonly EColor PressedTint = new(0.78f, 0.74f, 0.7f, 1f);
    /// <summary>Window pixels a pressed button's picture sinks.</summary>
    private const float PressedSink = 2f;

    private readonly GreyShader _grey = new();
    private TextPage? _page;
    private bool _warm;
    // a battle's standing texts fill some 0.8 Mpx in 30 s at 1280 x 720 (texts that changed leave their old
    // slots until the page is emptied) and fill it once at 1920 x 1080; one byte a pixel, 1 MB. Not a power of
    // two high, like the cropped font atlases: the software renderer then draws it with the code it made for
    // them, where a texture of its own kind cost 30-50 ms of compiling in its first frame (shader cache empty)
    private const int PageWidth = 1024, PageHeight = 1000;

    /// <summary>What the last frame asked of raylib: draw calls (each texture or shader change starts one) and batch flushes (scissor, blend and shader changes, and the end).</summary>
    public (int draws, int flushes) LastFrame { get; private set; }
    /// <summary>The quads the last frame submitted, their area, and the time its flushes took.</summary>
    public FrameCounts Counts { get; } = new();
    private int _flushes;
    private readonly QuadBatcher _batch;

    /// <param name="textPage">Draw texts that stand still from a page of laid-out texts (false: glyph by glyph, as a check).</param>
    /// <param name="pageSize">The page's size in pixels, when not the usual.</param>
    public Renderer(SpriteTextures sprites, FontCache fonts, bool textPage = true, (int width, int height)? pageSize = null)
    {
        if (textPage)
        {
            _page = new TextPage(pageSize?.width ?? PageWidth, pageSize?.height ?? PageHeight);
            // the page's code first runs when the menu's texts have stood still a moment; compiled then, on the
            // main thread, it made a frame of 4-6 ms
            Task.Run(CompilePageCode);
        }
        _sprites = sprites;
        _fonts = fonts;
        // made once: a lambda per canvas per frame would be garbage every frame
        _collect = Collect;
        _batch = new QuadBatcher(new Sink(this));
    }

    public void Draw(World world, Letterbox box)
    {
        _box = box;
        _flushes = 0;
        _batch.ResetCounts();
        Counts.Clear();
        Raylib.ClearBackground(Bars);
        DrawOrder.Canvases(world, _canvases);

        // one walk over the tree, which also finds the widget under the pointer as the pointer's own hit test
        // does (a second walk over every canvas otherwise); the widgets are then gone through twice
        _visible.Clear();
        _pointer = world.Input.PointerPosition;
        _top = null;
        foreach (var canvas in _canvases)
        {
            _walking = canvas.ScaleFactor();
            DrawOrder.Walk(canvas.gameObject, null, _collect);
        }
        _hovered = EventSystem.GetEventHandler<IPointerClickHandler>(_top?.gameObject)?.GetComponent<Button>();
        if (_hovered is { interactable: false }) _hovered = null;
        // Note every text's characters first, so a size loaded this frame is loaded once with all of them.
        foreach (var v in _visible)
            if (v.Text != null) RequireGlyphs(v.Text);
        // lay the texts out and draw the new ones into the text page, before any quad of the frame is held
        _frame++;
        _budget = PageBudget;
        // made with the first frame, which is slow anyway; where it cannot be made texts stay glyph by glyph
        if (_page != null && !_page.Load()) _page = null;
        long pt = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var v in _visible)
            if (v.Text != null) PrepareText((Text)v.Graphic, v.Text, v.Scale);
        if (!_warm && _page != null && _visible.Find(v => v.Text is { Drawable: true }).Text is { } first)
        {
            _page.WarmUp(first.Font.Texture, _fonts.Loads);
            _warm = true;
        }
        Counts.PageTicks = System.Diagnostics.Stopwatch.GetTimestamp() - pt;
        Counts.PageUsed = _page?.Used ?? 0;
        Counts.PageResets = (_page?.Generation ?? 1) - 1;
        Counts.PageTexelBytes = _page?.TexelBytes ?? 0;
        foreach (var v in _visible)
            DrawWidget(v);
        _visible.Clear();
        if (_scissor != null)
        {
            Ended();
            Raylib.EndScissorMode();
        }
        else _batch.Emit();
        _scissor = null;
        _fonts.EndFrame();
        LastFrame = (_batch.Draws, _flushes + 1);
    }

    private void Collect(Graphic g, Rect? clip)
    {
        // a text's cache looked up once a frame, not in each of the passes
        _visible.Add(new Visible(g, clip, _walking, g is Text t ? Cache(t) : null));
        // the topmost widget that receives pointer events, drawn last
        if (EventSystem.Hits(g, clip, _pointer)) _top = g;
    }

    private Float2 _pointer;
    private Graphic? _top;

    private readonly record struct Visible(Graphic Graphic, Rect? Clip, float Scale, TextCache? Text);
    private readonly List<Visible> _visible = new();
    private float _walking;

    private void RequireGlyphs(TextCache c)
    {
        // the font cache keeps every character it was told of, so a text is told once per change
        if (ReferenceEquals(c.Required, c.Plain)) return;
        _fonts.Require(c.Plain);
        c.Required = c.Plain;
    }

    private void DrawWidget(in Visible v)
    {
        if (!SetClip(v.Clip)) return;
        switch (v.Graphic)
        {
            case Image img: DrawImage(img); break;
            case Text txt: DrawText(txt, v.Text!); break;
            case ProgressBar bar: DrawBar(bar); break;
        }
    }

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

    /// <summary>Sets the scissor to the game area within the clip; false when nothing of it is visible.</summary>
    private bool SetClip(Rect? clip)
    {
        var area = new Rect(0, 0, _box.Width, _box.Height);
        var r = clip == null ? area : area.Intersect(clip.Value);
        if (r.width <= 0 || r.height <= 0) return false;
        var (x, y, w, h) = _box.ScreenToWindow(r);
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        var s = (x0, y0, (int)MathF.Ceiling(x + w) - x0, (int)MathF.Ceiling(y + h) - y0);
        if (_scissor == s) return true;
        Ended();
        if (_scissor != null) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(s.Item1, s.Item2, s.Item3, s.Item4);
        _scissor = s;
        return true;
    }

    private Rectangle WindowRect(Rect r)
    {
        var (x, y, w, h) = _box.ScreenToWindow(r);
        return new Rectangle(x, y, w, h);
    }

    private void DrawImage(Image img)
    {
        var dest = WindowRect(img.rectTransform.ScreenRect());
        bool grey = img.gameObject.GetComponent<Button>() is { interactable: false };
        var tint = grey ? Greyed(img.color) : img.color;
        SpritePicture? pic = img.sprite == null ? null : _sprites.Get(img.sprite.Name);
        if (img.sprite != null && pic == null)
        {
            // a picture still being painted shows a moment later; drawing a grey box first would flicker
            if (_sprites.IsPending(img.sprite.Name)) return;
            tint = tint * UnknownSprite;
        }

        if (pic is { } t && img.preserveAspect && t.Source.Height > 0 && dest.Height > 0)
        {
            float aspect = t.Source.Width / t.Source.Height;
            if (dest.Width / dest.Height > aspect)
            {
                float w = dest.Height * aspect;
                dest.X += (dest.Width - w) / 2;
                dest.Width = w;
            }
            else
            {
                float h = dest.Width / aspect;
                dest.Y += (dest.Height - h) / 2;
                dest.Height = h;
            }
        }

        float fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (fill <= 0) return;
        dest.Width *= fill;
        var button = _hovered != null && ReferenceEquals(_hovered.gameObject, img.gameObject) ? _hovered : null;
        if (button is { IsPressed: true })
        {
            tint = tint * PressedTint;
            dest.Y += PressedSink;
        }
        if (pic is { } p)
        {
            var source = p.Source with { Width = p.Source.Width * fill };
            var c = LookPainter.ToRaylib(tint);
            if (Submit(FrameCounts.Kind.Picture, dest, c.A))
                _batch.Add(p.Texture, source, dest, c, grey ? _grey.Get() : null);
            // the glow is drawn even over a transparent picture: it lightens the picture's own shape
            if (button is { IsPressed: false } && Submit(FrameCounts.Kind.Glow, dest, HoverGlow.A))
            {
                Ended();
                Raylib.BeginBlendMode(BlendMode.Additive);
                _batch.Add(p.Texture, source, dest, HoverGlow);
                Ended();
                Raylib.EndBlendMode();
            }
        }
        else
        {
            var c = LookPainter.ToRaylib(tint);
            if (!Submit(FrameCounts.Kind.Rectangle, dest, c.A)) return;
            _batch.AddRectangle(Raylib.GetShapesTexture(), dest, c);
        }
    }

    private void DrawBar(ProgressBar bar)
    {
        var dest = WindowRect(bar.rectTransform.ScreenRect());
        var back = LookPainter.ToRaylib(bar.backColor * bar.color);
        if (Submit(FrameCounts.Kind.Bar, dest, back.A))
        {
            _batch.AddRectangle(Raylib.GetShapesTexture(), dest, back);
        }
        float f = Math.Clamp(bar.BarProgress, 0f, 1f);
        if (f <= 0) return;
        var fillDest = dest with { Width = dest.Width * f };
        var tint = LookPainter.ToRaylib(bar.fillColor * bar.color);
        if (!Submit(FrameCounts.Kind.Bar, fillDest, tint.A)) return;
        if (bar.fillSprite != null && _sprites.Get(bar.fillSprite.Name) is { } p)
        {
            _batch.Add(p.Texture, p.Source with { Width = p.Source.Width * f }, fillDest, tint);
        }
        else
        {
            _batch.AddRectangle(Raylib.GetShapesTexture(), fillDest, tint);
        }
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
            cache.StillSince = _frame;
        }
        if (cache.SlotsFor == at && cache.SlotsGeneration == _page.Generation)
        {
            cache.FromPage = true;
            return;
        }
        // big type is a few glyphs of many pixels: composing it costs more than its quads
        if (_frame - cache.StillSince < StillFrames || cache.Area > PageBudget) return;
        if (cache.Area > _budget) return; // next frame
        _budget -= (int)cache.Area;
        if (ToPage(cache, origin.Item1, origin.Item2))
        {
            cache.SlotsFor = at;
            cache.SlotsGeneration = _page.Generation;
            cache.FromPage = true;
            Counts.TextsToPage++;
        }
        // no room: tried again after as long again, not every frame
        else cache.StillSince = _frame;
    }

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

    /// <summary>Frames a text must stand unchanged before it goes into the page.</summary>
    private const int StillFrames = 30;
    /// <summary>Frames after the page was emptied in which it is not emptied again: texts that do not fit then are drawn glyph by glyph.</summary>
    private const int ResetPause = 120;
    private long _frame, _lastReset = long.MinValue / 2;

    /// <summary>Page pixels composed at most in a frame (about 0.1 ms); texts beyond wait a frame, drawn glyph by glyph.</summary>
    private const int PageBudget = 20000;
    private readonly List<TextPage.Texels> _texels = new();
    private int _budget;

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
                if (_frame - _lastReset < ResetPause) return false;
                page.Reset();
                _lastReset = _frame;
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

    private bool Submit(FrameCounts.Kind kind, Rectangle dest, byte alpha)
    {
        return Counts.Submit(kind, dest, _scissor, alpha);
    }

    /// <summary>Hands the held quads over and flushes raylib's batch: a scissor, blend or shader change follows.</summary>
    private void Ended()
    {
        _batch.Emit();
        Counts.Flush();
        _batch.Flushed();
        _flushes++;
    }

    public void Dispose()
    {
        _grey.Dispose();
        _page?.Dispose();
    }

    /// <summary>raylib, with the flush a shader change makes counted and timed like the others.</summary>
    private sealed class Sink(Renderer renderer) : QuadBatcher.ISink
    {
        private bool _custom;

        public void Picture(Texture2D texture, Rectangle source, Rectangle dest, RColor tint)
            => Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);

        public void Rectangle(Rectangle dest, RColor tint) => Raylib.DrawRectangleRec(dest, tint);

        public void UseShader(Shader? shader)
        {
            renderer.Counts.Flush();
            renderer._flushes++;
            if (_custom) Raylib.EndShaderMode();
            _custom = shader != null;
            if (shader is { } s) Raylib.BeginShaderMode(s);
        }
    }

    /// <summary>An unavailable widget keeps its brightness but loses its colour and some contrast.</summary>
    public static EColor Greyed(EColor c)
    {
        float l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        l = 0.35f + 0.5f * l;
        return new EColor(l, l, l, c.a);
    }
}
