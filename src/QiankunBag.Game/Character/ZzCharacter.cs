using System.Globalization;
using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One combatant: base values from its career, upgrades per realm, the in-battle values that buffs change
/// and the battle reads, health and shield, and its record.
/// </summary>
public partial class ZzCharacter : Component
{
    // Bag size (rows, columns) for each realm.
    private static readonly Int2[] DefaultLevelSizes =
    {
        new(3, 3), new(3, 4), new(4, 4), new(4, 5), new(5, 5), new(5, 6), new(6, 6), new(6, 7),
    };

    /// <summary>The bag size of every realm as the game ships it; the snapshot server checks uploads against it.</summary>
    public static IReadOnlyList<Int2> StandardLevelSizes => DefaultLevelSizes;

    public CharacterSprites? characterSprites;
    public CharacterInfo? _info;
    /// <summary>The career whose portrait is shown now.</summary>
    public CharacterTpye career = CharacterTpye.Anning;

    public float onceEnergyBase;
    public float recieveSpeedBase;
    public float workSpeedBase;
    public float energyDecayBase;
    public float pMaxHpBase;
    public float pDmgBase;
    public float pDmgRateBase;
    public float pCriticalBase;
    public float pCriticalDamageBase;
    public float dodgeBase;

    // added once per realm level
    public float onceEnergyUpgrade;
    public float recieveSpeedUpgrade;
    public float workSpeedUpgrade;

    public float currentHp;
    public float currentShield;

    // in-battle values, stored as computed and bounded where they are read
    public float onceEnergyUse;
    public float recieveSpeedUse;
    public float workSpeedUse;
    public float energyDecayUse;
    public float pMaxHpUse;
    public float pDmgUpUse;
    public float pDmgUse;
    public float pCriticalUse;
    public float pCriticalDamageUse;
    public float dodgeUse;

    /// <summary>Stages per realm.</summary>
    public int LittleLevelNum;

    public ZzInfoPanel? panel;
    public FeedbackPlayer? BuffFeedback;
    public FeedbackPlayer? DodgeFeedback;
    /// <summary>Buffs expire only while this is true.</summary>
    public bool inBattle;
    public ZzGenerateBuff? generateBuff;
    public FloatPriorityQueue<CBuff> TimeBuffsToRemove = new();
    public Dictionary<ZzBuffType, OneBuffValue> TimeBuffs = new();
    public Dictionary<ZzBuffType, List<OnceBuffStore>> OnceBuffs = new();
    public GameObject? PropertyPanel;
    public Text? propertyText;
    public Image? modelImage;
    /// <summary>The floating-text step of <see cref="BuffFeedback"/> that buff texts are written into.</summary>
    public ZzFloatingText? buffTextSpawner;
    public const int DefaultBattleWinMoney = 30;
    public const int DefaultBattleFailMoney = 15;
    public int BattleWinMoney = DefaultBattleWinMoney;
    public int BattleFailMoney = DefaultBattleFailMoney;
    public FeedbackPlayer? AttackFeedback;
    public FeedbackPlayer? AttackFinishFeedback;
    public FeedbackPlayer? HitFeedback;
    public Int2[] LevelSizes = (Int2[])DefaultLevelSizes.Clone();
    /// <summary>This side's record of the battle under way; null outside a recorded battle.</summary>
    public SideRecord? battleRecord;
    // the item whose buffs are being applied, so the record credits it with what they do
    internal ItemRecord? buffSource;
    /// <summary>The career values this character plays by; when null, its world's table, else the standard one.</summary>
    public CareerTable? Careers;

    public ZzCharacter()
    {
        ResetBaseValues();
    }

    // ---- the record ----

    /// <summary>The record. Setting it refreshes the display.</summary>
    public CharacterInfo Info
    {
        // read before creation, the record is the fresh one that creation would make
        get => _info ??= new CharacterInfo();
        set
        {
            _info = value;
            UpdateUI();
        }
    }

    // ---- health and shield ----

    public float CurrentHp
    {
        get => currentHp;
        set
        {
            currentHp = Math.Clamp(value, 0f, MaxHpUse);
            panel?.UpdateHP(currentHp, MaxHpUse);
        }
    }

    /// <summary>The panel plays its shield effect on every set, also when the value did not change.</summary>
    public float CurrenShield
    {
        get => currentShield;
        set
        {
            currentShield = Math.Clamp(value, 0f, 9999f);
            panel?.UpdateShieldFeedback(currentShield);
        }
    }

    // ---- in-battle values: bounds apply on read, writes store the value as it is ----

