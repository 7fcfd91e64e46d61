/*
 * Builds a random tree of a canvas and 40 objects, then makes 400 random changes to it. After each
 * change it records the ScreenRect of every live object, invalidates them all and demands exactly
 * the same values from the recomputation. A change that fails to drop a dependent cached value
 * shows up as a difference. The seed fixes the whole walk, so a failing case can be repeated.
 */
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

/// <summary>
/// Rectangles keep their computed screen geometry until something it depends on changes. A seeded walk of
/// random changes checks, after each one, that every rectangle reads what a cold computation gives.
/// </summary>
public class GeometryCacheTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_rectangles_always_match_a_fresh_computation(int seed)
    {
        var rng = new Random(seed);
        var w = new World();
        var canvas = Canvas.Create(w);
        var all = new List<GameObject> { canvas.gameObject };
        for (int i = 0; i < 40; i++)
        {
            // The parent comes from the objects made so far, so the tree gets chains and wide
            // levels but never a loop.
            var parent = all[rng.Next(all.Count)];
            var go = w.CreateObject("o" + i, parent.rectTransform);
            // Objects 0, 9, 18, 27 and 36 become grids, with cells from 40x30 up to 76x66, so some
            // rectangles also depend on a layout.
            if (i % 9 == 0)
            {
                var g = go.AddComponent<GridLayoutGroup>();
                g.cellSize = new Float2(40 + i, 30 + i);
                g.constraintCount = 3;
            }
            all.Add(go);
        }
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

        for (int step = 0; step < 400; step++)
        {
            // read some of the tree so that the cache holds a mix of fresh and old values
            foreach (var o in all) if (rng.Next(3) == 0 && o) _ = o.rectTransform.ScreenRect();

            // Destroyed objects convert to false and drop out. The canvas is never destroyed, so
            // the list is never empty.
            var live = all.Where(o => o).ToList();
            var t = live[rng.Next(live.Count)].rectTransform;
            switch (rng.Next(11))
            {
                case 0: t.anchoredPosition = new Float2(R(-200, 200), R(-200, 200)); break;
                case 1: t.sizeDelta = new Float2(R(0, 300), R(0, 300)); break;
                case 2: t.localScale = new Float3(R(0.5f, 2), R(0.5f, 2), 1); break;
                case 3: t.pivot = new Float2(R(0, 1), R(0, 1)); break;
                // The two ranges meet at 0.5, so the minimum never passes the maximum.
                case 4: t.anchorMin = new Float2(R(0, 0.5f), R(0, 0.5f)); t.anchorMax = new Float2(R(0.5f, 1), R(0.5f, 1)); break;
                case 5:
                    // Walks from the new parent up to the root. Meeting t on the way means the new
                    // parent is t itself or lies below it, and the move would close a loop, so it
                    // is skipped. The canvas is above everything and so never moves.
                    var np = live[rng.Next(live.Count)].rectTransform;
                    bool loop = false;
                    for (var p = np; p != null; p = p.parent) loop |= p == t;
                    if (!loop) t.SetParent(np, rng.Next(2) == 0);
                    break;
                case 6: if (t.gameObject != canvas.gameObject) t.gameObject.SetActive(!t.gameObject.activeSelf); break;
                case 7: w.Screen.Width = rng.Next(800, 2600); w.Screen.Height = rng.Next(600, 1500); break;
                case 8: if (t.gameObject.GetComponent<GridLayoutGroup>() is { } g) g.cellSize = new Float2(R(20, 90), R(20, 90)); else t.SetAsFirstSibling(); break;
                // Only one pick in four destroys, so the tree is not used up too early. No frame
                // runs here, so the queue is flushed by hand to make the destruction take effect
                // before the comparison.
                case 9: if (t.gameObject != canvas.gameObject && rng.Next(4) == 0) { Component.Destroy(t.gameObject); w.FlushDestroyQueue(); } break;
                case 10: if (t.gameObject.GetComponent<GridLayoutGroup>() is { } lg) lg.enabled = !lg.enabled; break;
            }

            // ToList takes all readings now; a lazy query would run after the invalidation and
            // compare fresh values with themselves.
            var cached = all.Where(o => o).Select(o => (o, o.rectTransform.ScreenRect())).ToList();
            // All are invalidated before any is read again, since a rectangle recomputed from a
            // stale parent could repeat the same error. It also leaves the cache cold, hence the
            // random reads that open each step.
            foreach (var o in all) o.rectTransform.Invalidate();
            foreach (var (o, r) in cached) Assert.Equal(o.rectTransform.ScreenRect(), r);
        }
    }
}
