namespace QiankunBag.Game.Tests;

/// <summary>Tests that keep every core busy run after the others, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneOnTheCores
{
    public const string Name = "alone on the cores";
}
