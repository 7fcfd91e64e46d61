/*
 * Tests the moving decoration of the screen: drifting clouds, position steps, frame animations and
 * feedback sequences that start when an object appears. Stage gives a test its own World, a canvas
 * root and a HeadlessHost that advances time by a fixed step per frame, so durations become exact
 * frame counts. Clouds share their image counter and the reduced-motion setting through the world,
 * which is why a second world starts afresh. Components that act on activation are added to an
 * inactive object, which is then switched on.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class DecorationTests
{
    /// <summary>
    /// Component errors are rethrown so that an exception inside a component fails the test. Tests
    /// that count fixed steps or animation images pass a step that matches them, 0.02 or 0.05.
    /// </summary>
    private static (World world, HeadlessHost host, RectTransform root) Stage(float step = 1f / 60f)
    {
        var world = new World { RethrowComponentErrors = true };
        var host = new HeadlessHost(world, step);
        var root = Canvas.Create(world, "Canvas").rectTransform;
        return (world, host, root);
    }

    private static readonly Sprite[] Looks = { new("c0"), new("c1"), new("c2") };

    /// <summary>
    /// On an active object, adding the cloud already picks its image and place. The Image component
    /// and the image list must therefore be there before the cloud is added.
    /// </summary>
    private static ZzMovingCloud Cloud(World world, RectTransform root, GoSprites? images, bool active = true)
    {
        var go = world.CreateObject("Cloud", root);
        if (!active) go.SetActive(false);
        go.AddComponent<Image>();
        var c = new ZzMovingCloud { images = images };
        go.AddComponent(c);
        return c;
    }

    private static string? Look(ZzMovingCloud c) => c.image!.sprite?.Name;

    [Fact]
    public void Clouds_take_the_images_in_turn_through_one_counter_per_game()
    {
        var (world, _, root) = Stage();
        var images = new GoSprites(Looks);
        var a = Cloud(world, root, images);
        var b = Cloud(world, root, images);
        var c = Cloud(world, root, images);
        // The counter moves before the image is taken, so the first cloud gets c1, and c0 comes up
        // only after the wrap.
        Assert.Equal(new[] { "c1", "c2", "c0" }, new[] { Look(a), Look(b), Look(c) });

        b.Init(false);
        a.Init(false);
        Assert.Equal(("c1", "c2"), (Look(b), Look(a)));
        // Five turns have been taken, and the counter is stored wrapped: 5 modulo 3 is 2.
        Assert.Equal(2, world.Shared<CloudSharedValues>().seed);

        // another game starts its own turn
        var (other, _, otherRoot) = Stage();
        Assert.Equal("c1", Look(Cloud(other, otherRoot, images)));
    }

    [Fact]
    public void A_cloud_without_images_shows_none_and_still_moves_the_counter()
    {
        var (world, _, root) = Stage();
        var bare = Cloud(world, root, new GoSprites());
        var none = Cloud(world, root, null);
        Assert.Null(bare.image!.sprite);
        Assert.Null(none.image!.sprite);
        Assert.Equal(2, world.Shared<CloudSharedValues>().seed);
        // The two clouds without images left the counter at 2; the next turn makes it 3, which
        // wraps to the first image.
        Assert.Equal("c0", Look(Cloud(world, root, new GoSprites(Looks))));
    }

    [Fact]
    public void A_cloud_enters_at_its_own_place_with_a_size_height_and_speed_from_its_ranges()
    {
        var (world, _, root) = Stage();
        // Size, height and speed are random, so one cloud would prove little about the ranges.
        for (int i = 0; i < 50; i++)
        {
            var c = Cloud(world, root, new GoSprites(Looks));
            var rt = c.transRect!;
            Assert.Equal(-700f, rt.anchoredPosition.x);
            Assert.InRange(rt.anchoredPosition.y, 200f, 550f);
            Assert.InRange(rt.sizeDelta.x, 256f, 512f);
            Assert.Equal(rt.sizeDelta.x * 0.5f, rt.sizeDelta.y);
            Assert.InRange(c.speed, 0.1f, 0.3f);
            // Init(false) is the return from the right: x becomes a whole number from 1200 to
            // 1299, unlike the fixed -700 of a new cloud.
            c.Init(false);
            Assert.InRange(rt.anchoredPosition.x, 1200f, 1299f);
            Assert.Equal(MathF.Floor(rt.anchoredPosition.x), rt.anchoredPosition.x);
        }
    }

    [Theory]
    [InlineData(-1200f, false)]
    [InlineData(-1200.01f, true)]
    [InlineData(-1500f, true)]
    [InlineData(0f, false)]
    public void A_cloud_comes_back_from_the_right_only_once_it_is_past_minus_1200(float x, bool respawns)
    {
        var (world, host, root) = Stage(0.02f);
        var c = Cloud(world, root, new GoSprites(Looks));
        host.Frame(); // Start: fixed steps begin with the next frame
        var rt = c.transRect!;
        // Set after the first frame, so that exactly one fixed step acts on this position.
        rt.anchoredPosition = new Float2(x, 300f);
        float speed = c.speed;
        int seed = world.Shared<CloudSharedValues>().seed;

        host.Frame();

        if (respawns)
        {
            // The lower limit leaves room for the cloud to drift once in the step that brought it
            // back. The speed is read again because the return draws a new one.
            Assert.InRange(rt.anchoredPosition.x, 1200f - c.speed - 0.001f, 1300f);
            Assert.Equal(seed + 1, world.Shared<CloudSharedValues>().seed);
        }
        else
        {
            // Speed is a distance per fixed step, not per second. At exactly -1200 the cloud still
            // drifts past the limit without returning, so the position is checked before the move,
            // and the return waits for the next step.
            Assert.Equal(x - speed, rt.anchoredPosition.x, 3);
            Assert.Equal(300f, rt.anchoredPosition.y);
            Assert.Equal(seed, world.Shared<CloudSharedValues>().seed);
        }
    }

    [Fact]
    public void With_reduced_motion_the_clouds_stay_where_they_are_and_drift_again_when_it_is_switched_off()
    {
        var (world, host, root) = Stage(0.02f);
        var c = Cloud(world, root, new GoSprites(Looks));
        host.Frame();
        var rt = c.transRect!;
        var look = Look(c);
        // Changed while the cloud is already running, so the setting has to be looked up as it
        // goes and not just once at the start.
        world.Shared<MotionSettings>().Reduced = true;
        var still = rt.anchoredPosition;

        host.RunFor(2f);
        Assert.Equal(still, rt.anchoredPosition);
        Assert.Equal(look, Look(c));

        world.Shared<MotionSettings>().Reduced = false;
        host.RunFor(1f);
        // Fifty steps of 0.1 to 0.3 move it by 5 to 15, far from the return at -1200, so the
        // height must stay the same.
        Assert.True(rt.anchoredPosition.x < still.x);
        Assert.Equal(still.y, rt.anchoredPosition.y);
    }

    [Fact]
    public void A_position_step_from_A_to_B_lands_on_a_destination_that_moved_while_it_travelled()
    {
        var (world, host, root) = Stage();
        var mover = world.CreateObject("Mover", root).rectTransform;
        var target = world.CreateObject("Target", root).rectTransform;
        target.position = new Float2(500, 500);
        var fb = world.CreateObject("Fb", root).AddComponent<FeedbackPlayer>();
        var step = fb.AddStep(new ZzPosition
        {
            MovingObject = mover, Destination = target, PointA = new Float3(100, 100, 0),
            Mode = PositionModes.FromTo, AnimatePositionDuration = 0.5f, Curve = TweenCurve.Linear,
        });

        fb.PlayFeedbacks();
        Assert.True(step.IsPlaying);
        // The mover is put on A within PlayFeedbacks itself, before a frame has run.
        Assert.Equal(new Float2(100, 100), mover.position);
        host.RunFor(0.25f);
        target.position = new Float2(900, 100);
        host.Frame();
        // about half-way, and heading for the new place already
        Assert.InRange(mover.position.x, 450f, 560f);
        Assert.InRange(mover.position.y, 95f, 105f);
        host.RunFor(0.1f);
        target.position = new Float2(300, 700);
        host.RunFor(0.4f);

        Assert.False(step.IsPlaying);
        // The end position is the destination as it stands at the finish, matched exactly and not
        // just approached.
        Assert.Equal(new Float2(300, 700), mover.position);
    }

    [Fact]
    public void A_position_step_played_backwards_ends_on_A()
    {
        var (world, host, root) = Stage();
        var mover = world.CreateObject("Mover", root).rectTransform;
        var fb = world.CreateObject("Fb", root).AddComponent<FeedbackPlayer>();
        fb.Direction = FeedbackDirection.BottomToTop;
        var step = fb.AddStep(new ZzPosition
        {
            MovingObject = mover, PointA = new Float3(10, 20, 0), PointB = new Float3(400, 20, 0),
            Mode = PositionModes.FromTo, AnimatePositionDuration = 0.3f, Curve = TweenCurve.EaseInOutCubic,
        });
        fb.PlayFeedbacks();
        // Played from bottom to top, the step swaps its ends: it starts on B at once and finishes
        // on A.
        Assert.Equal(new Float2(400, 20), mover.position);
        host.RunFor(0.5f);
        Assert.False(step.IsPlaying);
        Assert.Equal(new Float2(10, 20), mover.position);
    }

    [Fact]
    public void A_frame_animation_shows_each_image_for_a_twentieth_of_a_second_then_switches_itself_off()
    {
        // One host frame lasts as long as one image, so each Frame call below moves the animation
        // on by one.
        var (world, host, root) = Stage(0.05f);
        var frames = new GoSprites(Enumerable.Range(0, 10).Select(i => (Sprite?)new Sprite("f" + i, 200, 100)).ToArray());
        var go = world.CreateObject("Anim", root);
        go.rectTransform.sizeDelta = new Float2(300, 300);
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        go.AddComponent(new ZzUIAnimator { AnimatorFrames = { frames } });

        go.SetActive(true);
        // The images are 200 x 100, so the 300 x 300 box keeps its width and takes their
        // proportions: 300 x 150.
        Assert.Equal((300f, 150f), (go.rectTransform.width, go.rectTransform.height));
        // The first image appears during the activation, before a frame has run, so nine more
        // frames complete the ten.
        var seen = new List<string?> { img.sprite?.Name };
        for (int i = 0; i < 9; i++)
        {
            host.Frame();
            seen.Add(img.sprite?.Name);
        }
        Assert.True(go.activeSelf);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "f" + i), seen);

        host.Frame(); // 0.5 s
        Assert.False(go.activeSelf);

        // each activation plays again from the first image
        go.SetActive(true);
        Assert.Equal("f0", img.sprite?.Name);
    }

    [Fact]
    public void Each_activation_plays_one_animation_chosen_at_random()
    {
        var (world, host, root) = Stage(0.05f);
        var go = world.CreateObject("Anim", root);
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        go.AddComponent(new ZzUIAnimator
        {
            AnimatorFrames = { new GoSprites(new Sprite("a0"), new Sprite("a1")), new GoSprites(new Sprite("b0"), new Sprite("b1")) },
        });
        var firsts = new HashSet<string?>();
        // If both animations are equally likely, twenty draws miss one of them about once in half
        // a million runs. With two images of 0.05 each, an animation is over after two frames.
        for (int i = 0; i < 20; i++)
        {
            go.SetActive(true);
            firsts.Add(img.sprite?.Name);
            host.Frame();
            Assert.True(go.activeSelf);
            host.Frame();
            Assert.False(go.activeSelf);
        }
        Assert.Equal(new HashSet<string?> { "a0", "b0" }, firsts);
    }

    /// <summary>
    /// Records the frame number of each play, which shows both how often and when a step ran.
    /// </summary>
    private sealed class CountStep : FeedbackStep
    {
        public readonly List<long> Frames = new();
        protected override void CustomPlayFeedback(Float3 position, float intensity) => Frames.Add(World.Time.frameCount);
    }

    [Fact]
    public void Sequences_play_five_frames_after_appearing_and_reversed_ones_also_at_once()
    {
        var (world, host, root) = Stage();
        var forward = world.CreateObject("Forward", root).AddComponent<FeedbackPlayer>();
        var fwdCount = forward.AddStep(new CountStep());
        var backward = world.CreateObject("Backward", root).AddComponent<FeedbackPlayer>();
        backward.Direction = FeedbackDirection.BottomToTop;
        var backCount = backward.AddStep(new CountStep());
        var img = world.CreateObject("Img", root).AddComponent<Image>();
        // Placed after the counting step, so its image shows that the sequence went on past its
        // first step.
        forward.AddStep(new ZzSetImage { image = img, sprite = new Sprite("after") });

        var go = world.CreateObject("OnEnable", root);
        go.SetActive(false);
        // The empty entry has to be skipped without keeping the players after it from running.
        go.AddComponent(new ZzOnEnablePlayFbs { players = { forward, null, backward } });
        host.Frames(2);
        long at = world.Time.frameCount;

        go.SetActive(true);
        Assert.Empty(fwdCount.Frames);
        // The reversed player has already played inside SetActive, and it plays again with the
        // others after five frames.
        Assert.Equal(new[] { at }, backCount.Frames);
        host.Frames(4);
        Assert.Empty(fwdCount.Frames);
        Assert.Null(img.sprite);
        host.Frame();
        Assert.Equal(new[] { at + 5 }, fwdCount.Frames);
        Assert.Equal(new[] { at, at + 5 }, backCount.Frames);
        Assert.Equal("after", img.sprite?.Name);

        // switched off before the five frames are up, nothing is left to play
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(false);
        host.Frames(8);
        // Just the forward player is checked, because the reversed one plays at once on every
        // activation, even one that is cut short.
        Assert.Single(fwdCount.Frames);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "c0")]
    [InlineData(2, "c2")]
    [InlineData(3, null)]
    public void Image_lists_answer_none_outside_their_images(int i, string? expected)
    {
        Assert.Equal(expected, new GoSprites(Looks).get(i)?.Name);
        // A list that was never set and an empty one both answer null for an index, just as an
        // index out of range does.
        Assert.Null(new GoSprites().get(i));
        Assert.Null(new GoSprites { sps = Array.Empty<Sprite?>() }.get(i));
        Assert.Equal(0, new GoSprites().num());
    }
}
