using System.Collections;

namespace QiankunBag.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle: <see cref="Awake"/> when the object is
/// first active after creation, <see cref="OnEnable"/> whenever it becomes active in the hierarchy,
/// <see cref="Start"/> once before its first <see cref="Update"/>, <see cref="Update"/> every frame,
/// <see cref="FixedUpdate"/> every fixed step, <see cref="OnDisable"/> whenever it becomes inactive and
/// <see cref="OnDestroy"/> when destroyed.
/// </summary>
// the trimmer keeps every component type's methods, so the lookup of which phases it overrides sees them
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentPhases.Looked)]
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal readonly List<Routine> routines = new();
    // the frame loop's bookkeeping: which per-frame methods the type overrides, and where the component
    // stands in the world's current snapshot
    internal readonly ComponentPhase phases;
    internal int snapshotGeneration;
    internal int snapshotIndex;
    internal bool routineOwnerListed;

    /// <summary>
    /// Whether the frame loop has anything to do with this component: a per-frame method or Start of its
    /// own, or routines. Images, texts and most widgets have none, so their coming and going leaves the
    /// frame's snapshot as it is.
    /// </summary>
    internal bool Framed => phases != ComponentPhase.None || routines.Count > 0;

    /// <summary>Creates a component, not yet attached to an object.</summary>
    protected Component() => phases = ComponentPhases.Of(GetType());

    /// <summary>The object this component belongs to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The world of the object.</summary>
    public World World => gameObject.World;

    /// <summary>The object's rectangle.</summary>
    public RectTransform rectTransform => gameObject.rectTransform;

    /// <summary>The object's transform (the same rectangle).</summary>
    public RectTransform transform => gameObject.rectTransform;

    /// <summary>The object's name.</summary>
    public string name => gameObject.name;

    /// <summary>The component's own enabled flag.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EnabledFlagChanged();
            gameObject?.RefreshComponentActivity(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && Exists(gameObject) && gameObject.activeInHierarchy && enabledCalled;

    /// <summary>The own enabled flag changed (before the lifecycle calls that follow from it).</summary>
    internal virtual void EnabledFlagChanged() { }

    /// <summary>Called once when the object is first active.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called whenever the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the first update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every frame while active.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called after every component's update, every frame while active.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called every fixed step (0.02 s of game time) while active.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called whenever the component becomes inactive.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called when the component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>First component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>First component of type T on this object or its descendants, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    /// <summary>All components of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a timed routine: it runs at once up to its first wait, then resumes after the frame
    /// updates. It stops when this object is destroyed or becomes inactive.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        if (!Exists(this) || !gameObject.activeInHierarchy)
        {
            World.Log.Error($"Coroutine couldn't be started because the game object '{gameObject?.name}' is inactive!");
            return null;
        }
        var r = new Routine(this, routine);
        routines.Add(r);
        World.Frames.NoteRoutineOwner(this);
        r.Step(World);
        return r;
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        routines.Remove(routine);
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        switch (o)
        {
            case GameObject go when Exists(go): go.World.Destroy(go); break;
            case Component c when Exists(c): c.World.Destroy(c); break;
        }
    }

    /// <summary>Builds a fresh object from a template under a parent.</summary>
    public GameObject Instantiate(Prefab template, RectTransform? parent) => template.Instantiate(World, parent);
}
