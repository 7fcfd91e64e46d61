namespace QiankunBag.Game;

/// <summary>The opponent: a plain character whose record comes from the downloaded snapshot.</summary>
public class ZzCharacterEnemy : ZzCharacter
{
    /// <summary>
    /// A snapshot's lives belong to another player's run: an opponent uploaded with none left must not
    /// restart ours.
    /// </summary>
    public override void CheckDead() { }
}
