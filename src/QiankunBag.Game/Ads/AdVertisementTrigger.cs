using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>What the ad controls call: it turns their requests into events for the ad manager.</summary>
public class AdVertisementTrigger : Component
{
    public static AdVertisementTrigger? Instance(World world) => world.GetSingleton<AdVertisementTrigger>();

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy() => World.ClearSingleton(this);

    public void LoadAdvertisement(string reward)
    {
        World.Log.Info("Trigger Load");
        ZzAdActionEvent.Trigger(World, reward, ZzAdAction.LoadAdvertisement);
    }

    public void ShowAdvertisement() => ShowAdvertisement("");

    /// <summary>Shows the loaded ad for the named reward (empty: for the reward it was loaded for).</summary>
    public void ShowAdvertisement(string reward)
    {
        World.Log.Info("Trigger Show");
        ZzAdActionEvent.Trigger(World, reward, ZzAdAction.ShowAdvertisement);
    }
}
