using QiankunBag.Desktop;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// The renderer hands quads over grouped by texture. Checked against a small canvas on which every quad
/// "blends" in an order-sensitive way: the grouped order must leave every pixel as the drawn order does.
/// </summary>
public class QuadBatcherTests
{
    private sealed record Drawn(uint Texture, Rectangle Dest, Color Tint, bool Plain, uint Shader);

    private sealed class Recorder : QuadBatcher.ISink
    {
        public readonly List<Drawn> Quads = new();
        public int ShaderChanges;
        private uint _shader;
        public void Picture(Texture2D texture, Rectangle source, Rectangle dest, Color tint) => Quads.Add(new(texture.Id, dest, tint, false, _shader));
        public void Rectangle(Rectangle dest, Color tint) => Quads.Add(new(Shapes, dest, tint, true, _shader));
        public void UseShader(Shader? shader)
        {
            Assert.NotEqual(_shader, shader?.Id ?? 0);
            _shader = shader?.Id ?? 0;
            ShaderChanges++;
        }
        public uint Current => _shader;
    }

    /// <summary>Texture ids from this one up stand for the same texture drawn through the grey shader.</summary>
    private const uint Grey = 100;

    private const uint Shapes = 1;
    private const int W = 160, H = 100;

    /// <summary>Pixels whose centres a quad covers, as the rasteriser fills an upright rectangle.</summary>
    private static ulong[] Paint(IEnumerable<Drawn> quads)
    {
        var canvas = new ulong[W * H];
        foreach (var q in quads)
        {
            float x0 = MathF.Min(q.Dest.X, q.Dest.X + q.Dest.Width), x1 = MathF.Max(q.Dest.X, q.Dest.X + q.Dest.Width);
            float y0 = MathF.Min(q.Dest.Y, q.Dest.Y + q.Dest.Height), y1 = MathF.Max(q.Dest.Y, q.Dest.Y + q.Dest.Height);
            // the tint's bytes name the quad; blending by multiply-and-add depends on the order
            ulong id = (ulong)q.Tint.R << 24 | (ulong)q.Tint.G << 16 | (ulong)q.Tint.B << 8 | q.Tint.A;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    if (x + 0.5f >= x0 && x + 0.5f < x1 && y + 0.5f >= y0 && y + 0.5f < y1)
                        canvas[y * W + x] = canvas[y * W + x] * 1_000_003 + id + 1;
        }
        return canvas;
    }

    private static int TextureChanges(IEnumerable<Drawn> quads) => DrawCalls(quads);

    /// <summary>raylib starts a draw call at every change of texture or shader.</summary>
    private static int DrawCalls(IEnumerable<Drawn> quads)
    {
        int n = 0;
        (uint, uint) last = (uint.MaxValue, 0);
        foreach (var q in quads)
            if ((q.Texture, q.Shader) != last) { n++; last = (q.Texture, q.Shader); }
        return n;
    }

    private static Color Name(int i) => new((i >> 16) & 255, (i >> 8) & 255, i & 255, 255);

    private static (List<Drawn> submitted, Recorder emitted, QuadBatcher batcher) Run(IEnumerable<(uint tex, float x, float y, float w, float h)> quads)
    {
        var rec = new Recorder();
        var batcher = new QuadBatcher(rec);
        var submitted = new List<Drawn>();
        int i = 0;
        foreach (var (tex, x, y, w, h) in quads)
        {
            var d = new Rectangle(x, y, w, h);
            var tint = Name(i++);
            uint t = tex >= Grey ? tex - Grey : tex, shader = tex >= Grey ? 7u : 0u;
            if (tex == Shapes) batcher.AddRectangle(new Texture2D { Id = Shapes }, d, tint);
            else batcher.Add(new Texture2D { Id = t }, default, d, tint, shader == 0 ? null : new Shader { Id = shader });
            submitted.Add(new(t, d, tint, tex == Shapes, shader));
        }
        batcher.Emit();
        Assert.Equal(0u, rec.Current);
        return (submitted, rec, batcher);
    }

