namespace QiankunBag.Engine;

/// <summary>
/// A template: a factory that builds a fresh object tree. Components of the new tree are created first and
/// only then receive their lifecycle calls, so a component's Awake sees the whole tree.
/// </summary>
public sealed class Prefab
{
    private readonly Func<World, RectTransform?, GameObject> _build;

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>Creates a template from a building function (world, parent) → root of the new tree.</summary>
    public Prefab(string name, Func<World, RectTransform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Builds a fresh object under the parent (null: a scene root).</summary>
    public GameObject Instantiate(World world, RectTransform? parent)
    {
        GameObject go;
        world.SuspendLifecycle();
        try
        {
            go = _build(world, parent);
            if (parent != null && go.parent != parent.gameObject) go.rectTransform.SetParent(parent, false);
            go.SourcePrefab = this;
        }
        finally
        {
            world.ResumeLifecycle();
        }
        world.SyncActivity(go);
        return go;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
