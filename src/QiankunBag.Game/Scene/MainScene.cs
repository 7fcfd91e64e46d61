using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles the main scene in code, as an editor would author it: the root canvas, the player's side on
/// the left (portrait, information panel, the persistent bag and the trash) and the right side kept free
/// for the shop and, in battle, the enemy. Everything is built inside one template so that every
/// component wakes with its references already wired.
/// </summary>
public static partial class MainScene
{
    public const string PlayerInventoryName = "Player";

    public static readonly Color Ink = Color.FromHex("#2b2420")!.Value;
    public static readonly Color Jade = Color.FromHex("#3f8f74")!.Value;
    public static readonly Color Cinnabar = Color.FromHex("#b33a2b")!.Value;
    public static readonly Color Gold = Color.FromHex("#c9a13b")!.Value;
    /// <summary>Gold dark enough to read on parchment (6:1); the bright gold is for dark grounds and art.</summary>
    public static readonly Color GoldText = Color.FromHex("#6e4c0c")!.Value;
    /// <summary>Jade dark enough to read on parchment (4.6:1).</summary>
    public static readonly Color JadeText = Color.FromHex("#2f6f59")!.Value;
    public static readonly Color Parchment = Color.FromHex("#efe2c2")!.Value;
    /// <summary>The refusal's red, dark enough to read on parchment (5:1): a price out of reach.</summary>
    public static readonly Color CinnabarText = Color.FromHex("#9a2a1e")!.Value;
    /// <summary>"升级成功" on its dark plate.</summary>
    public static readonly Color UpgradeGold = Color.FromHex("#ffd75e")!.Value;

    // Layout units of the 1920 x 1080 reference screen, measured from the upper-left corner.
    private const float SideWidth = 1000f;
    // the column is as in battle, narrow enough for two of the largest bags beside the two columns
    private const float LeftColumnX = BattleLayout.Margin;
    private const float LeftColumnWidth = BattleLayout.ColumnWidth;
    private const float BagX = 310f;
    private const float BagY = 130f;
    private const float TrashY = 750f;
    /// <summary>Layout units between a panel's edge and its texts: past the inner frame line of the panel look.</summary>
    private const float Pad = 28f;

    public static MainSceneRefs Build(World world, GameContent content)
    {
        world.SetSingleton(content);
        world.SetSingleton(content.Items);
        world.SetSingleton(content.Careers);
        MainSceneRefs? refs = null;
        new Prefab("MainScene", (w, _) =>
        {
            refs = Assemble(w, content);
            return refs.Canvas.gameObject;
        }).Instantiate(world, null);
        ShopAssembly.Build(world, refs!, content);
        FlowAssembly.Build(world, refs!, content);
        GuideAssembly.Build(world, refs!, content);
        AdsAssembly.Build(world, refs!, content);
        EffectsAssembly.Build(world, refs!, content);
        var report = ReportAssembly.Build(world, refs!);
        ReplayAssembly.Build(world, refs!, content, report);
        // the settings panel reads the preferences (volumes, reduced motion, ...) and hands them on
        var settings = SettingsAssembly.Build(world);
        LadderAssembly.Build(world, refs!);
        ControlsAssembly.Build(world, refs!, content, settings);
        return refs!;
    }

