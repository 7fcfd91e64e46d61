namespace QiankunBag.Game;

/// <summary>
/// The rewarded-video service the ad manager talks to. The game ships a simulated one; anything that can
/// initialize, load a rewarded video for a slot and show it can stand in its place.
/// </summary>
public interface IRewardVideoProvider
{
    /// <summary>Takes the configuration; nothing is expected back.</summary>
    void Initialize(AdSdkConfiguration configuration);

    /// <summary>Starts the service; the callback comes once with a success flag and a message.</summary>
    void Start(Action<bool, string> onDone);

    /// <summary>A loader for rewarded videos.</summary>
    IRewardAdLoader CreateAdLoader();
}
