using System.Runtime.InteropServices;
using QiankunBag.Engine;
using Raylib_cs;
using EColor = QiankunBag.Engine.Color;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// Texts that stand still are drawn from one page of laid-out texts instead of glyph by glyph: in a real
/// window, the same scene drawn both ways must come out the same to within a level or two per channel.
/// </summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public unsafe partial class TextPageTests
{
    private const int W = 640, H = 360;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static string Font => GameFont.Path;

    /// <summary>(text, size, rectangle x, y, w, h in screen units, alignment, wrap, colour, scale)</summary>
    private static readonly (string text, float size, float x, float y, float w, float h, TextAnchor align, bool wrap, EColor color, float scale)[] Cases =
    [
        ("灵石 12", 20, 10, 10, 200, 30, TextAnchor.UpperLeft, false, new EColor(1f, 0.9f, 0.6f), 1),
        // colour runs, one of them the widget's own colour
        ("攻击<color=#ff4040>+5</color>点<color=#40c0ff>伤害</color>", 24, 10, 50, 300, 34, TextAnchor.MiddleLeft, false, new EColor(1, 1, 1), 1),
        // wrapped and centred
        ("受到伤害时，有概率为相邻的物品充能，并获得一点护盾。", 16, 330, 10, 150, 90, TextAnchor.MiddleCenter, true, new EColor(0.8f, 1f, 0.8f), 1),
        // right and bottom, at a position that falls between pixels
        ("lv3", 18, 500.37f, 20.61f, 120, 60, TextAnchor.LowerRight, false, new EColor(1, 1, 0.2f), 1),
        // half transparent, over the coloured ground
        ("破敌记录：3人", 22, 10.5f, 100.25f, 300, 40, TextAnchor.UpperLeft, false, new EColor(1, 1, 1, 0.5f), 1),
        // scaled off its size: the glyphs fall between pixels too
        ("气血 120/300", 20, 330, 120, 240, 40, TextAnchor.UpperCenter, false, new EColor(1, 0.5f, 0.5f), 1.13f),
        ("战报", 36, 40, 160, 200, 60, TextAnchor.MiddleCenter, false, new EColor(0.2f, 0.1f, 0.05f), 1),
    ];

    [Fact]
    public void Texts_drawn_from_the_page_paint_the_pixels_their_glyphs_paint_also_when_the_page_runs_full()
    {
        using var x = XServer.Start();
        Assert.Equal(0, SetEnv("DISPLAY", x.Display, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "text page");
        try
        {
            var log = new GameLog { Capture = true };
            using var fonts = new FontCache(Font, log);
            using var sprites = new SpriteTextures(log);
            var world = new World(log: log);
            var box = Letterbox.Fit(W, H);
            world.Screen.Width = box.Width;
            world.Screen.Height = box.Height;
            var canvas = Canvas.Create(world);
            // a ground of two colours, so the texts blend over something that is neither black nor even
            Ground(world, canvas, 0, 0, 320, 360, new EColor(0.15f, 0.3f, 0.45f));
            Ground(world, canvas, 320, 0, 320, 360, new EColor(0.7f, 0.55f, 0.3f));
            foreach (var c in Cases)
            {
                var rt = world.CreateObject("t", canvas.rectTransform).rectTransform;
                var t = rt.gameObject.AddComponent<Text>();
                Place(rt, c.x, c.y, c.w, c.h);
                rt.localScale = new QiankunBag.Engine.Float3(c.scale, c.scale, 1);
                t.text = c.text;
                t.fontSize = c.size;
                t.alignment = c.align;
                t.wrap = c.wrap;
                t.color = c.color;
            }

            byte[] direct;
            using (var glyphs = new Renderer(sprites, fonts, textPage: false))
                direct = Frames(world, box, glyphs, 1, out _);

            using (var paged = new Renderer(sprites, fonts))
            {
                // texts go into the page once they have stood still a moment
                var shown = Frames(world, box, paged, 40, out var counts);
                Assert.Equal(0, counts.glyphs);
                Assert.True(counts.text >= Cases.Length, $"{counts.text} page quads");
                AssertSame(direct, shown, "whole page");
            }

            // a page too small for them all: it is emptied once, texts that find no room stay glyph by glyph
            using (var small = new Renderer(sprites, fonts, pageSize: (128, 64)))
            {
                var shown = Frames(world, box, small, 32, out var counts);
                Assert.True(counts.glyphs > 0 && counts.text > 0, $"{counts.glyphs} glyphs, {counts.text} page quads");
                AssertSame(direct, shown, "small page, as it runs full");
                shown = Frames(world, box, small, 140, out counts);
                Assert.True(counts.text > 0, "the page is used again after it was emptied");
                AssertSame(direct, shown, "small page, later");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Ground(World world, Canvas canvas, float x, float y, float w, float h, EColor color)
    {
        var rt = world.CreateObject("ground", canvas.rectTransform).rectTransform;
        Place(rt, x, y, w, h);
        rt.gameObject.AddComponent<QiankunBag.Engine.Image>().color = color;
    }

    /// <summary>Puts a rectangle at x, y (from the top left, in the canvas's units) with its size.</summary>
    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Float2(0, 1);
        rt.anchoredPosition = new Float2(x, -y);
        rt.sizeDelta = new Float2(w, h);
    }

    /// <summary>Draws the world n frames and returns the last one's pixels (RGBA), with what it drew of text.</summary>
    private static byte[] Frames(World world, Letterbox box, Renderer renderer, int n, out (int glyphs, int text) counts)
    {
        byte[] pixels = [];
        counts = default;
        for (int i = 0; i < n; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(world, box);
            Rlgl.DrawRenderBatchActive();
            if (i == n - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                Raylib.UnloadImage(image);
                counts = (renderer.Counts.Quads[(int)FrameCounts.Kind.Glyph], renderer.Counts.Quads[(int)FrameCounts.Kind.Text]);
            }
            Raylib.EndDrawing();
        }
        return pixels;
    }

    private static void AssertSame(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        int worst = 0, at = -1, off = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Abs(expected[i] - actual[i]);
            if (d > 2) off++;
            if (d > worst) { worst = d; at = i; }
        }
        Assert.True(off == 0, $"{what}: {off} channels differ by more than 2 levels, the most by {worst} at pixel ({at / 4 % W}, {at / 4 / W})");
    }
}
