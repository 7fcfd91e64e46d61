using System.Collections;
using System.Globalization;
using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The battle manager: asks the server for an opponent, turns a usable answer into a battle between the
/// two sides, keeps the battle clock with its sudden-death multiplier, and when a side falls stops both,
/// maybe uploads the player's build, and after a pause hands the result to the player's progression.
/// A battle runs in whole fixed steps of game time (<see cref="BattleClock"/>): in each, the clock moves on,
/// then the player's side acts, then the enemy's, then the battle's routines; the frames only show it.
/// </summary>
public class ZzBattle : Component
{
    public const string DmgUpStartText = "30秒后开始死斗";
    public const float OpeningSeconds = 3f;
    public const float PrepareSeconds = 0.3f;
    public const float DefaultClosingSeconds = 3f;
    public const float DmgUpFactor = 1.3f;

    public ZzBattleControl? selfControl;
    public ZzBattleControl? enemyControl;
    public ZzShopManager? shopManager;
    public FeedbackPlayer? startBattleFeedback;
    public FeedbackPlayer? winFeedback;
    public FeedbackPlayer? loseFeedback;
    public FeedbackPlayer? failGetEnemeyFeedback;
    public Text? timeText;
    public bool inBattle;
    public float battleContinueTime;
    public float dmgUpStartTime = 30f;
    public int dmgUpGapTime = 15;

    private Action<HttpResponseEvent>? _onResponse;

    /// <summary>The snapshot server says in this header whether an opponent was uploaded or generated.</summary>
    public const string OpponentSourceHeader = "X-Opponent-Source";
    private bool? _opponentUploaded;

    /// <summary>The record of the battle under way, or of the last one after it closed; null before the first.</summary>
    public BattleRecord? Record { get; private set; }

    /// <summary>The step clock and generator of the battle under way (or the last one); null before the first.</summary>
    public BattleClock? Clock { get; private set; }

    /// <summary>
    /// The seed the next battle's generator starts from, when it must be a given one (a replay, a test); left
    /// null the battle draws its seed from the world's generator as it opens. Used once.
    /// </summary>
    public int? NextSeed { get; set; }

    /// <summary>The seed of the battle under way (or the last one): with the two snapshots it gives the same battle.</summary>
    public int Seed => Clock?.Seed ?? 0;

    /// <summary>Steps the battle under way has taken (or the last one took).</summary>
    public int StepCount => Clock?.Steps ?? 0;