    public static TheoryData<string, (uint, float, float, float, float)[], int> Scenes => new()
    {
        // a bag: cells and item pictures from the atlas, each with a level badge's two glyphs on top, far apart
        {
            "badges", Enumerable.Range(0, 12).SelectMany(i => new (uint, float, float, float, float)[]
            {
                (2, i % 4 * 40, i / 4 * 33, 36, 30), (3, i % 4 * 40 + 24, i / 4 * 33 + 2, 5, 7), (3, i % 4 * 40 + 29.5f, i / 4 * 33 + 2, 5, 7),
            }).ToArray(), 2
        },
        // a picture drawn over a text must stay after it; one elsewhere joins the first group
        { "over a text", [(2, 0, 0, 50, 50), (3, 10, 10, 20, 8), (2, 15, 5, 30, 30), (2, 100, 60, 20, 20)], 3 },
        // touching by a fraction of a pixel counts as overlapping: the far quad cannot jump the text
        { "shared edge", [(2, 0, 0, 10, 10), (3, 10.4f, 0, 10, 10), (2, 20.2f, 0, 10, 10)], 3 },
        // three unavailable buttons, each with its label: the grey pictures share one shader stretch
        {
            "grey buttons", Enumerable.Range(0, 3).SelectMany(i => new (uint, float, float, float, float)[]
            {
                (Grey + 2, i * 50, 80, 40, 15), (3, i * 50 + 8, 83, 24, 9),
            }).ToArray(), 2
        },
        // a grey picture over a coloured one of the same texture keeps its place
        { "grey over colour", [(2, 0, 0, 30, 30), (Grey + 2, 10, 10, 30, 30), (2, 100, 0, 10, 10)], 2 },
        // plain rectangles (the shapes texture) and a flipped quad
        { "plain and flipped", [(Shapes, 0, 0, 30, 30), (3, 40, 0, -20, 10), (Shapes, 60, 60, 10, 10), (3, 100, 80, 10, 10)], 2 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Grouped_quads_paint_what_the_drawn_order_paints(string scene, (uint, float, float, float, float)[] quads, int draws)
    {
        var (submitted, emitted, batcher) = Run(quads);
        Assert.Equal(Paint(submitted), Paint(emitted.Quads));
        Assert.Equal(submitted.OrderBy(q => q.Tint.R << 16 | q.Tint.G << 8 | q.Tint.B), emitted.Quads.OrderBy(q => q.Tint.R << 16 | q.Tint.G << 8 | q.Tint.B));
        Assert.True(draws == batcher.Draws, $"{scene}: {batcher.Draws} draw calls, expected {draws}");
        Assert.Equal(batcher.Draws, DrawCalls(emitted.Quads));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_scenes_paint_the_same_with_no_more_texture_changes(int seed)
    {
        var rnd = new Random(seed);
        var quads = Enumerable.Range(0, 400).Select(_ => (rnd.Next(8) == 0 ? Grey + 2 : (uint)rnd.Next(1, 5),
            (float)(rnd.NextDouble() * W), (float)(rnd.NextDouble() * H),
            (float)(rnd.NextDouble() * 30 - 3), (float)(rnd.NextDouble() * 20 - 2))).ToArray();
        var (submitted, emitted, batcher) = Run(quads);
        Assert.Equal(submitted.Count, emitted.Quads.Count);
        Assert.Equal(Paint(submitted), Paint(emitted.Quads));
        // every quad drawn through its own shader
        Assert.Equal(submitted.Select(q => (q.Tint, q.Shader)).OrderBy(q => q.Tint.R << 16 | q.Tint.G << 8 | q.Tint.B),
            emitted.Quads.Select(q => (q.Tint, q.Shader)).OrderBy(q => q.Tint.R << 16 | q.Tint.G << 8 | q.Tint.B));
        Assert.True(batcher.Draws <= TextureChanges(submitted), $"{batcher.Draws} draws from {TextureChanges(submitted)} texture changes");
    }

    [Fact]
    public void A_flush_starts_a_new_draw_call_and_nothing_is_kept_after_emitting()
    {
        var rec = new Recorder();
        var b = new QuadBatcher(rec);
        b.Add(new Texture2D { Id = 2 }, default, new Rectangle(0, 0, 5, 5), Name(0));
        b.Emit();
        b.Flushed();
        b.Add(new Texture2D { Id = 2 }, default, new Rectangle(50, 50, 5, 5), Name(1));
        b.Emit();
        b.Emit();
        Assert.Equal(2, rec.Quads.Count);
        Assert.Equal(2, b.Draws);
        Assert.Equal(0, b.Pending);
    }
}
