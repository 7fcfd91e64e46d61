namespace QiankunBag.Game;

/// <summary>When and how long a buff acts.</summary>
public enum ZzBuffTime
{
    /// <summary>Acts for continueTime seconds of game time, then is removed.</summary>
    Time = 0,
    /// <summary>Stores a number of uses that later attacks consume.</summary>
    Once = 1,
    /// <summary>Acts once; the effect stays for the rest of the battle.</summary>
    Through = 2,
    /// <summary>Five-element marker: attaches a status to the enemy.</summary>
    None = 3,
    BattleStart = 4,
}
