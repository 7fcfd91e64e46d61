using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Holds the quads of one stretch of drawing (until the scissor, blend or shader changes) and hands them to
/// raylib grouped by texture. The software rasteriser pays for every texture change within a batch, and a
/// frame of text over pictures changes texture at nearly every widget. A quad moves to an earlier group of
/// its texture only past quads it does not touch, so every pixel still sees the quads that cover it in the
/// order they were drawn, and the picture is the same to the bit.
/// </summary>
internal sealed class QuadBatcher
{
    /// <summary>Where the quads go: raylib in the renderer, a recorder in tests.</summary>
    public interface ISink
    {
        void Picture(Texture2D texture, Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest, Color tint);
        void Rectangle(Raylib_cs.Rectangle dest, Color tint);
        /// <summary>Changes the shader the following quads draw with (null: raylib's own); raylib flushes its batch for it.</summary>
        void UseShader(Shader? shader);
    }

    private readonly ISink _sink;

    public QuadBatcher(ISink sink) => _sink = sink;

    private struct Quad
    {
        public Texture2D Texture;
        public Shader? Shader;
        public Raylib_cs.Rectangle Source, Dest;
        public Color Tint;
        public bool Plain; // a plain rectangle, drawn as raylib draws one
        public float X0, Y0, X1, Y1; // the pixels it may touch, with a pixel to spare
        public int Next = -1;

        public Quad() { }
    }

    private struct Group
    {
        public uint Texture, Shader;
        public int First, Last;
        public float X0, Y0, X1, Y1;
    }

    private readonly List<Quad> _quads = new();
    private readonly List<Group> _groups = new();

    /// <summary>Texture changes among the quads handed over since <see cref="ResetCounts"/>.</summary>
    public int Draws { get; private set; }
    private uint _last = uint.MaxValue;

    public int Pending => _quads.Count;

    public void ResetCounts()
    {
        Draws = 0;
        _last = uint.MaxValue;
    }

    /// <summary>After a flush raylib starts a new draw call whatever the texture.</summary>
    public void Flushed() => _last = uint.MaxValue;

    /// <summary>A picture's quad; with a shader of its own (the grey of unavailable widgets) it groups with quads of that shader.</summary>
    public void Add(Texture2D texture, Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest, Color tint, Shader? shader = null)
        => Add(texture, source, dest, tint, false, shader);

    public void AddRectangle(Texture2D shapes, Raylib_cs.Rectangle dest, Color tint) => Add(shapes, default, dest, tint, true, null);

    private void Add(Texture2D texture, Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest, Color tint, bool plain, Shader? shader)
    {
        var q = new Quad { Texture = texture, Source = source, Dest = dest, Tint = tint, Plain = plain, Shader = shader };
        uint shaderId = shader?.Id ?? 0;
        q.X0 = MathF.Floor(MathF.Min(dest.X, dest.X + dest.Width)) - 1;
        q.X1 = MathF.Ceiling(MathF.Max(dest.X, dest.X + dest.Width)) + 1;
        q.Y0 = MathF.Floor(MathF.Min(dest.Y, dest.Y + dest.Height)) - 1;
        q.Y1 = MathF.Ceiling(MathF.Max(dest.Y, dest.Y + dest.Height)) + 1;
        int index = _quads.Count;
        _quads.Add(q);

        int target = -1;
        for (int g = _groups.Count - 1; g >= 0; g--)
        {
            if (_groups[g].Texture == texture.Id && _groups[g].Shader == shaderId) { target = g; break; }
            if (Touches(g, q)) break;
        }
        if (target < 0)
        {
            _groups.Add(new Group { Texture = texture.Id, Shader = shaderId, First = index, Last = index, X0 = q.X0, Y0 = q.Y0, X1 = q.X1, Y1 = q.Y1 });
            return;
        }
        var grp = _groups[target];
        var tail = _quads[grp.Last];
        tail.Next = index;
        _quads[grp.Last] = tail;
        grp.Last = index;
        grp.X0 = MathF.Min(grp.X0, q.X0); grp.Y0 = MathF.Min(grp.Y0, q.Y0);
        grp.X1 = MathF.Max(grp.X1, q.X1); grp.Y1 = MathF.Max(grp.Y1, q.Y1);
        _groups[target] = grp;
    }

    private bool Touches(int group, in Quad q)
    {
        var g = _groups[group];
        if (!Overlap(g.X0, g.Y0, g.X1, g.Y1, q)) return false;
        for (int i = g.First; i >= 0; i = _quads[i].Next)
        {
            var o = _quads[i];
            if (Overlap(o.X0, o.Y0, o.X1, o.Y1, q)) return true;
        }
        return false;
    }

    private static bool Overlap(float x0, float y0, float x1, float y1, in Quad q)
        => x0 < q.X1 && q.X0 < x1 && y0 < q.Y1 && q.Y0 < y1;

    /// <summary>Hands every held quad to raylib, group by group, and forgets them.</summary>
    public void Emit()
    {
        uint shader = 0;
        foreach (var g in _groups)
        {
            if (g.Shader != shader)
            {
                _sink.UseShader(_quads[g.First].Shader);
                shader = g.Shader;
                _last = uint.MaxValue;
            }
            if (g.Texture != _last)
            {
                Draws++;
                _last = g.Texture;
            }
            for (int i = g.First; i >= 0; i = _quads[i].Next)
            {
                var q = _quads[i];
                if (q.Plain) _sink.Rectangle(q.Dest, q.Tint);
                else _sink.Picture(q.Texture, q.Source, q.Dest, q.Tint);
            }
        }
        if (shader != 0)
        {
            _sink.UseShader(null);
            _last = uint.MaxValue;
        }
        _quads.Clear();
        _groups.Clear();
    }
}
