using QiankunBag.Engine;

namespace QiankunBag.Game;

public partial class ZzRewardAd
{
    /// <summary>Hears how one shown ad went, and grants its reward.</summary>
    public sealed class ZzRewardAdInteractionListener : IRewardAdInteractionListener
    {
        public readonly ZzAds ads;
        /// <summary>The ad this listener was set on.</summary>
        public readonly IRewardVideoAd? ad;
        private bool _rewarded;

        public ZzRewardAdInteractionListener(ZzAds ads, IRewardVideoAd? ad = null)
        {
            this.ads = ads;
            this.ad = ad;
        }

        public void OnAdShow() => LogMediationInfo(ads);

        public void OnAdVideoBarClick() { }

        /// <summary>
        /// The reward reactivates the ad controls, which load the next ad before this one is closed; closing
        /// must release the ad that was shown, not the fresh one.
        /// </summary>
        public void OnAdClose()
        {
            if (ad != null)
            {
                ad.Dispose();
                if (ReferenceEquals(ads.rewardAd, ad)) ads.rewardAd = null;
                return;
            }
            if (ads.rewardAd != null)
            {
                ads.rewardAd.Dispose();
                ads.rewardAd = null;
            }
        }

        /// <summary>
        /// The reward name is taken and cleared before the outcome is announced: the announcement loads the
        /// next ads, and their reward name must survive. One shown ad pays out once.
        /// </summary>
        public void OnRewardArrived(bool isRewardValid, int rewardType, IReadOnlyDictionary<string, object>? extraInfo)
        {
            string? reward = _rewarded ? null : ads.reward_name;
            if (!_rewarded) ads.reward_name = null;
            _rewarded = true;
            GainCharacterReward(reward);
            ZzAdActionEvent.Trigger(ads.World, reward ?? "", ZzAdAction.ShowSuccessful);
        }

        public void OnVideoComplete() => ads.World.Log.Info("广告结束！");

        public void OnVideoError() => ZzAdActionEvent.Trigger(ads.World, "", ZzAdAction.ShowFailed);

        public void OnVideoSkip() => ZzAdActionEvent.Trigger(ads.World, "", ZzAdAction.ShowFailed);

        public void GainCharacterReward(string? reward)
        {
            var world = ads.World;
            world.Log.Info("GainCharacter Reward === [" + reward + "]");
            switch (reward)
            {
                case nameof(ZzAdTypes.AddLife):
                    world.Log.Info("AddLife");
                    ZzCharacterStateEvent.Trigger(world, CharacterStatus.SaveLife, 2);
                    break;
                case nameof(ZzAdTypes.AddSize):
                    world.Log.Info("AddSize");
                    SLEvent.Trigger(world, ZzSaveLoadEventType.EarlyUpdateEquipInv);
                    break;
                case nameof(ZzAdTypes.AddMoney):
                    world.Log.Info("AddMoney");
                    ZzCharacterStateEvent.Trigger(world, CharacterStatus.AdMoney);
                    break;
            }
        }
    }
}
