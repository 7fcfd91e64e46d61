using QiankunBag.Engine;

namespace QiankunBag.Game;

public partial class ZzRewardAd
{
    /// <summary>Hears the outcome of one load request.</summary>
    public sealed class ZzRewardVideoAdListener : IRewardVideoAdListener
    {
        public readonly ZzAds ads;

        public ZzRewardVideoAdListener(ZzAds ads) => this.ads = ads;

        public void OnError(int code, string message) => ads.World.Log.Info("Error Load " + code + " msg : " + message);

        public void OnRewardVideoAdLoad(IRewardVideoAd ad)
        {
            if (!EngineObject.Exists(ads))
            {
                ad.Dispose();
                return;
            }
            ads.World.Log.Info("OnRewardVideoAdLoad" + ad);
            // Several controls ask together; the answers arrive one after another and only the newest is
            // kept, so the older ones must be released here or nobody ever would.
            if (ads.rewardAd != null && !ReferenceEquals(ads.rewardAd, ad)) ads.rewardAd.Dispose();
            ads.rewardAd = ad;
        }

        public void OnRewardVideoCached()
        {
            if (EngineObject.Exists(ads)) ads.World.Log.Info("OnRewardVideoCached");
        }

        public void OnRewardVideoCached(IRewardVideoAd ad)
        {
            if (EngineObject.Exists(ads)) ads.World.Log.Info("OnRewardVideoCached With " + ad);
        }
    }
}