    public float OnceEnergyUse { get => Math.Clamp(onceEnergyUse, 1f, 100f); set => onceEnergyUse = value; }
    public float RecieveSpeedUse { get => Math.Clamp(recieveSpeedUse, 2.5f, 13f); set => recieveSpeedUse = value; }
    public float WorkSpeedUse { get => Math.Clamp(workSpeedUse, 0.3f, 8f); set => workSpeedUse = value; }
    public float EnergyDecayUse { get => Math.Clamp(energyDecayUse, 0.5f, 3f); set => energyDecayUse = value; }
    public float MaxHpUse { get => Math.Clamp(pMaxHpUse, 1f, 10000f); set => pMaxHpUse = value; }
    public float DamageUpRateUse { get => Math.Clamp(pDmgUpUse, -1f, 2f); set => pDmgUpUse = value; }
    public float DamageUse { get => Math.Clamp(pDmgUse, 0f, 40f); set => pDmgUse = value; }
    public float Critical { get => Math.Clamp(pCriticalUse, 0f, 1f); set => pCriticalUse = value; }
    public float CriticalDamage { get => Math.Clamp(pCriticalDamageUse, -0.5f, 2f); set => pCriticalDamageUse = value; }
    public float Dodge { get => Math.Clamp(dodgeUse, 0f, 0.7f); set => dodgeUse = value; }

    /// <summary>The player's own character overrides this; the flood guide is shown only on the player's side.</summary>
    public virtual bool IsPlayerCharacter => false;

    // ---- lifecycle ----

    protected override void Awake()
    {
        LittleLevelNum = Enum.GetValues<CharacterLittleLevel>().Length;
        propertyText = PropertyPanel?.GetComponentInChildren<Text>(true);
        modelImage = GetComponentInChildren<Image>();
        SetSpriteModel(CharacterTpye.Anning);
        buffTextSpawner = BuffFeedback?.GetFeedbackOfType<ZzFloatingText>();
        _info = new CharacterInfo();
    }

    protected override void Start()
    {
        SetSpriteModel(career);
        CheckDead();
    }

    // ---- values ----

    /// <summary>Bases and upgrades back to the defaults, in-battle values to 0; health and shield stay.</summary>
    public void ResetProperty()
    {
        ResetBaseValues();
        ZeroUseValues();
    }

    /// <summary>The values for the current record, as at the start of a battle without buffs.</summary>
    public void SetDefaultBattleProperty()
    {
        if (_info == null) return;
        ZeroUseValues();
        ResetBaseValues();
        ApplyCareer(_info.career);
        SetStartBattleValue();
        SetBattleDefaultUsingValue();
    }

    /// <summary>Maximum health for the realm; health starts just below it, shield at 0.</summary>
    public void SetStartBattleValue()
    {
        int l = RealmNumber;
        pMaxHpUse = pMaxHpBase * WholePower.Of(1.8f, l);
        CurrentHp = pMaxHpUse >= 1f ? MathF.Min(pMaxHpUse, 10000f) - 0.001f : 0.999f;
        CurrenShield = 0f;
    }

    /// <summary>The in-battle values from the bases and the realm; maximum health, health and shield stay.</summary>
    public void SetBattleDefaultUsingValue()
    {
        int l = RealmNumber;
        onceEnergyUse = onceEnergyBase + onceEnergyUpgrade * l;
        recieveSpeedUse = recieveSpeedBase + recieveSpeedUpgrade * l;
        workSpeedUse = workSpeedBase + workSpeedUpgrade * l;
        energyDecayUse = energyDecayBase;
        pDmgUse = pDmgBase;
        pDmgUpUse = pDmgRateBase + 0.05f * (l + 1);
        pCriticalUse = pCriticalBase;
        pCriticalDamageUse = pCriticalDamageBase;
        dodgeUse = dodgeBase;
    }

    private int RealmNumber => (int)Info.level;

    private void ResetBaseValues()
    {
        onceEnergyBase = ZzCDefaultProperty.onceEnergy;
        recieveSpeedBase = ZzCDefaultProperty.recieveSpeed;
        workSpeedBase = ZzCDefaultProperty.workSpeed;
        energyDecayBase = ZzCDefaultProperty.energyDecay;
        pMaxHpBase = ZzCDefaultProperty.pMaxHp;
        pDmgBase = ZzCDefaultProperty.pDmg;
        pDmgRateBase = ZzCDefaultProperty.pDmgRate;
        pCriticalBase = ZzCDefaultProperty.pCritical;
        pCriticalDamageBase = ZzCDefaultProperty.pCriticalDamage;
        dodgeBase = ZzCDefaultProperty.dodge;
        onceEnergyUpgrade = ZzCDefaultProperty.onceEnergyUpgrade;
        recieveSpeedUpgrade = ZzCDefaultProperty.recieveSpeedUpgrade;
        workSpeedUpgrade = ZzCDefaultProperty.workSpeedUpgrade;
    }

    private void ZeroUseValues()
    {
        onceEnergyUse = recieveSpeedUse = workSpeedUse = energyDecayUse = pMaxHpUse = 0f;
        pDmgUpUse = pDmgUse = pCriticalUse = pCriticalDamageUse = dodgeUse = 0f;
    }

