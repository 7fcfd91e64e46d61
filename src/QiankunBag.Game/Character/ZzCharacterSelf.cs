using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The player's character: it carries the run's progress in its record, saved under "Character" after every
/// change, turns battle results and shop and ad requests into changes of the record, advances the realm
/// (which grows the bag) and lets the player pick a career.
/// </summary>
public class ZzCharacterSelf : ZzCharacter
{
    /// <summary>The player stands on the left and looks right: the portrait is mirrored.</summary>
    public Float3 lookAtRight = new(-1, 1, 1);
    public FeedbackPlayer? levelUP;
    public FeedbackPlayer? lifeZeroFeedback;
    public FeedbackPlayer? SaveLifeFeedback;

    /// <summary>Game seconds between entering a new realm and the bag growing to it.</summary>
    public const float BagGrowDelay = 0.1f;
    public const int AdMoneyReward = 60;

    private static readonly int CareerCount = Enum.GetValues<CharacterTpye>().Length;

    private Action<ZzCharacterStateEvent>? _onState;
    private Action<SLEvent>? _onSaveLoad;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        _onState ??= OnCharacterState;
        _onSaveLoad ??= OnSaveLoad;
        World.Events.Subscribe(_onState);
        World.Events.Subscribe(_onSaveLoad);
    }

    protected override void OnDisable()
    {
        if (_onState != null) World.Events.Unsubscribe(_onState);
        if (_onSaveLoad != null) World.Events.Unsubscribe(_onSaveLoad);
    }

    /// <summary>
    /// Loads the record. A record saved during a battle means the game was left mid-fight, which costs a
    /// life, once: the in-battle flag is cleared and saved with the life taken, so a second start costs
    /// nothing more.
    /// </summary>
    protected override void Start()
    {
        SetSpriteModel(career);
        CheckDead();
        if (World.Save.KeyExists(SaveKeys.Character))
        {
            var loaded = World.Save.Load<CharacterInfo>(SaveKeys.Character);
            if (loaded != null) Info = loaded;
            if (Info.inBattle)
            {
                Info.leftLife -= 1;
                Info.inBattle = false;
            }
            if (Info.leftLife <= 0)
            {
                World.Log.Info("ReStart One Game");
                World.GetSingleton<IRunRestarter>()?.RestartOneGame();
                ChooseDefaultCharacter();
                return;
            }
        }
        SaveCharacter();
        CurrentHp = MaxHpUse;
        SetDefaultBattleProperty();
        UpdateUI();
    }

    // ---- the record ----

    // the result of a decided battle whose banner is still up: saved at once, shown after the banner
    private bool? _decided;

    /// <summary>
    /// Saves the record; while a decided battle's result waits for its banner, the record is saved with
    /// that result applied, so stopping the game during the banner neither loses a win nor skips a loss.
    /// </summary>
    public void SaveCharacter()
    {
        if (_decided is not { } won)
        {
            World.Save.Save(SaveKeys.Character, Info);
            return;
        }
        var after = WithResult(won);
        World.Save.Save(SaveKeys.Character, after);
        if (ZzMaxDefeat.GetMaxDefeatNum(World) < after.winCount) ZzMaxDefeat.SaveMaxDefeat(World, after.winCount);
    }

    /// <summary>
    /// The battle manager's word that a battle is decided; the record shows it after the banner. Returns the
    /// record as saved, with the result.
    /// </summary>
    public CharacterInfo BattleDecided(bool won)
    {
        _decided = won;
        SaveCharacter();
        return WithResult(won);
    }

    private CharacterInfo WithResult(bool won)
    {
        var after = BagHelper.DeSerialize<CharacterInfo>(BagHelper.Serialize(Info)) ?? new CharacterInfo();
        after.inBattle = false;
        if (won) RecordWin(after, BattleWinMoney, Stages);
        else RecordLoss(after, BattleFailMoney);
        return after;
    }

    public void MoneyUp(int num) => Info.gold += num;

    /// <summary>Guide steps and uploads only ever concern the player's own side.</summary>
    public override bool IsPlayerCharacter => true;

    public override void UpdateUI()
    {
        base.UpdateUI();
        if (modelImage != null) modelImage.rectTransform.localScale = lookAtRight;
    }

    // ---- events ----

    public void OnCharacterState(ZzCharacterStateEvent e)
    {
        var info = Info;
        if (e.type is CharacterStatus.BattleWin or CharacterStatus.BattleLose) _decided = null;
        switch (e.type)
        {
            case CharacterStatus.BattleWin:
                BattleWin();
                break;
            case CharacterStatus.BattleLose:
                BattleLose();
                break;
            case CharacterStatus.MoneyUp:
                info.gold += e.data;
                break;
            case CharacterStatus.MoneyDown:
                info.gold = Math.Max(info.gold - e.data, 0);
                break;
            case CharacterStatus.AdMoney:
                info.gold += AdMoneyReward;
                info.moneyUpTime -= 1;
                break;
            case CharacterStatus.SaveLife:
                info.leftLife = e.data;
                SaveLifeFeedback?.PlayFeedbacks();
                break;
        }
        UpdateUI();
        SaveCharacter();
    }

    public void OnSaveLoad(SLEvent e)
    {
        switch (e.eType)
        {
            case ZzSaveLoadEventType.SaveCharacterInfo:
                SaveCharacter();
                break;
            case ZzSaveLoadEventType.ResetEquipInv:
                _decided = null;
                Info = new CharacterInfo();
                UpdateUI();
                SaveCharacter();
                break;
        }
    }

    // ---- progression ----

    public void BattleWin()
    {
        Info.gold += BattleWinMoney;
        LevelUp();
        if (Info.littleLevel == CharacterLittleLevel.Qq) Info.leftLife = Info.GetTotalLife();
    }

    private int Stages => LittleLevelNum > 0 ? LittleLevelNum : 3;

    /// <summary>What a won battle does to a record: gold, a stage, and a full set of lives in a new realm.</summary>
    public static void RecordWin(CharacterInfo info, int winMoney, int stages)
    {
        info.gold += winMoney;
        RecordStage(info, stages);
        if (info.littleLevel == CharacterLittleLevel.Qq) info.leftLife = info.GetTotalLife();
    }

    /// <summary>What a lost battle does to a record: a little gold and a life.</summary>
    public static void RecordLoss(CharacterInfo info, int failMoney)
    {
        info.gold += failMoney;
        info.leftLife -= 1;
    }

    /// <summary>One win more and one stage further; true when the stage opened the next realm.</summary>
    public static bool RecordStage(CharacterInfo info, int stages)
    {
        info.winCount += 1;
        if (info.level >= CharacterLevel.Xian) return false;
        // a damaged record may hold any stage number; the modulo keeps the next one inside the table
        int next = (((int)info.littleLevel + 1) % stages + stages) % stages;
        info.littleLevel = (CharacterLittleLevel)next;
        if (info.littleLevel != CharacterLittleLevel.Qq) return false;
        info.moneyUpTime = 1;
        info.level += 1;
        return true;
    }

    /// <summary>One stage further; the third stage opens the next realm, whose bag grows a moment later.</summary>
    public void LevelUp()
    {
        var info = Info;
        bool atTop = info.level >= CharacterLevel.Xian;
        bool newRealm = RecordStage(info, Stages);
        if (ZzMaxDefeat.GetMaxDefeatNum(World) < info.winCount) ZzMaxDefeat.SaveMaxDefeat(World, info.winCount);
        if (atTop) return;
        levelUP?.PlayFeedbacks();
        if (newRealm)
        {
            if (gameObject.activeInHierarchy) StartCoroutine(GrowBagLater());
            else SLEvent.Trigger(World, ZzSaveLoadEventType.UpdateEquipInv);
        }
        SetDefaultBattleProperty();
        SetInfoUI();
    }

    private IEnumerator GrowBagLater()
    {
        yield return new WaitForSeconds(BagGrowDelay);
        SLEvent.Trigger(World, ZzSaveLoadEventType.UpdateEquipInv);
    }

    public void BattleLose()
    {
        Info.gold += BattleFailMoney;
        LifeDown();
    }

    /// <summary>What follows the last life is up to the controls the effect shows: an ad revival or a restart.</summary>
    public void LifeDown()
    {
        Info.leftLife -= 1;
        if (Info.leftLife <= 0) lifeZeroFeedback?.PlayFeedbacks();
    }

    // ---- career choice (saved by the next event or start) ----

    public void ChooseLeftCharacter() => SetCareer((int)Info.career - 1);

    public void ChooseRightCharacter() => SetCareer((int)Info.career + 1);

    public void ChooseDefaultCharacter() => SetCareer((int)CharacterTpye.Wanli);

    private void SetCareer(int number)
    {
        Info.career = (CharacterTpye)(((number % CareerCount) + CareerCount) % CareerCount);
        SetDefaultBattleProperty();
        UpdateUI();
    }
}
