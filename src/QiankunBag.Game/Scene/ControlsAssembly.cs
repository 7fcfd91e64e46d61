using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles what makes the window answer as a desktop game does: the hover tracker with its tooltip box,
/// the tooltips of the controls (naming their keys), of the status words and of the property panel's values, the keyboard, Escape for the
/// overlays, large text for the panels, and the banner that says when progress cannot be saved.
/// </summary>
public static class ControlsAssembly
{
    public const int HoverSortingOrder = 95;
    public const int SaveWarningSortingOrder = 96;
    public const string HoverCanvasName = "HoverCanvas";
    public const string SaveWarningName = "SaveWarning";

    public static ZzKeyboardControls Build(World world, MainSceneRefs refs, GameContent content, ZzSettingsPanel settings)
    {
        new Prefab(HoverCanvasName, (w, _) => BuildHover(w).gameObject).Instantiate(world, null);
        new Prefab(SaveWarningName, (w, _) => BuildSaveWarning(w).gameObject).Instantiate(world, null);

        var main = refs.Canvas.gameObject;
        var battle = refs.Battle.BattleButton;
        var refresh = main.Find(ShopAssembly.RefreshButtonName)?.GetComponent<Button>();
        var speed = main.Find("SpeedButton")?.GetComponent<Button>();
        var menu = main.Find("MenuButton")?.GetComponent<Button>();
        Tip(battle.gameObject, "出战：寻找对手开始战斗", GameKey.Space);
        Tip(refresh?.gameObject, "刷新摊位上的宝物", GameKey.R);
        Tip(speed?.gameObject, "切换游戏速度", GameKey.Tab);
        Tip(menu?.gameObject, "回到主菜单", GameKey.Escape);
        // the overlays' own close buttons: Escape does the same
        foreach (var root in world.Roots)
            foreach (var name in new[] { "IntroClose", "ReportClose" })
                if (root.Find(name) is { } close) Tip(close, "关闭", GameKey.Escape);

        // the status words on either side's panel explain themselves
        foreach (var panel in new[] { refs.InfoPanel, refs.Battle.EnemyPanel })
        {
            if (panel.Status == null || panel.status == null) continue;
            panel.status.raycastTarget = true;
            var tip = panel.Status.AddComponent<ZzStatusHoverTip>();
            tip.status = panel.status;
            tip.buffs = content.Buffs;
        }

        // resting on the portrait shows the properties, and on one of them, what it means
        var portrait = refs.Portrait.gameObject;
        var propertyText = refs.PropertyDisplay.GetComponent<Text>() ?? refs.PropertyPanel.GetComponentInChildren<Text>(true);
        var propertyBg = refs.PropertyPanel.GetComponent<Image>() ?? refs.PropertyPanel.GetComponentInChildren<Image>(true);
        // the shown panel must hold the pointer for its lines to be rested on
        if (propertyBg != null) propertyBg.raycastTarget = true;
        foreach (var holder in new[] { portrait, refs.PropertyPanel })
        {
            var h = holder.AddComponent<ZzPropertyHover>();
            h.character = refs.Character;
            h.panel = refs.PropertyPanel;
            h.text = propertyText;
            h.buffs = content.Buffs;
        }

        // Escape closes the item information, the battle report and the introduction; the settings panel closes itself
        foreach (var root in world.Roots)
        {
            if (root.name == "ItemInfoCanvas" && root.Find("WeaponInfoPanel") is { } info)
            {
                Closer(root, info, GuideAssembly.ItemInfoSortingOrder);
                Scale(root, info, ZzTextSizeScale.DefaultLargeScale);
            }
            if (root.name == ReportAssembly.CanvasName && root.GetComponentInChildren<ZzBattleReport>(true) is { panel: { } reportPanel } report)
                Closer(root, reportPanel, ReportAssembly.SortingOrder).close = report.Close;
            // during a run the start menu is the pause menu: Escape goes back into the game through 继续游戏
            if (root.name == FlowAssembly.StartMenuCanvasName && root.Find(FlowAssembly.StartMenuName) is { } startMenu
                && startMenu.Find("ContinueButton")?.GetComponent<Button>() is { } resume)
            {
                var back = Closer(root, startMenu, FlowAssembly.StartMenuSortingOrder);
                back.closable = () => ZzGameManager.Instance(world) is { InGame: true } && PointerReach.ClickReaches(world, resume.gameObject);
                back.close = resume.Click;
            }
            if (root.name == "IntroCanvas" && root.Find("IntroPanel") is { } intro)
            {
                Closer(root, intro, GuideAssembly.IntroSortingOrder);
                if (intro.Find("IntroBox") is { } box) Scale(root, Centre(box), 1.15f);
            }
        }
        Scale(refs.PlayerSide, refs.PropertyPanel, 1.25f);
        // a shown property panel lies over everything of its side, the battle's tally (built later) included
        refs.PropertyPanel.rectTransform.SetAsLastSibling();
        refs.Battle.Enemy.PropertyPanel?.rectTransform.SetAsLastSibling();
        // the opponent's side sleeps between battles: its panel's scaler lives on the main canvas
        if (refs.Battle.Enemy.PropertyPanel is { } enemyProperties) Scale(refs.Canvas.gameObject, enemyProperties, 1.25f);
        // the character panels sit in narrow columns: their texts grow, not the panels
        foreach (var panel in new[] { refs.InfoPanel, refs.Battle.EnemyPanel })
            panel.gameObject.AddComponent<ZzTextSizeFonts>().texts = panel.GetComponentsInChildren<Text>(true).ToList();

        var keys = refs.Canvas.gameObject.AddComponent<ZzKeyboardControls>();
        keys.battleButton = battle;
        keys.refreshButton = refresh;
        keys.speedButton = speed;
        keys.menuButton = menu;
        keys.settings = settings;
        return keys;
    }

