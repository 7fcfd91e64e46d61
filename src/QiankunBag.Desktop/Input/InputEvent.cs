using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>What one input event is: a pointer movement, press or release, or a key going down or up.</summary>
internal enum InputKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
}

/// <summary>
/// One input event in game screen coordinates (origin lower-left, y up). Pointer events carry where they
/// happened; key events carry the key's code (raylib's numbering) and no position.
/// </summary>
internal readonly record struct InputEvent(InputKind Kind, Float2 Position, int Key = 0)
{
    public static InputEvent Move(Float2 p) => new(InputKind.PointerMove, p);
    public static InputEvent Down(Float2 p) => new(InputKind.PointerDown, p);
    public static InputEvent Up(Float2 p) => new(InputKind.PointerUp, p);
    public static InputEvent KeyDown(int key) => new(InputKind.KeyDown, Float2.Zero, key);
    public static InputEvent KeyUp(int key) => new(InputKind.KeyUp, Float2.Zero, key);
}
