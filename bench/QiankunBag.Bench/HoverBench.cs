/*
 * Plays the same seeded battle twice per run, once with ZzHoverTracker enabled and once disabled,
 * and prints each side's medians and their ratio. Every measurement builds its own BattleScene, so
 * only the loaded content is shared between them. The pointer move and warm-up frames come before
 * the counters are read, which keeps them out of the figures.
 */
using System.Diagnostics;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// What the hover tracker costs: battle frames on the real main scene with the pointer resting over the
/// enemy's bag, with the tracker at work and with it switched off, alternating in the same run.
/// </summary>
internal static class HoverBench
{
    public static void Run(int runs, float seconds)
    {
        var content = GameContent.Load();
        int frames = (int)MathF.Round(seconds * 60);
        var on = new List<double>();
        var off = new List<double>();
        var bytesOn = new List<double>();
        var bytesOff = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // Even runs measure with the tracker first, odd runs without it first, so gradual
            // drift does not always favour one side.
            foreach (bool tracking in new[] { r % 2 == 0, r % 2 != 0 })
            {
                // Both halves of a run use one seed: run 3 builds seed 203 twice.
                var b = new BattleScene(content, seed: 200 + r);
                var tracker = b.World.FindObjectOfType<ZzHoverTracker>()!;
                tracker.enabled = tracking;
                b.Host.MovePointerTo(b.Scene.Battle.EnemyBag.rectTransform);
                b.Host.Frames(60);
                GC.Collect();
                // Counts this thread's allocations only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                b.Host.Frames(frames);
                double perFrame = sw.Elapsed.TotalSeconds / frames;
                double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
                (tracking ? on : off).Add(perFrame);
                (tracking ? bytesOn : bytesOff).Add(alloc);
            }
        }
        double a = Stats.Median(on), z = Stats.Median(off);
        Console.WriteLine($"hover tracker, battle on the real main scene, pointer over the enemy bag, median of {runs} runs x {seconds:F0} s each way");
        Console.WriteLine($"  frame, tracker off  {z * 1e6,8:F2} µs  {Stats.Median(bytesOff),8:F0} B allocated");
        Console.WriteLine($"  frame, tracker on   {a * 1e6,8:F2} µs  {Stats.Median(bytesOn),8:F0} B allocated  ({a / Math.Max(z, 1e-12):F3}x)");
    }
}
