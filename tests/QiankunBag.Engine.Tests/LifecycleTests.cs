/*
 * Pins down how a World drives its objects: the order of component callbacks, activation through
 * the hierarchy, deferred destruction, component lookup, routines and events. The tests advance
 * time by calling RunFrame with a fixed delta, so they are deterministic and need no real waiting.
 * Small private components record what the engine calls on them, and the assertions compare those
 * records after chosen frames. Destruction is queued and takes effect at the end of a frame or on
 * FlushDestroyQueue, which is why several tests run a frame or flush before they look.
 */
using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Records each callback by name, prefixed with Tag, so that a test can compare the exact
    /// sequence. Clearing Calls between phases keeps the expected lists short.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        private void Add(string s) => Calls.Add(Tag + s);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void FixedUpdate() => Add("Fixed");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var w = new World();
        var go = w.CreateObject("a");
        var p = go.AddComponent<Probe>();
        // The object is active, so AddComponent runs both callbacks before it returns, without a
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);

        w.RunFrame(0.02f);
        // Start comes once, before the first Update; fixed steps only run for started components
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);
        w.RunFrame(0.02f);
        // Skip(4) drops the calls checked above. What remains shows that the fixed step comes
        // before Update within a frame.
        Assert.Equal(new[] { "Fixed", "Update" }, p.Calls.Skip(4));

        p.Calls.Clear();
        Component.Destroy(go);
        Assert.True(go != null); // still there until the frame ends
        w.RunFrame(0.02f);
        Assert.True(go == null);
        // Destroy only queued the object, so it still gets its fixed step and Update in that
        // frame. OnDisable and OnDestroy follow, in that order, once the updates are over.
        Assert.Equal(new[] { "Fixed", "Update", "OnDisable", "OnDestroy" }, p.Calls);
    }

    [Fact]
    public void Activation_cascades_through_children_and_awake_waits_for_first_activation()
    {
        var w = new World();
        var parent = w.CreateObject("p");
        var child = w.CreateObject("c", parent.rectTransform);
        parent.SetActive(false);
        // The child's own activeSelf is still true here; it is the parent's state alone that holds
        // back Awake.
        var cp = child.AddComponent<Probe>();
        Assert.Empty(cp.Calls); // inactive in the hierarchy: not awake yet

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, cp.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", cp.Calls[^1]);
        Assert.False(child.activeInHierarchy);
        // Deactivating the parent changes the child's effective state but leaves its own flag
        // alone, and that flag decides whether the child returns with the parent.
        Assert.True(child.activeSelf);

        // a child deactivated on its own stays inactive when the parent comes back
        child.SetActive(false);
        parent.SetActive(true);
        // Had reactivating the parent reached the child, OnEnable would now be the last call.
        Assert.Equal("OnDisable", cp.Calls[^1]);
        child.SetActive(true);
        Assert.Equal("OnEnable", cp.Calls[^1]);
    }

    [Fact]
    public void Prefab_components_are_all_created_before_awake()
    {
        var w = new World();
        string? seen = null;
        // The builder adds the Looker before the inner object exists. If Awake ran straight from
        // AddComponent, as it does on an active object made directly, the lookup would yield
        // "missing". Instantiate must therefore hold back Awake until the builder has returned.
        var prefab = new Prefab("thing", (world, parent) =>
        {
            var go = world.CreateObject("thing", parent);
            go.AddComponent(new Looker(() => seen = go.GetComponentInChildren<Probe>() != null ? "found" : "missing"));
            var inner = world.CreateObject("inner", go.rectTransform);
            inner.AddComponent<Probe>();
            return go;
        });
        var root = w.CreateObject("root");
        var made = prefab.Instantiate(w, root.rectTransform);
        Assert.Equal("found", seen);
        Assert.Same(root, made.Parent);
        Assert.Same(prefab, made.SourcePrefab);
    }

    /// <summary>
    /// Runs the given callback from Awake, so a test can see which parts of the hierarchy exist at
    /// that moment.
    /// </summary>
    private sealed class Looker : Component
    {
        private readonly Action _onAwake;
        public Looker(Action onAwake) => _onAwake = onAwake;
        protected internal override void Awake() => _onAwake();
    }

    [Fact]
    public void Component_lookups_follow_hierarchy_order()
    {
        var w = new World();
        var root = w.CreateObject("root");
        var a = w.CreateObject("a", root.rectTransform);
        var a1 = w.CreateObject("a1", a.rectTransform);
        var b = w.CreateObject("b", root.rectTransform);
        var pa1 = a1.AddComponent(new Probe { Tag = "a1" });
        var pb = b.AddComponent(new Probe { Tag = "b" });
        // a1 sits two levels down and b only one, yet a1 is expected first: the search goes depth
        // first through the children in creation order, not level by level.
        Assert.Same(pa1, root.GetComponentInChildren<Probe>());
        Assert.Equal(new[] { pa1, pb }, root.GetComponentsInChildren<Probe>());
        a.SetActive(false);
        // With a switched off, a1 is inactive in the hierarchy and the default lookup passes over
        // it, although a1 was not itself deactivated.
        Assert.Same(pb, root.GetComponentInChildren<Probe>());
        Assert.Same(pa1, root.GetComponentInChildren<Probe>(includeInactive: true));
        var rootProbe = root.AddComponent(new Probe { Tag = "r" });
        Assert.Same(rootProbe, b.GetComponentInParent<Probe>() == pb ? rootProbe : null);
        Assert.Same(pb, b.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Objects_created_or_destroyed_during_update_are_applied_safely()
    {
        var w = new World();
        var spawner = w.CreateObject("s").AddComponent<Spawner>();
        w.RunFrame(0.016f);
        w.RunFrame(0.016f);
        Assert.Equal(2, spawner.Made);
        // The first frame makes kid0. The second makes kid1 and queues kid0, which compares as
        // null once that frame has ended, so the list holds one destroyed and one active child.
        Assert.True(spawner.Children.All(c => c == null || c.activeInHierarchy));
    }

    private sealed class Spawner : Component
    {
        public int Made;
        public readonly List<GameObject> Children = new();
        /// <summary>
        /// Adds objects and queues a destruction while the world is in the middle of its updates,
        /// which must not disturb the pass that is running.
        /// </summary>
        protected internal override void Update()
        {
            var go = World.CreateObject("kid" + Made++, transform);
            go.AddComponent<Probe>();
            Children.Add(go);
            if (Children.Count > 1) Destroy(Children[0]);
        }
    }

    // ---- routines ----

    private sealed class Runner : Component
    {
        public readonly List<(string what, float at)> Marks = new();
        /// <summary>
        /// Goes through three kinds of wait: a span of game time, null for the next frame, and a
        /// nested routine that has to end before the outer one continues. Each mark carries the
        /// game time at which it was reached.
        /// </summary>
        public IEnumerator Waits(float s)
        {
            Marks.Add(("start", World.Time.time));
            yield return new WaitForSeconds(s);
            Marks.Add(("after", World.Time.time));
            yield return null;
            Marks.Add(("frame", World.Time.time));
            yield return Nested();
            Marks.Add(("end", World.Time.time));
        }
        private IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.1f);
            Marks.Add(("nested", World.Time.time));
        }
    }

    [Fact]
    public void Routines_wait_game_time_stretch_with_scale_and_stop_when_deactivated()
    {
        var w = new World();
        var r = w.CreateObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Waits(0.5f));
        Assert.Single(r.Marks); // runs at once up to its first wait

        w.Time.timeScale = 0;
        for (int i = 0; i < 100; i++) w.RunFrame(0.02f);
        Assert.Single(r.Marks); // frozen at scale 0

        w.Time.timeScale = 0.5f;
        for (int i = 0; i < 49; i++) w.RunFrame(0.02f); // 0.49 s game time
        Assert.Single(r.Marks);
        // The 50th frame brings game time to about 0.50 s, where float rounding may fall on either
        // side of the limit. The extra frame takes it to 0.51 s, so the wait is surely over.
        w.RunFrame(0.02f);
        w.RunFrame(0.02f);
        Assert.Equal("after", r.Marks[1].what);
        Assert.True(r.Marks[1].at >= 0.5f - 1e-4f);
        w.RunFrame(0.02f);
        Assert.Equal("frame", r.Marks[2].what);

        // At this point the outer routine is waiting on the nested one. Both have to stop: the 100
        // frames below give 1 s of game time, enough for "nested" and "end" to appear if either
        // lived on.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        for (int i = 0; i < 100; i++) w.RunFrame(0.02f);
        Assert.Equal(3, r.Marks.Count); // deactivation stopped it
    }

    [Fact]
    public void Routine_stops_when_its_object_is_destroyed_and_cannot_start_while_inactive()
    {
        var w = new World();
        var r = w.CreateObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Waits(0.1f));
        Component.Destroy(r.gameObject);
        for (int i = 0; i < 30; i++) w.RunFrame(0.02f);
        // Only the "start" mark, recorded inside StartCoroutine, may exist. The 30 frames cover
        // 0.6 s, well past the 0.1 s wait.
        Assert.Single(r.Marks);

        var r2 = w.CreateObject("r2").AddComponent<Runner>();
        r2.gameObject.SetActive(false);
        // Starting on an inactive object is refused with a null result and a logged error, not an
        // exception.
        Assert.Null(r2.StartCoroutine(r2.Waits(0.1f)));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("inactive"));
    }

    [Fact]
    public void Event_bus_is_synchronous_and_unsubscribed_listeners_miss_events()
    {
        var bus = new EventBus();
        var got = new List<int>();
        Action<int> a = v => got.Add(v);
        Action<int> b = v => got.Add(v * 10);
        bus.Subscribe(a);
        bus.Subscribe(b);
        bus.Publish(1);
        // Both values are present as soon as Publish returns, and in the order of subscription.
        Assert.Equal(new[] { 1, 10 }, got);
        bus.Unsubscribe(b);
        bus.Publish(2);
        // Listeners are selected by the event's type, so a string does not reach those subscribed
        // for int.
        bus.Publish("other type");
        Assert.Equal(new[] { 1, 10, 2 }, got);
    }

    [Fact]
    public void Destroyed_objects_compare_as_null_and_singletons_vanish_with_them()
    {
        var w = new World();
        var go = w.CreateObject("x");
        var p = go.AddComponent<Probe>();
        w.SetSingleton(p);
        Assert.Same(p, w.GetSingleton<Probe>());
        w.Destroy(go);
        w.FlushDestroyQueue();
        Assert.True(p == null);
        // The variable still holds a reference. The overloaded comparison and the bool conversion
        // are what report it as gone, whereas GetSingleton below must return a true null.
        Assert.False(p);
        Assert.Null(w.GetSingleton<Probe>());
    }
}

public class EventBusIsolationTests
{
    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_event()
    {
        var w = new World();
        var heard = new List<int>();
        // The failing listener is subscribed first on purpose: if its exception ended the
        // dispatch, the second listener would hear nothing.
        w.Events.Subscribe<int>(_ => throw new InvalidOperationException("boom"));
        w.Events.Subscribe<int>(heard.Add);
        w.Events.Publish(7);
        Assert.Equal(new[] { 7 }, heard);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
