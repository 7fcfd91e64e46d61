namespace QiankunBag.Game;

/// <summary>An overlay that Escape closes; of several open ones, the one drawn on top goes first.</summary>
public interface IEscapeOverlay
{
    /// <summary>The overlay's drawing order: higher is on top.</summary>
    int OverlayOrder { get; }

    bool IsOpen { get; }

    void CloseOverlay();
}
