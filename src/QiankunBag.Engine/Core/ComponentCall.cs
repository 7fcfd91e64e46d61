namespace QiankunBag.Engine;

/// <summary>The methods of a component the world calls, each through its one guard (<see cref="World.Invoke"/>).</summary>
internal enum ComponentCall
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
