/*
 * Times the replay features on one set of recorded battles and prints the medians to the console.
 * Run records every battle first, then sends one file through Once so that first-call costs such
 * as JIT compilation stay out of the figures. Each file is then written to bytes and read back,
 * and the copy read back feeds the later steps: snapshots, viewer and headless check. One
 * stopwatch is restarted before each measured step, so setup and disposal placed between a reading
 * and the next restart are not counted.
 */
using System.Diagnostics;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// Replays of battles between two full 6x7 bags: the file's size, writing it (on the replay writer's worker in
/// the game), reading it strictly, what the recorder does on the main thread (both sides' snapshots), opening a
/// replay (its world and scene) beside building the game's own scene in a fresh world in the same run, and
/// skipping a replay to its end beside the simulator's headless battle of the same file.
/// </summary>
internal static class ReplayBench
{
    public static void Run(int runs)
    {
        var content = GameContent.Load();
        var builder = new OpponentBuilder(content.Items);
        var t0 = new DateTime(2027, 1, 3, 15, 40, 0, DateTimeKind.Utc);
        // ToList records all the battles here, before any stopwatch starts. The seeds come from r
        // alone, so run 3 pits bag 3 against bag 503 with battle seed 103 each time. runs must be
        // at least 1, as files[0] is read below.
        var files = Enumerable.Range(0, runs)
            .Select(r => ReplayCheck.Record(content, SimBench.Full(content, builder, (ulong)r), SimBench.Full(content, builder, (ulong)(r + 500)), 100 + r, t0))
            .ToList();
        // the code paths once, unmeasured
        Once(content, files[0]);

        var size = new List<double>();
        var write = new List<double>();
        var read = new List<double>();
        var snapshots = new List<double>();
        var scene = new List<double>();
        var open = new List<double>();
        var skip = new List<double>();
        var headless = new List<double>();
        double battleSeconds = 0;
        foreach (var file in files)
        {
            var sw = Stopwatch.StartNew();
            var bytes = ReplayJson.Write(file);
            write.Add(sw.Elapsed.TotalMilliseconds);
            size.Add(bytes.Length);
            sw.Restart();
            var back = ReplayJson.Read(bytes, content.Hash);
            read.Add(sw.Elapsed.TotalMilliseconds);
            // Summed over the files and divided by runs at the end, so the battle length is a mean
            // while the other figures are medians.
            battleSeconds += BattleClock.SecondsOf(back.Outcome!.Steps);

            var sim = HeadlessBattle.Create(content, back.Self, back.Enemy, back.Seed);
            sw.Restart();
            // One pair of snapshots is short to time, so ten are taken and the total divided: 0.5
            // ms for the loop counts as 0.05 ms.
            for (int i = 0; i < 10; i++)
            {
                ReplaySnapshot.Of(sim.SideA);
                ReplaySnapshot.Of(sim.SideB);
            }
            snapshots.Add(sw.Elapsed.TotalMilliseconds / 10);
            sim.World.Dispose();

            sw.Restart();
            using (var w = new World(SaveStore.InMemory(new GameLog { Capture = false }), new GameLog { Capture = false }))
            {
                w.SetSingleton<IRunRestarter>(new NoRunRestart());
                MainScene.Build(w, content);
                w.RunFrame(0);
                // Read inside the using block, so disposing the world is not counted.
                scene.Add(sw.Elapsed.TotalMilliseconds);
            }

            sw.Restart();
            var viewer = new ReplayViewer(content, back, "bench", new GameLog { Capture = false }, new SilentAudio());
            open.Add(sw.Elapsed.TotalMilliseconds);
            viewer.SkipToEnd();
            // Restarted after SkipToEnd, so the figure covers the frames run until Ended turns
            // true.
            sw.Restart();
            while (!viewer.Ended) viewer.Frame(1f / 60);
            skip.Add(sw.Elapsed.TotalMilliseconds);
            // A difference is only reported; the run's times still enter the medians.
            if (viewer.Difference != null) Console.WriteLine("  (the replay's scene differed: " + viewer.Difference + ")");
            viewer.Dispose();

            sw.Restart();
            var check = ReplayCheck.Run(content, back);
            headless.Add(sw.Elapsed.TotalMilliseconds);
            if (!check.Matches) Console.WriteLine("  (the headless check differed: " + check.FirstDifference + ")");
        }

        Console.WriteLine($"replays of battles between two full 6x7 bags, median of {runs} ({battleSeconds / runs:F0} s of battle each on average)");
        Console.WriteLine($"  file size                              {Stats.Median(size) / 1024,8:F1} KB");
        Console.WriteLine($"  writing it (the writer's worker)       {Stats.Median(write),8:F2} ms");
        Console.WriteLine($"  reading it strictly                    {Stats.Median(read),8:F2} ms");
        Console.WriteLine($"  both snapshots (recorder, main thread) {Stats.Median(snapshots),8:F3} ms");
        Console.WriteLine($"  the game's scene in a fresh world      {Stats.Median(scene),8:F1} ms");
        // The ratio divides one median by the other: 30 ms against 20 ms prints 1.50x.
        Console.WriteLine($"  opening a replay (its world, scene)    {Stats.Median(open),8:F1} ms  ({Stats.Median(open) / Stats.Median(scene):F2}x the scene)");
        Console.WriteLine($"  skipping it to its end                 {Stats.Median(skip),8:F1} ms  ({Stats.Median(skip) / Stats.Median(headless):F1}x the headless check)");
        Console.WriteLine($"  the headless check (sim replay)        {Stats.Median(headless),8:F1} ms");
    }

    private static void Once(GameContent content, ReplayFile file)
    {
        var v = new ReplayViewer(content, file, "warm", new GameLog { Capture = false }, new SilentAudio());
        v.SkipToEnd();
        while (!v.Ended) v.Frame(1f / 60);
        v.Dispose();
        ReplayCheck.Run(content, file);
        ReplayJson.Read(ReplayJson.Write(file), content.Hash);
    }
}
