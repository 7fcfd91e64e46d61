namespace QiankunBag.Game;

/// <summary>Hears how loading a rewarded video went.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(IRewardVideoAd ad);
    void OnRewardVideoCached();
    void OnRewardVideoCached(IRewardVideoAd ad);
}
