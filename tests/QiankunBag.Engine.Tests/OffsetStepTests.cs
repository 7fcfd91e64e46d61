using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public class OffsetStepTests
{
    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly RectTransform Portrait;
        public readonly FeedbackPlayer Lean, Shake, Hop;

        public Fixture()
        {
            var canvas = Canvas.Create(World);
            Portrait = World.CreateObject("portrait", canvas.rectTransform).rectTransform;
            Portrait.anchoredPosition = new Float2(100, 200);
            Lean = Player(new NudgeStep { Target = Portrait, Offset = new Float2(30, 0), NudgeDuration = 0.3f });
            Shake = Player(new ShakeStep { Target = Portrait, Amplitude = 10, ShakeDuration = 0.2f });
            Hop = Player(new NudgeStep { Target = Portrait, Offset = new Float2(0, 14), NudgeDuration = 0.1f });
            World.RunFrame(0.02f);
        }

        private FeedbackPlayer Player(FeedbackStep step)
        {
            var p = World.CreateObject("fx", Portrait.parent).AddComponent<FeedbackPlayer>();
            p.AddStep(step);
            return p;
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) World.RunFrame(0.02f);
        }
    }

    // A hit's shake that starts while the attack's lean is out, and ends after it, used to leave the
    // portrait where the lean had it: over the bag, for the rest of the game.
    [Theory]
    [InlineData(3, 0)]   // shake starts in the lean, ends after it
    [InlineData(0, 5)]   // lean starts in the shake, ends after it
    [InlineData(2, 2)]   // a lean, a shake and a hop all at once
    public void Overlapping_moves_of_one_rectangle_leave_it_at_its_rest(int shakeAfter, int leanAfter)
    {
        var f = new Fixture();
        var rest = f.Portrait.anchoredPosition;
        if (leanAfter == 0) f.Lean.PlayFeedbacks();
        f.Run(shakeAfter);
        f.Shake.PlayFeedbacks();
        if (shakeAfter == 2) f.Hop.PlayFeedbacks();
        f.Run(leanAfter);
        if (leanAfter != 0) f.Lean.PlayFeedbacks();
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            f.Run(1);
            moved |= f.Portrait.anchoredPosition != rest;
        }
        Assert.True(moved);
        Assert.Equal(rest, f.Portrait.anchoredPosition);
    }

    [Fact]
    public void A_layout_move_during_an_effect_becomes_the_new_rest()
    {
        var f = new Fixture();
        f.Lean.PlayFeedbacks();
        f.Run(3);
        f.Portrait.anchoredPosition += new Float2(-50, 20);
        f.Run(30);
        Assert.Equal(new Float2(50, 220), f.Portrait.anchoredPosition);
    }

    [Fact]
    public void A_replayed_lean_starts_again_from_the_rest()
    {
        var f = new Fixture();
        for (int i = 0; i < 5; i++)
        {
            f.Lean.PlayFeedbacks();
            f.Run(4);
        }
        f.Run(30);
        Assert.Equal(new Float2(100, 200), f.Portrait.anchoredPosition);
    }
}
