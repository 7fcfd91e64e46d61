using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Save, load, reset and refresh requests for the character, the bag and the shop.</summary>
public struct SLEvent
{
    public ZzSaveLoadEventType eType;
    /// <summary>Index of a shop stall.</summary>
    public int shopIdx;

    /// <summary>Keeps the stall index of the previous trigger.</summary>
    public static void Trigger(World world, ZzSaveLoadEventType eType)
    {
        var shared = SharedEvent<SLEvent>.Of(world);
        shared.Last.eType = eType;
        shared.Publish(world);
    }

    public static void Trigger(World world, ZzSaveLoadEventType eType, int shopIdx)
    {
        var shared = SharedEvent<SLEvent>.Of(world);
        shared.Last.eType = eType;
        shared.Last.shopIdx = shopIdx;
        shared.Publish(world);
    }
}
