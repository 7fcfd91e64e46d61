namespace QiankunBag.Engine;

/// <summary>A pair of 32-bit floats: screen and layout positions and sizes (screen y grows upward).</summary>
public struct Float2 : IEquatable<Float2>
{
    /// <summary>Horizontal component.</summary>
    public float x;
    /// <summary>Vertical component.</summary>
    public float y;

    /// <summary>Creates the pair (x, y).</summary>
    public Float2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>(0, 0).</summary>
    public static Float2 Zero => new(0, 0);
    /// <summary>(1, 1).</summary>
    public static Float2 One => new(1, 1);

    /// <summary>Component-wise sum.</summary>
    public static Float2 operator +(Float2 a, Float2 b) => new(a.x + b.x, a.y + b.y);
    /// <summary>Component-wise difference.</summary>
    public static Float2 operator -(Float2 a, Float2 b) => new(a.x - b.x, a.y - b.y);
    /// <summary>Negation.</summary>
    public static Float2 operator -(Float2 a) => new(-a.x, -a.y);
    /// <summary>Scaling by a number.</summary>
    public static Float2 operator *(Float2 a, float k) => new(a.x * k, a.y * k);
    /// <summary>Scaling by a number.</summary>
    public static Float2 operator *(float k, Float2 a) => new(a.x * k, a.y * k);
    /// <summary>Component-wise product.</summary>
    public static Float2 operator *(Float2 a, Float2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>Division by a number.</summary>
    public static Float2 operator /(Float2 a, float k) => new(a.x / k, a.y / k);
    /// <summary>Exact equality.</summary>
    public static bool operator ==(Float2 a, Float2 b) => a.x == b.x && a.y == b.y;
    /// <summary>Exact inequality.</summary>
    public static bool operator !=(Float2 a, Float2 b) => !(a == b);

    /// <summary>Linear interpolation without clamping.</summary>
    public static Float2 LerpUnclamped(Float2 a, Float2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Euclidean length.</summary>
    public readonly float Length => MathF.Sqrt(x * x + y * y);

    /// <inheritdoc />
    public readonly bool Equals(Float2 other) => this == other;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Float2 o && this == o;
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <inheritdoc />
    public override readonly string ToString() => $"({x}, {y})";
}
