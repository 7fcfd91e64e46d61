namespace QiankunBag.Engine;

/// <summary>Three 32-bit floats: scales and effect positions.</summary>
public struct Float3 : IEquatable<Float3>
{
    /// <summary>First component.</summary>
    public float x;
    /// <summary>Second component.</summary>
    public float y;
    /// <summary>Third component.</summary>
    public float z;

    /// <summary>Creates (x, y, z).</summary>
    public Float3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    /// <summary>(0, 0, 0).</summary>
    public static Float3 Zero => new(0, 0, 0);
    /// <summary>(1, 1, 1).</summary>
    public static Float3 One => new(1, 1, 1);

    /// <summary>The first two components.</summary>
    public readonly Float2 XY => new(x, y);

    /// <summary>Widens a pair with z = 0.</summary>
    public static implicit operator Float3(Float2 v) => new(v.x, v.y, 0);

    /// <summary>Component-wise sum.</summary>
    public static Float3 operator +(Float3 a, Float3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    /// <summary>Component-wise difference.</summary>
    public static Float3 operator -(Float3 a, Float3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    /// <summary>Scaling by a number.</summary>
    public static Float3 operator *(Float3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    /// <summary>Exact equality.</summary>
    public static bool operator ==(Float3 a, Float3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    /// <summary>Exact inequality.</summary>
    public static bool operator !=(Float3 a, Float3 b) => !(a == b);

    /// <summary>Linear interpolation without clamping.</summary>
    public static Float3 LerpUnclamped(Float3 a, Float3 b, float t) => a + (b - a) * t;

    /// <inheritdoc />
    public readonly bool Equals(Float3 other) => this == other;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Float3 o && this == o;
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <inheritdoc />
    public override readonly string ToString() => $"({x}, {y}, {z})";
}