    public bool InBattle { get => inBattle; set => inBattle = value; }
    public float BattleContinueTime { get => battleContinueTime; set => battleContinueTime = value; }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        _onResponse ??= OnHttpResponse;
        World.Events.Subscribe(_onResponse);
    }

    protected override void OnDisable()
    {
        if (_onResponse != null) World.Events.Unsubscribe(_onResponse);
    }

    protected override void FixedUpdate()
    {
        var clock = Clock;
        if (clock == null) return;
        if (inBattle) Step(clock);
        // buffs under way when the battle closed still finish on the battle's steps
        else if (clock.PendingRoutines > 0) clock.RunRoutines();
    }

    /// <summary>One step: the clock first, then the player's side, then the enemy's, then the routines due.</summary>
    private void Step(BattleClock clock)
    {
        clock.Advance();
        battleContinueTime = clock.Seconds;
        if (Record != null)
        {
            Record.Clock = battleContinueTime;
            Record.Steps = clock.Steps;
            Record.NoteMultiplier(GlobalDmgUp);
        }
        selfControl?.BattleStep();
        enemyControl?.BattleStep();
        clock.RunRoutines();
    }

    protected override void Update()
    {
        if (!inBattle) return;
        float t = battleContinueTime;
        if (timeText == null) return;
        // the text changes once a second (or once a sudden-death step): only then is it rebuilt
        int second = (int)MathF.Min(t, int.MaxValue / 2f);
        float multiplier = t < dmgUpStartTime ? 0f : GlobalDmgUp;
        if (second == _shownSecond && multiplier == _shownMultiplier && timeText.text.Length > 0) return;
        _shownSecond = second;
        _shownMultiplier = multiplier;
        timeText.text = t < dmgUpStartTime ? IntToTime(t) : DmgUpText(GlobalDmgUp);
    }

    private int _shownSecond = -1;
    private float _shownMultiplier = -1f;

    // ---- asking for an opponent ----

    /// <summary>Bound to the battle control; the control itself refuses a second press while one is under way.</summary>
    public void HttpRequest()
    {
        var request = ZzHttpRequest.Instance(World);
        var info = selfControl?.character?.Info;
        if (request == null || info == null)
        {
            World.Log.Error("no request component or no player record: no opponent can be asked for");
            FailGetEnemy();
            return;
        }
        // the player's build as it stands goes with the request, so the server can match its strength
        request.RequestOpponent(info.level, info.littleLevel, selfControl?.BuildSelfSnapshot());
    }

    public void OnHttpResponse(HttpResponseEvent e)
    {
        if (e.req == null) return;
        switch (e.req.Method)
        {
            // a /match POST answers with an opponent, as a GET does; any other POST is an upload
            case HttpMethodKind.Post when ZzHttpRequest.Instance(World)?.IsMatchRequest(e.req) == true:
                HandleGet(e);
                break;
            case HttpMethodKind.Post:
                HandlePost(e);
                break;
            case HttpMethodKind.Get:
                HandleGet(e);
                break;
        }
    }

    public void HandleGet(HttpResponseEvent e)
    {
        if (e.req is { State: HttpRequestState.Finished }) GetRequestFinished(e);
        else FailGetEnemy();
    }

    /// <summary>304 counts as success: its body is decoded like any other.</summary>
    public void GetRequestFinished(HttpResponseEvent e)
    {
        var resp = e.resp;
        if (resp != null && (resp.IsSuccess || resp.StatusCode == 304))
        {
            _opponentUploaded = resp.GetHeader(OpponentSourceHeader) switch
            {
                "uploaded" => true,
                "generated" => false,
                _ => null,
            };
            HttpGetSuccess(resp.DataAsText);
        }
        else FailGetEnemy();
    }

    public void HttpGetSuccess(string json)
    {
        HttpContent? content;
        try
        {
            content = BagHelper.DeSerialize<HttpContent>(json);
        }
        catch (JsonException ex)
        {
            // the message may quote the answer, which is the server's text, not ours
            World.Log.Error(GameLog.OneLine(ex.Message, 300));
            FailGetEnemy();
            return;
        }
        if (content != null && content.code == 0 && content.data != null) StartCoroutine(StartBattleCoroutine(content.data));
        else FailGetEnemy();
    }

    /// <summary>The upload's answer is never examined: it is only logged.</summary>
    public void HandlePost(HttpResponseEvent e)
    {
        var req = e.req;
        if (req == null) return;
        switch (req.State)
        {
            case HttpRequestState.Initial: World.Log.Info("Post Initial"); break;
            case HttpRequestState.Queued: World.Log.Info("Post Queued"); break;
            case HttpRequestState.Processing: World.Log.Info("Post Processing"); break;
            case HttpRequestState.Finished: World.Log.Info("Post Finished"); break;
            case HttpRequestState.Error:
                World.Log.Error("Post Error");
                World.Log.Error(req.Exception?.ToString() ?? "");
                break;
            case HttpRequestState.Aborted: World.Log.Error("Post Aborted"); break;
            case HttpRequestState.ConnectionTimedOut: World.Log.Error("Post ConnectionTimedOut"); break;
            case HttpRequestState.TimedOut: World.Log.Error("Post TimedOut"); break;
        }
    }

    public void FailGetEnemy()
    {
        if (enemyControl != null) enemyControl.gameObject.SetActive(false);
        if (failGetEnemeyFeedback != null) failGetEnemeyFeedback.PlayFeedbacks();
    }

    // ---- the opening ----

    public bool SetEnemyInfo(ZzEnemySave? enemy)
    {
        if (enemy?.characterInfo == null || enemyControl == null) return false;
        enemyControl.SetData(enemy);
        return true;
    }

    public IEnumerator StartBattleCoroutine(ZzEnemySave? save)
    {
        SetEnemySideActive(true);
        if (!SetEnemyInfo(save))
        {
            SetEnemySideActive(false);
            if (failGetEnemeyFeedback != null) failGetEnemeyFeedback.PlayFeedbacks();
            yield break;
        }
        if (timeText != null) timeText.text = DmgUpStartText;
        _shownSecond = -1;
        SetSelfInfo();
        if (shopManager != null) shopManager.Hide();
        SetBagsMovable(false);
        if (startBattleFeedback != null) startBattleFeedback.PlayFeedbacks();

        yield return new WaitForSeconds(OpeningSeconds);
        PrepareSides();

        yield return new WaitForSeconds(PrepareSeconds);
        BeginBattle();
    }

    /// <summary>
    /// The opening's preparation: the enemy's bag complete, the battle's clock and generator begun from its
    /// seed, both sides ready to fight each other (charges 0, battle values, battle-start buffs, full health)
    /// and a new record begun. The simulator calls it as the opening does.
    /// </summary>
    public void PrepareSides()
    {
        var self = selfControl?.character;
        var foe = enemyControl?.character;
        if (self == null || foe == null) return;
        // every item of the opponent's bag takes part from the first step, battle-start buffs included
        selfControl!.grid?.CompleteSnapshotLoad();
        enemyControl!.grid?.CompleteSnapshotLoad();
        int seed = NextSeed ?? World.Random.Range(int.MinValue, int.MaxValue);
        NextSeed = null;
        var clock = Clock = new BattleClock(seed);
        selfControl.clock = clock;
        enemyControl.clock = clock;
        selfControl.BattleInit(foe);
        enemyControl.BattleInit(self);
        var info = self.Info;
        Record = new BattleRecord(info.level, info.littleLevel) { OpponentUploaded = _opponentUploaded, Seed = seed };
        _opponentUploaded = null;
        selfControl.BeginRecord(Record.Self);
        enemyControl.BeginRecord(Record.Enemy);
    }

    /// <summary>The opening's last step: the clock starts at 0 and both sides start battling from the next step.</summary>
    public void BeginBattle()
    {
        battleContinueTime = 0;
        // a battle begun without its preparation (a test, a probe) still gets a clock of its own
        if (Clock == null || Clock.Steps > 0)
        {
            Clock = new BattleClock(NextSeed ?? World.Random.Range(int.MinValue, int.MaxValue));
            NextSeed = null;
        }
        inBattle = true;
        selfControl?.StartBattle(this);
        enemyControl?.StartBattle(this);
    }

    public void SetSelfInfo()
    {
        var self = selfControl?.character;
        if (self == null) return;
        self.SetDefaultBattleProperty();
        self.UpdateUI();
    }

    // ---- the clock ----

    /// <summary>1 outside a battle; inside, one more factor 1.3 every gap once the grace period is over.</summary>
    public float GlobalDmgUp
    {
        get
        {
            if (!inBattle) return 1f;
            int gap = dmgUpGapTime;
            if (gap <= 0) return 1f;
            float a = MathF.Max(battleContinueTime - dmgUpStartTime + gap, 0f);
            // a battle left running for days must not overflow the truncation
            int steps = (int)MathF.Min(a, int.MaxValue / 2f) / gap;
            return WholePower.Of(DmgUpFactor, steps);
        }
    }

    public static string DmgUpText(float multiplier) =>
        "死战（" + multiplier.ToString("F2", CultureInfo.InvariantCulture) + "x伤害)";

    /// <summary>mm:ss of the hour; fractions of a second are dropped.</summary>
    public static string IntToTime(float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        long whole = (long)MathF.Min(seconds, long.MaxValue / 2f);
        long m = whole / 60 % 60, s = whole % 60;
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- the end ----

    /// <summary>Called by a driver with its own character as the loser; both sides stop before it returns.</summary>
    public void StopBattle(ZzCharacter loser)
    {
        // the stopped sides clear the in-battle flag, the result is saved with it and the refresh cost resets:
        // one write, so a game killed now neither dodges a loss nor loses a win
        using var saves = World.Save.Batch();
        inBattle = false;
        var self = selfControl?.character;
        bool won = loser != self;
        CloseRecord(won);
        if (won)
        {
            if (winFeedback != null) winFeedback.PlayFeedbacks();
            if (self != null && selfControl!.grid != null && selfControl.grid.size == self.GetLevelSize())
            {
                float r = World.Random.value;
                int level = (int)self.Info.level;
                if (r < UploadChance(level)) selfControl.UploadSelfAsEnemy();
            }
        }
        else if (loseFeedback != null)
        {
            loseFeedback.PlayFeedbacks();
        }
        ResetTimeScale();
        StartCoroutine(StopBattleCoroutine(won));
    }

    // the record is closed before the sides stop, so it keeps the health they ended with
    private void CloseRecord(bool won)
    {
        var record = Record;
        if (record == null || record.Finished) return;
        selfControl?.EndRecord();
        enemyControl?.EndRecord();
        record.Finish(won ? BattleSide.Self : BattleSide.Enemy, battleContinueTime);
        World.Log.Info(record.Summary());
    }

    /// <summary>(L + 1) / (L + 4): a quarter at the first realm, growing with the realm.</summary>
    public static float UploadChance(int level) => (level + 1f) / (level + 4f);

    public IEnumerator StopBattleCoroutine(bool isWin)
    {
        enemyControl?.StopBattle();
        selfControl?.StopBattle();
        // saved now, shown after the banner: a game stopped during it keeps the win or the loss
        if (selfControl?.character is ZzCharacterSelf self) SaveDecided(self, isWin);
        if (shopManager != null) shopManager.ResetRefreshMoney();

        yield return new WaitForSeconds(ClosingSeconds());
        SetBagsMovable(true);
        enemyControl?.character?.FinishBattle();
        selfControl?.character?.FinishBattle();
        if (shopManager != null) shopManager.Show();
        SetEnemySideActive(false);
        // the clock and the sudden-death line belong to the battle; the shop shows neither
        if (timeText != null) timeText.text = "";
        ZzCharacterStateEvent.Trigger(World, isWin ? CharacterStatus.BattleWin : CharacterStatus.BattleLose, 0);
    }

    /// <summary>
    /// Saves the decided result with the player's record; a win that enters a new realm also saves the
    /// bag's new size, which the bag itself grows to after the banner.
    /// </summary>
    private void SaveDecided(ZzCharacterSelf self, bool isWin)
    {
        var before = self.Info.level;
        var after = self.BattleDecided(isWin);
        var bag = selfControl?.grid;
        if (bag == null || after.level == before) return;
        var s = self.GetLevelSize(after.level);
        if (s.x > bag.size.x || s.y > bag.size.y) bag.SaveSizeAhead(s);
    }

    /// <summary>The win effect's first pause decides the wait, after a loss too.</summary>
    public float ClosingSeconds()
    {
        if (winFeedback == null) return DefaultClosingSeconds;
        var pauses = winFeedback.GetPauseDurations();
        return pauses.Count > 0 ? pauses[0] : DefaultClosingSeconds;
    }

    private void ResetTimeScale()
    {
        var speed = World.GetSingleton<ITimeScaleControl>();
        if (speed != null) speed.ResetTimeScale();
        else World.Time.timeScale = 1f;
    }

    private void SetBagsMovable(bool movable)
    {
        selfControl?.grid?.SetSlotsMovable(movable);
        enemyControl?.grid?.SetSlotsMovable(movable);
    }

    private void SetEnemySideActive(bool on)
    {
        if (enemyControl == null) return;
        enemyControl.gameObject.SetActive(on);
        if (enemyControl.character != null) enemyControl.character.gameObject.SetActive(on);
    }
}
