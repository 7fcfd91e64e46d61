namespace QiankunBag.Game;

/// <summary>How one attack ended for its target.</summary>
public enum HitKind
{
    Normal = 0,
    Critical = 1,
    /// <summary>The target dodged; nothing was dealt.</summary>
    Dodged = 2,
}