    private static MainSceneRefs Assemble(World w, GameContent content)
    {
        var canvas = Canvas.Create(w, "MainCanvas");
        var root = canvas.rectTransform;
        int cell = w.Shared<GridSharedValues>().cellSize;

        var bg = Stretch<Image>(root, "Background");
        bg.sprite = new Sprite("parchment", 480, 270);
        bg.raycastTarget = false;

        // ---- the player's side ----
        var side = TopLeft(root, "PlayerSide", 0, 0, SideWidth, 1080).gameObject;
        var sideRt = side.rectTransform;

        var weaponFeedback = TopLeft(root, "UpdateWeaponFeedback", 0, 0, 10, 10).gameObject.AddComponent<FeedbackPlayer>();
        weaponFeedback.AddStep(new ZzFloatingText
        {
            text = ZzInventoryEquipmentDisplayGrid.UpgradeText,
            PositionMode = ZzFloatingText.PositionModes.TargetTransform,
            ForceLifetime = true,
            Lifetime = 1f,
            ForceColor = true,
            BuffOnAnimateColorGradient = new Gradient((0f, UpgradeGold), (1f, UpgradeGold)),
            // from the middle of the merged item, not its corner
            AnchorAtCentre = true,
        });

        // portrait: pressing it shows the property panel
        var characterRt = TopLeft(sideRt, "Character", LeftColumnX, BattleLayout.PortraitY, LeftColumnWidth, BattleLayout.PortraitHeight);
        var portrait = Stretch<Image>(characterRt, "Portrait");
        portrait.sprite = new Sprite("portrait", 160, 192);
        portrait.raycastTarget = true;

        var panel = BuildInfoPanel(sideRt, out var hearts, out var maxDefeat);

        // the bag: its grid and item container share the Inventory object, which the controller switches on
        var inventory = TopLeft(sideRt, "Inventory", BagX, BagY, 7 * cell, 6 * cell).gameObject;
        var slotTemplate = ItemTemplates.InventorySlot(new BackgroundSprites(), cell);
        var itemTemplate = ItemTemplates.ItemToPlace();
        var bag = GridFactory.Create<ZzInventoryEquipmentDisplayGrid>(w, inventory.rectTransform, PlayerInventoryName,
            ZzInventoryEquipmentDisplayGrid.StartSize, Float2.Zero, slotTemplate, itemTemplate, g =>
            {
                g.PersistentInventory = true;
                g.UpdateWeaponFeedback = weaponFeedback;
                g.ItemCatalog = content.Items;
            });

        var trashArea = TopLeft(sideRt, "TrashArea", BagX, TrashY, 4 * cell, cell);
        var trash = GridFactory.Create<ZzInventoryTrashGrid>(w, trashArea, "Trash", new Int2(1, 1), Float2.Zero,
            slotTemplate, itemTemplate);
        var trashLabel = TopLeft(trashArea, "TrashLabel", cell + 16, 0, 3 * cell, cell).gameObject.AddComponent<Text>();
        trashLabel.text = "拖到此处丢弃";
        trashLabel.fontSize = 32;
        trashLabel.color = Ink;
        trashLabel.alignment = TextAnchor.MiddleLeft;

        // drawn after the bag so it lies over it while shown
        var propertyPanel = TopLeft(sideRt, "PropertyPanel", LeftColumnX, 130, 520, 560);
        var propertyBg = Stretch<Image>(propertyPanel, "PropertyBackground");
        propertyBg.sprite = new Sprite("panel", 256, 256);
        propertyBg.raycastTarget = false;
        // inside the panel's inner frame line (about 30 units in) with room to spare
        var propertyTextRt = TopLeft(propertyPanel, "PropertyText", 50, 46, 420, 468);
        var propertyText = propertyTextRt.gameObject.AddComponent<Text>();
        propertyText.fontSize = 30;
        propertyText.color = Ink;
        propertyText.alignment = TextAnchor.UpperLeft;
        var propertyDisplay = propertyTextRt.gameObject.AddComponent<ZzPropertyInfoDisplay>();
        propertyPanel.gameObject.SetActive(false);

        var character = characterRt.gameObject.AddComponent<ZzCharacterSelf>();
        character.characterSprites = CareerPortraits.Build();
        character.panel = panel;
        character.PropertyPanel = propertyPanel.gameObject;
        character.generateBuff = content.Buffs.GenerateBuff;
        propertyDisplay.character = character;

        var control = side.AddComponent<ZzGridControl>();
        control.Inv = inventory;
        control.character = character;

        // ---- the divider and the right side ----
        var dividerRt = TopLeft(root, "Divider", SideWidth, 60, 6, 960);
        var divider = dividerRt.gameObject.AddComponent<Image>();
        divider.color = new Color(Ink.r, Ink.g, Ink.b, 0.35f);
        divider.raycastTarget = false;

        var shopSide = TopLeft(root, "ShopSide", SideWidth + 10, 0, 1920 - SideWidth - 10, 1080).gameObject;
        // the opponent's half of the screen, up only in battle
        var enemySide = TopLeft(root, "EnemySide", BattleLayout.Middle, 0, 1920 - BattleLayout.Middle, 1080).gameObject;
        enemySide.SetActive(false);

        // in battle the bag moves into the battle's layout and the trash is put away; the divider goes to the middle
        var placement = side.AddComponent<ZzBattlePlacement>();
        placement.side = BattleSide.Self;
        placement.grid = bag;
        placement.bag = inventory.rectTransform;
        placement.shopPosition = inventory.rectTransform.anchoredPosition;
        placement.battleSide = enemySide;
        placement.hideInBattle = trashArea.gameObject;
        // (and starts under the battle clock, which stands over the middle)
        placement.moves.Add((dividerRt, dividerRt.anchoredPosition,
            new Float2(BattleLayout.Middle - dividerRt.sizeDelta.x / 2f, -BattleLayout.BandTop)));

        // floating texts draw above everything else
        var spawnerRt = Stretch<FloatingTextSpawner>(root, "FloatingTexts");
        spawnerRt.FontSize = 44;

        var battle = AssembleBattle(w, content, root, side, character, bag, propertyDisplay, shopSide, enemySide,
            slotTemplate, itemTemplate);

        return new MainSceneRefs(canvas, side, character, portrait, panel, hearts, maxDefeat,
            propertyPanel.gameObject, propertyDisplay, inventory, bag, trash, control, weaponFeedback, spawnerRt,
            shopSide, enemySide, slotTemplate, itemTemplate)
        { Battle = battle };
    }

