namespace QiankunBag.Game;

/// <summary>
/// Whoever can restart a run (the game manager registers itself as this world singleton). A character
/// that finds itself without lives asks it, without knowing the run's lifecycle.
/// </summary>
public interface IRunRestarter
{
    void RestartOneGame();
}
