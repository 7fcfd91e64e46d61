namespace QiankunBag.Game;

/// <summary>A run that never starts again: for worlds that only fight (benchmarks, the battle rehearsal, tests).</summary>
public sealed class NoRunRestart : IRunRestarter
{
    public void RestartOneGame() { }
}
