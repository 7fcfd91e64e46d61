namespace QiankunBag.Engine;

/// <summary>
/// The host's frame rate, for a settings screen that changes it: a window host registers itself as the
/// world's singleton of this type; a headless host has none.
/// </summary>
public interface IFrameRateControl
{
    /// <summary>Frames per second the host caps at: 30, 60, or 0 for the display's refresh (vsync).</summary>
    int FrameRateCap { get; }

    /// <summary>Applies a new cap at once; values other than 30, 60 and 0 fall back to the default.</summary>
    void ApplyFrameRateCap(int cap);
}
