/*
 * Builds the hidden settings panel with its rows of controls, links it to the start menu and
 * announces the stored preferences once. Build runs BuildPanel inside a prefab, adds the opening
 * button if a start menu exists, then triggers the change event. The row helpers create a caption
 * and its controls, and return the Text that shows the current value; BuildPanel stores these in
 * the panel, whose methods the buttons call. The value texts start empty, so the panel has to fill
 * them. Find locates the panel later by the canvas name, even while it is hidden.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles the settings panel (设置) on its own canvas above the start menu, and the start menu's 设置
/// button that opens it. The 菜单 control leads to the start menu, and so to the panel, during a run.
/// Reading the settings file here tells the window, the sound and the presentation the preferences at start.
/// </summary>
public static class SettingsAssembly
{
    public const string CanvasName = "SettingsCanvas";
    public const string PanelName = "SettingsPanel";
    public const string Title = "设置";
    public const string OpenButtonLabel = "设置";
    public const string CloseLabel = "关闭";

    private const float CardX = 410, CardY = 60, CardWidth = 1100, CardHeight = 960;
    /// <summary>
    /// Row n starts at 160 + 70n inside the card, so the nine rows begin at 160 to 720, with 12
    /// units free between them.
    /// </summary>
    private const float RowTop = 160, RowStep = 70, RowHeight = 58;
    private const float ValueX = 560, ValueWidth = 420;

    /// <summary>
    /// Call it after the start menu is built: without a menu the panel is still made and returned,
    /// but no button opens it from there.
    /// </summary>
    public static ZzSettingsPanel Build(World world)
    {
        ZzSettingsPanel? panel = null;
        // The builder hands the panel out through the captured variable, and the uses of panel!
        // below rely on Instantiate having run it. It returns the panel's parent, the canvas
        // object, as the root of what was built.
        new Prefab(CanvasName, (w, _) =>
        {
            panel = BuildPanel(w);
            return panel.gameObject.Parent!;
        }).Instantiate(world, null);

        if (FlowAssembly.FindStartMenu(world) is { } menu)
            MakeButton(menu.rectTransform, "SettingsButton", OpenButtonLabel, 750, FlowAssembly.SettingsButtonY, 420, 90, 44, panel!.Open,
                Color.White);

        // the window, the sound and the presentation learn the preferences at start as they would a change
        SettingsChangedEvent.Trigger(world, UserSettings.ForWorld(world), save: false);
        return panel!;
    }

    /// <summary>The panel of a scene, shown or not.</summary>
    public static ZzSettingsPanel? Find(World world) =>
        world.Roots.FirstOrDefault(r => r.name == CanvasName)?.GetComponentInChildren<ZzSettingsPanel>(includeInactive: true);

    private static ZzSettingsPanel BuildPanel(World w)
    {
        var canvas = Canvas.Create(w, CanvasName, ZzSettingsPanel.SortingOrder);
        var panelRt = Stretch(canvas.rectTransform, PanelName);
        // the dim ground keeps presses from the menu and the game below
        var dim = panelRt.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.5f);
        dim.raycastTarget = true;
        var panel = panelRt.gameObject.AddComponent<ZzSettingsPanel>();

        var card = TopLeft(panelRt, "SettingsCard", CardX, CardY, CardWidth, CardHeight);
        card.gameObject.AddComponent<Image>().sprite = new Sprite("panel", 256, 256);
        Label(card, "SettingsTitle", Title, 0, 56, CardWidth, 90, 60, MainScene.Cinnabar, TextAnchor.MiddleCenter);

        // The counter hands out rows in call order, so moving a line here moves its row on the
        // card.
        int row = 0;
        panel.fullScreenValue = ToggleRow(card, row++, "FullScreen", "全屏（F11）", panel.ToggleFullScreen);
        panel.windowSizeValue = ToggleRow(card, row++, "WindowSize", "窗口大小", panel.CycleWindowSize, out var sizeButton);
        // This row also passes on its button, so the panel can reach the control itself and not
        // only its text.
        panel.windowSizeButton = sizeButton;
        panel.frameRateValue = ToggleRow(card, row++, "FrameRate", "帧率上限", panel.CycleFrameRate);
        panel.masterValue = VolumeRow(card, row++, "MasterVolume", "总音量", panel, ZzSettingsPanel.Volume.Master);
        panel.musicValue = VolumeRow(card, row++, "MusicVolume", "音乐音量", panel, ZzSettingsPanel.Volume.Music);
        panel.effectsValue = VolumeRow(card, row++, "EffectsVolume", "音效音量", panel, ZzSettingsPanel.Volume.Effects);
        panel.muteValue = ToggleRow(card, row++, "Mute", "静音", panel.ToggleMute);
        panel.motionValue = ToggleRow(card, row++, "ReducedMotion", "减少动态（无震动闪烁）", panel.ToggleReducedMotion);
        panel.textSizeValue = ToggleRow(card, row++, "TextSize", "文字大小", panel.ToggleTextSize);

        // The 9 is the number of rows above: the button starts at 160 + 630 + 14 = 804 and ends at
        // 876 of the card's 960. A tenth row would overlap it unless this changes too.
        var close = MakeButton(card, "SettingsClose", CloseLabel, (CardWidth - 260) / 2, RowTop + 9 * RowStep + 14, 260, 72, 38, panel.Close);
        close.gameObject.AddComponent<ZzHoverTip>().text = ZzKeyboardControls.WithKey("关闭设置", GameKey.Escape);

        // Hidden only once everything is attached; the component sits on this same object, so
        // searches for it must include inactive ones.
        panelRt.gameObject.SetActive(false);
        return panel;
    }

    private static float RowY(int row) => RowTop + row * RowStep;

    private static Text ToggleRow(RectTransform card, int row, string name, string label, Action press) =>
        ToggleRow(card, row, name, label, press, out _);

    /// <summary>
    /// The button's own caption serves as the value display. MakeButton always adds that Text as a
    /// child, so the lookup finds one.
    /// </summary>
    private static Text ToggleRow(RectTransform card, int row, string name, string label, Action press, out Button button)
    {
        float y = RowY(row);
        Label(card, name + "Label", label, 90, y, ValueX - 110, RowHeight, 36, MainScene.Ink, TextAnchor.MiddleLeft);
        button = MakeButton(card, name + "Button", "", ValueX, y, ValueWidth, RowHeight, 34, press);
        return button.GetComponentInChildren<Text>(true)!;
    }

    /// <summary>
    /// Splits the value column in three: minus from 560 to 660, the value from 670 to 870, plus
    /// from 880 to 980. The buttons pass only a direction, -1 or 1, and StepVolume applies it to
    /// the chosen volume.
    /// </summary>
    private static Text VolumeRow(RectTransform card, int row, string name, string label, ZzSettingsPanel panel, ZzSettingsPanel.Volume which)
    {
        float y = RowY(row);
        Label(card, name + "Label", label, 90, y, ValueX - 110, RowHeight, 36, MainScene.Ink, TextAnchor.MiddleLeft);
        MakeButton(card, name + "Down", "－", ValueX, y, 100, RowHeight, 40, () => panel.StepVolume(which, -1));
        var value = Label(card, name + "Value", "", ValueX + 110, y, ValueWidth - 220, RowHeight, 36, MainScene.Ink, TextAnchor.MiddleCenter);
        MakeButton(card, name + "Up", "＋", ValueX + ValueWidth - 100, y, 100, RowHeight, 40, () => panel.StepVolume(which, 1));
        return value;
    }

}
