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
    private readonly Dictionary<Type, object> _shared = new();
    private int _suspend;
    private float _fixedAccumulator;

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

    /// <summary>Creates a world with a save store, a log and a seed.</summary>
    public World(SaveStore? save = null, GameLog? log = null, int seed = 0)
    {
        Log = log ?? new GameLog();
        Save = save ?? SaveStore.InMemory(Log);
        Random = new GameRandom(seed);
        Input = new EventSystem(this);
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
        if (!_shared.TryGetValue(typeof(T), out var o)) _shared[typeof(T)] = o = new T();
        return (T)o;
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

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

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
            if (c.awoken) Guard(c, c.OnDestroy);
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        if (c.awoken) Guard(c, c.OnDestroy);
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
        if (c.gameObject.layoutGroup == c) c.gameObject.layoutGroup = null;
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
            Guard(c, c.Awake);
            if (c.IsDestroyed) return;
            active = c.gameObject.activeInHierarchy;
        }
        bool shouldRun = active && c.enabled;
        if (shouldRun && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, c.OnEnable);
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
        c.StopAllCoroutines();
        Guard(c, c.OnDisable);
    }

    private void Guard(Component c, Action call)
    {
        try { call(); }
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
    /// LateUpdate, then the destructions asked for during the frame.
    /// </summary>
    public void RunFrame(float dt)
    {
        Time.Advance(dt);
        MainThread.Run(Log);

        // one snapshot per frame: what is created during the frame joins in the next one
        var active = ActiveComponents();

        _fixedAccumulator += Time.deltaTime;
        var fixedStep = Time.fixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= fixedStep - 1e-6f && guard++ < 50)
        {
            _fixedAccumulator -= fixedStep;
            Time.fixedTime += fixedStep;
            foreach (var c in active) if (c.isActiveAndEnabled && c.started) Guard(c, c.FixedUpdate);
        }

        foreach (var c in active)
        {
            if (!c.started && c.isActiveAndEnabled)
            {
                c.started = true;
                Guard(c, c.Start);
            }
        }
        foreach (var c in active) if (c.started && c.isActiveAndEnabled) Guard(c, c.Update);

        foreach (var c in active)
        {
            if (c.routines.Count == 0 || !c.enabledCalled) continue;
            foreach (var r in c.routines.ToArray())
            {
                if (r.Ready(this)) r.Step(this);
                if (r.Finished) c.routines.Remove(r);
            }
        }

        foreach (var c in active) if (c.started && c.isActiveAndEnabled) Guard(c, c.LateUpdate);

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

    // one list for every frame: the snapshot is only read within the frame that took it
    private readonly List<Component> _frameComponents = new(256);
    private readonly List<GameObject> _frameRoots = new();

    private List<Component> ActiveComponents()
    {
        var list = _frameComponents;
        list.Clear();
        _frameRoots.Clear();
        _frameRoots.AddRange(_roots);
        foreach (var r in _frameRoots) Collect(r, list);
        return list;

        static void Collect(GameObject go, List<Component> list)
        {
            if (!go.activeSelf || go.IsDestroyed) return;
            foreach (var c in go.components) if (c.enabledCalled) list.Add(c);
            foreach (var ch in go.children) Collect(ch, list);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (GetSingleton<HttpClientService>() is { } http) http.Dispose();
        Log.Dispose();
    }
}

/// <summary>The size of the screen (or of the game's letterboxed area) in pixels.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int width { get; set; } = 1920;
    /// <summary>Height in pixels.</summary>
    public int height { get; set; } = 1080;
}
