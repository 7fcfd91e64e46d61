using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

// The battle's half of the scene: the enemy's side on the right, the clock at the top, the battle control,
// the result effects and the buff texts over both characters.
public static partial class MainScene
{
    public const string EnemyInventoryName = "Enemy";
    public const string BattleButtonLabel = "出战";
    public const string StartBattleText = "斗法开始";
    public const string WinText = "胜利";
    public const string LoseText = "败北";
    public const string FailText = "未能寻得对手";
    public const string RequestText = "寻找对手……";
    public const string BreathText = "引气";
    /// <summary>Buff texts have their own spawner, so that they can look different from the bag's texts.</summary>
    public const int BuffTextChannel = 1;

    // How long each result stays on screen. The win's pause is also the wait before the shop returns.
    public const float StartBattleShowSeconds = 2.5f;
    public const float ResultShowSeconds = 2.5f;
    public const float FailShowSeconds = 1.5f;
    public const float RequestShowSeconds = 1f;

    // the enemy's column keeps the same margin from the right edge as the player's from the left
    private const float EnemyColumnX = 1920f - BattleLayout.Margin - BattleLayout.ColumnWidth - BattleLayout.Middle;
    private const float EnemyColumnWidth = BattleLayout.ColumnWidth;

    // on the texts' dark plates (4.5:1 at least)
    private static readonly Color BuffGreen = Color.FromHex("#7ee08e")!.Value;
    private static readonly Color BuffLostRed = Color.FromHex("#ff8a7a")!.Value;
    private static readonly Color BreathJade = Color.FromHex("#7fd6b4")!.Value;

