namespace QiankunBag.Game;

/// <summary>The two sides of a battle, from the player's point of view.</summary>
public enum BattleSide
{
    Self = 0,
    Enemy = 1,
}
