using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
    /// <summary>What the lookup reads of a component type; <see cref="Component"/> asks the trimmer to keep it.</summary>
    public const DynamicallyAccessedMemberTypes Looked = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, ComponentPhase> Cache = new();

    public static ComponentPhase Of([DynamicallyAccessedMembers(Looked)] Type type) =>
        Cache.TryGetValue(type, out var p) ? p : Cache.GetOrAdd(type, Compute(type));

    private static ComponentPhase Compute([DynamicallyAccessedMembers(Looked)] Type type)
    {
        var p = ComponentPhase.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) p |= ComponentPhase.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) p |= ComponentPhase.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) p |= ComponentPhase.LateUpdate;
        if (Overrides(type, nameof(Component.Start))) p |= ComponentPhase.Start;
        return p;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Looked)] Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
