namespace QiankunBag.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code can
/// write "if (copy != null)" and mean "exists and has not been destroyed".
/// </summary>
public abstract class EngineObject
{
    /// <summary>Whether the object has been destroyed (effective at the end of the frame it was asked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when o is neither null nor destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Equality that treats a destroyed object as null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !Exists(a), bGone = !Exists(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    /// <summary>Inequality that treats a destroyed object as null.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Whether the object exists.</summary>
    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : (obj is null && IsDestroyed);

    /// <inheritdoc />
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
