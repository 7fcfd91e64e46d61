using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QiankunBag.Bench;

/// <summary>
/// The floor under the window probe: a raylib window of the game's default size under the same Xvfb and
/// Mesa, with nothing of the game in it. It prints, in the probe's own format, what a frame costs and what
/// the process holds when the window is empty ("floor"), and when it draws one picture over the whole
/// window ("floor1", one layer of the rasteriser's fill). Runs in a child process of the bench, which gives
/// it the display.
/// </summary>
internal static unsafe partial class FloorWindow
{
    private const int Width = 1280, Height = 720, Frames = 300;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    public static int Child()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "floor");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var img = Raylib.GenImageGradientLinear(Width, Height, 0, new Color(200, 180, 140, 255), new Color(90, 70, 50, 255));
        var picture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        foreach (var (name, draw) in new[] { ("floor", false), ("floor1", true) })
        {
            var submit = new List<double>();
            var finish = new List<double>();
            var total = new List<double>();
            for (int f = 0; f < Frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(12, 10, 8, 255));
                if (draw)
                    Raylib.DrawTexturePro(picture, new Rectangle(0, 0, Width, Height), new Rectangle(0, 0, Width, Height), default, 0, Color.White);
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
        Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
        return 0;
    }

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
    public static string Run(ProgramRunner runner, string child = "floor-child")
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // under "dotnet bench.dll" the process is the dotnet host and needs the assembly; an apphost does not
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(FloorWindow).Assembly.Location);
        psi.ArgumentList.Add(child);
        psi.Environment["DISPLAY"] = runner.Display;
        psi.Environment["MALLOC_ARENA_MAX"] = "2"; // as the game runs
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the floor window failed ({p.ExitCode}):\n{output}\n{err.Result}");
        return output;
    }
}
