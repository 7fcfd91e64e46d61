namespace QiankunBag.Server.Rules;

/// <summary>A bag's size as the game counts it: rows first, then columns.</summary>
public readonly record struct BagSize(int Rows, int Columns)
{
    public override string ToString() => $"({Rows}, {Columns})";
}
