using System.Numerics;
using QiankunBag.Engine;
using Raylib_cs;
using EColor = QiankunBag.Engine.Color;
using Image = QiankunBag.Engine.Image;
using RColor = Raylib_cs.Color;

namespace QiankunBag.Desktop;

/// <summary>
/// Draws the widget tree of a world into the letterboxed game area: canvases in order, widgets in hierarchy
/// order, masks as raylib scissor rectangles (always inside the game area, so nothing spills onto the bars).
/// </summary>
internal sealed partial class Renderer : IDisposable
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
    // the button under the pointer this frame: it draws as its look says (ButtonLook)
    private Button? _hovered;

    private readonly GreyShader _grey = new();
    private TextPage? _page;
    private bool _warm;
    // a battle's standing texts fill some 0.8 Mpx in 30 s at 1280 x 720 (texts that changed leave their old
    // slots until the page is emptied) and fill it once at 1920 x 1080; one byte a pixel, 1 MB. Not a power of
    // two high, like the cropped font atlases: the software renderer then draws it with the code it made for
    // them, where a texture of its own kind made it compile new code in its first frame (a long frame)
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
            // main thread, it made that frame a long one
            if (JitWarmUp.Enabled) Task.Run(CompilePageCode);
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
        _pagePolicy.BeginFrame();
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
        bool grey = img.DrawsGreyed;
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
            tint = tint * button.look.PressedTint;
            dest.Y += button.look.PressedSink;
        }
        if (pic is { } p)
        {
            var source = p.Source with { Width = p.Source.Width * fill };
            var c = LookPainter.ToRaylib(tint);
            if (Submit(FrameCounts.Kind.Picture, dest, c.A))
                _batch.Add(p.Texture, source, dest, c, grey ? _grey.Get() : null);
            // the glow is drawn even over a transparent picture: it lightens the picture's own shape
            var glow = button is { IsPressed: false } ? LookPainter.ToRaylib(button.look.HoverGlow) : default;
            if (button is { IsPressed: false } && Submit(FrameCounts.Kind.Glow, dest, glow.A))
            {
                Ended();
                Raylib.BeginBlendMode(BlendMode.Additive);
                _batch.Add(p.Texture, source, dest, glow);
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
