using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles the run's part of the scene: the run manager, the start menu on its own canvas above the game
/// (title, Continue, the two-press reset, Quit and the defeat record) and the in-game speed button at the
/// upper left, which appears once the player has come in from the menu.
/// </summary>
public static class FlowAssembly
{
    public const int StartMenuSortingOrder = 50;
    public const string ManagerName = "GameManager";
    public const string StartMenuCanvasName = "StartMenuCanvas";
    public const string StartMenuName = "StartMenu";
    public const string InGameButtonsName = "InGameButtons";

    public const string Title = "乾坤袋";
    public const string NewRunLabel = "开始游戏";
    public const string ContinueLabel = "继续游戏";
    public const string QuitLabel = "退出游戏";
    /// <summary>Where the start menu keeps room for the 设置 button, in layout units from the top.</summary>
    public const float SettingsButtonY = 650;
    /// <summary>Where the start menu keeps room for the 天梯 button, below 设置.</summary>
    public const float LadderButtonY = 755;
    public const string ResetDoneText = "进度已重置";
    public const string SpeedButtonLabel = "速度";
    public const string MenuButtonLabel = "菜单";
    public const string LifeZeroPanelName = "LifeZeroPanel";
    public const string LifeZeroTitle = "命数已尽";
    public const string LifeZeroText = "观看一段广告可续命再战，或重新开始修行。";
    public const string ReviveLabel = "看广告复活";
    public const string RestartLabel = "重新开始";
    public const string StageUpText = "修为精进";

    // The press is felt first, then the menu gives way; the shop opens when both pauses are over.
    public const float ContinuePressSeconds = 0.2f;
    public const float ContinueOpenSeconds = 0.3f;
    public const float ResetBannerSeconds = 1.2f;

    public static void Build(World world, MainSceneRefs refs, GameContent content)
    {
        // The run manager outlives any one scene: a scene built again in the same game keeps it.
        var manager = ZzGameManager.Instance(world)
            ?? new Prefab(ManagerName, (w, _) => w.CreateObject(ManagerName).AddComponent<ZzGameManager>().gameObject)
                .Instantiate(world, null).GetComponent<ZzGameManager>()!;
        manager.character = refs.Character;
        manager.shopManager = refs.Battle.Shop;

        GameObject? inGameButtons = null;
        new Prefab(InGameButtonsName, (w, parent) =>
        {
            inGameButtons = BuildInGameButtons(parent!);
            return inGameButtons;
        }).Instantiate(world, refs.Canvas.rectTransform);

        new Prefab(StartMenuCanvasName, (w, _) =>
        {
            var canvas = BuildStartMenu(w, manager, inGameButtons!);
            BuildLifeZeroPanel(canvas.rectTransform, refs.Character);
            return canvas.gameObject;
        }).Instantiate(world, null);

        var menuButton = inGameButtons!.GetComponentInChildren<ZzBackToMenu>(includeInactive: true)!;
        menuButton.battle = refs.Battle.Battle;
        menuButton.enemySide = refs.EnemySide;
        menuButton.battleButton = refs.Battle.BattleButton;
        menuButton.inGameButtons = inGameButtons;

        // a stage gained is worth a word over the bag
        var stageUp = Label(refs.Canvas.rectTransform, "StageUpText", StageUpText, 460, 420, 1000, 140, 84, MainScene.JadeText).gameObject;
        stageUp.SetActive(false);
        refs.Character.levelUP = Effect(refs.Canvas.rectTransform, "LevelUpFeedback", p =>
        {
            p.AddStep(new SetActiveStep { TargetGameObject = stageUp, StateOnPlay = SetActiveState.Active });
            p.AddStep(new PauseStep(ResetBannerSeconds));
            p.AddStep(new SetActiveStep { TargetGameObject = stageUp, StateOnPlay = SetActiveState.Inactive });
        });
    }

