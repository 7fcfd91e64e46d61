using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// <c>--probe</c>: a scripted visit (the start menu, Continue, the shop, a battle between two full bags)
/// that measures the game's own CPU time per frame (the world's frame and the drawing, not the wait for
/// the display), the bytes allocated per frame, the gen-0 collections, font atlas loads and the resident
/// memory of each part, prints them and quits. It writes a save, so it wants a data folder of its own.
/// Beside the game's CPU it times what follows it: raylib's last batch flush and the wait for the
/// rasteriser to finish the frame (glFinish), so the buffer swap after them has only the copy left; and it
/// counts the draw calls and batch flushes the renderer asked for.
/// </summary>
internal sealed partial class FrameProbe
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    // the main thread's own scheduler figures (ns on a core, ns waiting for one, slices), to tell a slow frame
    // that waited for a core or slept from one that worked; the time on a core is brought up to date only at the
    // scheduler's ticks and switches, the wait and the slices exactly
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "pread")]
    private static unsafe partial nint Pread(int fd, byte* buffer, nint count, long offset);

    private int _schedFd = -2;
    private (long run, long wait, long slices) _schedStart;

    private unsafe (long run, long wait, long slices) Sched()
    {
        if (_schedFd == -2) _schedFd = OperatingSystem.IsLinux() ? Open("/proc/thread-self/schedstat", 0) : -1;
        if (_schedFd < 0) return default;
        byte* b = stackalloc byte[96];
        long n = Pread(_schedFd, b, 96, 0);
        Span<long> v = stackalloc long[3];
        int k = 0;
        for (int i = 0; i < n && k < 3; i++)
        {
            if (b[i] >= (byte)'0' && b[i] <= (byte)'9') v[k] = v[k] * 10 + (b[i] - '0');
            else if (i > 0 && b[i - 1] >= (byte)'0' && b[i - 1] <= (byte)'9') k++;
        }
        return (v[0], v[1], v[2]);
    }

    private const int Rows = 6, Cols = 7;
    private static readonly (string name, int frames)[] Phases = [("menu", 120), ("shop", 180), ("battle", 1800)];

    private readonly World _world;
    private readonly FontCache _fonts;
    private readonly List<double> _ms = new();
    private readonly List<long> _bytes = new();
    private readonly List<double> _worldMs = new();
    private readonly List<double> _flushMs = new(), _finishMs = new(), _totalMs = new();
    private readonly List<double> _draws = new(), _flushes = new(), _glMs = new();
    private readonly long[] _quads = new long[FrameCounts.Kinds];
    private int _toPage, _framesToPage, _pageUsed, _pageResets, _texelBytes;
    private readonly List<double> _pageMs = new();
    private readonly double[] _area = new double[FrameCounts.Kinds];
    private long _leftOut;
    private readonly List<(double ms, string what)> _slow = new();
    private int _over; // frames of the part over SlowMs, after the run's first
    private double _firstMs = double.NaN;
    private readonly RuntimeEvents? _events = RuntimeEvents.FromEnvironment();
    private readonly List<(string frame, double ms, long from, long to)> _slowSpans = new();
    private long _startUtc;
    private bool _canFinish = true;
    private long _worldTicks;
    private readonly StringBuilder _report = new();
    private MainSceneRefs? _scene;
    private int _phase = -1, _inPhase, _gen0, _loads;
    private int _frameGen0, _frameGen2, _frameLoads;
    private long _frameSaves;
    private TimeSpan _framePause, _frameJitAll;
    private int _framePictures;
    private double _frameFontMs;

    /// <summary>The count of pictures put in textures so far (the host's), for the line of a slow frame.</summary>
    public Func<int>? PicturesTaken { get; set; }
    private long _startTicks, _startBytes;
    private int _opening; // frames left before the battle counts

    /// <summary>The picture textures held (pages and own textures), for the report's end.</summary>
    public Func<string>? Pictures { get; init; }

    public FrameProbe(World world, FontCache fonts)
    {
        _world = world;
        _fonts = fonts;
    }

    public bool Done { get; private set; }

    /// <summary>Before the scene is built: a full bag for the player and no guide in the way.</summary>
    public static bool PrepareSave(World world, GameContent content, string dataDir)
    {
        if (world.Save.KeyExists(SaveKeys.Character))
        {
            Console.Error.WriteLine($"QiankunBag: --probe writes a save; give it a --data folder of its own, not {dataDir}");
            return false;
        }
        FullBagBuild.StoreForThePlayer(world.Save, content.Items, Rows, Cols, 1);
        return true;
    }

    public void Attach(MainSceneRefs scene) => _scene = scene;

    /// <summary>Starts measuring one frame (before the world's frame).</summary>
    public void BeginFrame()
    {
        if (_phase < 0) NextPhase();
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        // what this frame alone did, for the line of a slow frame
        _frameGen0 = GC.CollectionCount(0);
        _frameGen2 = GC.CollectionCount(2);
        _frameLoads = _fonts.Loads;
        _frameFontMs = _fonts.MainThreadMs;
        _frameSaves = _world.Save.WritesQueued;
        _framePause = GC.GetTotalPauseDuration();
        _frameJitAll = System.Runtime.JitInfo.GetCompilationTime(currentThread: false);
        _framePictures = PicturesTaken?.Invoke() ?? 0;
        _startUtc = DateTime.UtcNow.Ticks;
        _schedStart = Sched();
        _startTicks = Stopwatch.GetTimestamp();
        _jitStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jitCountStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    private TimeSpan _jitStart;
    private long _jitCountStart;

    /// <summary>Between the world's frame and the drawing.</summary>
    public void WorldDone()
    {
        _worldTicks = Stopwatch.GetTimestamp() - _startTicks;
        _worldBytes += GC.GetAllocatedBytesForCurrentThread() - _startBytes;
    }

    private long _worldBytes;
    private const double SlowMs = 4;

    /// <summary>Ends measuring one frame (after drawing, before the buffers swap) and moves the script on.</summary>
    public void EndFrame((int draws, int flushes) drawn, FrameCounts counts)
    {
        long end = Stopwatch.GetTimestamp();
        var sched = Sched();
        long ticks = end - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        Rlgl.DrawRenderBatchActive();
        long flushed = Stopwatch.GetTimestamp();
        if (_canFinish)
        {
            try { GlFinish(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _canFinish = false; }
        }
        long finished = Stopwatch.GetTimestamp();
        if (_opening > 0)
        {
            _opening--;
            if (_opening == 0) ResetCounters();
            return;
        }
        _ms.Add(ticks * 1000.0 / Stopwatch.Frequency);
        _worldMs.Add(_worldTicks * 1000.0 / Stopwatch.Frequency);
        _bytes.Add(bytes);
        _flushMs.Add((flushed - end) * 1000.0 / Stopwatch.Frequency);
        _finishMs.Add((finished - flushed) * 1000.0 / Stopwatch.Frequency);
        _totalMs.Add((finished - _startTicks) * 1000.0 / Stopwatch.Frequency);
        _draws.Add(drawn.draws);
        _glMs.Add(counts.FlushTicks * 1000.0 / Stopwatch.Frequency);
        for (int k = 0; k < FrameCounts.Kinds; k++)
        {
            _quads[k] += counts.Quads[k];
            _area[k] += counts.Area[k];
        }
        _leftOut += counts.LeftOut;
        _toPage += counts.TextsToPage;
        if (counts.TextsToPage > 0) { _framesToPage++; _pageMs.Add(counts.PageTicks * 1000.0 / Stopwatch.Frequency); }
        _pageUsed = Math.Max(_pageUsed, counts.PageUsed);
        _pageResets = counts.PageResets;
        _texelBytes = counts.PageTexelBytes;
        _flushes.Add(drawn.flushes);
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        bool first = double.IsNaN(_firstMs);
        if (first) _firstMs = ms;
        else if (ms > SlowMs) _over++;
        if (ms > SlowMs && _events != null && _slowSpans.Count < 200)
            _slowSpans.Add(($"{Phases[_phase].name}#{_inPhase}", ms, _startUtc, DateTime.UtcNow.Ticks));
        if (ms > SlowMs && _slow.Count < 20)
            _slow.Add((ms, $"{Phases[_phase].name}#{_inPhase} world={_worldTicks * 1000.0 / Stopwatch.Frequency:F2} gl={counts.FlushTicks * 1000.0 / Stopwatch.Frequency:F2} jit={(System.Runtime.JitInfo.GetCompilationTime(true) - _jitStart).TotalMilliseconds:F1}ms/{System.Runtime.JitInfo.GetCompiledMethodCount(true) - _jitCountStart} gen0={GC.CollectionCount(0) - _frameGen0} gen2={GC.CollectionCount(2) - _frameGen2} loads={_fonts.Loads - _frameLoads}/{_fonts.MainThreadMs - _frameFontMs:F1}ms saves={_world.Save.WritesQueued - _frameSaves} pics={(PicturesTaken?.Invoke() ?? 0) - _framePictures} gcpause={(GC.GetTotalPauseDuration() - _framePause).TotalMilliseconds:F1}ms jitall={(System.Runtime.JitInfo.GetCompilationTime(false) - _frameJitAll).TotalMilliseconds:F1}ms oncpu={(sched.run - _schedStart.run) / 1e6:F2}ms runq={(sched.wait - _schedStart.wait) / 1e6:F2}ms slices={sched.slices - _schedStart.slices}"));
        if (++_inPhase >= Phases[_phase].frames) NextPhase();
    }

    private void ResetCounters()
    {
        _ms.Clear();
        _bytes.Clear();
        _worldMs.Clear();
        _flushMs.Clear();
        _finishMs.Clear();
        _totalMs.Clear();
        _draws.Clear();
        _glMs.Clear();
        Array.Clear(_quads);
        _toPage = _framesToPage = _pageUsed = 0;
        _pageMs.Clear();
        Array.Clear(_area);
        _leftOut = 0;
        _flushes.Clear();
        _slow.Clear();
        _over = 0;
        _worldBytes = 0;
        _inPhase = 0;
        _gen0 = GC.CollectionCount(0);
        _loads = _fonts.Loads;
    }

    private void NextPhase()
    {
        if (_phase >= 0) Summarise(Phases[_phase].name);
        _phase++;
        if (_phase >= Phases.Length)
        {
            _report.Append("probe fonts: ").Append(_fonts.Describe()).Append('\n');
            if (Pictures != null) _report.Append("probe pictures: ").Append(Pictures()).Append('\n');
            if (_events != null)
            {
                Thread.Sleep(1500); // the runtime hands its events over about once a second
                _report.Append("probe-runtime-stops: ").Append(_events.Summary()).Append('\n');
                foreach (var (frame, ms, from, to) in _slowSpans)
                    _report.Append(CultureInfo.InvariantCulture, $"probe-events {frame} {ms:F1} ms: ").Append(_events.During(from, to)).Append('\n');
            }
            Console.Write(_report.ToString());
            Done = true;
            return;
        }
        ResetCounters();
        var s = _scene!;
        switch (Phases[_phase].name)
        {
            case "shop":
                var cont = _world.FindObjectsOfType<ZzStartMenuButton>().First(b => b.Type == ZzStartMenuButton.Types.ContinueGame);
                Click(cont.rectTransform);
                _opening = 90; // the menu's closing effect and the shop's opening
                break;
            case "battle":
                var enemy = FullBagBuild.Opponent(_world.GetSingleton<ZzAllItems>()!, Rows, Cols, 2);
                s.Battle.Battle.StartCoroutine(s.Battle.Battle.StartBattleCoroutine(enemy));
                var fighters = new ZzCharacter[] { s.Character, s.Battle.Enemy };
                // the probe measures a battle, not its end
                _world.CreateObject("ProbeImmortal").AddComponent<ZzKeepFightersAlive>().Fighters = fighters;
                // the opening (3.3 s) and the first second of the battle, where everything is new
                _opening = (int)((ZzBattle.OpeningSeconds + ZzBattle.PrepareSeconds + 1) * 60);
                break;
        }
    }

    private void Click(RectTransform target)
    {
        var at = target.ScreenRect().center;
        _world.Input.PointerMove(at);
        _world.Input.PointerDown(at);
        _world.Input.PointerUp(at);
    }

    private void Summarise(string name)
    {
        var ms = _ms.Order().ToList();
        var bytes = _bytes.Order().ToList();
        var world = _worldMs.Order().ToList();
        var flush = _flushMs.Order().ToList();
        var finish = _finishMs.Order().ToList();
        var total = _totalMs.Order().ToList();
        var draws = _draws.Order().ToList();
        var flushes = _flushes.Order().ToList();
        var gl = _glMs.Order().ToList();
        double P(List<double> v, double p) => v.Count == 0 ? double.NaN : v[Math.Clamp((int)Math.Ceiling(p * v.Count) - 1, 0, v.Count - 1)];
        double rssMb = StartupTimeline.ResidentMegabytes();
        _report.Append(CultureInfo.InvariantCulture,
            $"probe {name}: frames={ms.Count} over_4ms={_over} first_ms={(name == Phases[0].name ? _firstMs : double.NaN):F1} p50_ms={P(ms, 0.5):F3} p99_ms={P(ms, 0.99):F3} max_ms={(ms.Count > 0 ? ms[^1] : 0):F3} " +
            $"world_p50_ms={P(world, 0.5):F3} world_p99_ms={P(world, 0.99):F3} world_bytes_mean={(ms.Count > 0 ? _worldBytes / (double)ms.Count : 0):F0} " +
            $"bytes_p50={(bytes.Count > 0 ? bytes[bytes.Count / 2] : 0)} bytes_mean={(bytes.Count > 0 ? bytes.Average() : 0):F0} " +
            $"flush_p50_ms={P(flush, 0.5):F3} finish_p50_ms={P(finish, 0.5):F3} finish_p99_ms={P(finish, 0.99):F3} " +
            $"total_p50_ms={P(total, 0.5):F3} total_p99_ms={P(total, 0.99):F3} total_max_ms={(total.Count > 0 ? total[^1] : 0):F3} " +
            $"draws_p50={P(draws, 0.5):F0} draws_max={(draws.Count > 0 ? draws[^1] : 0):F0} flushes_p50={P(flushes, 0.5):F0} " +
            $"gl_p50_ms={P(gl, 0.5):F3} gl_p99_ms={P(gl, 0.99):F3} quads_mean={_quads.Sum() / Math.Max(1.0, ms.Count):F0} left_out_mean={_leftOut / Math.Max(1.0, ms.Count):F0} area_mpx_mean={_area.Sum() / Math.Max(1.0, ms.Count) / 1e6:F2} " +
            $"gen0={GC.CollectionCount(0) - _gen0} atlas_loads={_fonts.Loads - _loads} rss_mb={rssMb:F0} peak_rss_mb={StartupTimeline.ResidentMegabytes(peak: true):F0} " +
            $"managed_mb={GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0}\n");
        int n = Math.Max(1, ms.Count);
        _report.Append("probe-quads ").Append(name).Append(':');
        for (int k = 0; k < FrameCounts.Kinds; k++)
            _report.Append(CultureInfo.InvariantCulture, $" {((FrameCounts.Kind)k).ToString().ToLowerInvariant()}={_quads[k] / (double)n:F0}/{_area[k] / n / 1e6:F2}mpx");
        _report.Append(CultureInfo.InvariantCulture, $" texts_to_page={_toPage} in_frames={_framesToPage} page_used_mpx={_pageUsed / 1e6:F2} page_resets={_pageResets} glyph_texels_kb={_texelBytes / 1024.0:F0} page_ms_p50={(_pageMs.Count > 0 ? _pageMs.Order().ElementAt(_pageMs.Count / 2) : 0):F3} page_ms_max={(_pageMs.Count > 0 ? _pageMs.Max() : 0):F3}");
        _report.Append('\n');
        _report.Append("probe-memory ").Append(name).Append(": ").Append(MemoryBreakdown.Describe()).Append('\n');
        if (_slow.Count > 0)
            _report.Append("probe-slow ").Append(name).Append(": ")
                .AppendJoin("; ", _slow.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.ms:F1} ms {s.what}"))).Append('\n');
    }
}
