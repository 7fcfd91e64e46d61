using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

/// <summary>
/// The frame loop keeps its snapshot between frames and only retakes it when the tree changes; these check
/// that every change that matters is seen, and that a steady frame allocates nothing.
/// </summary>
public class FrameLoopTests
{
    private sealed class Ticker : Component
    {
        public List<string>? Log;
        protected internal override void Update() => Log?.Add(name);
    }

    private sealed class LateOnly : Component
    {
        public List<string>? Log;
        protected internal override void LateUpdate() => Log?.Add("late " + name);
    }

    private sealed class Stepper : Component
    {
        public List<string>? Log;
        public IEnumerator Loop()
        {
            while (true)
            {
                Log?.Add("routine " + name);
                yield return null;
            }
        }
    }

    [Fact]
    public void Updates_follow_the_hierarchy_after_every_kind_of_change()
    {
        var w = new World();
        var log = new List<string>();
        var root = w.CreateObject("root");
        var a = w.CreateObject("a", root.rectTransform);
        var b = w.CreateObject("b", root.rectTransform);
        var c = w.CreateObject("c", b.rectTransform);
        foreach (var go in new[] { a, b, c }) go.AddComponent(new Ticker { Log = log });
        a.AddComponent(new LateOnly { Log = log });

        string Frame()
        {
            log.Clear();
            w.RunFrame(0.02f);
            return string.Join(",", log);
        }

        Assert.Equal("a,b,c,late a", Frame());
        Assert.Equal("a,b,c,late a", Frame()); // kept snapshot, same order
        b.rectTransform.SetAsFirstSibling();
        Assert.Equal("b,c,a,late a", Frame());
        c.rectTransform.SetParent(root.rectTransform);
        Assert.Equal("b,a,c,late a", Frame());
        root.SetActive(false);
        Assert.Equal("", Frame());
        Assert.False(c.activeInHierarchy);
        root.SetActive(true);
        Assert.True(c.activeInHierarchy);
        a.GetComponent<Ticker>()!.enabled = false;
        Assert.Equal("b,c,late a", Frame());
        c.rectTransform.SetParent(a.rectTransform); // under an object whose own flag is on: still runs
        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
        Assert.Equal("b", Frame());
        Component.Destroy(b);
        Assert.Equal("b", Frame()); // destruction lands at the end of that frame
        Assert.Equal("", Frame());
    }

    [Fact]
    public void A_component_enabled_during_a_frame_joins_the_next_and_routines_step_in_hierarchy_order()
    {
        var w = new World();
        var log = new List<string>();
        var root = w.CreateObject("root");
        var first = w.CreateObject("first", root.rectTransform).AddComponent(new Stepper { Log = log });
        var second = w.CreateObject("second", root.rectTransform).AddComponent(new Stepper { Log = log });
        // started second first: the order is the hierarchy's, not the order the routines began in
        second.StartCoroutine(second.Loop());
        first.StartCoroutine(first.Loop());
        log.Clear();
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "routine first", "routine second" }, log);

        var late = w.CreateObject("late", root.rectTransform);
        late.SetActive(false);
        var t = late.AddComponent(new Ticker { Log = log });
        log.Clear();
        late.SetActive(true);
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "late", "routine first", "routine second" }, log);
        first.StopAllCoroutines();
        log.Clear();
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "late", "routine second" }, log);

        // components without frame methods of their own keep their routines in hierarchy order when moved
        first.StartCoroutine(first.Loop());
        second.rectTransform.SetAsFirstSibling();
        log.Clear();
        w.RunFrame(0.02f);
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "late", "routine second", "routine first", "late", "routine second", "routine first" }, log);
        // an image or a text coming and going does not disturb anyone's order either
        var img = w.CreateObject("img", root.rectTransform);
        img.AddComponent<Image>();
        img.rectTransform.SetAsFirstSibling();
        Component.Destroy(img);
        log.Clear();
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "late", "routine second", "routine first" }, log);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var w = new World();
        var canvas = Canvas.Create(w);
        for (int i = 0; i < 200; i++)
        {
            var go = w.CreateObject("w" + i, canvas.rectTransform);
            go.AddComponent<Image>();
            go.AddComponent<Ticker>();
            if (i % 20 == 0) go.AddComponent<LateOnly>();
            if (i % 50 == 0)
            {
                var s = go.AddComponent<Stepper>();
                s.StartCoroutine(s.Loop());
            }
        }
        for (int i = 0; i < 10; i++) w.RunFrame(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) w.RunFrame(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