    private static BattleSceneRefs AssembleBattle(World w, GameContent content, RectTransform root, GameObject playerSide,
        ZzCharacterSelf self, ZzInventoryEquipmentDisplayGrid playerBag, ZzPropertyInfoDisplay propertyDisplay,
        GameObject shopSide, GameObject enemySide, Prefab slotTemplate, Prefab itemTemplate)
    {
        int cell = w.Shared<GridSharedValues>().cellSize;
        var enemyRt = enemySide.rectTransform;

        // ---- the enemy's side ----
        var enemyCharacterRt = TopLeft(enemyRt, "EnemyCharacter", EnemyColumnX, BattleLayout.PortraitY, EnemyColumnWidth, BattleLayout.PortraitHeight);
        var enemyPortrait = Stretch<Image>(enemyCharacterRt, "EnemyPortrait");
        enemyPortrait.sprite = new Sprite("portrait", 160, 192);
        enemyPortrait.raycastTarget = false;

        var enemyPanel = BuildInfoPanel(enemyRt, out _, out var enemyRecord, EnemyColumnX, EnemyColumnWidth);
        // the best-win record is the player's own; it has no place on the opponent's panel
        enemyRecord.gameObject.SetActive(false);

        var enemyInventory = TopLeft(enemyRt, "EnemyInventory", 0, BagY, 7 * cell, 6 * cell).gameObject;
        var enemyBag = GridFactory.Create<ZzInventoryEquipmentDisplayGrid>(w, enemyInventory.rectTransform, EnemyInventoryName,
            ZzInventoryEquipmentDisplayGrid.StartSize, Float2.Zero, slotTemplate, itemTemplate, g =>
            {
                g.PersistentInventory = false;
                g.ItemCatalog = content.Items;
            });
        var placement = enemySide.AddComponent<ZzBattlePlacement>();
        placement.side = BattleSide.Enemy;
        placement.grid = enemyBag;
        placement.bag = enemyInventory.rectTransform;
        placement.shopPosition = enemyInventory.rectTransform.anchoredPosition;
        placement.battleSide = enemySide;
        placement.sideLeft = BattleLayout.Middle;

        var enemy = enemyCharacterRt.gameObject.AddComponent<ZzCharacterEnemy>();
        enemy.characterSprites = CareerPortraits.Build();
        enemy.panel = enemyPanel;
        enemy.generateBuff = content.Buffs.GenerateBuff;

        // pressing the opponent's portrait shows its properties, as the player's does
        enemyPortrait.raycastTarget = true;
        // held by its upper-right corner, so large text grows it toward the middle, not off the screen
        var enemyProperty = TopRight(enemyRt, "EnemyPropertyPanel", BattleLayout.Margin, 130, 520, 560);
        var enemyPropertyBg = Stretch<Image>(enemyProperty, "EnemyPropertyBackground");
        enemyPropertyBg.sprite = new Sprite("panel", 256, 256);
        enemyPropertyBg.raycastTarget = false;
        // the same room inside the frame as the player's panel
        var enemyPropertyTextRt = TopLeft(enemyProperty, "EnemyPropertyText", 50, 46, 420, 468);
        var enemyPropertyText = enemyPropertyTextRt.gameObject.AddComponent<Text>();
        enemyPropertyText.fontSize = 30;
        enemyPropertyText.color = Ink;
        enemyPropertyText.alignment = TextAnchor.UpperLeft;
        var enemyPropertyDisplay = enemyPropertyTextRt.gameObject.AddComponent<ZzPropertyInfoDisplay>();
        enemyPropertyDisplay.character = enemy;
        enemy.PropertyPanel = enemyProperty.gameObject;
        enemyProperty.gameObject.SetActive(false);

        // ---- buff texts over both characters ----
        // from the middle of each portrait, in its band with the hit numbers, at most three at once
        self.BuffFeedback = BuffTextEffect(w, self.rectTransform);
        enemy.BuffFeedback = BuffTextEffect(w, enemyCharacterRt);

        // ---- the two drivers ----
        var selfControl = playerSide.AddComponent<ZzBattleControl>();
        selfControl.character = self;
        selfControl.grid = playerBag;
        selfControl.AddOnceFloodFeedback = BreathEffect(root, "SelfBreathFeedback");
        propertyDisplay.control = selfControl;

        var enemyControl = enemySide.AddComponent<ZzBattleControl>();
        enemyControl.character = enemy;
        enemyControl.grid = enemyBag;
        enemyControl.AddOnceFloodFeedback = BreathEffect(root, "EnemyBreathFeedback");
        enemyPropertyDisplay.control = enemyControl;

        // ---- the shop's handle and the server's ----
        var shop = TopLeft(root, "ShopManager", 0, 0, 1, 1).gameObject.AddComponent<ZzShopManager>();
        shop.shopView = shopSide;

        var requestGo = TopLeft(root, "HttpRequest", 0, 0, 1, 1).gameObject;
        var request = requestGo.AddComponent<ZzHttpRequest>();
        request.RequestFeedback = BannerEffect(root, "RequestFeedback", RequestText, 40, Jade, RequestShowSeconds);

        // ---- the clock ----
        var clock = TopLeft(root, "BattleClock", 660, 12, 600, 64).gameObject.AddComponent<Text>();
        clock.fontSize = 46;
        clock.color = Cinnabar;
        clock.alignment = TextAnchor.MiddleCenter;
        clock.wrap = false;

        // ---- the battle control ----
        var buttonImage = TopLeft(root, "BattleButton", 1345, 975, 260, 84).gameObject.AddComponent<Image>();
        buttonImage.sprite = new Sprite("button", 192, 64);
        buttonImage.raycastTarget = true;
        var label = Stretch<Text>(buttonImage.rectTransform, "Label");
        label.text = BattleButtonLabel;
        label.fontSize = 44;
        label.color = Parchment;
        var button = buttonImage.gameObject.AddComponent<Button>();

        // ---- the manager and its effects ----
        var battle = TopLeft(root, "Battle", 0, 0, 1, 1).gameObject.AddComponent<ZzBattle>();
        battle.selfControl = selfControl;
        battle.enemyControl = enemyControl;
        battle.shopManager = shop;
        battle.timeText = clock;
        battle.startBattleFeedback = BannerEffect(root, "StartBattleFeedback", StartBattleText, 110, Ink, StartBattleShowSeconds);
        battle.winFeedback = BannerEffect(root, "WinFeedback", WinText, 150, GoldText, ResultShowSeconds);
        battle.loseFeedback = BannerEffect(root, "LoseFeedback", LoseText, 150, Cinnabar, ResultShowSeconds);
        battle.failGetEnemeyFeedback = BannerEffect(root, "FailGetEnemyFeedback", FailText, 90, Ink, FailShowSeconds);
        ResultLine(battle.winFeedback, battle);
        ResultLine(battle.loseFeedback, battle);

        var guard = buttonImage.gameObject.AddComponent<ZzBattleStartGuard>();
        guard.battle = battle;
        guard.button = button;

        var buffTexts = Stretch<FloatingTextSpawner>(root, "BuffTexts");
        buffTexts.Channel = BuffTextChannel;
        buffTexts.Lifetime = 1f;
        buffTexts.MoveDistance = 120f;
        buffTexts.Prefab = ZzPlatedFloatingText.Template("BuffText", 38);

        return new BattleSceneRefs(battle, selfControl, enemyControl, enemy, enemyPanel, enemyBag, request, shop, clock,
            button, guard, battle.startBattleFeedback, battle.winFeedback, battle.loseFeedback,
            battle.failGetEnemeyFeedback, buffTexts);
    }

