namespace QiankunBag.Game;

/// <summary>Values every item of one game shares; they live on the world so games never leak into each other.</summary>
public sealed class ItemSharedValues
{
    /// <summary>The highest upgrade level.</summary>
    public int MaxLevel = 2;
    /// <summary>The work guide step has been shown in this run of the program (not saved).</summary>
    public bool _isGuided;
}
