namespace QiankunBag.Engine;

/// <summary>A pair of signed 32-bit integers. Grid positions are (row, column); grid sizes (rows, columns).</summary>
public struct Int2 : IEquatable<Int2>
{
    /// <summary>First component (a grid row).</summary>
    public int x;
    /// <summary>Second component (a grid column).</summary>
    public int y;

    /// <summary>Creates the pair (x, y).</summary>
    public Int2(int x, int y) { this.x = x; this.y = y; }

    /// <summary>(0, 0).</summary>
    public static Int2 Zero => new(0, 0);

    /// <summary>Component-wise sum.</summary>
    public static Int2 operator +(Int2 a, Int2 b) => new(a.x + b.x, a.y + b.y);
    /// <summary>Component-wise difference.</summary>
    public static Int2 operator -(Int2 a, Int2 b) => new(a.x - b.x, a.y - b.y);
    /// <summary>Equality of both components.</summary>
    public static bool operator ==(Int2 a, Int2 b) => a.x == b.x && a.y == b.y;
    /// <summary>Inequality of either component.</summary>
    public static bool operator !=(Int2 a, Int2 b) => !(a == b);

    /// <inheritdoc />
    public readonly bool Equals(Int2 other) => this == other;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Int2 o && this == o;
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <inheritdoc />
    public override readonly string ToString() => $"({x}, {y})";
}
