using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Hands the keys pressed since the last frame to the world. raylib queues every press, so a tap that is
/// down and up again between two frames is still read, and two taps in one frame count twice.
/// </summary>
internal static class KeyboardInput
{
    public static void Feed(World world)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (Map((KeyboardKey)code) is { } key) KeyPressEvent.Press(world, key);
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
