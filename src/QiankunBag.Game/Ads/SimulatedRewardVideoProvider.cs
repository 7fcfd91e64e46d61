using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The game's own stand-in for a rewarded-video service. It starts and loads after short delays and
/// "plays" an ad as a full-screen panel counting down on unscaled time: letting the countdown run out pays
/// the reward, closing before that counts as skipped. Every callback is delivered from this component's
/// frame update, never inside the call that caused it, as a real service delivering on the main thread does.
/// </summary>
public class SimulatedRewardVideoProvider : Component, IRewardVideoProvider, IRewardAdLoader
{
    public const string PlayingText = "广告播放中…";
    public const string RewardedText = "奖励已发放";
    public const int LoadErrorCode = 1001;
    public const string LoadErrorMessage = "暂无可播放的广告";

    public GameObject? panel;
    public Text? messageText;
    public Text? countdownText;
    public Button? closeButton;

    public float InitDelay = 0.3f;
    public float LoadDelay = 0.5f;
    public float PlaySeconds = 3f;
    /// <summary>How long the finished ad stays up before it closes by itself.</summary>
    public float LingerSeconds = 1.5f;
    /// <summary>How many of the next starts fail.</summary>
    public int FailInitAttempts;
    public bool FailLoads;
    public bool FailNextShow;

    public AdSdkConfiguration? Configuration { get; private set; }
    public int LoadRequests { get; private set; }
    public SimulatedRewardAd? Showing { get; private set; }
    public bool Finished { get; private set; }
    public float Remaining { get; private set; }

    private readonly List<(float due, Action call)> _queue = new();
    private float _linger;
    private int _nextId;

    protected override void Awake()
    {
        World.SetSingleton<IRewardVideoProvider>(this);
        closeButton?.AddListener(Close);
        if (panel != null) panel.SetActive(false);
    }

    protected override void OnDestroy() => World.ClearSingleton<IRewardVideoProvider>(this);

    // ---- the service ----

    public void Initialize(AdSdkConfiguration configuration) => Configuration = configuration;

    public void Start(Action<bool, string> onDone)
    {
        bool fail = FailInitAttempts > 0;
        if (fail) FailInitAttempts--;
        Post(InitDelay, () => onDone(!fail, fail ? "simulated start failure" : "ok"));
    }

    public IRewardAdLoader CreateAdLoader() => this;

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener, bool callbackOnMainThread)
    {
        LoadRequests++;
        if (FailLoads)
        {
            Post(LoadDelay, () => listener.OnError(LoadErrorCode, LoadErrorMessage));
            return;
        }
        var ad = new SimulatedRewardAd(this, ++_nextId, slot);
        Post(LoadDelay, () =>
        {
            listener.OnRewardVideoAdLoad(ad);
            listener.OnRewardVideoCached();
            listener.OnRewardVideoCached(ad);
        });
    }

    internal void BeginShow(SimulatedRewardAd ad)
    {
        if (ad.Disposed || Showing != null || FailNextShow || panel == null)
        {
            FailNextShow = false;
            Post(0f, () => ad.Listener?.OnVideoError());
            return;
        }
        Showing = ad;
        Finished = false;
        Remaining = PlaySeconds;
        if (messageText != null) messageText.text = PlayingText;
        UpdateCountdown();
        panel.SetActive(true);
        panel.rectTransform.SetAsLastSibling();
        Post(0f, () => ad.Listener?.OnAdShow());
    }

    /// <summary>The close control: before the end the video counts as skipped.</summary>
    public void Close()
    {
        var ad = Showing;
        if (ad == null) return;
        if (!Finished) ad.Listener?.OnVideoSkip();
        Showing = null;
        panel?.SetActive(false);
        ad.Listener?.OnAdClose();
    }

    // ---- the clock ----

    protected override void Update()
    {
        float dt = World.Time.unscaledDeltaTime;
        RunDue();
        var ad = Showing;
        if (ad == null) return;
        if (!Finished)
        {
            Remaining -= dt;
            UpdateCountdown();
            if (Remaining > 0f) return;
            Finished = true;
            _linger = LingerSeconds;
            if (messageText != null) messageText.text = RewardedText;
            ad.Listener?.OnVideoComplete();
            ad.Listener?.OnRewardArrived(true, 0, null);
            return;
        }
        _linger -= dt;
        if (_linger <= 0f) Close();
    }

    private void UpdateCountdown()
    {
        if (countdownText != null) countdownText.text = Finished ? "" : MathF.Ceiling(MathF.Max(Remaining, 0f)) + " 秒";
    }

    private void Post(float delay, Action call) => _queue.Add((World.Time.unscaledTime + delay, call));

    private void RunDue()
    {
        // apart from the work below: its lambdas capture the time, and that capture would be made on
        // every frame's call, queue empty or not
        if (_queue.Count > 0) RunDueAt(World.Time.unscaledTime);
    }

    private void RunDueAt(float now)
    {
        var due = _queue.Where(q => q.due <= now).ToList();
        if (due.Count == 0) return;
        _queue.RemoveAll(q => q.due <= now);
        foreach (var (_, call) in due) call();
    }
}
