namespace QiankunBag.Game;

/// <summary>The opponent: a plain character whose record comes from the downloaded snapshot.</summary>
public class ZzCharacterEnemy : ZzCharacter
{
}
