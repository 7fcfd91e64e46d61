using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Asks the ad manager to load or show a rewarded video, and reports how showing went.</summary>
public struct ZzAdActionEvent
{
    public ZzAdAction Action;
    /// <summary>The name of the reward the ad is for, or empty.</summary>
    public string adType;

    public static void Trigger(World world, string adType, ZzAdAction action)
    {
        var shared = SharedEvent<ZzAdActionEvent>.Of(world);
        shared.Last.adType = adType;
        shared.Last.Action = action;
        shared.Publish(world);
    }
}
