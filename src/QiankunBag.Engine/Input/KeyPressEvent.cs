namespace QiankunBag.Engine;

/// <summary>
/// One press of a key, published on the world's event bus by the host as soon as it reads it. Every press
/// is its own event: a tap shorter than a frame still arrives, and two taps in one frame arrive twice.
/// </summary>
public readonly record struct KeyPressEvent(GameKey Key)
{
    /// <summary>Hands one key press to the world; what its listeners save reaches the disk as one write.</summary>
    public static void Press(World world, GameKey key)
    {
        using var saves = world.Save.Batch();
        world.Events.Publish(new KeyPressEvent(key));
    }
}
