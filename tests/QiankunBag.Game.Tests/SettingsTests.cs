/*
 * Checks user settings along their whole way: values read from a store, changes made on the
 * settings panel, and their effect on the scene. The loading tests need only an in-memory store,
 * while the panel and layout tests build a SceneFixture and press buttons with the host's pointer.
 * Settings that a scene should start with are saved under File before Start. The private Click
 * helper is the way the tests press a panel button, and it ends with a frame.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, so a test that needs the file system's File
    /// has to write it in full.
    /// </summary>
    private const string File = SaveKeys.UserSettingsFile;

    /// <summary>
    /// Each row holds a key, a bad stored value and the expected default. The boxed type matters:
    /// 1.5f is out of range, "yes" is text under a yes/no key, and the last row stores the int 1
    /// under a key that holds a float.
    /// </summary>
    public static TheoryData<string, object, object> BadValues => new()
    {
        { SaveKeys.MasterVolume, 1.5f, SaveKeys.DefaultMasterVolume },
        { SaveKeys.MusicVolume, float.NaN, SaveKeys.DefaultMusicVolume },
        { SaveKeys.EffectsVolume, -0.1f, SaveKeys.DefaultEffectsVolume },
        { SaveKeys.FrameRateCap, 144, SaveKeys.DefaultFrameRateCap },
        { SaveKeys.TextSize, "huge", UserSettings.NormalText },
        { SaveKeys.FullScreen, "yes", false },
        { SaveKeys.MasterVolume, 1, SaveKeys.DefaultMasterVolume },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_falls_back_to_its_default_with_a_log_line(string key, object stored, object expected)
    {
        var log = new GameLog();
        var store = SaveStore.InMemory(log);
        // The cases unbox the value so that Save is called with its real type; passing the object
        // itself would make the type argument object.
        switch (stored)
        {
            case float v: store.Save(key, v, File); break;
            case int v: store.Save(key, v, File); break;
            case string v: store.Save(key, v, File); break;
        }
        var s = UserSettings.Load(store, log);
        // The arms have no common type, so each value is boxed as its own type, and Equal then
        // compares type as well as value.
        object actual = key switch
        {
            SaveKeys.MasterVolume => s.MasterVolume,
            SaveKeys.MusicVolume => s.MusicVolume,
            SaveKeys.EffectsVolume => s.EffectsVolume,
            SaveKeys.FrameRateCap => s.FrameRateCap,
            SaveKeys.TextSize => s.TextSize,
            SaveKeys.FullScreen => s.FullScreen,
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(expected, actual);
        // Falling back silently would hide the loss, so an error entry must name the key in quotes
        // and mention the default.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"\"{key}\"") && e.Message.Contains("default"));
    }

    /// <summary>
    /// Size and position are judged separately: the first load has a bad size beside a good
    /// position, the second the reverse, and in both the good one survives.
    /// </summary>
    [Fact]
    public void Window_size_and_position_out_of_bounds_are_forgotten_and_good_ones_kept()
    {
        var log = new GameLog();
        var store = SaveStore.InMemory(log);
        store.Save(SaveKeys.WindowSize, new Int2(100, 50), File);
        store.Save(SaveKeys.WindowPosition, new Int2(30, 40), File);
        var s = UserSettings.Load(store, log);
        Assert.Null(s.WindowSize);
        Assert.Equal(new Int2(30, 40), s.WindowPosition);
        store.Save(SaveKeys.WindowSize, new Int2(1600, 900), File);
        store.Save(SaveKeys.WindowPosition, new Int2(int.MaxValue, 0), File);
        s = UserSettings.Load(store, log);
        Assert.Equal(new Int2(1600, 900), s.WindowSize);
        Assert.Null(s.WindowPosition);
    }

    [Fact]
    public void The_panel_writes_every_change_at_once_and_tells_the_world()
    {
        var folder = Directory.CreateTempSubdirectory("qb-settings-").FullName;
        // The finally removes the folder even when an assertion fails. The scene is disposed at
        // the end of the inner block, before a second store reads the same folder.
        try
        {
            using (var f = new SceneFixture(SaveStore.InFolder(folder, new GameLog())))
            {
                f.Start(atStartMenu: true);
                var seen = new List<UserSettings>();
                // Copies keep the values of each moment, even if later clicks change the same
                // settings object.
                f.World.Events.Subscribe<SettingsChangedEvent>(e => seen.Add(e.Settings.Copy()));
                var menu = FlowAssembly.FindStartMenu(f.World)!;
                f.Host.Click(menu.Find("SettingsButton")!.rectTransform.ScreenRect().center);
                var panel = SettingsAssembly.Find(f.World)!;
                Assert.True(panel.IsOpen);

                Click(f, panel, "MasterVolumeDown");
                Click(f, panel, "MuteButton");
                Click(f, panel, "FrameRateButton");   // 60 → display refresh
                Click(f, panel, "ReducedMotionButton");
                Click(f, panel, "TextSizeButton");
                Click(f, panel, "WindowSizeButton");
                // Six clicks must give exactly six events, so no button is silent and none reports
                // twice.
                Assert.Equal(6, seen.Count);
                Assert.Equal("70%", panel.masterValue!.text);
                Assert.True(f.World.Shared<MotionSettings>().Reduced);
                // the sound board hears the volumes at once
                Assert.Equal(0.7f, f.World.Sound.Settings.MasterVolume, 3);
                Assert.True(f.World.Sound.Settings.Mute);

                // in full screen the window size is not the player's to choose
                Click(f, panel, "FullScreenButton");
                Assert.False(panel.windowSizeButton!.interactable);
                Click(f, panel, "SettingsClose");
                Assert.False(panel.IsOpen);
            }

            // the next start reads them back
            var s = UserSettings.Load(SaveStore.InFolder(folder, new GameLog()), new GameLog());
            // Three decimals are enough here, because a volume reached by float arithmetic need
            // not be exactly 0.7f.
            Assert.Equal(0.7f, s.MasterVolume, 3);
            Assert.True(s.Mute);
            // The cap is stored as 0 when it follows the display's refresh rate, which is where
            // one press from 60 leads.
            Assert.Equal(0, s.FrameRateCap);
            Assert.True(s.ReducedMotion);
            Assert.Equal(UserSettings.LargeText, s.TextSize);
            // The window size button was pressed once, which leads to the second entry of the
            // list.
            Assert.Equal(ZzSettingsPanel.WindowSizes[1], s.WindowSize);
            Assert.True(s.FullScreen);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Reports a fixed display size in place of a real monitor, so that a test can choose what
    /// fits.
    /// </summary>
    private sealed class Display(Int2 size) : IDisplaySize
    {
        public Int2 DisplaySize { get; } = size;
    }

    /// <summary>
    /// Each array gives the width after each press, so its length is also the number of presses. On
    /// 1680 x 1050 the first press goes from 1280 to 1600; 1920 does not fit, so the second wraps
    /// round to 1280. A size equal to the display fits, as the 1600 x 900 row shows.
    /// </summary>
    public static TheoryData<int, int, int[]> DisplaysAndOfferedSizes => new()
    {
        // display width, height, the widths 窗口大小 steps through from 1280 x 720
        { 1280, 720, [1280, 1280] },
        { 1600, 900, [1600, 1280] },
        { 1680, 1050, [1600, 1280] },
        { 2560, 1440, [1600, 1920, 1280] },
        { 1024, 600, [1280, 1280] },   // smaller than every size: the smallest stays
        { 0, 0, [1600, 1920, 1280] },  // unknown: every size
    };

    [Theory]
    [MemberData(nameof(DisplaysAndOfferedSizes))]
    public void The_window_size_button_offers_only_sizes_that_fit_on_the_display(int w, int h, int[] widths)
    {
        using var f = new SceneFixture();
        // Starting from the first size makes the expected sequences independent of the default.
        f.Save.Save(SaveKeys.WindowSize, ZzSettingsPanel.WindowSizes[0], File);
        f.World.SetSingleton<IDisplaySize>(new Display(new Int2(w, h)));
        f.Start(atStartMenu: true);
        var panel = SettingsAssembly.Find(f.World)!;
        panel.Open();
        var seen = new List<int>();
        // The loop variable only counts presses; the widths are compared in one go afterwards.
        foreach (var _ in widths)
        {
            Click(f, panel, "WindowSizeButton");
            // The size is read from the world's settings, so a button that changed only its own
            // label would fail.
            seen.Add(UserSettings.ForWorld(f.World).WindowSize!.Value.x);
        }
        Assert.Equal(widths, seen);
    }

    /// <summary>
    /// Presses the named button where it lies on the screen, so it goes through the pointer's hit
    /// test and not straight to the handler. The frame afterwards lets the panel take in the change
    /// before the next step.
    /// </summary>
    private static void Click(SceneFixture f, ZzSettingsPanel panel, string name)
    {
        f.Host.Click(panel.gameObject.Find(name)!.rectTransform.ScreenRect().center);
        f.Host.Frame();
    }

    [Fact]
    public void Large_text_makes_the_information_panel_larger_and_keeps_it_on_the_screen()
    {
        using var f = new SceneFixture();
        f.Save.Save(SaveKeys.TextSize, UserSettings.LargeText, File);
        f.Start();
        var panel = f.World.FindObjectOfType<ZzWeaponInfoDisplay>()!.weaponInfo!;
        var normal = GuideAssembly.WeaponInfoPanelSize;
        Assert.True(panel.PanelSize.x > normal.x * 1.1f, panel.PanelSize.ToString());
        // only the panels grow, not the sides they sit on
        Assert.Equal(1f, f.S.PlayerSide.rectTransform.localScale.x);
        Assert.True(f.S.PropertyPanel.rectTransform.localScale.x > 1.1f);
        // the character panel keeps its column; its texts grow
        Assert.Equal(30 * ZzTextSizeFonts.DefaultLargeFactor, f.S.InfoPanel.gold!.fontSize, 3);

        // a press on a stall item places the larger panel by its larger size
        f.S.Battle.Shop.Show();
        f.Host.RunFor(0.5f);
        // Some slots may hold no item, so the first one that does is taken for the press.
        var cell = f.World.FindObjectsOfType<ZzShopSlotDrag>().First(d => d.slot?.item != null);
        f.Host.MovePointerTo(cell.rectTransform);
        f.Host.Press();
        f.Host.Frame();
        var r = panel.rectTransform.ScreenRect();
        Assert.True(panel.gameObject.activeInHierarchy);
        // 1920 is the fixture's default screen width.
        Assert.True(r.x >= 0 && r.x + r.width <= 1920, r.ToString());
        f.Host.Release();
    }

    [Theory]
    [InlineData(UserSettings.NormalText)]
    [InlineData(UserSettings.LargeText)]
    public void The_tooltip_box_stays_on_the_screen_and_off_the_pointer_at_every_text_size(string size)
    {
        using var f = new SceneFixture();
        f.Save.Save(SaveKeys.TextSize, size, File);
        f.Start();
        var tracker = f.World.FindObjectOfType<ZzHoverTracker>()!;
        var tip = tracker.tip!;
        const string text = "七伤：出手伤害提高七成，自身承受其中七成\n易碎：受到金属性攻击时额外损失气血";
        for (int x = 0; x <= 1920; x += 100)
            for (int y = 0; y <= 1080; y += 90)
            {
                // y ends at 1080, one past the last row, and is held to 1079; x ends at 1900 and
                // stays as it is. That gives 20 x 13 pointer positions, each tried with and
                // without a panel beside it.
                var p = new Float2(Math.Min(x, 1919), Math.Min(y, 1079));
                f.Host.MovePointerTo(p);
                tracker.ShowTip(text);
                var r = tip.ScreenRect();
                // Half a pixel is allowed at each edge for rounding.
                Assert.True(r.x >= -0.5f && r.x + r.width <= 1920.5f && r.y >= -0.5f && r.y + r.height <= 1080.5f, $"{size} at {p}: {r}");
                Assert.False(r.Contains(p), $"{size} at {p}: the box {r} covers the pointer");
                // beside a panel (the property panel's lines) too
                tracker.ShowTip(text, new Rect(p.x - 200, p.y - 100, 300, 200));
                // The second ShowTip places the box anew, so its rectangle has to be read again.
                // The panel passed in surrounds the pointer, and near the screen's edges it sticks
                // out.
                r = tip.ScreenRect();
                Assert.True(r.x >= -0.5f && r.x + r.width <= 1920.5f && r.y >= -0.5f && r.y + r.height <= 1080.5f, $"{size} beside at {p}: {r}");
                Assert.False(r.Contains(p), $"{size} beside at {p}: the box {r} covers the pointer");
            }
    }

    [Fact]
    public void Large_text_grows_the_opponents_property_panel_as_the_players_and_keeps_it_on_the_screen()
    {
        using var f = new SceneFixture();
        f.Save.Save(SaveKeys.TextSize, UserSettings.LargeText, File);
        f.Start();
        var enemy = f.S.Battle.Enemy.PropertyPanel!;
        Assert.Equal(f.S.PropertyPanel.rectTransform.localScale.x, enemy.rectTransform.localScale.x);
        Assert.True(enemy.rectTransform.localScale.x > 1.1f);
        // the same room for the text inside the frame as on the player's panel
        var mine = f.S.PropertyDisplay.rectTransform;
        // The opponent's panel may still be inactive here, and a plain search would pass over its
        // children.
        var theirs = enemy.GetComponentInChildren<ZzPropertyInfoDisplay>(includeInactive: true)!.rectTransform;
        Assert.Equal((mine.anchoredPosition, mine.sizeDelta), (theirs.anchoredPosition, theirs.sizeDelta));
        // No battle is started, so the opponent's control, the opponent and its panel are switched
        // on by hand before the layout frame.
        f.S.Battle.EnemyControl.gameObject.SetActive(true);
        f.S.Battle.Enemy.gameObject.SetActive(true);
        enemy.SetActive(true);
        f.Host.Frame();
        var r = enemy.rectTransform.ScreenRect();
        Assert.True(r.x >= 0 && r.x + r.width <= 1920 && r.y >= 0, r.ToString());
        // both panels lie over the rest of their sides, the battle's tallies included
        foreach (var panel in new[] { f.S.PropertyPanel, enemy })
            Assert.Same(panel, panel.Parent!.Children[^1]);
    }

    [Fact]
    public void Reduced_motion_keeps_a_punched_control_still()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        // Set before the effect plays, so the punch meets reduced motion from its first frame.
        world.Shared<MotionSettings>().Reduced = true;
        var target = world.CreateObject("Target").rectTransform;
        var player = world.CreateObject("Fx").AddComponent<FeedbackPlayer>();
        player.AddStep(new ScalePunchStep { Target = target, Amplitude = 0.5f, PunchDuration = 0.4f });
        host.Frame();
        player.PlayFeedbacks();
        for (int i = 0; i < 10; i++)
        {
            host.Frame();
            // Checked on each frame, because a punch that had already returned to 1 would pass a
            // single check at the end.
            Assert.Equal(1f, target.localScale.x);
        }
    }
}
