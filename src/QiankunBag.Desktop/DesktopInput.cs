using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>Feeds the mouse to the world's event system in game screen coordinates.</summary>
internal sealed class DesktopInput
{
    private Float2? _last;

    public void Feed(World world, Letterbox box)
    {
        var m = Raylib.GetMousePosition();
        var p = box.WindowToScreen(m.X, m.Y);
        if (_last != p)
        {
            world.Input.PointerMove(p);
            _last = p;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) world.Input.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) world.Input.PointerUp(p);
    }
}
