using System.Diagnostics;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// A minute of battle between two full bags on the real main scene, against an empty world's frame in the
/// same run: simulated seconds per wall second, microseconds per frame, bytes allocated per simulated second.
/// </summary>
internal static class BattleBench
{
    public static void Run(int runs, float seconds)
    {
        var content = GameContent.Load();
        int frames = (int)MathF.Round(seconds * 60);

        var empty = new List<double>();
        var battle = new List<double>();
        var bytes = new List<double>();
        int playerItems = 0, enemyItems = 0;
        for (int r = 0; r < runs; r++)
        {
            var w = new World();
            for (int i = 0; i < 60; i++) w.RunFrame(1 / 60f);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) w.RunFrame(1 / 60f);
            empty.Add(sw.Elapsed.TotalSeconds / frames);

            var b = new BattleScene(content, seed: 100 + r);
            playerItems = b.PlayerItems;
            enemyItems = b.EnemyItems;
            b.Host.Frames(60); // a second of battle to warm up
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            b.Host.Frames(frames);
            var wall = sw.Elapsed.TotalSeconds;
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)seconds);
            battle.Add(wall / frames);
            if (!b.Scene.Battle.Battle.InBattle) throw new InvalidOperationException("the battle ended during the measurement");
        }

        double e = Stats.Median(empty), f = Stats.Median(battle), perFrameSim = 1 / 60.0;
        Console.WriteLine($"headless battle, real main scene, {BattleScene.Rows}x{BattleScene.Cols} bags ({playerItems} and {enemyItems} items), median of {runs} runs x {seconds:F0} s of battle");
        Console.WriteLine($"  empty world frame   {e * 1e6,8:F2} µs");
        Console.WriteLine($"  battle frame        {f * 1e6,8:F2} µs  ({f / Math.Max(e, 1e-12):F1}x empty)");
        Console.WriteLine($"  speed               {perFrameSim / f,8:F0}x real time ({seconds:F0} s of battle in {f * frames * 1000:F1} ms)");
        Console.WriteLine($"  allocated           {Stats.Median(bytes) / 1024,8:F1} KB per simulated second");
    }
}
