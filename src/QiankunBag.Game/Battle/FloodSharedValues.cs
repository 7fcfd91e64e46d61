namespace QiankunBag.Game;

/// <summary>Values every energy flood of one game shares.</summary>
public sealed class FloodSharedValues
{
    /// <summary>The flood guide step has been shown in this run of the program (not saved).</summary>
    public bool _hasGuided;
}