    /// <summary>
    /// Shown by the character's life-zero effect: revive through the rewarded video, or begin again. It sits
    /// on the start menu's canvas, above the game, and keeps presses from the game below.
    /// </summary>
    private static void BuildLifeZeroPanel(RectTransform root, ZzCharacterSelf character)
    {
        var panelRt = Stretch(root, LifeZeroPanelName);
        var dim = panelRt.gameObject.AddComponent<Image>();
        dim.color = new Color(0.08f, 0.06f, 0.05f, 0.7f);
        dim.raycastTarget = true;
        var card = TopLeft(panelRt, "LifeZeroCard", 560, 300, 800, 460);
        card.gameObject.AddComponent<Image>().sprite = new Sprite("panel", 256, 256);
        Label(card, "LifeZeroTitle", LifeZeroTitle, 0, 50, 800, 110, 80, MainScene.Cinnabar);
        var text = Label(card, "LifeZeroText", LifeZeroText, 60, 170, 680, 110, 36, MainScene.Ink);
        text.wrap = true;
        var revive = PanelButton(card, "ReviveButton", ReviveLabel, 70);
        var restart = PanelButton(card, "RestartButton", RestartLabel, 430);
        var panel = panelRt.gameObject.AddComponent<ZzLifeZeroPanel>();
        panel.reviveButton = revive;
        panel.restartButton = restart;
        panel.character = character;
        panelRt.gameObject.SetActive(false);
        character.lifeZeroFeedback = Effect(root, "LifeZeroFeedback", p =>
            p.AddStep(new SetActiveStep { TargetGameObject = panelRt.gameObject, StateOnPlay = SetActiveState.Active }));
    }

