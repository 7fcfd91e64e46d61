/*
 * Drives the rewarded-ad controls in a built scene with a simulated video provider and checks what
 * an ad leaves behind in the stored record, the bag, the log and the floating texts. Scene writes
 * the saves and then starts the fixture; WatchToEnd calls Press, which calls WaitForAd, so a click
 * comes only once ZzAds holds a loaded ad. Time moves only when a test runs the host, so the
 * limits are in the host's seconds. Other tests go round the video: they call the reward listener
 * directly, build the ad slot or the SDK configuration, or format report lines.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class AdFlowTests
{
    /// <summary>
    /// A null argument leaves that part of the save unwritten, so the scene starts with its own
    /// default for it.
    /// </summary>
    private static SceneFixture Scene(CharacterInfo? info = null, Int2? bagSize = null)
    {
        var f = new SceneFixture();
        if (info != null) f.Save.Save("Character", info);
        if (bagSize != null)
        {
            // A given size is saved together with an empty item list, so the bag starts at that
            // size with nothing lying in it.
            f.Save.Save("Player_InvSize", bagSize.Value);
            f.Save.Save("Player_InvItems", new List<ItemInfoInGrid>());
        }
        return f.Start();
    }

    private static ZzAds Ads(SceneFixture f) => f.World.FindObjectOfType<ZzAds>()!;
    private static SimulatedRewardVideoProvider Provider(SceneFixture f) => f.World.FindObjectOfType<SimulatedRewardVideoProvider>()!;
    /// <summary>
    /// Hidden controls are inactive objects, so the search has to include them. Single also fails
    /// the test if a type has no control or has two.
    /// </summary>
    private static GameObject Control(SceneFixture f, ZzAdTypes type) =>
        f.World.FindObjectsOfType<ZzAdButton>(includeInactive: true).Single(b => b.type == type).gameObject;

    /// <summary>Waits for the controls to be judged and an ad to be loaded, as a player would.</summary>
    private static void WaitForAd(SceneFixture f) =>
        Assert.True(f.Host.RunUntil(() => Ads(f).rewardAd != null, 5f), "no ad was loaded");

    /// <summary>
    /// The control must be visible and an ad loaded before the click. Whether the video opened is
    /// asserted straight after it, so a show that fails at once cannot go through this helper.
    /// </summary>
    private static void Press(SceneFixture f, ZzAdTypes type)
    {
        WaitForAd(f);
        var c = Control(f, type);
        Assert.True(c.activeInHierarchy, type + " control is hidden");
        f.Host.Click(c.GetComponent<Button>()!);
        Assert.NotNull(Provider(f).Showing);
    }

    /// <summary>
    /// With no linger the provider closes the ad by itself once the video is over, so the wait for
    /// Showing to become null ends without a click on the close button.
    /// </summary>
    private static void WatchToEnd(SceneFixture f, ZzAdTypes type)
    {
        Provider(f).LingerSeconds = 0f;
        Press(f, type);
        Assert.True(f.Host.RunUntil(() => Provider(f).Showing == null, 10f), "the ad never closed");
    }

    private static IEnumerable<string> Log(SceneFixture f) => f.World.Log.Messages;

    private static List<string> FloatingTexts(SceneFixture f) =>
        f.World.FindObjectsOfType<FloatingTextObject>().Select(t => t.TargetText?.text ?? "").ToList();

    [Fact]
    public void Gold_control_pays_60_once_per_realm_whatever_the_last_character_event_carried()
    {
        using var f = Scene(new CharacterInfo { gold = 50, moneyUpTime = 1, leftLife = 1 });
        // The event carries 999 just before the ad, so a payout that took its amount from the last
        // character event would show up in the gold.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.LevelUp, 999);
        var bag = f.S.Bag.size;

        WatchToEnd(f, ZzAdTypes.AddMoney);

        // 50 gold plus 60 makes 110, and moneyUpTime goes from 1 to 0. The single life stays as it
        // was, which is why the life control is still offered below.
        Assert.Equal((110, 0, 1), (f.Stored.gold, f.Stored.moneyUpTime, f.Stored.leftLife));
        Assert.Equal(bag, f.S.Bag.size);
        Assert.Contains("GainCharacter Reward === [AddMoney]", Log(f));
        Assert.Contains("Success Show", Log(f));
        Assert.Contains("Deactive Then Active", Log(f));
        Assert.Contains(AdsAssembly.SuccessText, FloatingTexts(f));
        Assert.Contains(Log(f), m => m.StartsWith("Kestrav GetShowEcpm,\nsdkName: "));
        // the reactivation judged it again: this realm's ad gold is used up
        Assert.False(Control(f, ZzAdTypes.AddMoney).activeSelf);
        Assert.True(Control(f, ZzAdTypes.AddLife).activeSelf);
    }

    [Fact]
    public void The_reward_text_is_drawn_above_the_ad_player_and_wholly_on_screen()
    {
        using var f = Scene(new CharacterInfo { gold = 50, moneyUpTime = 1, leftLife = 1 });
        // The ad stays up for a second after the video finishes, so the text and the overlay exist
        // together and their sorting orders can be compared.
        Provider(f).LingerSeconds = 1f;
        Press(f, ZzAdTypes.AddMoney);
        Assert.True(f.Host.RunUntil(() => Provider(f).Finished, 10f));
        f.Host.Frame();

        var text = f.World.FindObjectsOfType<FloatingTextObject>().Single(t => t.TargetText?.text == AdsAssembly.SuccessText);
        var overlay = Provider(f).GetComponent<Canvas>()!;
        Assert.True(text.GetComponentInParent<Canvas>()!.sortingOrder > overlay.sortingOrder);
        var r = text.TargetText!.rectTransform.ScreenRect();
        // Counts each character as one font size wide and scales from a layout 1080 high to the
        // real screen: six characters at size 40 on a screen 540 high come to 40 * 6 * 0.5 = 120
        // pixels.
        float width = text.TargetText.fontSize * AdsAssembly.SuccessText.Length * f.World.Screen.Height / 1080f;
        var c = r.center;
        // The estimated width is laid half to each side of the centre, because the rectangle
        // itself may be narrower or wider than the text drawn in it.
        Assert.InRange(c.x - width / 2, 0, f.World.Screen.Width);
        Assert.InRange(c.x + width / 2, 0, f.World.Screen.Width);
        Assert.InRange(c.y, 0, f.World.Screen.Height);
    }

    [Fact]
    public void Hidden_controls_leave_no_hole_in_the_row()
    {
        // at three lives the revival is hidden; the gold control takes its place at the row's start
        using var f = Scene(new CharacterInfo { leftLife = 3, moneyUpTime = 1 });
        f.Host.Frames(3);
        var life = Control(f, ZzAdTypes.AddLife);
        var gold = Control(f, ZzAdTypes.AddMoney).rectTransform.ScreenRect();
        var size = Control(f, ZzAdTypes.AddSize).rectTransform.ScreenRect();
        var row = life.Parent!.rectTransform.ScreenRect();
        Assert.False(life.activeSelf);
        // The gold control has to start at the row's own left edge, to two decimals; a hidden life
        // control that still took up room would push it to the right.
        Assert.Equal(row.x, gold.x, 2);
        // The gap must be positive but less than half a control: if the gold control ends at 100
        // and is 100 wide, the bag control has to start between 100 and 150.
        Assert.True(size.x > gold.x + gold.width && size.x - (gold.x + gold.width) < gold.width / 2);
    }

    public static TheoryData<string> BusyCases => new() { "a battle", "an enemy request" };

    [Theory]
    [MemberData(nameof(BusyCases))]
    public void Ad_controls_cannot_be_pressed_during_a_battle_or_a_request_and_an_enlargement_then_keeps_the_bag_locked(string busy)
    {
        using var f = Scene(new CharacterInfo { leftLife = 1, moneyUpTime = 1 });
        // The scene is already running, so the saved ring reaches the bag only through the load
        // event that follows.
        f.Save.Save("Player_InvItems", new List<ItemInfoInGrid> { new("乾坤圈", new Int2(0, 0), 0) });
        SLEvent.Trigger(f.World, ZzSaveLoadEventType.LoadEquipInv);
        // The ad is loaded before the scene becomes busy. Otherwise a click that shows nothing
        // could be explained by a missing ad and not by the locked button.
        WaitForAd(f);
        var battle = f.S.Battle;
        if (busy == "a battle")
        {
            var enemy = new ZzEnemySave { characterInfo = new CharacterInfo(), inventoryItems = new(), GridSize = new Int2(3, 3) };
            battle.Battle.StartCoroutine(battle.Battle.StartBattleCoroutine(enemy));
        }
        else battle.Guard.requesting = true;
        // Both ways of being busy need a few frames before the controls have noticed them.
        f.Host.Frames(2);

        foreach (var type in new[] { ZzAdTypes.AddLife, ZzAdTypes.AddMoney, ZzAdTypes.AddSize })
        {
            var button = Control(f, type).GetComponent<Button>()!;
            Assert.False(button.interactable, type + " is pressable");
            // Clicks although the button is not interactable, so the test covers the click itself
            // as well as the flag.
            f.Host.Click(button);
            Assert.Null(Provider(f).Showing);
        }

        // a reward that lands anyway enlarges the bag with its lock as it was
        if (busy == "a battle")
        {
            SLEvent.Trigger(f.World, ZzSaveLoadEventType.EarlyUpdateEquipInv);
            f.Host.Frames(2);
            // Proves that the bag really grew; without it the lock checks below could pass on the
            // old slots alone.
            Assert.NotEqual(new Int2(3, 3), f.S.Bag.size);
            foreach (var slot in f.S.Bag.inventorySlots!) Assert.False(slot!.drag!.couldMove);
            var ring = f.S.Bag.SlotAt(0, 0)!.item!;
            // Tries the lock as a player would: the ring is dragged from (0, 0) to (1, 1) and has
            // to be at (0, 0) afterwards.
            f.Host.DragAndDrop(f.S.Bag.SlotAt(0, 0)!.GetPosition(), f.S.Bag.SlotAt(1, 1)!.GetPosition());
            f.Host.Frame();
            Assert.Equal(new Int2(0, 0), ring.Location);
        }
    }

    [Fact]
    public void Life_control_sets_the_lives_to_two_even_when_another_control_loaded_last()
    {
        using var f = Scene(new CharacterInfo { leftLife = 1, gold = 40 });
        var audio = new SilentAudio();
        // The recording audio is put in before the ad is watched, so the revival sound is found in
        // its list afterwards.
        f.World.Audio = audio;
        var bag = f.S.Bag.size;
        WaitForAd(f);
        // all three controls asked for an ad; the bag control's request came last
        Assert.Equal("AddSize", Ads(f).reward_name);

        WatchToEnd(f, ZzAdTypes.AddLife);

        // Lives go from 1 to 2 and the 40 gold is left alone.
        Assert.Equal((2, 40), (f.Stored.leftLife, f.Stored.gold));
        Assert.Equal(bag, f.S.Bag.size);
        // the scene's own effect: the hearts glow and the revival sounds
        Assert.True(f.Character.SaveLifeFeedback!.IsPlaying);
        Assert.Contains(SoundNames.Revive, audio.Played);
        // The glow builds up over time, so its alpha is read only after 0.3 seconds.
        f.Host.RunFor(0.3f);
        Assert.True(f.S.Hearts.gameObject.Find("HeartGlow")!.GetComponent<Image>()!.color.a > 0.1f, "the hearts do not glow");
        Assert.Contains("AddLife", Log(f));
    }

    [Fact]
    public void Bag_control_enlarges_the_bag_to_the_next_size_at_once_and_then_hides()
    {
        using var f = Scene(new CharacterInfo { level = CharacterLevel.Zhuji });
        // States the starting size, so the 4 by 5 below is known to be the result of one ad.
        Assert.Equal(new Int2(3, 3), f.S.Bag.size);

        WatchToEnd(f, ZzAdTypes.AddSize);

        Assert.Equal(new Int2(4, 5), f.S.Bag.size);
        // The new size has to be in the save as well as in the live bag, or a reload would bring
        // the old one back.
        Assert.Equal(new Int2(4, 5), f.Save.Load<Int2>("Player_InvSize"));
        Assert.False(Control(f, ZzAdTypes.AddSize).activeSelf);
        Assert.True(Control(f, ZzAdTypes.AddMoney).activeSelf);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("error")]
    public void A_skipped_or_broken_video_grants_nothing(string how)
    {
        using var f = Scene(new CharacterInfo { gold = 50, leftLife = 1 });
        var bag = f.S.Bag.size;
        // Has to be set before the click, because it makes the next show fail.
        if (how == "error") Provider(f).FailNextShow = true;
        WaitForAd(f);
        // Clicks directly instead of using Press, which insists on a showing ad and would fail in
        // the error case.
        f.Host.Click(Control(f, ZzAdTypes.AddMoney).GetComponent<Button>()!);
        if (how == "skip")
        {
            // One second in, the provider still shows its playing text, so the close button is
            // pressed before a reward is due.
            f.Host.RunFor(1f);
            Assert.Equal(SimulatedRewardVideoProvider.PlayingText, Provider(f).messageText!.text);
            f.Host.Click(Provider(f).closeButton!);
        }
        f.Host.Frames(2);

        Assert.Null(Provider(f).Showing);
        Assert.False(Provider(f).panel!.activeSelf);
        Assert.Contains("Failed Show", Log(f));
        Assert.Contains("Deactive Then Active", Log(f));
        Assert.DoesNotContain(Log(f), m => m.StartsWith("GainCharacter Reward"));
        Assert.Contains(AdsAssembly.FailedText, FloatingTexts(f));
        Assert.DoesNotContain(AdsAssembly.SuccessText, FloatingTexts(f));
        // moneyUpTime is still 1: a failed attempt does not use up the realm's ad gold, and the
        // player can try again.
        Assert.Equal((50, 1, 1), (f.Stored.gold, f.Stored.leftLife, f.Stored.moneyUpTime));
        Assert.Equal(bag, f.S.Bag.size);
    }

    [Fact]
    public void A_failed_load_is_only_logged_and_a_press_then_asks_to_load_first()
    {
        using var f = new SceneFixture();
        // Builds the scene without Start, so that FailLoads is set before the run in which the
        // service starts and asks for its first ad.
        f.Build();
        Provider(f).FailLoads = true;
        // Two seconds cover the service's start after one second and the load that follows it.
        f.Host.RunFor(2f);

        Assert.Contains($"Error Load 1001 msg : {SimulatedRewardVideoProvider.LoadErrorMessage}", Log(f));
        Assert.Null(Ads(f).rewardAd);
        Assert.True(Control(f, ZzAdTypes.AddMoney).activeSelf);
        // Without a loaded ad the visible control only logs an error. No show was attempted, so no
        // failed show is logged either.
        f.Host.Click(Control(f, ZzAdTypes.AddMoney).GetComponent<Button>()!);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Kestrav 请先加载广告");
        Assert.Null(Provider(f).Showing);
        Assert.DoesNotContain("Failed Show", Log(f));
    }

    [Fact]
    public void Closing_after_the_reward_releases_the_shown_ad_and_keeps_the_next_one()
    {
        using var f = Scene(new CharacterInfo { gold = 10, leftLife = 1 });
        // The long linger keeps the finished ad open until the test closes it, which leaves time
        // for the next ad to load behind it.
        Provider(f).LingerSeconds = 100f;
        Press(f, ZzAdTypes.AddLife);
        // Keeps a reference to the ad on screen, since its disposal is checked after the provider
        // has let go of it.
        var shown = Provider(f).Showing!;
        Assert.True(f.Host.RunUntil(() => Provider(f).Finished, 5f));
        Assert.Equal(SimulatedRewardVideoProvider.RewardedText, Provider(f).messageText!.text);
        // the reward reactivated the controls, which have loaded the next ad while this one is still up
        Assert.True(f.Host.RunUntil(() => Ads(f).rewardAd != null, 5f));
        var next = Ads(f).rewardAd;

        f.Host.Click(Provider(f).closeButton!);

        // Closing must dispose of the ad that was shown and leave rewardAd pointing at the one
        // loaded meanwhile; releasing whatever rewardAd held would lose the new ad.
        Assert.True(shown.Disposed);
        Assert.Same(next, Ads(f).rewardAd);
        Assert.DoesNotContain("Failed Show", Log(f));
        Assert.Equal(2, f.Stored.leftLife);
        // The kept ad can still be shown and still pays: 10 gold plus 60 makes 70.
        WatchToEnd(f, ZzAdTypes.AddMoney);
        Assert.Equal(70, f.Stored.gold);
    }

    [Fact]
    public void A_second_reward_callback_for_the_same_ad_grants_nothing()
    {
        using var f = Scene(new CharacterInfo { gold = 10 });
        var ads = Ads(f);
        // Sets the name that a pressed control would have set, so the listener can be called
        // without playing a video.
        ads.reward_name = "AddMoney";
        var listener = new ZzRewardAd.ZzRewardAdInteractionListener(ads);
        var seen = new List<ZzAdActionEvent>();
        f.World.Events.Subscribe<ZzAdActionEvent>(seen.Add);

        listener.OnRewardArrived(true, 0, null);
        // The first callback clears reward_name, so this one finds no reward to give. It is still
        // announced, with an empty name.
        listener.OnRewardArrived(true, 0, null);

        // 10 plus 60 once; a second payment would make 130.
        Assert.Equal(70, f.Stored.gold);
        Assert.Equal(new[] { "AddMoney", "" },
            seen.Where(e => e.Action == ZzAdAction.ShowSuccessful).Select(e => e.adType));
        Assert.Contains("GainCharacter Reward === []", Log(f));
    }

    /// <summary>
    /// Names have to match exactly: "addlife" differs from "AddLife" only in case and grants
    /// nothing, and neither does a missing name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("AddGold")]
    [InlineData("addlife")]
    public void An_unknown_reward_grants_nothing_but_is_still_announced(string? reward)
    {
        using var f = Scene(new CharacterInfo { gold = 10, leftLife = 1 });
        var ads = Ads(f);
        ads.reward_name = reward;
        var seen = new List<ZzAdActionEvent>();
        f.World.Events.Subscribe<ZzAdActionEvent>(seen.Add);

        // The callback passes false here and true in the test above, and the reward is announced
        // in both.
        new ZzRewardAd.ZzRewardAdInteractionListener(ads).OnRewardArrived(false, 7, null);

        Assert.Equal((10, 1), (f.Stored.gold, f.Stored.leftLife));
        // A null name is announced as an empty string, so subscribers do not receive null.
        Assert.Equal(reward ?? "", seen.Single(e => e.Action == ZzAdAction.ShowSuccessful).adType);
    }

    [Fact]
    public void The_ad_user_id_is_made_once_and_survives_a_run_reset_and_a_restart()
    {
        var log = new GameLog();
        // The store outlives both fixtures, so starting the second scene on it acts as a restart
        // of the game.
        var store = SaveStore.InMemory(log);
        string id;
        using (var f = new SceneFixture(store).Start())
        {
            // The id is made when an ad slot is built, so it is in the store once an ad has
            // loaded.
            WaitForAd(f);
            Assert.True(store.KeyExists("USER_NAME", "userSettings"));
            // The id lives under "userSettings" and not in the default save, which keeps it apart
            // from the run that the reset below clears.
            Assert.False(store.KeyExists("USER_NAME"));
            id = store.Load<string>("USER_NAME", "userSettings");
            Assert.Equal(10, id.Length);
            Assert.All(id, c => Assert.Contains(c, SaveKeys.UserIdAlphabet));

            SLEvent.Trigger(f.World, ZzSaveLoadEventType.ResetEquipInv);
            // Building a new slot reads the id again, so this would show an id that the reset had
            // removed or replaced.
            Assert.Equal(id, new ZzRewardAd().BuildRewardAdlost(f.World).UserId);
        }
        using var g = new SceneFixture(store).Start();
        var slot = new ZzRewardAd().BuildRewardAdlost(g.World);
        Assert.Equal(new AdSlot("qiankun-local-reward", id, AdOrientation.Horizontal, 1080, 1920, AdSlotKind.RewardVideo), slot);
    }

    [Theory]
    [InlineData("kept0001", "kept0001")]
    [InlineData("", null)]
    public void A_stored_user_id_is_used_as_it_is_and_an_empty_one_is_replaced(string stored, string? expected)
    {
        using var world = new World();
        world.Save.Save("USER_NAME", stored, "userSettings");
        var id = new ZzRewardAd().BuildRewardAdlost(world).UserId;
        // A null expectation stands for a newly made id, of which only the length of ten can be
        // known beforehand.
        if (expected != null) Assert.Equal(expected, id);
        else Assert.Equal(10, id.Length);
        // Whichever id was used must also be the stored one, or the next slot would carry a
        // different id.
        Assert.Equal(id, world.Save.Load<string>("USER_NAME", "userSettings"));
    }

    // which controls a record leaves visible: life (only while the revival's two lives would be more), gold, bag
    [Theory]
    [InlineData(CharacterLevel.Lianqi, 1, 1, 3, 3, true, true, true)]
    [InlineData(CharacterLevel.Lianqi, 2, 1, 3, 3, false, true, true)]
    [InlineData(CharacterLevel.Lianqi, 3, 0, 3, 3, false, false, true)]
    [InlineData(CharacterLevel.Lianqi, 1, 1, 3, 4, true, true, false)]
    [InlineData(CharacterLevel.Zhuji, 1, 1, 4, 3, true, true, false)]
    [InlineData(CharacterLevel.Xian, 1, 1, 6, 7, false, false, false)]
    public void Controls_show_only_while_their_reward_applies(CharacterLevel level, int lives, int moneyUpTime, int rows,
        int cols, bool life, bool gold, bool size)
    {
        // In the last case, Xian with a 6 by 7 bag, nothing is offered although there is one life
        // and moneyUpTime is 1.
        using var f = Scene(new CharacterInfo { level = level, leftLife = lives, moneyUpTime = moneyUpTime }, new Int2(rows, cols));
        f.Host.Frames(3);
        Assert.Equal((life, gold, size),
            (Control(f, ZzAdTypes.AddLife).activeSelf, Control(f, ZzAdTypes.AddMoney).activeSelf, Control(f, ZzAdTypes.AddSize).activeSelf));
        // An ad is loaded exactly when at least one control is visible. With none visible the wait
        // has to run out its two seconds and return false.
        Assert.Equal(life || gold || size, f.Host.RunUntil(() => Ads(f).rewardAd != null, 2f));
    }

    [Fact]
    public void The_gold_control_returns_with_the_next_realm()
    {
        // Starts with the ad gold used up, and with a level and littleLevel from which one win
        // leads to the next realm.
        using var f = Scene(new CharacterInfo { level = CharacterLevel.Zhuji, littleLevel = CharacterLittleLevel.Hq, moneyUpTime = 0 },
            new Int2(3, 4));
        f.Host.Frames(3);
        Assert.False(Control(f, ZzAdTypes.AddMoney).activeSelf);

        // The win sets moneyUpTime from 0 back to 1, and the control is then judged again and
        // reappears.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);
        f.Host.Frames(2);

        Assert.Equal(1, f.Info.moneyUpTime);
        Assert.True(Control(f, ZzAdTypes.AddMoney).activeSelf);
    }

    [Fact]
    public void The_service_starts_after_a_second_and_retries_every_two_seconds_of_game_time()
    {
        using var f = new SceneFixture();
        // Builds the scene directly, so the provider can be set up before any time has passed.
        f.S = MainScene.Build(f.World, SceneFixture.Content);
        var ads = Ads(f);
        var provider = Provider(f);
        provider.FailInitAttempts = 1;
        // With no delay in the provider's answer, the times measured below are the service's own.
        provider.InitDelay = 0f;

        // The first attempt is due at 1 second: at 0.95 the provider has no configuration yet, and
        // at 1.15 the attempt has been made and has failed.
        f.Host.RunFor(0.95f);
        Assert.Null(provider.Configuration);
        f.Host.RunFor(0.2f);
        Assert.Contains("Kestrav sdk初始化结束： False, message: simulated start failure", Log(f));
        Assert.False(ads.success);
        Assert.Equal(("qiankun-local", "乾坤袋", false, true, false),
            (provider.Configuration!.AppId, provider.Configuration.AppName, provider.Configuration.UseMediation,
                provider.Configuration.Debug, provider.Configuration.SupportMultiProcess));

        // a stopped clock holds the retry
        f.World.Time.timeScale = 0f;
        // Three seconds would be more than enough for the retry if it did not follow game time.
        f.Host.RunFor(3f);
        Assert.False(ads.success);
        f.World.Time.timeScale = 1f;
        // In game time this reaches 2.95 seconds, just short of the retry due at about 3; the next
        // 0.4 seconds pass it.
        f.Host.RunFor(1.8f);
        Assert.False(ads.success);
        f.Host.RunFor(0.4f);
        Assert.True(ads.success);
        Assert.False(ads.inInit);
        Assert.Contains("Kestrav sdk初始化结束： True, message: ok", Log(f));
    }

    [Theory]
    [InlineData(5, 59, 1)]
    [InlineData(6, 0, 0)]
    [InlineData(17, 59, 0)]
    [InlineData(18, 0, 1)]
    [InlineData(0, 0, 1)]
    public void The_theme_follows_the_local_time_of_day(int hour, int minute, int theme)
    {
        using var f = new SceneFixture();
        f.S = MainScene.Build(f.World, SceneFixture.Content);
        var ads = Ads(f);
        // Replaces the clock, so the result does not depend on when the test runs. Theme 0 holds
        // from 6:00 to 17:59 and theme 1 for the rest of the day.
        ads.LocalNow = () => new DateTime(2024, 3, 1, hour, minute, 0, DateTimeKind.Local);
        var config = ads.BuildSdkConfiguration();
        Assert.Equal(theme, config.ThemeStatus);
        Assert.Equal(new AdPrivacyConfiguration(true, true, true, true, true, false, true), config.Privacy);
    }

    [Fact]
    public void Report_lines_keep_their_field_order_and_the_custom_data_order()
    {
        var log = new GameLog();
        // The custom data is added with "b" before "a", so sorted output would be told apart from
        // output in the order of adding.
        var info = new AdEcpmInfo
        {
            sdkName = "s", customSdkName = "c", slotId = "id", levelTag = "t", ecpm = "12.5", reqBiddingType = 2,
            errorMsg = "", requestId = "r", ritType = "5", segmentId = "g", channel = "ch", subChannel = "sc",
            abTestId = "ab", scenarioId = "sn", customData = new Dictionary<string, string> { ["b"] = "1", ["a"] = "2" },
        };
        ZzLogUtils.LogMediationAdEcpmInfo(log, info, "GetBestEcpm");
        // A record with nothing set shows that null strings and missing custom data print as
        // nothing, while the number prints as 0.
        ZzLogUtils.LogMediationAdEcpmInfo(log, new AdEcpmInfo(), "GetCacheList");
        ZzLogUtils.LogAdLoadInfo(log, new AdLoadInfo { mediationRit = "m", adnName = "n", adType = "rv", errCode = -3, errMsg = "x" });

        // Whole messages are compared, so a change to a label, a line break or the space after
        // each custom entry fails here.
        Assert.Equal(new[]
        {
            "Kestrav GetBestEcpm,\nsdkName: s,\ncustomSdkNam: c,\nslotId: id,\nlevelTag: t,\necpm: 12.5,\nreqBiddingType: 2,\nerrorMsg: ,\nrequestId: r,\nritType: 5,\nsegmentId: g,\nchannel: ch,\nsubChannel: sc,\nabTestId: ab,\nscenarioId: sn,\ncustomData: b: 1 a: 2 ",
            "Kestrav GetCacheList,\nsdkName: ,\ncustomSdkNam: ,\nslotId: ,\nlevelTag: ,\necpm: ,\nreqBiddingType: 0,\nerrorMsg: ,\nrequestId: ,\nritType: ,\nsegmentId: ,\nchannel: ,\nsubChannel: ,\nabTestId: ,\nscenarioId: ,\ncustomData: ",
            "Kestrav GetAdLoadInfo,\nmediationRit: m,\nadnName: n,\nadType: rv,\nerrCode: -3,\nerrMsg: x",
        }, log.Messages);
    }
}
