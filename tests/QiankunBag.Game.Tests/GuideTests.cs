/*
 * Tests the guide overlay in a started scene. A GuideEvent makes ZzGameGuide show its parts and
 * set the time scale to 0, and OK, or a direct GoOn, hides them and restores the earlier speed. A
 * step marked as last also records that the guide is done, after which senders such as an item's
 * UserGuide stay silent. Screen size, saved values and replacement singletons have to be in place
 * before SceneFixture.Start, because the scene picks them up there.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class GuideTests
{
    private static ZzGameGuide Guide(SceneFixture f) => f.World.FindObjectOfType<ZzGameGuide>()!;

    /// <summary>
    /// The four objects that show and hide together. With a null target the highlight stays off
    /// while the rest appear.
    /// </summary>
    private static GameObject[] Parts(ZzGameGuide g) =>
        [g.DisableClickPanel!, g.HighlightImage!.gameObject, g.text!.gameObject, g.OkButton!];

    /// <summary>
    /// Sends the event just as game code does, so the overlay is reached through the world's events
    /// and not called directly.
    /// </summary>
    private static void Step(SceneFixture f, RectTransform? target, string content, bool last = false, Float2? size = null) =>
        GuideEvent.Trigger(f.World, new Sprite("cell_work", 96, 96), target, size ?? new Float2(96, 96), content, last);

    [Fact]
    public void A_step_freezes_the_game_blocks_presses_and_OK_resumes_at_the_speed_it_had()
    {
        using var f = new SceneFixture().Start();
        var guide = Guide(f);
        Assert.All(Parts(guide), p => Assert.False(p.activeSelf));

        // A speed other than 1 is used so that a return to the default could not pass for a return
        // to the earlier speed.
        f.World.Time.timeScale = 2;
        Step(f, f.S.Bag.rectTransform, "第一步");
        Assert.Equal(0f, f.World.Time.timeScale);
        Assert.All(Parts(guide), p => Assert.True(p.activeInHierarchy));
        Assert.Equal("第一步", guide.text!.text);

        // game time stands still, the frame around the highlight keeps breathing on unscaled time
        var frame = guide.HighlightImage!.GetComponent<ZzGuideFramePulse>()!.parts[0];
        float gameTime = f.World.Time.time, alpha = frame.color.a;
        f.Host.RunFor(0.4f);
        Assert.Equal(gameTime, f.World.Time.time);
        Assert.NotEqual(alpha, frame.color.a);

        // a step that arrives while one is shown replaces it; the speed to return to is still the old one
        Step(f, f.S.Trash.rectTransform, "第二步");
        Assert.Equal("第二步", guide.text.text);
        // The topmost hit at the bag's centre is the blocking panel, so a press there cannot reach
        // the bag.
        Assert.Same(guide.DisableClickPanel, f.World.Input.Raycast(f.S.Bag.rectTransform.ScreenRect().center));

        f.Host.Click(guide.OkButton!.GetComponent<Image>()!);
        Assert.Equal(2f, f.World.Time.timeScale);
        Assert.All(Parts(guide), p => Assert.False(p.activeSelf));
        // Time only moves when a frame runs, so one is needed before game time can be seen to
        // advance.
        f.Host.Frame();
        Assert.True(f.World.Time.time > gameTime);

        // a stray OK without a step leaves the speed alone
        f.World.Time.timeScale = 3;
        guide.GoOn();
        Assert.Equal(3f, f.World.Time.timeScale);
    }

    [Fact]
    public void An_overlay_switched_off_while_a_step_shows_does_not_leave_the_game_frozen()
    {
        using var f = new SceneFixture().Start();
        Step(f, f.S.Bag.rectTransform, "第一步");
        // OK can no longer be pressed once the overlay is off, so switching it off must itself
        // give back the speed.
        Guide(f).gameObject.SetActive(false);
        Assert.Equal(1f, f.World.Time.timeScale);
    }

    /// <summary>
    /// The cases vary pivot, size and screen. At 1280 by 720 layout units shrink by 720 / 1080 =
    /// 2/3, so the 192 by 96 target covers 128 by 64 pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 96f, 96f, 1920, 1080)]
    [InlineData(0.5f, 0.5f, 96f, 192f, 1920, 1080)]
    [InlineData(0.25f, 0.75f, 288f, 96f, 1920, 1080)]
    [InlineData(0f, 1f, 192f, 96f, 1280, 720)]
    public void The_highlight_lies_over_the_explained_rectangle(float pivotX, float pivotY, float w, float h, int screenW, int screenH)
    {
        using var f = new SceneFixture();
        // The size is set before Start so that the scene is laid out for it.
        f.World.Screen.Width = screenW;
        f.World.Screen.Height = screenH;
        f.Start();
        var target = f.World.CreateObject("Explained", f.S.Canvas.rectTransform).rectTransform;
        // With both anchors on one point the sizeDelta is the actual size. A centred 96 by 192
        // target at (640, -300) then spans 592 to 688 across and 204 to 396 down.
        target.anchorMin = target.anchorMax = new Float2(0, 1);
        target.pivot = new Float2(pivotX, pivotY);
        target.anchoredPosition = new Float2(640, -300);
        target.sizeDelta = new Float2(w, h);

        var sprite = new Sprite("item_test", 96, 96);
        GuideEvent.Trigger(f.World, sprite, target, new Float2(w, h), "看这里", false);

        var hl = Guide(f).HighlightImage!;
        Assert.Same(sprite, hl.sprite);
        // The pivot has to match as well, since the same position with another pivot would shift
        // the rectangle.
        Assert.Equal(target.pivot, hl.rectTransform.pivot);
        Assert.Equal(w, hl.rectTransform.width, 3);
        Assert.Equal(h, hl.rectTransform.height, 3);
        var want = target.ScreenRect();
        var got = hl.rectTransform.ScreenRect();
        Assert.Equal(want.x, got.x, 2);
        Assert.Equal(want.y, got.y, 2);
        Assert.Equal(want.width, got.width, 2);
        Assert.Equal(want.height, got.height, 2);
    }

    [Fact]
    public void A_step_whose_object_is_gone_still_shows_its_text_without_a_highlight()
    {
        using var f = new SceneFixture().Start();
        var guide = Guide(f);
        Step(f, null, "没有目标");
        Assert.Equal("没有目标", guide.text!.text);
        Assert.False(guide.HighlightImage!.gameObject.activeSelf);
        // The game is still frozen without a highlight, so the player has to press OK here too.
        Assert.Equal(0f, f.World.Time.timeScale);
    }

    [Fact]
    public void The_last_step_finishes_the_guide_and_the_senders_fall_silent()
    {
        using var f = new SceneFixture().Start();
        var progress = f.World.GetSingleton<IGuideProgress>()!;
        var sent = new List<GuideEvent>();

        Step(f, f.S.Bag.rectTransform, "第一步");
        Guide(f).GoOn();
        // An ordinary step leaves no trace in the save, even after it was confirmed.
        Assert.False(f.Save.KeyExists(SaveKeys.HasGuidedDone));
        Assert.False(progress.HasGuidedDone);

        Step(f, f.S.Bag.rectTransform, "第三步", last: true);
        // The flag is saved as soon as the last step is shown; GoOn has not been called yet.
        Assert.True(f.Save.Load<bool>(SaveKeys.HasGuidedDone));
        Assert.True(progress.HasGuidedDone);

        // Subscribing only now keeps the two steps sent above out of the list.
        f.World.Events.Subscribe<GuideEvent>(sent.Add);
        NewItem(f).UserGuide();
        Assert.Empty(sent);
    }

    [Fact]
    public void A_finished_guide_stays_finished_in_the_next_game()
    {
        var log = new GameLog();
        var store = SaveStore.InMemory(log);
        // The flag is put into the store before the scene exists, as a finished earlier game would
        // leave it.
        store.Save(SaveKeys.HasGuidedDone, true);
        using var f = new SceneFixture(store).Start();
        var sent = new List<GuideEvent>();
        f.World.Events.Subscribe<GuideEvent>(sent.Add);

        Assert.True(f.World.GetSingleton<IGuideProgress>()!.HasGuidedDone);
        NewItem(f).UserGuide();
        Assert.Empty(sent);
    }

    /// <summary>
    /// Plays both roles, answering whether the guide is done and being told when it is, and counts
    /// the calls so that a double report would show.
    /// </summary>
    private sealed class RunManager : IGuideProgress, IGuideCompletion
    {
        public int Calls;
        public bool HasGuidedDone { get; private set; }
        public void AllGuidedDone()
        {
            Calls++;
            HasGuidedDone = true;
        }
    }

    [Fact]
    public void A_run_manager_that_keeps_the_flag_is_told_instead_of_the_saved_default()
    {
        using var f = new SceneFixture();
        var manager = new RunManager();
        // Registered before Start, so the scene has to keep this manager instead of setting up its
        // own progress.
        f.World.SetSingleton<IGuideProgress>(manager);
        f.World.SetSingleton<IGuideCompletion>(manager);
        f.Start();

        Step(f, f.S.Bag.rectTransform, "第三步", last: true);
        Assert.Equal(1, manager.Calls);
        Assert.Same(manager, f.World.GetSingleton<IGuideProgress>());
        // The saved default was not written as well, so the flag lives in one place only.
        Assert.False(f.Save.KeyExists(SaveKeys.HasGuidedDone));
    }

    /// <summary>
    /// The item needs itemData before UserGuide is called on it. It hangs directly under the canvas
    /// and is not placed in any grid.
    /// </summary>
    private static ZzInventoryItem NewItem(SceneFixture f)
    {
        var item = f.World.CreateObject("Item", f.S.Canvas.rectTransform).AddComponent<ZzInventoryItem>();
        item.itemData = SceneFixture.Content.Items.items[0];
        return item;
    }
}