    private static Button PanelButton(RectTransform parent, string name, string label, float x)
    {
        var rt = TopLeft(parent, name, x, 320, 300, 90);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("button", 192, 64);
        img.raycastTarget = true;
        Label(rt, name + "Label", label, 0, 0, 300, 90, 38, Color.White);
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>The start menu's panel, shown or not.</summary>
    public static GameObject? FindStartMenu(World world)
    {
        foreach (var root in world.Roots)
            if (root.name == StartMenuCanvasName && root.Find(StartMenuName) is { } menu) return menu;
        return null;
    }

    // ---- the start menu ----

    private static Canvas BuildStartMenu(World w, ZzGameManager manager, GameObject inGameButtons)
    {
        var canvas = Canvas.Create(w, StartMenuCanvasName, StartMenuSortingOrder);
        var root = canvas.rectTransform;

        var menuRt = Stretch(root, StartMenuName);
        var menu = menuRt.gameObject;
        // the game lies ready underneath; nothing of it may be pressed before the player comes in
        var ground = menu.AddComponent<Image>();
        ground.sprite = new Sprite("parchment", 480, 270);
        ground.raycastTarget = true;

        Label(menuRt, "Title", Title, 460, 150, 1000, 220, 150, MainScene.Cinnabar);

        var cont = MenuButton(menuRt, "ContinueButton", ZzStartMenuButton.Types.ContinueGame, ContinueLabel, 440);
        var newRunLabel = Label(cont.rectTransform, "NewRunLabel", NewRunLabel, 0, 0, 420, 90, 44, Color.White);
        var continueLabel = cont.GetComponentInChildren<Text>(true)!;
        MenuButton(menuRt, "ResetButton", ZzStartMenuButton.Types.NewGame, ZzStartMenuButton.ResetLabel(ZzStartMenuButton.ResetPresses), 545);
        // the settings and ladder buttons go between reset and quit, at SettingsButtonY and LadderButtonY (added
        // with their panels)
        MenuButton(menuRt, "QuitButton", ZzStartMenuButton.Types.Quit, QuitLabel, 860);
        // whoever comes in through the menu begins a run, if none is going yet
        cont.GetComponent<Button>()!.AddListener(() =>
        {
            var m = ZzGameManager.Instance(w);
            if (m != null && !m.HasStarted) m.OneGameStart();
        });

        var record = TopLeft(menuRt, "MenuMaxDefeat", 660, 960, 600, 60).gameObject;
        var recordText = record.AddComponent<Text>();
        recordText.fontSize = 36;
        recordText.color = MainScene.Ink;
        record.AddComponent<ZzMaxDefeat>();

        // ---- effects: their players lie outside the menu, which they hide ----
        cont.ContinueFeedback = Effect(root, "ContinueFeedback", p =>
        {
            p.AddStep(new ScalePunchStep { Target = cont.rectTransform, PunchDuration = ContinuePressSeconds });
            p.AddStep(new PauseStep(ContinuePressSeconds));
            p.AddStep(new SetActiveStep { TargetGameObject = menu, StateOnPlay = SetActiveState.Inactive });
            p.AddStep(new SetActiveStep { TargetGameObject = inGameButtons, StateOnPlay = SetActiveState.Active });
            p.AddStep(new PauseStep(ContinueOpenSeconds));
        });

        // the Continue button says whether it begins a run or goes on with one
        manager.NotStartGameFeedback = Effect(root, "NotStartGameFeedback", p =>
        {
            p.AddStep(new SetActiveStep { TargetGameObject = newRunLabel.gameObject, StateOnPlay = SetActiveState.Active });
            p.AddStep(new SetActiveStep { TargetGameObject = continueLabel.gameObject, StateOnPlay = SetActiveState.Inactive });
        });
        manager.StartedGameFeedback = Effect(root, "StartedGameFeedback", p =>
        {
            p.AddStep(new SetActiveStep { TargetGameObject = newRunLabel.gameObject, StateOnPlay = SetActiveState.Inactive });
            p.AddStep(new SetActiveStep { TargetGameObject = continueLabel.gameObject, StateOnPlay = SetActiveState.Active });
        });

        var banner = Label(root, "ResetDoneText", ResetDoneText, 460, 330, 1000, 120, 72, MainScene.JadeText).gameObject;
        banner.SetActive(false);
        manager.resetFeedback = Effect(root, "ResetFeedback", p =>
        {
            p.AddStep(new SetActiveStep { TargetGameObject = banner, StateOnPlay = SetActiveState.Active });
            p.AddStep(new PauseStep(ResetBannerSeconds));
            p.AddStep(new SetActiveStep { TargetGameObject = banner, StateOnPlay = SetActiveState.Inactive });
        });
        return canvas;
    }

    private static ZzStartMenuButton MenuButton(RectTransform parent, string name, ZzStartMenuButton.Types type, string label, float y)
    {
        var rt = TopLeft(parent, name, 750, y, 420, 90);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("button", 192, 64);
        img.raycastTarget = true;
        Label(rt, name + "Label", label, 0, 0, 420, 90, 44, Color.White);
        var button = rt.gameObject.AddComponent<ZzStartMenuButton>();
        button.Type = type;
        rt.gameObject.AddComponent<Button>().AddListener(button.GoToLevel);
        return button;
    }

    // ---- the in-game buttons ----

    private static GameObject BuildInGameButtons(RectTransform mainCanvas)
    {
        var group = TopLeft(mainCanvas, InGameButtonsName, 30, 24, 160, 64);
        var speedRt = TopLeft(group, "SpeedButton", 0, 0, 160, 64);
        var img = speedRt.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("button", 192, 64);
        img.raycastTarget = true;
        var caption = Label(speedRt, "SpeedButtonLabel", SpeedButtonLabel, 0, 0, 160, 64, 32, MainScene.Parchment);
        var scaler = speedRt.gameObject.AddComponent<ZzTimeScaler>();
        scaler.txt = caption;
        speedRt.gameObject.AddComponent<Button>().AddListener(scaler.TimeScaleUp);

        // 菜单 at the upper right (the group itself sits at the upper left)
        var menuRt = TopLeft(group, "MenuButton", 1920 - 60 - 160 - 30, 0, 160, 64);
        var menuImg = menuRt.gameObject.AddComponent<Image>();
        menuImg.sprite = new Sprite("button", 192, 64);
        menuImg.raycastTarget = true;
        Label(menuRt, "MenuButtonLabel", MenuButtonLabel, 0, 0, 160, 64, 32, MainScene.Parchment);
        menuRt.gameObject.AddComponent<Button>();
        menuRt.gameObject.AddComponent<ZzBackToMenu>();

        // the entrance effect must be awake before the group appears, so it lives beside the group
        var control = group.gameObject.AddComponent<ZzInGameButtonsControl>();
        control.activePlayer = Effect(mainCanvas, "InGameButtonsFeedback",
            p => p.AddStep(new ScalePunchStep { Target = group, Amplitude = 0.15f, PunchDuration = 0.25f }));

        // hidden until the player comes in from the start menu: the speed button sets the speed as it appears
        group.gameObject.SetActive(false);
        return group.gameObject;
    }

    // ---- building blocks ----

    private static FeedbackPlayer Effect(RectTransform parent, string name, Action<FeedbackPlayer> steps)
    {
        var player = TopLeft(parent, name, 0, 0, 1, 1).gameObject.AddComponent<FeedbackPlayer>();
        steps(player);
        return player;
    }
}
