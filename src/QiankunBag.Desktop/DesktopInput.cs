using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Feeds the mouse to the world's event system in game screen coordinates, through the frame's input queue.
/// On X11 every press and release is read from X input events, so a click shorter than a frame still counts
/// and stays in order with the movements around it; elsewhere the button is polled once a frame.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private readonly X11PointerListener? _x11;
    private readonly PointerMerger _merger = new();
    private Float2? _last;

    public DesktopInput(X11PointerListener? x11 = null) => _x11 = x11;

    /// <summary>The frame's input; key events may be added to it by whoever reads the keyboard.</summary>
    public InputEventQueue Queue { get; } = new();

    /// <summary>Whether clicks are read from the window system's events rather than polled.</summary>
    public bool ReadsEvents => _x11 != null;

    public void Feed(World world, Letterbox box)
    {
        var m = Raylib.GetMousePosition();
        world.Input.SetPointerInWindow(Raylib.IsCursorOnScreen());
        if (_x11 != null)
        {
            var events = _x11.Drain(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _merger.Feed(events, m.X, m.Y, Raylib.IsMouseButtonDown(MouseButton.Left),
                (kind, x, y) => Queue.Add(new InputEvent(kind, box.WindowToScreen(x, y))));
        }
        else
        {
            var p = box.WindowToScreen(m.X, m.Y);
            if (_last != p)
            {
                Queue.Add(InputEvent.Move(p));
                _last = p;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Queue.Add(InputEvent.Down(p));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Queue.Add(InputEvent.Up(p));
        }
        Queue.Dispatch(world);
    }

    public void Dispose() => _x11?.Dispose();
}
