/*
 * Checks floating texts in a bare world, from the request a feedback step publishes to the
 * component that draws the text. Setup subscribes a list to the spawn requests, so the first two
 * tests read what playing the step sent out without any spawner. The last two build a text
 * component directly and must call Initialization before setting its text or opacity.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class FloatingTextTests
{
    /// <summary>
    /// The two gradients are separate objects, so a reference comparison tells which of them a
    /// request carries. The list fills while the player plays, and the tests read it straight
    /// afterwards.
    /// </summary>
    private static (World w, FeedbackPlayer player, ZzFloatingText step, List<FloatingTextSpawnRequest> seen) Setup()
    {
        var w = new World();
        Canvas.Create(w);
        var player = w.CreateObject("fb").AddComponent<FeedbackPlayer>();
        var step = player.AddStep(new ZzFloatingText
        {
            BuffOnAnimateColorGradient = new Gradient((0, Color.White)),
            BuffOffAnimateColorGradient = new Gradient((0, Color.Black)),
            Channel = 3,
        });
        var seen = new List<FloatingTextSpawnRequest>();
        w.Events.Subscribe<FloatingTextSpawnRequest>(seen.Add);
        return (w, player, step, seen);
    }

    [Fact]
    public void A_lost_buff_uses_the_loss_colours_and_play_position_mode_adds_the_offset()
    {
        var (_, player, step, seen) = Setup();
        step.text = "-5";
        step.FinishBuff();
        step.PositionMode = ZzFloatingText.PositionModes.PlayPosition;
        step.GenerateOffset = new Float3(0, 40, 0);
        // The offset is added to the position handed in: (100, 200, 0) plus (0, 40, 0) gives (100,
        // 240, 0), both in the request and in the step's own _playPosition.
        player.PlayFeedbacks(new Float3(100, 200, 0), 1f);

        var r = Assert.Single(seen);
        Assert.Equal("-5", r.Text);
        Assert.Same(step.BuffOffAnimateColorGradient, r.AnimateColorGradient);
        Assert.Equal(new Float3(100, 240, 0), r.Position);
        Assert.Equal(new Float3(100, 240, 0), step._playPosition);
        Assert.Equal(3, r.Channel);
    }

    [Fact]
    public void Gained_buffs_use_the_gain_colours_at_the_target_and_the_world_switch_silences_the_type()
    {
        var (w, player, step, seen) = Setup();
        var target = w.CreateObject("target").rectTransform;
        target.anchoredPosition = new Float2(30, 40);
        step.PositionMode = ZzFloatingText.PositionModes.TargetTransform;
        step.TargetTransform = target;
        step.StartBuff();
        player.PlayFeedbacks();
        Assert.Same(step.BuffOnAnimateColorGradient, seen[0].AnimateColorGradient);
        Assert.Equal(target.position.x, seen[0].Position.x);

        // The switch is held by the world, not by the step, so this step goes quiet without being
        // changed itself. The count staying at one proves it.
        w.Shared<ZzFloatingText.Shared>().FeedbackTypeAuthorized = false;
        player.PlayFeedbacks();
        Assert.Single(seen);
    }

    [Fact]
    public void The_tamrix_keeps_its_colour_and_only_changes_alpha_for_opacity()
    {
        var w = new World();
        var go = w.CreateObject("t");
        var text = go.AddComponent<Text>();
        text.color = new Color(1, 0, 0, 1);
        var t = go.AddComponent<ZzFloatingTamrix>();
        t.Initialization();
        // Initialization picks up the Text on the same object; nothing here assigns it.
        Assert.Same(text, t.TargetTamrix);
        t.SetText("升级成功");
        // Only alpha is replaced, from 1 to 0.25; the red set above has to survive.
        t.SetOpacity(0.25f);
        Assert.Equal("升级成功", text.text);
        Assert.Equal(new Color(1, 0, 0, 0.25f), text.color);
        Assert.Equal(text.color, t.CurrentColor);
    }

    [Fact]
    public void A_plate_fades_ahead_of_its_text_and_is_whole_at_full_opacity()
    {
        var w = new World();
        var go = ZzPlatedFloatingText.Template("t", 40).Instantiate(w, null);
        var t = go.GetComponent<ZzPlatedFloatingText>()!;
        t.Initialization();
        t.SetText("七伤");
        t.SetOpacity(1f);
        Assert.Equal(ZzPlatedFloatingText.PlateColor.a, t.plate!.color.a, 4);
        foreach (var opacity in new[] { 0.8f, 0.5f, 0.2f })
        {
            t.SetOpacity(opacity);
            // A plate fading in step with its text would have exactly this product as its alpha,
            // so strictly less means it fades faster. With text alpha at 0.5, the plate must be
            // under half of PlateColor.a.
            Assert.True(t.plate.color.a < t.TargetText!.color.a * ZzPlatedFloatingText.PlateColor.a,
                $"at {opacity} the plate ({t.plate.color.a}) still stands out against its text ({t.TargetText.color.a})");
        }
        t.SetOpacity(0f);
        Assert.Equal(0f, t.plate.color.a);
    }
}
