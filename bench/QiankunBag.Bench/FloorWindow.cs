using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QiankunBag.Bench;

/// <summary>
/// The floor under the window probe: a raylib window of the game's default size under the same Xvfb and
/// Mesa, with nothing of the game in it. It prints, in the probe's own format, what a frame costs and what
/// the process holds when the window is empty ("floor"), and when it draws one picture over the whole
/// window ("floor1", one layer of the rasteriser's fill). Given the textures the game held, it adds them
/// ("floor_tex": textures of the same sizes and texel formats, each drawn every frame), and then the game's
/// world in a battle between full bags on a headless host beside the window ("floor_world": our assemblies,
/// the content, the code a battle runs, but no renderer of ours and no server): what the game cannot go
/// below without drawing less or at a lower resolution. Runs in a child process of the bench, which gives
/// it the display.
/// </summary>
internal static unsafe partial class FloorWindow
{
    private const int Width = 1280, Height = 720, Frames = 300;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <param name="textures">The textures the game held at the end of its probe, "WxH:bytes a texel" each, for
    /// the parts beyond the plain window; none leaves those parts out.</param>
    public static int Child(IReadOnlyList<(int width, int height, int bytes)> textures)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "floor");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var img = Raylib.GenImageGradientLinear(Width, Height, 0, new Color(200, 180, 140, 255), new Color(90, 70, 50, 255));
        var picture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        var held = new List<Texture2D>();
        BattleScene? battle = null;
        var parts = new List<(string name, bool draw)> { ("floor", false), ("floor1", true) };
        if (textures.Count > 0) parts.AddRange([("floor_tex", true), ("floor_world", true)]);
        foreach (var (name, draw) in parts)
        {
            // each part adds to the one before: the game's textures, then its world (our assemblies, the content,
            // the code the battle runs) in the same process
            if (name == "floor_tex") held.AddRange(textures.Select(t => Filled(t.width, t.height, t.bytes)));
            if (name == "floor_world") battle = new BattleScene(QiankunBag.Game.GameContent.Load(), seed: 7);
            var submit = new List<double>();
            var finish = new List<double>();
            var total = new List<double>();
            for (int f = 0; f < Frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                battle?.Host.Frame();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(12, 10, 8, 255));
                if (draw)
                    Raylib.DrawTexturePro(picture, new Rectangle(0, 0, Width, Height), new Rectangle(0, 0, Width, Height), default, 0, Color.White);
                // every held texture is sampled, as the game's are
                for (int i = 0; i < held.Count; i++)
                    Raylib.DrawTexturePro(held[i], new Rectangle(0, 0, held[i].Width, held[i].Height), new Rectangle(i * 8, 0, 8, 8), default, 0, Color.White);
                long t1 = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                GlFinish();
                long t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (f < 60) continue; // the first second settles
                submit.Add(Ms(t1 - t0));
                finish.Add(Ms(t2 - t1));
                total.Add(Ms(t2 - t0));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"probe {name}: frames={submit.Count} p50_ms={Stats.Median(submit):F3} p99_ms={P99(submit):F3} max_ms={submit.Max():F3} " +
                $"finish_p50_ms={Stats.Median(finish):F3} total_p50_ms={Stats.Median(total):F3} total_p99_ms={P99(total):F3} rss_mb={ResidentMb():F0}"));
        }
        foreach (var t in held) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A texture of a size with every texel written (as the game writes its pictures and glyphs), one or four bytes a texel.</summary>
    private static Texture2D Filled(int width, int height, int bytes)
    {
        var img = Raylib.GenImageGradientLinear(width, height, 45, new Color(255, 255, 255, 255), new Color(0, 0, 0, 128));
        if (bytes == 1) Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayscale);
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>The textures a probe's output names: the picture pages (four bytes a texel) and the font atlases (one).</summary>
    public static List<(int width, int height, int bytes)> TexturesOf(string probeOutput)
    {
        var list = new List<(int, int, int)>();
        foreach (var line in probeOutput.Split('\n'))
        {
            if (line.StartsWith("probe pictures: ", StringComparison.Ordinal))
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line.Split(" pages")[0], @"(\d+)x(\d+)"))
                    list.Add((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), 4));
            if (line.StartsWith("probe fonts: ", StringComparison.Ordinal))
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line, @"g:(\d+)x(\d+)"))
                    list.Add((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), 1));
        }
        return list;
    }

    /// <summary>The textures given to the floor child on its command line, "W:H:B" each.</summary>
    public static List<(int width, int height, int bytes)> ParseTextures(IEnumerable<string> args)
        => args.Select(a => a.Split(':')).Where(p => p.Length == 3)
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture))).ToList();

    /// <summary>
    /// What the main thread's GL work follows: N quads of S x S pixels drawn from one texture, alpha
    /// blended, spread over the window, in one batch. Prints per (N, S) the time to submit the quads to
    /// raylib, the time of the flush that hands them to the driver (llvmpipe's vertex work and binning run
    /// there, on the calling thread), and the wait for the rasteriser.
    /// </summary>
    public static int QuadsChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "floor-quads");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var img = Raylib.GenImageGradientLinear(256, 256, 0, new Color(200, 180, 140, 255), new Color(90, 70, 50, 128));
        var picture = Raylib.LoadTextureFromImage(img);
        var img2 = Raylib.ImageCopy(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        var second = Raylib.LoadTextureFromImage(img2);
        Raylib.UnloadImage(img2);
        Raylib.SetTextureFilter(second, TextureFilter.Bilinear);
        const int QuadFrames = 150;
        var cases = new List<(int n, int size, int draws, int flushes)>();
        foreach (int n in new[] { 0, 100, 500, 2000 })
            foreach (int size in n == 0 ? new[] { 0 } : n < 500 ? new[] { 4, 32, 128, 512 } : new[] { 4, 32, 128 })
                cases.Add((n, size, 1, 1));
        // the battle's own shape: about 500 quads of 32-128 px in 76 draw calls (texture changes) and 9 flushes
        foreach (int size in new[] { 32, 128 })
            foreach (var (d, f) in new[] { (76, 1), (1, 9), (76, 9), (76, 30) })
                cases.Add((500, size, d, f));
        foreach (var (n, size, draws, flushes) in cases)
        {
            var submit = new List<double>();
            var flush = new List<double>();
            var finish = new List<double>();
            for (int f = 0; f < QuadFrames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(12, 10, 8, 255));
                long t0 = Stopwatch.GetTimestamp();
                long inFlush = 0;
                for (int i = 0; i < n; i++)
                {
                    if (flushes > 1 && i > 0 && i % (n / flushes) == 0)
                    {
                        long a = Stopwatch.GetTimestamp();
                        Rlgl.DrawRenderBatchActive();
                        inFlush += Stopwatch.GetTimestamp() - a;
                    }
                    var tex = draws > 1 && i / Math.Max(1, n / draws) % 2 == 1 ? second : picture;
                    // a fixed scatter (golden-ratio steps) so every size covers the window alike
                    float x = (i * 0.618034f % 1f) * (Width - size), y = (i * 0.381966f * 1.7f % 1f) * (Height - size);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), new Rectangle(x, y, size, size), default, 0, new Color(255, 255, 255, 230));
                }
                long t1 = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                long t2 = Stopwatch.GetTimestamp();
                GlFinish();
                long t3 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (f < 30) continue;
                submit.Add(Ms(t1 - t0 - inFlush));
                flush.Add(Ms(t2 - t1 + inFlush));
                finish.Add(Ms(t3 - t2));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"quads n={n} size={size} draws={draws} flushes={flushes} area_mpx={n * (double)size * size / 1e6:F2} submit_p50_ms={Stats.Median(submit):F3} flush_p50_ms={Stats.Median(flush):F3} flush_p99_ms={P99(flush):F3} finish_p50_ms={Stats.Median(finish):F3}"));
        }
        Raylib.UnloadTexture(second);
        Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double P99(List<double> v) => Stats.Percentile(v.Order().ToList(), 0.99);

    private static double ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    /// <summary>Runs <see cref="Child"/> in a process of its own on the runner's display; returns what it printed.</summary>
    public static string Run(ProgramRunner runner, string child = "floor-child", IReadOnlyList<(int width, int height, int bytes)>? textures = null)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // under "dotnet bench.dll" the process is the dotnet host and needs the assembly; an apphost does not
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(FloorWindow).Assembly.Location);
        psi.ArgumentList.Add(child);
        foreach (var (w, h, b) in textures ?? []) psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{w}:{h}:{b}"));
        psi.Environment["DISPLAY"] = runner.Display;
        psi.Environment["MALLOC_ARENA_MAX"] = "2"; // as the game runs
        // as the game sets it once its start is over: a freed large block goes back at once instead of staying in the heap
        psi.Environment["MALLOC_MMAP_THRESHOLD_"] = "131072";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the floor window failed ({p.ExitCode}):\n{output}\n{err.Result}");
        return output;
    }
}
