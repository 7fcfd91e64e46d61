namespace QiankunBag.Game;

/// <summary>
/// Whether the player has entered the game from the start menu since the application started. The run
/// manager registers itself as this world singleton; the shop asks it before showing its guide step.
/// </summary>
public interface IInGame
{
    bool InGame { get; }
}
