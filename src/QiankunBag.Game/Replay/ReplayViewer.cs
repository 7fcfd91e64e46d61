using System.Diagnostics;
using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A replay playing: a world of its own with the game's scene in it, its bags not persistent, its store in
/// memory only (filled with nothing but the player's preferences, and thrown away with the world), no request
/// component and so no server; the battle manager fights the two recorded snapshots on the recorded seed. The
/// host runs this world's frames instead of the game's while it is open, so the game stands still beneath it.
/// Speeds 1x, 2x and 4x scale game time; pause stops it; skip runs the battle through to its end at once.
/// When the battle is decided the closing that would restore the shop is not run: the end stays on screen
/// with what came of it and whether that matches the recording.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>A battle that has not ended after this much battle time is given up (the window's battles have no cap).</summary>
    public const float GiveUpSeconds = 600f;
    /// <summary>Real time a frame spends skipping ahead; the rest of the battle follows in the next frames.</summary>
    private const double SkipBudgetMs = 40;

    private const string NoUploadMessage = "no request component in the scene";

    private readonly GameContent _content;
    private readonly GameLog _hostLog;
    private readonly IAudioSink _audio;
    private readonly UserSettings? _settings;
    private World _world = null!;
    private MainSceneRefs _scene = null!;
    private ReplayControls _controls = null!;
    private BattleRecord? _ownRecord;
    private bool _skipping;
    private float _battleTime;

    public ReplayViewer(GameContent content, ReplayFile replay, string title, GameLog hostLog, IAudioSink audio,
        UserSettings? settings = null, int width = 1920, int height = 1080)
    {
        _content = content;
        Replay = replay;
        Title = title;
        _hostLog = hostLog;
        _audio = audio;
        _settings = settings;
        Build(width, height);
    }

    public ReplayFile Replay { get; }
    public string Title { get; }
    public World World => _world;
    public MainSceneRefs Scene => _scene;
    public ZzBattle Battle => _scene.Battle.Battle;
    public ReplayControls Controls => _controls;

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    /// <summary>The battle was decided (or given up).</summary>
    public bool Ended { get; private set; }
    public bool Closed { get; private set; }
    /// <summary>Once ended: null when what came of the battle is what the file recorded, else the first difference.</summary>
    public string? Difference { get; private set; }
    /// <summary>The record of the battle as it played here, once it began.</summary>
    public BattleRecord? Record => _ownRecord;

    private void Build(int width, int height)
    {
        var log = new GameLog { Capture = false, ToConsole = false };
        // the replay's errors belong in the game's log; its chatter does not, nor the upload a replayed win
        // would make, which has no request component to go through here by design
        log.Logged += e =>
        {
            if (e.Level == LogLevel.Error && !e.Message.StartsWith(NoUploadMessage, StringComparison.Ordinal))
                _hostLog.Error("replay: " + e.Message);
        };
        var store = SaveStore.InMemory(log);
        // the player's preferences (volumes, reduced motion, text size) hold in the replay too
        _settings?.Copy().Save(store);
        store.Save(SaveKeys.HasGuidedDone, true);
        _world = new World(store, log, seed: Replay.Seed) { Audio = _audio };
        _world.SetSingleton<IRunRestarter>(new NoRunRestart());
        _world.Screen.Width = Math.Max(1, width);
        _world.Screen.Height = Math.Max(1, height);

        _scene = MainScene.Build(_world, _content);
        FlowAssembly.FindStartMenu(_world)?.SetActive(false);
        _scene.Bag.PersistentInventory = false;
        // no server: nothing is asked for and nothing uploaded
        _world.Destroy(_scene.Battle.Request);
        // what plays the game rather than the battle is put away
        _scene.Battle.BattleButton.gameObject.SetActive(false);
        _scene.MaxDefeat.gameObject.SetActive(false);
        foreach (var name in new[] { AdsAssembly.ControlsName, "IntroButton" })
            foreach (var root in _world.Roots)
                root.Find(name)?.SetActive(false);
        _controls = ReplayControls.Build(_world, this);

        _world.RunFrame(0);
        // the player's side takes the recorded build as the opponent's side takes its own
        _scene.Battle.SelfControl.SetData(Replay.Self);
        var battle = Battle;
        // the battle's draws follow the recorded seed, whatever the scene's own generator does
        battle.NextSeed = Replay.Seed;
        battle.StartCoroutine(battle.StartBattleCoroutine(Replay.Enemy));
        _ownRecord = null;
        _battleTime = 0;
        Ended = false;
        Difference = null;
        _controls.Refresh();
    }

    /// <summary>One frame of the host: the replay's world runs <paramref name="dt"/> seconds at the chosen speed.</summary>
    public void Frame(float dt)
    {
        if (Closed) return;
        if (_skipping) SkipAhead();
        else
        {
            _world.Time.timeScale = Paused ? 0f : Speed;
            _world.RunFrame(dt);
            Watch(dt * (Paused ? 0f : Speed));
        }
        _controls.Refresh();
    }

    private void SkipAhead()
    {
        // the skipped part is silent: a minute of hits in one frame would be one long crash of sound
        _world.Audio = new SilentAudio();
        var clock = Stopwatch.StartNew();
        try
        {
            while (!Ended && clock.Elapsed.TotalMilliseconds < SkipBudgetMs)
            {
                _world.Time.timeScale = 1f;
                _world.RunFrame(BattleClock.StepSeconds);
                Watch(BattleClock.StepSeconds);
            }
        }
        finally { _world.Audio = _audio; }
        if (Ended) _skipping = false;
    }

    private void Watch(float gameDt)
    {
        if (Ended) return;
        var battle = Battle;
        if (_ownRecord == null && battle.Record != null) _ownRecord = battle.Record;
        _battleTime += gameDt;
        if (_ownRecord is { Finished: true })
        {
            // the closing would give the shop back and heal both sides; a replay ends on the battle's last picture
            battle.StopAllCoroutines();
            End(ReplayCheck.FirstDifference(Replay.Outcome,
                ReplayOutcome.Of(_ownRecord), _ownRecord));
        }
        else if (_battleTime > GiveUpSeconds)
        {
            End("the battle did not end within " + GiveUpSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
    }

    private void End(string? difference)
    {
        Ended = true;
        Difference = difference;
        Paused = false;
        if (difference != null) _hostLog.Info("replay " + Title + " does not match its recording: " + difference);
    }

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) >= 0) Speed = speed;
        Paused = false;
    }

    public void TogglePause()
    {
        if (!Ended) Paused = !Paused;
    }

    public void SkipToEnd()
    {
        if (!Ended) _skipping = true;
    }

    /// <summary>The same replay from its start.</summary>
    public void Restart()
    {
        int w = _world.Screen.Width, h = _world.Screen.Height;
        DisposeWorld();
        _skipping = false;
        Paused = false;
        Build(w, h);
    }

    public void Close() => Closed = true;

    /// <summary>The keys of a replay: Esc leaves, Space pauses and resumes; nothing reaches the replay's scene.</summary>
    public void HandleKey(GameKey key)
    {
        switch (key)
        {
            case GameKey.Escape: Close(); break;
            case GameKey.Space: TogglePause(); break;
        }
    }

    private void DisposeWorld()
    {
        _world.Sound.StopMusic();
        _world.Dispose();
    }

    public void Dispose()
    {
        Closed = true;
        DisposeWorld();
    }
}
