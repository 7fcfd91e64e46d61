namespace QiankunBag.Engine;

/// <summary>The size of the screen (or of the game's letterboxed area) in pixels.</summary>
public sealed class ScreenInfo
{
    private int _width = 1920, _height = 1080;

    internal Action? Changed;

    /// <summary>Width in pixels.</summary>
    public int Width
    {
        get => _width;
        set { if (_width != value) { _width = value; Changed?.Invoke(); } }
    }

    /// <summary>Height in pixels.</summary>
    public int Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Changed?.Invoke(); } }
    }
}
