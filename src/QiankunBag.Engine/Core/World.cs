namespace QiankunBag.Engine;

/// <summary>
/// One running game: its clock, random generator, event bus, save store, log, input, singletons and the
/// values its rules share between all instances of a kind. Nothing of a game lives in C# statics, so
/// several worlds run side by side and a new world starts clean.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<GameObject> _roots = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly Dictionary<Type, object> _singletons = new();
    private object?[] _shared = new object?[16];
    private int _suspend;

    /// <summary>The game clock.</summary>
    public GameClock Time { get; } = new();
    /// <summary>The one global seeded random generator.</summary>
    public GameRandom Random { get; }
    /// <summary>The typed event bus.</summary>
    public EventBus Events { get; } = new();
    /// <summary>The log.</summary>
    public GameLog Log { get; }
    /// <summary>The save store.</summary>
    public SaveStore Save { get; }
    /// <summary>Work handed in from other threads (HTTP completions), run at the start of each frame.</summary>
    public MainThreadDispatcher MainThread { get; } = new();
    /// <summary>The pointer event system.</summary>
    public EventSystem Input { get; }
    /// <summary>The screen (or the letterboxed game area of the window) in pixels.</summary>
    public ScreenInfo Screen { get; } = new();
    /// <summary>Where sounds go; silent unless the host gives a device.</summary>
    public IAudioSink Audio { get; set; } = new SilentAudio();
    /// <summary>Volumes, music and the pacing of repeated sounds, in front of <see cref="Audio"/>.</summary>
    public SoundBoard Sound { get; }
    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Which components each frame calls, and when.</summary>
    internal FrameScheduler Frames { get; }

    /// <summary>Creates a world with a save store, a log and a seed.</summary>
    public World(SaveStore? save = null, GameLog? log = null, int seed = 0)
    {
        Log = log ?? new GameLog();
        Save = save ?? SaveStore.InMemory(Log);
        Random = new GameRandom(seed);
        Frames = new FrameScheduler(this);
        Input = new EventSystem(this);
        // every rectangle hangs from a canvas sized by the screen
        Screen.Changed = () =>
        {
            foreach (var r in _roots) r.rectTransform.Invalidate();
        };
        Sound = new SoundBoard(this);
        // one failing listener must not keep the others from hearing an event (a battle button that never
        // hears the answer to its request stays greyed for good)
        Events.ListenerFailed = (e, type) =>
        {
            Log.Error($"a listener of {type.Name} failed: {e}");
            if (RethrowComponentErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        };
    }

    /// <summary>The scene roots, in order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Asks the host to quit.</summary>
    public void Quit() => QuitRequested = true;

    // ---- singletons and shared values ----

    /// <summary>Registers the scene singleton of type T (replacing an earlier one).</summary>
    public void SetSingleton<T>(T instance) where T : class => _singletons[typeof(T)] = instance;

    /// <summary>The scene singleton of type T, or null.</summary>
    public T? GetSingleton<T>() where T : class
    {
        if (!_singletons.TryGetValue(typeof(T), out var o)) return null;
        if (o is EngineObject eo && !EngineObject.Exists(eo)) return null;
        return (T)o;
    }

    /// <summary>Forgets the singleton of type T if it is this instance.</summary>
    public void ClearSingleton<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singletons.Remove(typeof(T));
    }

    /// <summary>The world's one instance of a block of shared values (created on first use).</summary>
    public T Shared<T>() where T : class, new()
    {
        // by a number per type instead of a dictionary: rules read these every frame, per item
        int i = SharedSlot<T>.Index;
        if (i >= _shared.Length) Array.Resize(ref _shared, Math.Max(i + 1, _shared.Length * 2));
        return (T)(_shared[i] ??= new T());
    }

    // ---- objects ----

    /// <summary>Creates an object under a parent (null: a scene root).</summary>
    public GameObject CreateObject(string name, RectTransform? parent = null) => new(this, name, parent);

    /// <summary>Every active component of type T in the scene, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first active component of type T in the scene, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        ActivityChanged(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        ActivityChanged(go);
    }

    /// <summary>Destroys an object (with its subtree) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject o)
    {
        if (o is GameObject go)
        {
            go.destroyQueued = true;
            go.parent?.layoutGroup?.SetDirty();
        }
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys an object or component at once.</summary>
    public void DestroyImmediate(EngineObject o)
    {
        switch (o)
        {
            case GameObject go: DestroyNow(go); break;
            case Component c: DestroyNow(c); break;
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        DisableTree(go);
        DestroyTree(go);
        go.Attach(null, -1);
        _roots.Remove(go);
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.components.ToArray()) Deactivate(c);
        foreach (var ch in go.children.ToArray()) DisableTree(ch);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var ch in go.children.ToArray()) DestroyTree(ch);
        foreach (var c in go.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c.awoken) Invoke(c, ComponentCall.OnDestroy);
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        if (c.awoken) Invoke(c, ComponentCall.OnDestroy);
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
        if (c.gameObject.layoutGroup == c) c.gameObject.layoutGroup = null;
        if (c is Canvas) c.gameObject.rectTransform.Invalidate();
    }

    // ---- lifecycle ----

    internal void SuspendLifecycle() => _suspend++;
    internal void ResumeLifecycle() => _suspend--;

    /// <summary>Brings every component of the subtree in line with its activity (Awake, OnEnable, OnDisable).</summary>
    internal void SyncActivity(GameObject go)
    {
        if (_suspend > 0 || go.IsDestroyed) return;
        foreach (var c in go.components.ToArray()) SyncComponent(c);
        foreach (var ch in go.children.ToArray()) SyncActivity(ch);
    }

    internal void SyncComponent(Component c)
    {
        if (_suspend > 0 || c.IsDestroyed || c.gameObject.IsDestroyed) return;
        bool active = c.gameObject.activeInHierarchy;
        if (active && !c.awoken)
        {
            c.awoken = true;
            Invoke(c, ComponentCall.Awake);
            if (c.IsDestroyed) return;
            active = c.gameObject.activeInHierarchy;
        }
        bool shouldRun = active && c.enabled;
        if (shouldRun && !c.enabledCalled)
        {
            c.enabledCalled = true;
            if (c.Framed) Frames.StructureChanged();
            Invoke(c, ComponentCall.OnEnable);
        }
        else if (!shouldRun && c.enabledCalled)
        {
            Deactivate(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Frames.ComponentStopped(c);
        c.StopAllCoroutines();
        Invoke(c, ComponentCall.OnDisable);
    }

    /// <summary>
    /// Calls one method of a component (without a delegate, as the frame loop calls thousands a frame) and
    /// logs what it throws: one failing component must not stop the frame for the others.
    /// </summary>
    internal void Invoke(Component c, ComponentCall call)
    {
        try
        {
            switch (call)
            {
                case ComponentCall.Awake: c.Awake(); break;
                case ComponentCall.OnEnable: c.OnEnable(); break;
                case ComponentCall.Start: c.Start(); break;
                case ComponentCall.FixedUpdate: c.FixedUpdate(); break;
                case ComponentCall.Update: c.Update(); break;
                case ComponentCall.LateUpdate: c.LateUpdate(); break;
                case ComponentCall.OnDisable: c.OnDisable(); break;
                case ComponentCall.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.gameObject?.name}' failed: {e}");
            if (RethrowComponentErrors) throw;
        }
    }

    /// <summary>Tests set this so that a failing component fails the test instead of only logging.</summary>
    public bool RethrowComponentErrors { get; set; }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of dt unscaled seconds: queued main-thread work, fixed steps, Start, Update, routines,
    /// LateUpdate, then the destructions asked for during the frame. What the frame saves goes to the disk
    /// in one write when it ends, so a game killed at any moment never keeps half of what the frame did.
    /// </summary>
    public void RunFrame(float dt)
    {
        using var saves = Save.Batch();
        Time.Advance(dt);
        MainThread.Run(Log);
        Save.DeliverWrites();
        Frames.Run();
        Input.EndFrame();
        FlushDestroyQueue();
    }

    /// <summary>Runs the destructions asked for so far (the end of the frame does this).</summary>
    public void FlushDestroyQueue()
    {
        int rounds = 0;
        while (_destroyQueue.Count > 0 && rounds++ < 10)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    /// <summary>Bumped whenever an object's own activity or its parent changes; objects cache their activity against it.</summary>
    internal int activityVersion;

    /// <summary>An object's activity or parent changed: cached activities are stale, and perhaps the frame's snapshot.</summary>
    internal void ActivityChanged(GameObject go)
    {
        activityVersion++;
        Frames.ObjectChanged(go);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (GetSingleton<HttpClientService>() is { } http) http.Dispose();
        // quitting waits for the saves still being written, so nothing saved is lost (and a failure is logged)
        Save.WaitForWrites();
        Log.Dispose();
    }
}

/// <summary>A number for each type of shared values, the same in every world (it describes code, not a game).</summary>
internal static class SharedSlot
{
    private static int _next = -1;
    internal static int Next() => Interlocked.Increment(ref _next);
}

internal static class SharedSlot<T>
{
    public static readonly int Index = SharedSlot.Next();
}
