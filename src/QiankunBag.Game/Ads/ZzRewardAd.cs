/*
 * Takes a rewarded video from request to display, with the ad manager's rewardAd field as the only
 * link between the steps. LoadReward empties that field and sends a request;
 * ZzRewardVideoAdListener fills it when the answer arrives. ShowReward then needs it filled, and
 * hands the ad to a ZzRewardAdInteractionListener, which pays the reward and disposes the ad on
 * closing.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Loads and shows rewarded videos for the ad manager; it keeps nothing of its own.</summary>
public partial class ZzRewardAd
{
    public const int SlotImageWidth = 1080;
    public const int SlotImageHeight = 1920;

    public void LoadReward(ZzAds ads)
    {
        // The old ad goes before the service is checked, so after this call ShowReward finds
        // nothing until a new answer arrives, even when the request was never sent.
        if (ads.rewardAd != null)
        {
            ads.rewardAd.Dispose();
            ads.rewardAd = null;
        }
        var sdk = ads.Sdk;
        if (sdk == null)
        {
            ads.World.Log.Error("Error Load no ad service");
            return;
        }
        var loader = sdk.CreateAdLoader();
        var slot = BuildRewardAdlost(ads.World);
        loader.LoadRewardVideoAd(slot, new ZzRewardVideoAdListener(ads), callbackOnMainThread: true);
    }

    public void ShowReward(ZzAds ads)
    {
        var ad = ads.rewardAd;
        if (ad == null)
        {
            ads.World.Log.Error("Kestrav 请先加载广告");
            return;
        }
        // The listener is attached before showing so that no callback is missed, and it gets this
        // very ad because rewardAd may hold another by closing time.
        ad.SetRewardAdInteractionListener(new ZzRewardAdInteractionListener(ads, ad), callbackOnMainThread: true);
        ad.ShowRewardVideoAd();
    }

    /// <summary>
    /// The slot with the player's ad user id. The id is made once and kept in the settings file, which a
    /// new run leaves alone; a stored id that is empty or unreadable is replaced rather than sent.
    /// </summary>
    public AdSlot BuildRewardAdlost(World world)
    {
        var store = world.Save;
        string? userId = null;
        if (store.KeyExists(SaveKeys.UserName, SaveKeys.UserSettingsFile))
        {
            // A failed read leaves userId null, which leads into the same branch as a missing key
            // and overwrites the stored value.
            try { userId = store.Load<string>(SaveKeys.UserName, SaveKeys.UserSettingsFile); }
            catch (Exception e) { world.Log.Error("USER_NAME unreadable, making a new one: " + e.Message); }
        }
        if (string.IsNullOrEmpty(userId))
        {
            userId = GetRandomString(world, SaveKeys.UserIdLength);
            store.Save(SaveKeys.UserName, userId, SaveKeys.UserSettingsFile);
        }
        return new AdSlot(ZzAdConfig.CODE_ID, userId, AdOrientation.Horizontal, SlotImageWidth, SlotImageHeight,
            AdSlotKind.RewardVideo);
    }

    public static string GetRandomString(World world, int length)
    {
        var alphabet = SaveKeys.UserIdAlphabet;
        // A negative length counts as zero and gives an empty string; otherwise each character
        // costs one draw from world.Random.
        var chars = new char[Math.Max(length, 0)];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[world.Random.Range(0, alphabet.Length)];
        return new string(chars);
    }

    public static void LogMediationInfo(ZzAds ads)
    {
        // Reads the ad the manager holds at the moment of the call; without an ad or a report
        // nothing is logged.
        var report = ads.rewardAd?.MediationReport;
        if (report == null) return;
        var log = ads.World.Log;
        if (report.GetShowEcpm() is { } shown) ZzLogUtils.LogMediationAdEcpmInfo(log, shown, "GetShowEcpm");
        if (report.GetBestEcpm() is { } best) ZzLogUtils.LogMediationAdEcpmInfo(log, best, "GetBestEcpm");
        foreach (var e in report.GetMultiBiddingEcpm()) ZzLogUtils.LogMediationAdEcpmInfo(log, e, "GetMultiBiddingEcpm");
        foreach (var e in report.GetCacheList()) ZzLogUtils.LogMediationAdEcpmInfo(log, e, "GetCacheList");
        foreach (var e in report.GetAdLoadInfo()) ZzLogUtils.LogAdLoadInfo(log, e);
    }
}
