namespace QiankunBag.Game;

/// <summary>Requests rewarded videos.</summary>
public interface IRewardAdLoader
{
    /// <summary>
    /// Requests a rewarded video for a slot: the listener hears either an error or the loaded ad, possibly
    /// followed by the cached notices.
    /// </summary>
    void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener, bool callbackOnMainThread);
}
