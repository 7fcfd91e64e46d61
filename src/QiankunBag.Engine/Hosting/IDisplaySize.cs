namespace QiankunBag.Engine;

/// <summary>
/// The size of the display the window is on, for a settings screen that offers window sizes: a window host
/// registers itself as the world's singleton of this type; a headless host has none.
/// </summary>
public interface IDisplaySize
{
    /// <summary>The display's size in pixels, or <see cref="Int2.Zero"/> when the host cannot tell.</summary>
    Int2 DisplaySize { get; }
}
