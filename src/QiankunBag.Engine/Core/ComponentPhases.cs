using System.Collections.Concurrent;
using System.Reflection;

namespace QiankunBag.Engine;

/// <summary>Which per-frame methods a component type overrides; the frame loop only calls those.</summary>
[Flags]
internal enum ComponentPhase
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Start = 8,
}

/// <summary>
/// Looks up once per type which of Start, FixedUpdate, Update and LateUpdate it overrides. This describes
/// code, not a game, so it is shared by every world.
/// </summary>
internal static class ComponentPhases
{
    private static readonly ConcurrentDictionary<Type, ComponentPhase> Cache = new();

    public static ComponentPhase Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentPhase Compute(Type type)
    {
        var p = ComponentPhase.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) p |= ComponentPhase.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) p |= ComponentPhase.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) p |= ComponentPhase.LateUpdate;
        if (Overrides(type, nameof(Component.Start))) p |= ComponentPhase.Start;
        return p;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
