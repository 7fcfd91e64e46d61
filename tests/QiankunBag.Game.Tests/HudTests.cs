/*
 * Checks what the player reads on the scene's heads-up display: health bar, realm, gold, shield,
 * hearts, status line and the property panel. Tests either call the info panel directly or change
 * the character and let UpdateUI carry the values over. Texts and the bar's target can be read
 * straight after a call, while the eased bar and the property texts need host frames first.
 * HudRefreshTests covers repeated refreshes, which must leave unchanged texts alone yet repair
 * foreign ones.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class HudTests
{
    /// <summary>
    /// Stands in for the battle driver, so the property display can be switched to battle values
    /// without running a battle.
    /// </summary>
    private sealed class FakeDriver : IInBattle
    {
        public bool InBattle { get; set; }
    }

    /// <summary>
    /// The expected fill is health rounded up, divided by the maximum plus 0.00001, less 0.001,
    /// kept within 0 and 1. Health 0.2 of 30 counts as 1 and gives about 0.032; 50 of 30 is held at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(29.999f, 30f, 30f / 30.00001f - 0.001f)]
    [InlineData(0.2f, 30f, 1f / 30.00001f - 0.001f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(50f, 30f, 1f)]
    public void The_health_bar_rounds_health_up_and_stays_within_bounds(float hp, float max, float fill)
    {
        using var f = new SceneFixture().Start();
        f.S.InfoPanel.UpdateHP(hp, max);
        // Reads the target and not the eased progress, so no frame has to run first.
        Assert.Equal(Math.Clamp(fill, 0f, 1f), f.S.InfoPanel.hpBar!.BarTarget, 4);
        Assert.Equal(max, f.S.InfoPanel.hpBar.TextMultiplier);
    }

    /// <summary>
    /// By the plain formula 5 of 10000 is 0.0005 - 0.001, which is below zero and would show an
    /// empty bar for a living character. LivingSliver is the least fill while any health is left.
    /// </summary>
    [Theory]
    [InlineData(5f, 10000f, "气血 5")]      // a late realm: 5 of 10000 is below the old fill's rounding
    [InlineData(0.3f, 10000f, "气血 1")]
    [InlineData(9999.2f, 10000f, "气血 10000")]
    public void A_living_character_shows_its_real_health_and_a_sliver_of_bar_whatever_its_maximum(float hp, float max, string text)
    {
        using var f = new SceneFixture().Start();
        var bar = f.S.InfoPanel.hpBar!;
        f.S.InfoPanel.UpdateHP(hp, max);
        f.Host.RunFor(1f);
        Assert.Equal(text, bar.text!.text);
        Assert.True(bar.BarProgress >= ZzInfoPanel.LivingSliver, $"bar {bar.BarProgress}");
        // At exactly zero health the sliver must go as well, so the bar has to end on 0 itself.
        f.S.InfoPanel.UpdateHP(0f, max);
        f.Host.RunFor(1f);
        Assert.Equal(("气血 0", 0f), (bar.text.text, bar.BarProgress));
    }

    [Fact]
    public void A_panel_refreshed_every_frame_still_eases_its_bar_to_a_hit_within_the_ease_time()
    {
        using var f = new SceneFixture().Start();
        var c = f.Character;
        var bar = f.S.InfoPanel.hpBar!;
        c.pMaxHpUse = 30;
        c.CurrentHp = 30;
        f.Host.RunFor(1f);
        c.CurrentHp = 15;
        float t = 0;
        // The target is about 0.499, a little under 15/30, so the loop ends just before the ease
        // does. The two-second limit stops a bar that never arrives, which then fails the range
        // below.
        while (bar.BarProgress > 15f / 30f && t < 2f)
        {
            // Sends the same target again on every frame; if that restarted the ease, the bar
            // would not arrive in time.
            c.UpdateUI(); // what the battle driver does every frame
            f.Host.Frame();
            t += f.Host.Step;
        }
        // The lower bound rejects a bar that jumps to its value, the upper one a bar that is held
        // back by the refreshes.
        Assert.InRange(t, 0.2f, bar.AnimationTime + 0.1f);
        Assert.Equal("气血 15", bar.text!.text);
    }

    [Fact]
    public void The_panel_shows_realm_wins_gold_shield_and_as_many_hearts_as_a_full_set()
    {
        var f = new SceneFixture();
        // The save has to be written before Start, because the scene takes its character from it
        // while starting.
        f.Save.Save("Character", new CharacterInfo { level = CharacterLevel.Yuanying, littleLevel = CharacterLittleLevel.Zq, leftLife = 2, winCount = 7, gold = 12 });
        using var _ = f.Start();
        var p = f.S.InfoPanel;
        Assert.Equal("元婴中期(7)", p.level!.text);
        Assert.Equal("12", p.gold!.text);
        Assert.Equal("0", p.sheild!.text);
        var hearts = f.S.Hearts.heartContainer;
        // Five heart objects exist but a full set here is four: two lives left give two full and
        // two empty hearts, and the fifth is inactive.
        Assert.Equal(5, hearts.Count);
        Assert.Equal(new[] { "heart", "heart", "heart_empty", "heart_empty" }, hearts.Take(4).Select(h => h.sprite!.Name));
        Assert.Equal(new[] { true, true, true, true, false }, hearts.Select(h => h.gameObject.activeSelf));

        // more lives than hearts: every heart that exists is full
        f.S.Hearts.SetHeart(9, 12);
        Assert.All(hearts, h => Assert.Equal("heart", h.sprite!.Name));
        Assert.All(hearts, h => Assert.True(h.gameObject.activeSelf));

        f.Character.panel!.SetInfoUI(f.Character);
        // No frame runs between the call and this check, so SetInfoUI must set the bar at once
        // instead of easing it.
        Assert.Equal(1f, p.hpBar!.BarProgress);
    }

    [Fact]
    public void The_status_line_hides_when_empty_and_the_shield_effect_plays_on_every_set()
    {
        using var f = new SceneFixture().Start();
        var p = f.S.InfoPanel;
        // Status is the object that is shown or hidden; status, in lower case, is the text on it.
        Assert.False(p.Status!.activeSelf);
        p.UpdateStatus("七伤 易碎 ");
        Assert.True(p.Status.activeSelf);
        Assert.Equal("七伤 易碎 ", p.status!.text);
        p.UpdateStatus(null);
        Assert.False(p.Status.activeSelf);

        // a real status from the buff machinery reaches the panel's line
        var burn = new ZzBuff { buff = SceneFixture.Content.Buffs.GetConfig(ZzBuffType.RanShao), timeType = ZzBuffTime.Time, valueType = ZzBuffValue.Value, prop = 1, value = 1, continueTime = 5 };
        f.Character.SetTimeBuffHandle(burn);
        f.Character.UpdateUI();
        // Each status name is followed by a space, so even a single one ends with a space.
        Assert.Equal("燃烧 ", p.status.text);

        var seen = new List<FloatingTextSpawnRequest>();
        f.World.Events.Subscribe<FloatingTextSpawnRequest>(seen.Add);
        p.ShieldFeedback = f.World.CreateObject("shield").AddComponent<FeedbackPlayer>();
        p.ShieldFeedback.AddStep(new ZzFloatingText { text = "盾" });
        f.Character.CurrenShield = 5;
        // Setting an equal value must still play the effect, so the setter may not skip it. The
        // shield is replaced and not added to, hence "5" below.
        f.Character.CurrenShield = 5;
        Assert.Equal(2, seen.Count);
        Assert.Equal("5", p.sheild!.text);
    }

    [Fact]
    public void Pressing_the_character_shows_its_properties_and_they_switch_to_battle_values_within_a_tenth()
    {
        using var f = new SceneFixture().Start();
        var panel = f.S.PropertyPanel;
        var display = f.S.PropertyDisplay;
        var driver = new FakeDriver();
        display.control = driver;
        Assert.False(panel.activeSelf);

        // The press goes to whatever is under the pointer, so the move has to come first. The
        // panel stays open only until the release.
        f.Host.MovePointerTo(f.S.Portrait);
        f.Host.Press();
        Assert.True(panel.activeSelf);
        f.Host.Frame();
        var text = display.text!;
        Assert.StartsWith("万里 : ", text.text);

        driver.InBattle = true;
        // Just over a tenth of a second, so a display that renews its text at that interval has
        // done so once.
        f.Host.RunFor(0.12f);
        Assert.StartsWith("当前属性：", text.text);

        f.Host.Release();
        Assert.False(panel.activeSelf);
    }
}

public class HudRefreshTests
{
    [Fact]
    public void A_refresh_with_the_same_values_writes_nothing_new_but_a_change_or_a_foreign_write_is_shown()
    {
        using var f = new SceneFixture().Start();
        var p = f.S.InfoPanel;
        var c = f.Character;
        // Brings the panel in line with the character first, so the strings read next are a
        // settled baseline.
        c.UpdateUI();
        var gold = p.gold!.text;
        var level = p.level!.text;
        c.UpdateUI();
        // Compares references, not contents: a newly built string with equal characters would
        // fail.
        Assert.Same(gold, p.gold.text);
        Assert.Same(level, p.level.text);

        c.Info.gold += 5;
        c.Info.winCount += 1;
        c.UpdateUI();
        Assert.Equal((int.Parse(gold) + 5).ToString(), p.gold.text);
        Assert.NotEqual(level, p.level.text);

        // The character has not changed here, so the refresh can only notice this by looking at
        // the text itself, not by remembering what it wrote last.
        p.gold.text = "tampered";
        p.Status!.SetActive(true);
        c.UpdateUI();
        Assert.Equal((int.Parse(gold) + 5).ToString(), p.gold.text);
        Assert.False(p.Status.activeSelf);
    }
}
