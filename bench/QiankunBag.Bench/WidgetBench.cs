/*
 * Measures what one world frame costs with no widgets, with many updating widgets, and with grid
 * cells whose positions are read, then prints the medians. Run gives Measure a builder for each
 * scene. Measure builds a fresh world for each run and calls the builder's action after each
 * frame, so the position reads fall inside the timed span.
 */
using System.Diagnostics;
using QiankunBag.Engine;

namespace QiankunBag.Bench;

/// <summary>
/// The widget loop: an empty world, many active widgets, and cells in grids whose positions are read every frame.
/// </summary>
internal static class WidgetBench
{
    public static void Run(int widgets)
    {
        const int runs = 7, frames = 300;

        var baseline = Measure(runs, frames, () => Scene(0));
        var loaded = Measure(runs, frames, () => Scene(widgets));
        var withLayout = Measure(runs, frames, () => GridScene(widgets));

        Console.WriteLine($"frame loop, median of {runs} runs x {frames} frames");
        Console.WriteLine($"  empty world             {baseline * 1000:F4} ms/frame");
        // Samples are in seconds, hence the factor 1000; the floor of 1e-9 keeps the ratio from
        // dividing by zero.
        Console.WriteLine($"  {widgets} active widgets   {loaded * 1000:F4} ms/frame  ({loaded / Math.Max(baseline, 1e-9):F0}x empty)");
        Console.WriteLine($"  {widgets} cells in grids   {withLayout * 1000:F4} ms/frame  (positions read each frame)");
    }

    private static double Measure(int runs, int frames, Func<(World w, Action perFrame)> build)
    {
        var samples = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var (w, perFrame) = build();
            for (int i = 0; i < 30; i++) { w.RunFrame(1 / 60f); perFrame(); } // warm up
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { w.RunFrame(1 / 60f); perFrame(); }
            samples.Add(sw.Elapsed.TotalSeconds / frames);
        }
        samples.Sort();
        // After sorting, the middle element is the median: index 3 of 7 runs, so one disturbed run
        // does not shift the result.
        return samples[samples.Count / 2];
    }

    /// <summary>
    /// Gives each widget an Update that changes state, so the loaded scene pays for component
    /// updates as well as for objects.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += World.Time.deltaTime;
    }

    private static (World, Action) Scene(int widgets)
    {
        var w = new World();
        var canvas = Canvas.Create(w);
        for (int i = 0; i < widgets; i++)
        {
            var go = w.CreateObject("w" + i, canvas.rectTransform);
            go.AddComponent<Image>();
            go.AddComponent<Spinner>();
        }
        return (w, () => { });
    }

    private static (World, Action) GridScene(int cells)
    {
        var w = new World();
        var canvas = Canvas.Create(w);
        var slots = new List<RectTransform>();
        int perGrid = 42;
        // Cells are split into grids of up to 42, the last one partly filled: 100 cells make grids
        // of 42, 42 and 16.
        for (int g = 0; g * perGrid < cells; g++)
        {
            var grid = w.CreateObject("grid" + g, canvas.rectTransform);
            var layout = grid.AddComponent<GridLayoutGroup>();
            layout.cellSize = new Float2(96, 96);
            layout.constraintCount = 7;
            for (int i = 0; i < perGrid && g * perGrid + i < cells; i++)
            {
                var cell = w.CreateObject("c", grid.rectTransform);
                cell.AddComponent<Image>();
                slots.Add(cell.rectTransform);
            }
        }
        float sink = 0;
        return (w, () => { foreach (var s in slots) sink += s.position.x; });
    }
}
