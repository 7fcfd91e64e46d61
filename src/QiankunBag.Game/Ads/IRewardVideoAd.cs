namespace QiankunBag.Game;

/// <summary>A loaded rewarded video.</summary>
public interface IRewardVideoAd
{
    /// <summary>Who hears how showing goes.</summary>
    void SetRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread);

    /// <summary>Plays the video.</summary>
    void ShowRewardVideoAd();

    /// <summary>Releases the ad; a released ad cannot be shown.</summary>
    void Dispose();

    /// <summary>The price and load reports of the ad, or null when there are none.</summary>
    IAdMediationReport? MediationReport { get; }
}