    /// <summary>A big centred text that shows for a while: shown, a pause, hidden.</summary>
    private static FeedbackPlayer BannerEffect(RectTransform root, string name, string text, float size, Color color,
        float seconds)
    {
        var host = TopLeft(root, name, 0, 0, 1920, 1080);
        var player = host.gameObject.AddComponent<FeedbackPlayer>();
        var banner = TopLeft(host, name + "Text", 260, 400, 1400, 240).gameObject;
        var t = banner.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrap = false;
        banner.SetActive(false);
        player.AddStep(new SetActiveStep { TargetGameObject = banner, StateOnPlay = SetActiveState.Active });
        player.AddStep(new PauseStep(seconds));
        player.AddStep(new SetActiveStep { TargetGameObject = banner, StateOnPlay = SetActiveState.Inactive });
        return player;
    }

    /// <summary>A line under a result banner that shows with it (a draw says which side fell first).</summary>
    private static void ResultLine(FeedbackPlayer banner, ZzBattle battle)
    {
        var bannerText = banner.GetFeedbackOfType<SetActiveStep>()?.TargetGameObject;
        if (bannerText == null) return;
        var line = Label(bannerText.rectTransform, "ResultLine", "", 0, 230, 1400, 60, 44, Ink);
        var result = line.gameObject.AddComponent<ZzResultLine>();
        result.battle = battle;
        result.text = line;
    }

    /// <summary>The text a new flood shows on its start cells; the driver points it at each cell.</summary>
    private static FeedbackPlayer BreathEffect(RectTransform root, string name)
    {
        var player = TopLeft(root, name, 0, 0, 10, 10).gameObject.AddComponent<FeedbackPlayer>();
        player.AddStep(new ZzFloatingText
        {
            text = BreathText,
            PositionMode = ZzFloatingText.PositionModes.TargetTransform,
            ForceLifetime = true,
            Lifetime = 0.8f,
            ForceColor = true,
            BuffOnAnimateColorGradient = new Gradient((0f, BreathJade), (1f, BreathJade)),
            AnchorAtCentre = true,
        });
        return player;
    }

    /// <summary>Over a character: green while a buff is gained, red while one is lost.</summary>
    private static FeedbackPlayer BuffTextEffect(World w, RectTransform character)
    {
        var host = w.CreateObject("BuffFeedback", character).rectTransform;
        host.anchorMin = host.anchorMax = new Float2(0.5f, 0.5f);
        host.pivot = new Float2(0.5f, 0.5f);
        host.sizeDelta = new Float2(10, 10);
        var player = host.gameObject.AddComponent<FeedbackPlayer>();
        player.AddStep(new ZzFloatingText
        {
            Channel = BuffTextChannel,
            PositionMode = ZzFloatingText.PositionModes.FeedbackPosition,
            ForceLifetime = true,
            Lifetime = 1f,
            ForceColor = true,
            BuffOnAnimateColorGradient = new Gradient((0f, BuffGreen), (1f, BuffGreen)),
            BuffOffAnimateColorGradient = new Gradient((0f, BuffLostRed), (1f, BuffLostRed)),
            StackOn = character,
        });
        return player;
    }
}
