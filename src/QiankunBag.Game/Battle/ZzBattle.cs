using System.Collections;
using System.Globalization;
using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The battle manager: asks the server for an opponent, turns a usable answer into a battle between the
/// two sides, keeps the battle clock with its sudden-death multiplier, and when a side falls stops both,
/// maybe uploads the player's build, and after a pause hands the result to the player's progression.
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

    protected override void Update()
    {
        if (!inBattle) return;
        battleContinueTime += World.Time.deltaTime;
        float t = battleContinueTime;
        if (Record != null)
        {
            Record.Clock = t;
            Record.NoteMultiplier(GlobalDmgUp);
        }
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
        request.RequestEnemy(info.level, info.littleLevel);
    }

    public void OnHttpResponse(HttpResponseEvent e)
    {
        if (e.req == null) return;
        switch (e.req.Method)
        {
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
    /// The opening's preparation: both sides ready to fight each other (charges 0, battle values, battle-start
    /// buffs, full health) and a new record begun. The simulator calls it as the opening does.
    /// </summary>
    public void PrepareSides()
    {
        var self = selfControl?.character;
        var foe = enemyControl?.character;
        if (self == null || foe == null) return;
        selfControl!.BattleInit(foe);
        enemyControl!.BattleInit(self);
        var info = self.Info;
        Record = new BattleRecord(info.level, info.littleLevel) { OpponentUploaded = _opponentUploaded };
        _opponentUploaded = null;
        selfControl.BeginRecord(Record.Self);
        enemyControl.BeginRecord(Record.Enemy);
    }

    /// <summary>The opening's last step: the clock starts at 0 and both sides start battling.</summary>
    public void BeginBattle()
    {
        battleContinueTime = 0;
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
            return MathF.Pow(DmgUpFactor, steps);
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
