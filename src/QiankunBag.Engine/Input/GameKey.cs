namespace QiankunBag.Engine;

/// <summary>The keys the game answers to. Hosts translate their own key codes into these.</summary>
public enum GameKey
{
    /// <summary>Closes the top overlay, or opens the menu.</summary>
    Escape,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The letter R.</summary>
    R,
    /// <summary>The tabulator.</summary>
    Tab,
    /// <summary>Function key 11.</summary>
    F11,
}
