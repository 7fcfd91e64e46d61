using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Shows or hides the player's backup bag beside the shop.</summary>
public struct ZzShopEvent
{
    public ZShopEventType eType;

    public static void Trigger(World world, ZShopEventType eType)
    {
        var shared = SharedEvent<ZzShopEvent>.Of(world);
        shared.Last.eType = eType;
        shared.Publish(world);
    }
}
