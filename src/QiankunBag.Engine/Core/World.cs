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
            Guard(c, c.Awake);
            if (c.IsDestroyed) return;
            active = c.gameObject.activeInHierarchy;
        }
        bool shouldRun = active && c.enabled;
        if (shouldRun && !c.enabledCalled)
        {
            c.enabledCalled = true;
            if (c.Framed) StructureChanged();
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
        if (c.Framed || InSnapshot(c)) StructureChanged();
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
    /// LateUpdate, then the destructions asked for during the frame. What the frame saves goes to the disk
    /// in one write when it ends, so a game killed at any moment never keeps half of what the frame did.
    /// </summary>
    public void RunFrame(float dt)
    {
        using var saves = Save.Batch();
        Time.Advance(dt);
        MainThread.Run(Log);
        Save.DeliverWrites();

        // one snapshot per frame: what is created during the frame joins in the next one. It is only
        // taken again when the tree or an activity changed since the last one.
        if (_snapshotDirty) TakeSnapshot();

        _fixedAccumulator += Time.deltaTime;
        var fixedStep = Time.fixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= fixedStep - 1e-6f && guard++ < 50)
        {
            _fixedAccumulator -= fixedStep;
            Time.fixedTime += fixedStep;
            foreach (var c in _fixedPhase) if (c.isActiveAndEnabled && c.started) Call(c, ComponentPhase.FixedUpdate);
        }

        if (_pendingStart.Count > 0) RunStarts();
        foreach (var c in _updatePhase) if (c.started && c.isActiveAndEnabled) Call(c, ComponentPhase.Update);

        if (_routineOwners.Count > 0) RunRoutines();

        foreach (var c in _latePhase) if (c.started && c.isActiveAndEnabled) Call(c, ComponentPhase.LateUpdate);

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

    // The snapshot: every running component the frame loop calls (see Component.Framed) in hierarchy
    // order, and the same order cut down to the components that override each per-frame method. Lists are only replaced between frames, never
    // while a phase walks them.
    private readonly List<Component> _snapshot = new(256);
    private readonly List<Component> _fixedPhase = new();
    private readonly List<Component> _updatePhase = new();
    private readonly List<Component> _latePhase = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _frameRoots = new();
    private bool _snapshotDirty = true;
    private int _snapshotGeneration;

    // components that have (or recently had) routines; walked in snapshot order
    private readonly List<Component> _routineOwners = new();
    private readonly List<Component> _routineOrder = new();
    private readonly List<Routine> _routineScratch = new();

    /// <summary>Bumped whenever an object's own activity or its parent changes; objects cache their activity against it.</summary>
    internal int activityVersion;

    /// <summary>The tree, an activity or an enabled flag changed: the next frame takes a new snapshot.</summary>
    internal void StructureChanged() => _snapshotDirty = true;

    /// <summary>
    /// An object's activity or parent changed: cached activities are stale, and so is the snapshot when
    /// the object's subtree holds a running component the frame loop calls (a fresh object, or a text
    /// or image going, leaves it as it is).
    /// </summary>
    internal void ActivityChanged(GameObject go)
    {
        activityVersion++;
        if (!_snapshotDirty && HoldsFramed(go)) _snapshotDirty = true;
    }

    /// <summary>Whether the component is in the snapshot the lists were last made from.</summary>
    private bool InSnapshot(Component c) => c.snapshotGeneration == _snapshotGeneration;

    private bool HoldsFramed(GameObject go)
    {
        foreach (var c in go.components)
            if (c.enabledCalled && (c.Framed || InSnapshot(c))) return true;
        foreach (var ch in go.children)
            if (HoldsFramed(ch)) return true;
        return false;
    }

    internal void NoteRoutineOwner(Component c)
    {
        // a component without frame methods joins the snapshot with its first routine (its routine's
        // first wait ends in the next frame at the earliest, when that snapshot is taken)
        if (c.phases == ComponentPhase.None && !InSnapshot(c)) StructureChanged();
        if (c.routineOwnerListed) return;
        c.routineOwnerListed = true;
        _routineOwners.Add(c);
    }

    private void TakeSnapshot()
    {
        _snapshotDirty = false;
        _snapshotGeneration++;
        _snapshot.Clear();
        _fixedPhase.Clear();
        _updatePhase.Clear();
        _latePhase.Clear();
        _pendingStart.Clear();
        _frameRoots.Clear();
        _frameRoots.AddRange(_roots);
        foreach (var r in _frameRoots) Collect(r);
    }

    private void Collect(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        foreach (var c in go.components)
        {
            if (!c.enabledCalled || !c.Framed) continue;
            c.snapshotGeneration = _snapshotGeneration;
            c.snapshotIndex = _snapshot.Count;
            _snapshot.Add(c);
            if (!c.started) _pendingStart.Add(c);
            var phases = c.phases;
            if ((phases & ComponentPhase.FixedUpdate) != 0) _fixedPhase.Add(c);
            if ((phases & ComponentPhase.Update) != 0) _updatePhase.Add(c);
            if ((phases & ComponentPhase.LateUpdate) != 0) _latePhase.Add(c);
        }
        foreach (var ch in go.children) Collect(ch);
    }

    private void RunStarts()
    {
        // Start may start routines, create objects or disable others; the list itself stays as it is
        // until every pending component has been looked at, and only the started ones leave it
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.started && c.isActiveAndEnabled)
            {
                c.started = true;
                Call(c, ComponentPhase.None);
            }
        }
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
            if (!_pendingStart[i].started) _pendingStart[kept++] = _pendingStart[i];
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunRoutines()
    {
        // the owners that are in this frame's snapshot, in its (hierarchy) order
        var order = _routineOrder;
        order.Clear();
        foreach (var c in _routineOwners)
            if (c.snapshotGeneration == _snapshotGeneration && c.routines.Count > 0) order.Add(c);
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].snapshotIndex > c.snapshotIndex) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }

        foreach (var c in order)
        {
            if (c.routines.Count == 0 || !c.enabledCalled) continue;
            // a routine may start or stop others of the same component while it steps
            var scratch = _routineScratch;
            scratch.Clear();
            scratch.AddRange(c.routines);
            foreach (var r in scratch)
            {
                if (r.Ready(this)) r.Step(this);
                if (r.Finished) c.routines.Remove(r);
            }
            scratch.Clear();
        }
        order.Clear();

        int kept = 0;
        for (int i = 0; i < _routineOwners.Count; i++)
        {
            var c = _routineOwners[i];
            if (c.routines.Count > 0 && !c.IsDestroyed) _routineOwners[kept++] = c;
            else c.routineOwnerListed = false;
        }
        _routineOwners.RemoveRange(kept, _routineOwners.Count - kept);
    }

    /// <summary>Calls one per-frame method (None: Start) without a delegate, logging what it throws.</summary>
    private void Call(Component c, ComponentPhase phase)
    {
        try
        {
            switch (phase)
            {
                case ComponentPhase.FixedUpdate: c.FixedUpdate(); break;
                case ComponentPhase.Update: c.Update(); break;
                case ComponentPhase.LateUpdate: c.LateUpdate(); break;
                default: c.Start(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.gameObject?.name}' failed: {e}");
            if (RethrowComponentErrors) throw;
        }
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

/// <summary>The size of the screen (or of the game's letterboxed area) in pixels.</summary>
public sealed class ScreenInfo
{
    private int _width = 1920, _height = 1080;

    internal Action? Changed;

    /// <summary>Width in pixels.</summary>
    public int width
    {
        get => _width;
        set { if (_width != value) { _width = value; Changed?.Invoke(); } }
    }

    /// <summary>Height in pixels.</summary>
    public int height
    {
        get => _height;
        set { if (_height != value) { _height = value; Changed?.Invoke(); } }
    }
}