    private static ZzInfoPanel BuildInfoPanel(RectTransform side, out ZzSetHealthHeart hearts, out ZzMaxDefeat maxDefeat,
        float x = LeftColumnX, float width = LeftColumnWidth)
    {
        var rt = TopLeft(side, "InfoPanel", x, BattleLayout.PanelY, width, BattleLayout.PanelHeight);
        var bg = Stretch<Image>(rt, "InfoBackground");
        bg.sprite = new Sprite("panel", 256, 256);
        bg.raycastTarget = false;
        var panel = rt.gameObject.AddComponent<ZzInfoPanel>();

        var barRt = TopLeft(rt, "HpBar", Pad, 36, width - 2 * Pad, 38);
        var bar = barRt.gameObject.AddComponent<ProgressBar>();
        bar.fillColor = Cinnabar;
        bar.backColor = new Color(0.17f, 0.14f, 0.12f, 0.75f);
        var barText = Stretch<Text>(barRt, "HpText");
        barText.fontSize = 28;
        barText.color = Parchment;
        bar.text = barText;
        bar.TextPrefix = "气血 ";
        panel.hpBar = bar;

        panel.sheild = Row(rt, "Shield", "护盾", 76);
        panel.gold = Row(rt, "Gold", "灵石", 126);

        // the longest realm with its win count (渡劫期后期(12)) fits on one line in large text too: the line may
        // reach further right than the others, still inside the frame
        var level = TopLeft(rt, "Level", Pad, 176, width - Pad - 18, 44).gameObject.AddComponent<Text>();
        level.fontSize = 28;
        level.wrap = false;
        level.color = JadeText;
        level.alignment = TextAnchor.MiddleLeft;
        panel.level = level;

        var heartRow = TopLeft(rt, "Hearts", Pad, 232, width - 2 * Pad, 40);
        // five hearts side by side within the row, none over another
        float heartW = MathF.Min(40f, (width - 2 * Pad) / 5f - 2f), heartH = heartW * 38f / 40f;
        float heartStep = MathF.Min(45f, (width - 2 * Pad - heartW) / 4f);
        for (int i = 0; i < 5; i++)
        {
            var h = TopLeft(heartRow, "Heart" + i, i * heartStep, (40 - heartH) / 2f, heartW, heartH).gameObject.AddComponent<Image>();
            h.sprite = new Sprite("heart", 64, 60);
            h.raycastTarget = false;
        }
        hearts = heartRow.gameObject.AddComponent<ZzSetHealthHeart>();
        hearts.fullHeart = new Sprite("heart", 64, 60);
        hearts.emptyHeart = new Sprite("heart_empty", 64, 60);
        panel.heart = hearts;

        var statusRt = TopLeft(rt, "Status", Pad, 284, width - 2 * Pad, 150);
        var status = Stretch<Text>(statusRt, "StatusText");
        status.fontSize = 28;
        status.color = Cinnabar;
        status.alignment = TextAnchor.UpperLeft;
        panel.status = status;
        panel.Status = statusRt.gameObject;
        statusRt.gameObject.SetActive(false);

        var record = TopLeft(rt, "MaxDefeat", Pad, 440, width - 2 * Pad, 44).gameObject;
        var recordText = record.AddComponent<Text>();
        recordText.fontSize = 26;
        recordText.color = Ink;
        recordText.alignment = TextAnchor.MiddleLeft;
        maxDefeat = record.AddComponent<ZzMaxDefeat>();
        return panel;
    }

    private static Text Row(RectTransform parent, string name, string label, float y)
    {
        var l = TopLeft(parent, name + "Label", Pad, y, 80, 44).gameObject.AddComponent<Text>();
        l.text = label;
        l.fontSize = 30;
        l.color = Ink;
        l.alignment = TextAnchor.MiddleLeft;
        var v = TopLeft(parent, name, Pad + 80, y, LeftColumnWidth - 2 * Pad - 80, 44).gameObject.AddComponent<Text>();
        v.fontSize = 30;
        v.color = Ink;
        v.alignment = TextAnchor.MiddleLeft;
        return v;
    }
}
