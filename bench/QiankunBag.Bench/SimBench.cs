using System.Diagnostics;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// The simulator's headless battle between two full 6x7 bags (builds of the highest rank, holes filled with
/// one-cell items), against an empty world's frame loop over the same 60 s of fixed steps in the same run:
/// milliseconds of one core per 60 s of battle, and battles per second on all cores.
/// </summary>
internal static class SimBench
{
    private const float Seconds = 60f;

    public static void Run(int runs)
    {
        var content = GameContent.Load();
        var builder = new OpponentBuilder(content.Items);
        int frames = (int)MathF.Round(Seconds / HeadlessBattle.Step);

        var empty = new List<double>();
        var per60 = new List<double>();
        var bytes = new List<double>();
        var pairs = Enumerable.Range(0, runs).Select(r => (Full(content, builder, (ulong)r), Full(content, builder, (ulong)(r + 500)))).ToList();
        // warm up the code paths once
        HeadlessBattle.Run(content, pairs[0].Item1, pairs[0].Item2, 1);
        double simulated = 0;
        for (int r = 0; r < runs; r++)
        {
            var w = new World();
            w.CreateObject("root");
            for (int i = 0; i < 50; i++) w.RunFrame(HeadlessBattle.Step);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) w.RunFrame(HeadlessBattle.Step);
            empty.Add(sw.Elapsed.TotalMilliseconds);

            var battle = HeadlessBattle.Create(content, pairs[r].Item1, pairs[r].Item2, 100 + r);
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            var o = battle.Play();
            double ms = sw.Elapsed.TotalMilliseconds;
            per60.Add(ms / o.Duration * Seconds);
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)o.Duration);
            simulated += o.Duration;
            battle.World.Dispose();
        }

        // every core, one world per battle
        var all = Stopwatch.StartNew();
        int n = Environment.ProcessorCount * 4;
        Parallel.For(0, n, k => HeadlessBattle.Run(content, pairs[k % runs].Item1, pairs[k % runs].Item2, 1000 + k));
        double perSecond = n / all.Elapsed.TotalSeconds;

        double e = Stats.Median(empty), b = Stats.Median(per60);
        int itemsA = pairs[0].Item1.inventoryItems!.Count, itemsB = pairs[0].Item2.inventoryItems!.Count;
        Console.WriteLine($"simulator battle, two full 6x7 bags (e.g. {itemsA} and {itemsB} items), median of {runs} battles ({simulated / runs:F0} s of battle each on average)");
        Console.WriteLine($"  empty world, 60 s of fixed steps  {e,8:F3} ms");
        Console.WriteLine($"  battle, per 60 s of battle        {b,8:F3} ms  ({b / Math.Max(e, 1e-9):F1}x empty; {Seconds * 1000 / b:F0}x real time)");
        Console.WriteLine($"  allocated                          {Stats.Median(bytes) / 1024,8:F1} KB per simulated second");
        Console.WriteLine($"  all {Environment.ProcessorCount} cores                       {perSecond,8:F0} battles per second");
    }

    /// <summary>A build of the highest rank with every cell it left free taken by a one-cell item.</summary>
    internal static ZzEnemySave Full(GameContent content, OpponentBuilder builder, ulong seed)
    {
        var save = builder.Build(7, 0, seed).Snapshot;
        var size = save.GridSize;
        var bag = new BagModel<BagItem>(size);
        foreach (var e in save.inventoryItems!)
            bag.Cover(new BagItem(content.Items.GetItemById(e.id)!, e.leftUpLocation, e.level), e.leftUpLocation);
        var singles = content.Items.items.Where(i => i.gridOccupy is { Length: 1 }).ToList();
        int k = (int)seed;
        for (int x = 0; x < size.x; x++)
            for (int y = 0; y < size.y; y++)
                if (bag.At(new Int2(x, y)) == null) save.inventoryItems.Add(new ItemInfoInGrid(singles[k++ % singles.Count].id, new Int2(x, y), k % 3));
        return save;
    }
}