    // The career's values from the game's career table (content), else from the table as first designed.
    private void ApplyCareer(CharacterTpye ct)
    {
        var table = Careers ?? (gameObject is { } go ? go.World.GetSingleton<CareerTable>() : null) ?? CareerTable.Standard;
        var v = table.Of(ct);
        onceEnergyBase = v.onceEnergyBase;
        recieveSpeedBase = v.recieveSpeedBase;
        workSpeedBase = v.workSpeedBase;
        energyDecayBase = v.energyDecayBase;
        pMaxHpBase = v.pMaxHpBase;
        pDmgBase = v.pDmgBase;
        pDmgRateBase = v.pDmgRateBase;
        pCriticalBase = v.pCriticalBase;
        pCriticalDamageBase = v.pCriticalDamageBase;
        dodgeBase = v.dodgeBase;
        onceEnergyUpgrade = v.onceEnergyUpgrade;
        recieveSpeedUpgrade = v.recieveSpeedUpgrade;
        workSpeedUpgrade = v.workSpeedUpgrade;
    }

    // ---- level tables ----

    /// <summary>The bag size of the record's realm.</summary>
    public Int2 GetLevelSize() => GetLevelSize(Info.level);

    /// <summary>The bag size of a realm.</summary>
    public Int2 GetLevelSize(CharacterLevel level) => LevelSizes[LevelIndex((int)level)];

    /// <summary>The bag size two realms ahead (the early enlargement skips one), capped at the last realm.</summary>
    public Int2 GetNextLevelSize() => LevelSizes[LevelIndex((int)Info.level + 2)];

    // a record from a damaged save or a foreign snapshot may carry any number; keep inside the table
    private int LevelIndex(int level) => Math.Clamp(level, 0, LevelSizes.Length - 1);

    public bool CouldPay(int money) => Info.gold >= money;

    // ---- display ----

    /// <summary>Refreshes the panel and swaps the portrait when the record's career changed.</summary>
    public virtual void UpdateUI()
    {
        panel?.UpdateInfoUI(this);
        SwapPortraitToRecord();
    }

    public virtual void SetInfoUI()
    {
        panel?.SetInfoUI(this);
        SwapPortraitToRecord();
    }

    private void SwapPortraitToRecord()
    {
        var recordCareer = Info.career;
        if (recordCareer == career) return;
        SetSpriteModel(recordCareer);
        career = recordCareer;
    }

    public void SetSpriteModel(CharacterTpye ct)
    {
        if (modelImage == null || characterSprites == null) return;
        modelImage.sprite = characterSprites.GetCharacterSprite(ct);
    }

    /// <summary>Without lives left the run starts over.</summary>
    public virtual void CheckDead()
    {
        if (Info.leftLife <= 0) World.GetSingleton<IRunRestarter>()?.RestartOneGame();
    }

    // ---- property texts ----

    /// <summary>The base values outside battle, without the realm's upgrades.</summary>
    public string GetCharacterPropertyText()
    {
        var sb = new StringBuilder();
        sb.Append(BagHelper.GetEnumDescription(Info.career)).Append(" : ");
        sb.Append(GetPropertyText("基础血量", pMaxHpBase, ""));
        sb.Append(GetPropertyText("引气量", onceEnergyBase, ""));
        sb.Append(GetPropertyText("引气间隔", recieveSpeedBase, "秒/次"));
        sb.Append(GetPropertyText("运气间隔", workSpeedBase, "秒/次"));
        sb.Append(GetPropertyText("灵气保留", energyDecayBase, "/次"));
        sb.Append(GetPropertyText("基础攻击", pDmgBase, ""));
        sb.Append(GetPropertyText("攻击加成", pDmgRateBase * 100, "%"));
        sb.Append(GetPropertyText("闪避率", dodgeBase * 100, "%"));
        sb.Append(GetPropertyText("暴击率", pCriticalBase * 100, "%"));
        sb.Append(GetPropertyText("额外爆伤", pCriticalDamageBase * 100, "%"));
        return sb.ToString();
    }

    /// <summary>The in-battle values, each read within its bounds.</summary>
    public string GetUsingText()
    {
        var sb = new StringBuilder("当前属性：");
        sb.Append(GetPropertyText("引气量", OnceEnergyUse, ""));
        sb.Append(GetPropertyText("引气间隔", RecieveSpeedUse, "秒/次"));
        sb.Append(GetPropertyText("运气间隔", WorkSpeedUse, "秒/次"));
        sb.Append(GetPropertyText("灵气保留", EnergyDecayUse, "/次"));
        sb.Append(GetPropertyText("基础攻击", DamageUse, ""));
        sb.Append(GetPropertyText("攻击加成", DamageUpRateUse * 100, "%"));
        sb.Append(GetPropertyText("闪避率", Dodge * 100, "%"));
        sb.Append(GetPropertyText("暴击率", Critical * 100, "%"));
        sb.Append(GetPropertyText("额外爆伤", CriticalDamage * 100, "%"));
        return sb.ToString();
    }

    /// <summary>One row of a property text: a line break, the label, a tab, the value with two decimals, the unit.</summary>
    public string GetPropertyText(string property, float Value, string symbol) =>
        "\n" + property + "\t" + Value.ToString("F2", CultureInfo.InvariantCulture) + symbol;
}
