namespace QiankunBag.Desktop.Tests;

/// <summary>
/// The tests that open the real window run one after another: each starts a whole game with its own X
/// server, and side by side on a busy machine they only slow each other into their time limits.
/// Their classes also carry [Trait("Needs", "window")], which ./test.sh --fast leaves out.
/// </summary>
[CollectionDefinition(RealWindow.Collection, DisableParallelization = true)]
public sealed class RealWindow
{
    public const string Collection = "real window";
}
