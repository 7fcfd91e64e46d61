using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Puts the keys pressed since the last frame into the frame's input queue, and hands the game's keys to
/// the world. raylib queues every press, so a tap that is down and up again between two frames is still
/// read, and two taps in one frame count twice.
/// </summary>
internal static class KeyboardInput
{
    public static void Collect(InputEventQueue queue)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            queue.Add(InputEvent.KeyDown(code));
    }

    /// <summary>The queue's key handler: a key the game answers to becomes a <see cref="KeyPressEvent"/>.</summary>
    public static void Handle(World world, InputEvent e)
    {
        if (e.Kind == InputKind.KeyDown && Map((KeyboardKey)e.Key) is { } key) KeyPressEvent.Press(world, key);
    }

    public static GameKey? Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => GameKey.Escape,
        KeyboardKey.Space => GameKey.Space,
        KeyboardKey.R => GameKey.R,
        KeyboardKey.Tab => GameKey.Tab,
        KeyboardKey.F11 => GameKey.F11,
        _ => null,
    };
}
