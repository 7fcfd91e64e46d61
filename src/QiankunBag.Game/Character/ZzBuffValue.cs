namespace QiankunBag.Game;

/// <summary>What a buff's value means.</summary>
public enum ZzBuffValue
{
    Value = 0,
    /// <summary>A fraction: 0.1 is shown as 10%.</summary>
    Percent = 1,
    /// <summary>A status that the item puts on the opposing character.</summary>
    EnemyStatus = 2,
    SelfStatus = 3,
    /// <summary>No amount (five-element markers).</summary>
    None = 4,
}
