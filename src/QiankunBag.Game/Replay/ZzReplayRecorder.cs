using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Keeps a replay of every battle of the scene's battle manager: when the sides are prepared it writes what
/// decides the battle (content hash, seed, both snapshots), and when the battle is decided it writes the file
/// again with what came of it. Replays go to the data folder's replays folder, so a world whose store has no
/// folder (tests, rehearsals, a replay's own world) keeps none. It also keeps the run's id, which tells the
/// list of battles which kept files belong to the run: a new id with every new run.
/// </summary>
public sealed class ZzReplayRecorder : Component
{
    public ZzBattle? battle;
    public GameContent? content;

    private ReplayFolder? _folder;
    private BattleRecord? _current;
    private ReplayFile? _started;
    private string? _name;
    private bool _ended;
    private Action<SLEvent>? _onSaveLoad;
    // the kept battles of the run, read from the folder once and then added to as battles are fought
    private List<ReplaySummary>? _index;

    /// <summary>The replays folder, or null when the world's store keeps nothing on disk.</summary>
    public ReplayFolder? Folder => _folder;

    public static ZzReplayRecorder? Of(World world) => world.GetSingleton<ZzReplayRecorder>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        if (World.Save.Folder is { } data) _folder = new ReplayFolder(data, World.Log);
    }

    protected override void OnDestroy() => World.ClearSingleton(this);

    protected override void OnEnable()
    {
        _onSaveLoad ??= e =>
        {
            if (e.eType != ZzSaveLoadEventType.ResetEquipInv) return;
            // a new run: its battles are its own
            _runId = NewRunId();
            World.Save.Save(SaveKeys.RunId, _runId);
            _index = null;
        };
        World.Events.Subscribe(_onSaveLoad);
    }

    protected override void OnDisable()
    {
        if (_onSaveLoad != null) World.Events.Unsubscribe(_onSaveLoad);
    }

    /// <summary>The run's id, made and saved the first time a battle needs it.</summary>
    public string RunId
    {
        get
        {
            if (SavedRunId() is { } id) return id;
            _runId = NewRunId();
            World.Save.Save(SaveKeys.RunId, _runId);
            return _runId;
        }
    }

    private string? SavedRunId()
    {
        if (_runId != null) return _runId;
        if (World.Save.KeyExists(SaveKeys.RunId) && World.Save.TryLoad<string>(SaveKeys.RunId, out var id)
            && !string.IsNullOrEmpty(id) && id.Length <= 64) _runId = id;
        return _runId;
    }

    private string? _runId;

    // not from the world's generator: the game's seeded draws stay as they were
    private static string NewRunId() => Guid.NewGuid().ToString("N");

    protected override void Update()
    {
        var record = battle?.Record;
        if (!ReferenceEquals(record, _current))
        {
            _current = record;
            _started = null;
            _ended = false;
            if (record is { Finished: false }) Begin();
        }
        if (record is { Finished: true } && _started != null && !_ended) End(record);
    }

    private void Begin()
    {
        if (_folder == null || battle?.selfControl == null || battle.enemyControl == null || content == null) return;
        var now = DateTime.UtcNow;
        _name = _folder.NewName(now);
        _started = new ReplayFile
        {
            ContentHash = content.Hash,
            Seed = battle.Seed,
            Run = RunId,
            StartedAt = now,
            SelfJson = ReplaySnapshot.Of(battle.selfControl),
            EnemyJson = ReplaySnapshot.Of(battle.enemyControl),
        };
        _folder.Write(_name, _started);
    }

    private void End(BattleRecord record)
    {
        _ended = true;
        if (_folder == null || _started == null || _name == null || battle == null) return;
        var outcome = ReplayOutcome.Of(record);
        if (outcome == null) return;
        var file = _started with { Outcome = outcome };
        _folder.Write(_name, file);
        LastFinished = (record, _name);
        var self = file.Self.characterInfo!;
        _index?.Add(new ReplaySummary(_name, file.Run, file.StartedAt, file.Seed, outcome.Winner, outcome.Steps,
            self.level, self.littleLevel, file.Enemy.characterInfo!.career));
    }

    /// <summary>The last battle this recorder closed, with its file's name.</summary>
    public (BattleRecord Record, string Name)? LastFinished { get; private set; }

    /// <summary>The file name of a battle's replay, when this recorder wrote it.</summary>
    public string? NameOf(BattleRecord? record) =>
        record != null && LastFinished is { } last && ReferenceEquals(last.Record, record) ? last.Name : null;

    /// <summary>The run's decided battles still kept, oldest first.</summary>
    public IReadOnlyList<ReplaySummary> Kept()
    {
        if (_folder == null) return Array.Empty<ReplaySummary>();
        if (_index == null)
        {
            _folder.WaitForWrites();
            // a run that has fought no battle yet has no id, and nothing kept
            var run = SavedRunId();
            _index = run == null ? new List<ReplaySummary>() : _folder.Summaries(run).Where(s => s.Winner != null).ToList();
        }
        // older files go as newer ones come
        if (_index.Count > ReplayFolder.Kept) _index.RemoveRange(0, _index.Count - ReplayFolder.Kept);
        return _index;
    }

    /// <summary>Waits until the replays asked for are on disk (quitting, tests).</summary>
    public void WaitForWrites() => _folder?.WaitForWrites();
}
