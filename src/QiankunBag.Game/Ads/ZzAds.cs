using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The ad manager: keeps the ad service initialized, loads and shows rewarded videos on request and plays
/// the effects of how a show went. Requests reach it only through <see cref="ZzAdActionEvent"/>.
/// </summary>
public class ZzAds : Component
{
    public IRewardVideoAd? rewardAd;
    /// <summary>The reward the next granted video is for; null once a reward has been given.</summary>
    public string? reward_name;
    public ZzRewardAd? zzRewardAd;
    public FeedbackPlayer? FailedFeedback;
    public FeedbackPlayer? SuccessFeedback;
    public float lastT = -1f;
    public float gap = 2f;
    // written by the service's start callback, which may come from a thread of its own
    public volatile bool success;
    public volatile bool inInit;

    /// <summary>The device's local time; tests put a fixed clock here.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    private Action<ZzAdActionEvent>? _handler;

    public static ZzAds? Instance(World world) => world.GetSingleton<ZzAds>();

    /// <summary>The ad service of this world, or null when none is installed.</summary>
    public IRewardVideoProvider? Sdk => World.GetSingleton<IRewardVideoProvider>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        zzRewardAd ??= new ZzRewardAd();
    }

    protected override void OnDestroy() => World.ClearSingleton(this);

    protected override void OnEnable()
    {
        _handler ??= OnAdAction;
        World.Events.Subscribe(_handler);
    }

    protected override void OnDisable()
    {
        if (_handler != null) World.Events.Unsubscribe(_handler);
    }

    protected override void Update()
    {
        if (success || inInit) return;
        float now = World.Time.time;
        if (now - lastT > gap)
        {
            lastT = now;
            InitAdSdk();
        }
    }

    public void InitAdSdk()
    {
        inInit = true;
        var sdk = Sdk;
        if (sdk == null)
        {
            SdkInitCallback(false, "no ad service");
            return;
        }
        sdk.Initialize(BuildSdkConfiguration());
        sdk.Start(SdkInitCallback);
    }

    public void SdkInitCallback(bool ok, string message)
    {
        success = ok;
        inInit = false;
        World.Log.Info("Kestrav sdk初始化结束： " + ok + ", message: " + message);
    }

    public bool IsDayTime() => IsDayTime(LocalNow());

    public static bool IsDayTime(DateTime local) => local.Hour >= 6 && local.Hour < 18;

    public AdSdkConfiguration BuildSdkConfiguration() => new(
        ZzAdConfig.APP_ID,
        ZzAdConfig.APP_NAME,
        UseMediation: false,
        Debug: true,
        ThemeStatus: IsDayTime() ? 0 : 1,
        SupportMultiProcess: false,
        GetPrivacyConfiguration());

    public static AdPrivacyConfiguration GetPrivacyConfiguration() => new(
        CanUsePhoneState: true,
        CanUseWriteExternal: true,
        CanUseWifiState: true,
        CanUseLocation: true,
        CanUseDeviceId: true,
        LimitPersonalAds: false,
        ProgrammaticRecommend: true);

    public void LoadRewardAd(string? rewardName)
    {
        reward_name = rewardName;
        (zzRewardAd ??= new ZzRewardAd()).LoadReward(this);
    }

    public void ShowRewardAd() => (zzRewardAd ??= new ZzRewardAd()).ShowReward(this);

    public void OnAdAction(ZzAdActionEvent e)
    {
        switch (e.Action)
        {
            case ZzAdAction.LoadAdvertisement:
                LoadRewardAd(e.adType);
                break;
            case ZzAdAction.ShowAdvertisement:
                // The ad itself is the same for every reward, so the control that was pressed names what it
                // pays out; otherwise whichever control loaded last would decide the reward of all three.
                if (!string.IsNullOrEmpty(e.adType)) reward_name = e.adType;
                ShowRewardAd();
                break;
            case ZzAdAction.ShowSuccessful:
                World.Log.Info("Success Show");
                SuccessFeedback?.PlayFeedbacks();
                break;
            case ZzAdAction.ShowFailed:
                World.Log.Info("Failed Show");
                FailedFeedback?.PlayFeedbacks();
                break;
        }
    }
}
