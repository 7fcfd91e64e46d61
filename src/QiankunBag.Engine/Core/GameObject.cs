namespace QiankunBag.Engine;

/// <summary>
/// A scene object: a name, its own active flag, a parent and ordered children, a rectangle and components.
/// Structural changes are safe at any time: every frame pass works on a snapshot, and destruction takes
/// effect at the end of the frame.
/// </summary>
public sealed class GameObject : EngineObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> components = new();
    internal readonly List<GameObject> children = new();
    internal GameObject? parent;
    internal GridLayoutGroup? layoutGroup;
    // Set when a widget or a mask is added and never cleared: the drawing walk, made every frame over
    // every object (and by each pointer hit test), skips the component scans of objects that never had one.
    internal bool hadGraphic, hadMask;
    internal bool destroyQueued;
    private bool _activeCached;
    private int _activeCachedAt = -1;

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name.</summary>
    public string name { get; set; }

    /// <summary>The object's rectangle (every object has one).</summary>
    public RectTransform rectTransform { get; }

    /// <summary>The object's transform (the same rectangle).</summary>
    public RectTransform transform => rectTransform;

    /// <summary>The template this object was built from, if any.</summary>
    public Prefab? SourcePrefab { get; internal set; }

    /// <summary>A free-form tag.</summary>
    public string tag { get; set; } = "";

    /// <summary>Creates an object under a parent (or as a scene root) in the given world.</summary>
    public GameObject(World world, string name = "GameObject", RectTransform? parent = null)
    {
        World = world;
        this.name = name;
        rectTransform = new RectTransform(this);
        if (parent != null) Attach(parent.gameObject, -1);
        else world.AddRoot(this);
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active too.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // cached until any object's own activity or parent changes anywhere in the world
            int version = World.activityVersion;
            if (_activeCachedAt == version) return _activeCached;
            bool active = true;
            for (var o = this; o != null; o = o.parent)
                if (!o._activeSelf) { active = false; break; }
            _activeCached = active;
            _activeCachedAt = version;
            return active;
        }
    }

    /// <summary>The parent object, or null for a scene root.</summary>
    public GameObject? Parent => parent;

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>Sets the own active flag; components become active or inactive with the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.ActivityChanged(this);
        parent?.layoutGroup?.SetDirty();
        World.SyncActivity(this);
    }

    /// <summary>Adds a component of type T and returns it.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds an existing component instance (not yet attached anywhere) and returns it.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("component is already attached");
        component.gameObject = this;
        components.Add(component);
        if (component is GridLayoutGroup g) layoutGroup = g;
        if (component is Graphic) hadGraphic = true;
        if (component is RectMask) hadMask = true;
        if (component is Canvas) rectTransform.Invalidate();
        World.SyncComponent(component);
        return component;
    }

    /// <summary>All components, in order.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>First component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children.ToArray())
        {
            if (!includeInactive && !ch._activeSelf) continue;
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var ch in o.children.ToArray()) Collect(ch, list, inactive);
        }
    }

    /// <summary>First component of type T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first direct or indirect child with this name, depth first.</summary>
    public GameObject? Find(string childName)
    {
        foreach (var ch in children)
        {
            if (ch.name == childName && !ch.IsDestroyed) return ch;
            var deeper = ch.Find(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    internal void Attach(GameObject? newParent, int index)
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.layoutGroup?.SetDirty();
        }
        else World.RemoveRoot(this);
        parent = newParent;
        if (newParent != null)
        {
            if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
            else newParent.children.Insert(index, this);
            newParent.layoutGroup?.SetDirty();
        }
        else World.AddRoot(this);
        World.ActivityChanged(this);
        rectTransform.Invalidate();
    }

    internal void RefreshComponentActivity(Component c) => World.SyncComponent(c);

    /// <inheritdoc />
    public override string ToString() => name;
}
