namespace QiankunBag.Game;

/// <summary>What dropping a piece at a place does: merge into <see cref="Target"/>, be placed, or be refused.</summary>
public readonly record struct BagDrop<T>(T? Target, bool Place, BagRefusal Refusal) where T : class
{
    public bool Merge => Target != null;
    public bool Allowed => Merge || Place;
}