    private static void Tip(GameObject? control, string what, GameKey key)
    {
        if (control == null) return;
        control.AddComponent<ZzHoverTip>().text = ZzKeyboardControls.WithKey(what, key);
    }

    private static void Scale(GameObject awake, GameObject panel, float factor)
    {
        var s = awake.AddComponent<ZzTextSizeScale>();
        s.target = panel.rectTransform;
        s.largeScale = factor;
    }

    private static ZzEscapeCloses Closer(GameObject root, GameObject target, int order)
    {
        var c = root.AddComponent<ZzEscapeCloses>();
        c.target = target;
        c.order = order;
        return c;
    }

    // a panel that grows for large text grows from its centre, so it stays on the screen
    private static GameObject Centre(GameObject box)
    {
        var rt = box.rectTransform;
        var oldPivot = rt.pivot;
        var size = rt.sizeDelta;
        rt.pivot = new Float2(0.5f, 0.5f);
        rt.anchoredPosition += new Float2((0.5f - oldPivot.x) * size.x, (0.5f - oldPivot.y) * size.y);
        return box;
    }

    private static Canvas BuildHover(World w)
    {
        var canvas = Canvas.Create(w, HoverCanvasName, HoverSortingOrder);
        var tracker = canvas.gameObject.AddComponent<ZzHoverTracker>();
        var tip = w.CreateObject("Tooltip", canvas.rectTransform).rectTransform;
        tip.anchorMin = tip.anchorMax = Float2.Zero;
        tip.pivot = new Float2(0, 1);
        tip.sizeDelta = new Float2(tracker.tipWidth, 80);
        var bg = tip.gameObject.AddComponent<Image>();
        bg.sprite = new Sprite("panel", 256, 256);
        bg.color = new Color(0.22f, 0.19f, 0.17f, 0.96f);
        bg.raycastTarget = false;
        var textRt = Stretch(tip, "TooltipText");
        textRt.sizeDelta = new Float2(-32, -24);
        var text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = 30;
        text.color = MainScene.Parchment;
        text.alignment = TextAnchor.MiddleLeft;
        text.wrap = true;
        text.raycastTarget = false;
        tracker.tip = tip;
        tracker.tipText = text;
        Scale(canvas.gameObject, tip.gameObject, ZzTextSizeScale.DefaultLargeScale);
        return canvas;
    }

    private static Canvas BuildSaveWarning(World w)
    {
        var canvas = Canvas.Create(w, SaveWarningName + "Canvas", SaveWarningSortingOrder);
        // in the top row, between 介绍 and 菜单, where it covers neither the bag nor the stalls
        var banner = TopLeft(canvas.rectTransform, SaveWarningName, 380, 22, 1160, 66);
        var bg = banner.gameObject.AddComponent<Image>();
        bg.color = new Color(0.55f, 0.16f, 0.12f, 0.92f);
        bg.raycastTarget = false;
        var text = Stretch(banner, SaveWarningName + "Text").gameObject.AddComponent<Text>();
        text.fontSize = 32;
        text.color = MainScene.Parchment;
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = false;
        text.raycastTarget = false;
        var warning = canvas.gameObject.AddComponent<ZzSaveWarning>();
        warning.banner = banner.gameObject;
        warning.text = text;
        banner.gameObject.SetActive(false);
        return canvas;
    }
}
