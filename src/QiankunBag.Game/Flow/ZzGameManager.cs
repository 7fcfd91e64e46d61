using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The run manager: one per game, living as long as the game does. It knows whether a run has been started,
/// whether the guide is finished, whether the player has come in from the start menu, and the game speed;
/// it restarts runs. Parts that must not know the run's lifecycle reach it through the small interfaces it
/// registers itself as.
/// </summary>
public sealed class ZzGameManager : Component, IRunRestarter, ITimeScaleControl, IGuideProgress, IGuideCompletion, IInGame
{
    public const string startedKey = SaveKeys.HasStarted;
    public const string guidedKey = SaveKeys.HasGuidedDone;

    /// <summary>The player's character; others ask it whether the player can pay.</summary>
    public ZzCharacter? character;
    public ZzShopManager? shopManager;
    /// <summary>Played when a run is restarted.</summary>
    public FeedbackPlayer? resetFeedback;
    /// <summary>Played when the game starts in, or enters, the no-run state.</summary>
    public FeedbackPlayer? NotStartGameFeedback;
    /// <summary>Played when the game starts in, or enters, the run-started state.</summary>
    public FeedbackPlayer? StartedGameFeedback;

    /// <summary>A run has been started and not ended.</summary>
    public bool HasStarted;
    /// <summary>The current game speed factor: 1, 2 or 3.</summary>
    public int TScaleTime = 1;

    private bool _hasGuided;
    private bool _inGame;

    /// <summary>The tutorial guide has been finished; once true it stays true for the install.</summary>
    public bool HasGuidedDone
    {
        get => _hasGuided;
        set => _hasGuided = value;
    }

    /// <summary>The player has come in from the start menu since the game started.</summary>
    public bool InGame
    {
        get => _inGame;
        set => _inGame = value;
    }

    public static ZzGameManager? Instance(World world) => world.GetSingleton<ZzGameManager>();

    protected override void Awake()
    {
        var existing = Instance(World);
        if (existing != null && !ReferenceEquals(existing, this))
        {
            // the game already has its run manager; a second one would fight it over the flags
            World.Log.Error("A second run manager was created; the first one stays");
            World.Destroy(gameObject);
            return;
        }
        World.SetSingleton(this);
        // A host or a test may already have put its own handler for one of these roles in place; it keeps it.
        RegisterIfMissing<IRunRestarter>(this);
        RegisterIfMissing<ITimeScaleControl>(this);
        RegisterIfMissing<IGuideCompletion>(this);
        RegisterIfMissing<IGuideProgress>(this);
        RegisterIfMissing<IInGame>(this);

        _hasGuided = SaveKeys.LoadOr(World.Save, guidedKey, false);
    }

    protected override void Start()
    {
        SetScreenOrientation();
        if (World.Save.KeyExists(startedKey))
        {
            HasStarted = World.Save.Load<bool>(startedKey);
            if (HasStarted) StartedGameFeedback?.PlayFeedbacks();
            else NotStartGameFeedback?.PlayFeedbacks();
        }
        else
        {
            NotStartGameFeedback?.PlayFeedbacks();
            World.Save.Save(startedKey, HasStarted);
        }
    }

    protected override void OnDestroy()
    {
        World.ClearSingleton(this);
        World.ClearSingleton<IRunRestarter>(this);
        World.ClearSingleton<ITimeScaleControl>(this);
        World.ClearSingleton<IGuideCompletion>(this);
        World.ClearSingleton<IGuideProgress>(this);
    }

    // ---- guide ----

    public void AllGuidedDone()
    {
        _hasGuided = true;
        World.Save.Save(guidedKey, true);
    }

    // ---- game speed ----

    /// <summary>The next speed of the cycle 1, 2, 3, 1.</summary>
    public void AddTimeScale() => SetTimeScale(NextScale(TScaleTime));

    public int GetScaleTime() => TScaleTime;

    public void SetTimeScale(int t)
    {
        TScaleTime = t;
        World.Time.timeScale = t;
    }

    public void ResetTimeScale() => SetTimeScale(1);

    /// <summary>
    /// The speed after <paramref name="current"/>. A factor outside 1..3 (the field is open) still lands in
    /// the cycle instead of turning the clock backwards.
    /// </summary>
    public static int NextScale(int current) => ((current % 3) + 3) % 3 + 1;

    // ---- the run ----

    public void QuitGame() => World.Quit();

    public void OneGameStart()
    {
        StartedGameFeedback?.PlayFeedbacks();
        HasStarted = true;
        World.Save.Save(startedKey, true);
    }

    public void OneGameOver()
    {
        NotStartGameFeedback?.PlayFeedbacks();
        HasStarted = false;
        World.Save.Save(startedKey, false);
    }

    /// <summary>
    /// Ends the run and lets every owner rebuild its saved state from scratch: the character, the bag and
    /// the shop each answer the reset request. The guide flag, the defeat record and the ad user id stay.
    /// </summary>
    public void RestartOneGame()
    {
        var shop = shopManager != null && Exists(shopManager) ? shopManager : ZzShopManager.Instance(World);
        shop?.Hide();
        if (resetFeedback != null) resetFeedback.PlayFeedbacks();
        else World.Log.Error("The run manager has no reset effect");
        OneGameOver();
        SLEvent.Trigger(World, ZzSaveLoadEventType.ResetEquipInv);
    }

    // ---- screen ----

    /// <summary>
    /// The game is played in landscape. On a phone this is where rotation would be limited to the two
    /// landscape orientations; a desktop window is landscape already, so there is nothing to set.
    /// </summary>
    private void SetScreenOrientation() => World.Log.Info("Screen orientation: landscape window");

    private void RegisterIfMissing<T>(T role) where T : class
    {
        if (World.GetSingleton<T>() == null) World.SetSingleton(role);
    }
}
