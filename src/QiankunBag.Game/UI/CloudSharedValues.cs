namespace QiankunBag.Game;

/// <summary>The clouds take their looks in turn, all of them together: one counter per game.</summary>
public sealed class CloudSharedValues
{
    public int seed;
}
