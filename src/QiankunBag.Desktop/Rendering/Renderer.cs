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
internal sealed class Renderer
{
    private static readonly RColor Bars = new(12, 10, 8, 255);
    private static readonly EColor UnknownSprite = new(0.55f, 0.55f, 0.55f, 1f);

    private readonly SpriteTextures _sprites;
    private readonly FontCache _fonts;
    private Letterbox _box;
    private (int x, int y, int w, int h)? _scissor;

    public Renderer(SpriteTextures sprites, FontCache fonts)
    {
        _sprites = sprites;
        _fonts = fonts;
    }

    public void Draw(World world, Letterbox box)
    {
        _box = box;
        Raylib.ClearBackground(Bars);
        var canvases = DrawOrder.Canvases(world);

        // Note every text's characters first, so a size loaded this frame is loaded once with all of them.
        foreach (var canvas in canvases)
            DrawOrder.Walk(canvas.gameObject, null, (g, _) => { if (g is Text t) _fonts.Require(t.PlainText); });

        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFactor();
            DrawOrder.Walk(canvas.gameObject, null, (g, clip) =>
            {
                if (!SetClip(clip)) return;
                switch (g)
                {
                    case Image img: DrawImage(img); break;
                    case Text txt: DrawText(txt, scale); break;
                    case ProgressBar bar: DrawBar(bar); break;
                }
            });
        }
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = null;
        _fonts.EndFrame();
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
        Texture2D? tex = img.sprite == null ? null : _sprites.Get(img.sprite.Name, grey);
        if (img.sprite != null && tex == null)
        {
            // a picture still being painted shows a moment later; drawing a grey box first would flicker
            if (_sprites.IsPending(img.sprite.Name)) return;
            tint = tint * UnknownSprite;
        }

        if (tex is { } t && img.preserveAspect && t.Height > 0 && dest.Height > 0)
        {
            float aspect = (float)t.Width / t.Height;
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
        if (tex is { } tx)
            Raylib.DrawTexturePro(tx, new Rectangle(0, 0, tx.Width * fill, tx.Height), dest, Vector2.Zero, 0, LookPainter.ToRaylib(tint));
        else
            Raylib.DrawRectangleRec(dest, LookPainter.ToRaylib(tint));
    }

    private void DrawBar(ProgressBar bar)
    {
        var dest = WindowRect(bar.rectTransform.ScreenRect());
        Raylib.DrawRectangleRec(dest, LookPainter.ToRaylib(bar.backColor * bar.color));
        float f = Math.Clamp(bar.BarProgress, 0f, 1f);
        if (f <= 0) return;
        var fillDest = dest with { Width = dest.Width * f };
        var tint = bar.fillColor * bar.color;
        if (bar.fillSprite != null && _sprites.Get(bar.fillSprite.Name, false) is { } t)
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width * f, t.Height), fillDest, Vector2.Zero, 0, LookPainter.ToRaylib(tint));
        else
            Raylib.DrawRectangleRec(fillDest, LookPainter.ToRaylib(tint));
    }

    private void DrawText(Text text, float canvasScale)
    {
        if (text.text.Length == 0) return;
        var rt = text.rectTransform;
        var dest = WindowRect(rt.ScreenRect());
        float drawSize = text.fontSize * MathF.Abs(rt.lossyScale.y);
        if (drawSize < 1) return;
        int pixels = FontCache.PixelSize(text.fontSize, canvasScale);
        var font = _fonts.Get(pixels, text.PlainText);
        float glyphScale = drawSize / font.BaseSize;
        bool snap = MathF.Abs(glyphScale - 1) < 0.01f;

        var glyphs = TextLayout.Layout(text.Spans(), text.color, cp => FontCache.Advance(font, cp) * glyphScale,
            drawSize, text.lineSpacing, dest.Width, dest.Height, text.alignment, text.wrap);
        foreach (var g in glyphs)
        {
            if (g.Codepoint == ' ' || g.Codepoint == '\t' || g.Codepoint == 0x3000) continue;
            float x = dest.X + g.X, y = dest.Y + g.Y;
            if (snap) { x = MathF.Round(x); y = MathF.Round(y); }
            var c = g.Color;
            c.a *= text.color.a;
            Raylib.DrawTextCodepoint(font, g.Codepoint, new Vector2(x, y), drawSize, LookPainter.ToRaylib(c));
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
