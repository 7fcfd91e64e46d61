/*
 * Exercises the feedback system by playing steps on a FeedbackPlayer and by publishing
 * floating-text requests straight to spawners, then looking at what they did to the world. A test
 * builds a world with NewPlayer, adds its steps, calls PlayFeedbacks, and moves time on with
 * RunFor or RunFrame before it asserts. Steps ahead of the first active pause run inside the
 * PlayFeedbacks call, so many assertions come before any frame has run. Time moves only through
 * those frames and not by the wall clock, which lets the tests state times to within a frame. The
 * easing tests at the end call Tween.Evaluate directly and need no world.
 */
using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public class FeedbackTests
{
    /// <summary>
    /// Length of a test frame in seconds. A pause can only end on a frame, so expected times are
    /// given a tolerance of about one Dt: a 0.3 s pause may fire as late as 0.32 s.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Records when (and with what) it was played.</summary>
    private sealed class MarkStep(string label, List<(string label, float time, float unscaled)> record) : FeedbackStep
    {
        /// <summary>
        /// Holds the position as it reached the step; stays at its default until the step is
        /// played.
        /// </summary>
        public Float3 LastPosition;
        /// <summary>
        /// The intensity after ComputeIntensity, not the raw value given to PlayFeedbacks.
        /// </summary>
        public float LastIntensity;

        protected override void CustomPlayFeedback(Float3 position, float intensity)
        {
            LastPosition = position;
            LastIntensity = ComputeIntensity(intensity, position);
            // Several MarkSteps share one list, so the order of its entries is the order in which
            // the steps ran. Both clocks are stored because a test with a changed timeScale has to
            // check the unscaled one.
            record.Add((label, World.Time.time, World.Time.unscaledTime));
        }
    }

    private static (World world, FeedbackPlayer player) NewPlayer()
    {
        // Each world used in this class is made here, so a change to this setting reaches every
        // test that runs frames.
        var world = new World { RethrowComponentErrors = true };
        var player = world.CreateObject("fx").AddComponent<FeedbackPlayer>();
        return (world, player);
    }

    /// <summary>
    /// Moves the world on by whole frames only; the time that really passes is the frame count
    /// times dt, which can differ from the seconds asked for by up to half a frame.
    /// </summary>
    private static void RunFor(World world, float seconds, float dt = Dt)
    {
        // Rounded, not just cast, because a float division such as 0.3 / 0.02 can land a hair
        // under 15 and a cast would then lose a frame. Halves go to the even number: 0.99 / 0.02
        // is 49.5 and gives 50 frames.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.RunFrame(dt);
    }

    // ---- walking the sequence ----

    [Theory]
    [InlineData(FeedbackTiming.Scaled, 1f, 0.5f)]
    [InlineData(FeedbackTiming.Scaled, 2f, 0.25f)]
    [InlineData(FeedbackTiming.Scaled, 0f, float.PositiveInfinity)]
    [InlineData(FeedbackTiming.Unscaled, 0f, 0.5f)]
    [InlineData(FeedbackTiming.Unscaled, 3f, 0.5f)]
    public void Pause_holds_the_following_steps_on_its_clock(FeedbackTiming timing, float timeScale, float firesAtUnscaled)
    {
        // The pause lasts 0.5 s on its own clock, while firesAtUnscaled is in unscaled seconds.
        // Scaled at timeScale 2 it ends after 0.5 / 2 = 0.25 s, at timeScale 0 it never ends, and
        // an unscaled pause takes 0.5 s whatever the scale.
        var (world, player) = NewPlayer();
        var log = new List<(string, float, float)>();
        player.AddStep(new MarkStep("before", log));
        player.AddStep(new PauseStep(0.5f) { Timing = timing });
        player.AddStep(new MarkStep("after", log));
        world.Time.timeScale = timeScale;

        // Walks the steps up to the pause before it returns, so "before" is in the log with no
        // frame run.
        player.PlayFeedbacks();
        Assert.Equal(["before"], log.Select(e => e.Item1));
        Assert.True(player.IsPlaying);

        // Stops about two frames short of the expected moment; for 0.5 s that is 0.46 s, or 23
        // frames. The infinite case is cut to 2 s, as RunFor needs a finite number.
        RunFor(world, MathF.Min(firesAtUnscaled, 2f) - 0.04f);
        Assert.Single(log);

        // Four more frames carry the clock past the expected moment, from 0.46 s to 0.54 s in the
        // 0.5 s rows.
        RunFor(world, 0.08f);
        // With the pause's clock frozen, the player must still be waiting after two more seconds,
        // neither finished nor stopped.
        if (float.IsPositiveInfinity(firesAtUnscaled))
        {
            RunFor(world, 2f);
            Assert.Single(log);
            Assert.True(player.IsPlaying);
        }
        else
        {
            Assert.Equal(2, log.Count);
            // Item3 is the unscaled time, the one clock on which all the rows can be compared.
            Assert.InRange(log[1].Item3, firesAtUnscaled - 0.001f, firesAtUnscaled + 0.05f);
            Assert.False(player.IsPlaying);
        }
    }

    /// <summary>
    /// In reverse the pause lies between "b" and "a", so "c" and "b" run at once and "a" waits for
    /// 0.3 s. The same steps from top to bottom would run only "a" at once.
    /// </summary>
    [Fact]
    public void Bottom_to_top_walks_the_steps_in_reverse()
    {
        var (world, player) = NewPlayer();
        var log = new List<(string, float, float)>();
        player.AddStep(new MarkStep("a", log));
        player.AddStep(new PauseStep(0.3f));
        player.AddStep(new MarkStep("b", log));
        player.AddStep(new MarkStep("c", log));
        player.Direction = FeedbackDirection.BottomToTop;

        player.PlayFeedbacks();
        Assert.Equal(["c", "b"], log.Select(e => e.Item1));
        RunFor(world, 0.4f);
        Assert.Equal(["c", "b", "a"], log.Select(e => e.Item1));
        Assert.InRange(log[2].Item2, 0.3f - 0.001f, 0.3f + Dt + 0.001f);
    }

    /// <summary>
    /// No frame is run after the play call, so "b" can be in the log only if the inactive 5 s pause
    /// did not hold the walk at all.
    /// </summary>
    [Fact]
    public void Inactive_steps_are_skipped_and_an_inactive_pause_holds_nothing()
    {
        var (_, player) = NewPlayer();
        var log = new List<(string, float, float)>();
        player.AddStep(new MarkStep("a", log) { Active = false });
        player.AddStep(new PauseStep(5f) { Active = false });
        player.AddStep(new MarkStep("b", log));

        player.PlayFeedbacks();
        Assert.Equal(["b"], log.Select(e => e.Item1));
    }

    /// <summary>
    /// The intensity is scaled by the step, 3 × 0.5 = 1.5, while the position arrives unchanged.
    /// AddStep hands back the step it was given, which is how the test reads it afterwards.
    /// </summary>
    [Fact]
    public void Play_passes_position_and_intensity_through_the_step_multiplier()
    {
        var (_, player) = NewPlayer();
        var step = player.AddStep(new MarkStep("a", new()) { IntensityMultiplier = 0.5f });
        player.PlayFeedbacks(new Float3(10, 20, 0), 3f);
        Assert.Equal(new Float3(10, 20, 0), step.LastPosition);
        Assert.Equal(1.5f, step.LastIntensity);
    }

    [Fact]
    public void Playing_on_an_inactive_object_does_nothing_and_logs_nothing()
    {
        var (world, player) = NewPlayer();
        var log = new List<(string, float, float)>();
        player.AddStep(new MarkStep("a", log));
        player.gameObject.SetActive(false);
        // Emptied just before the play call, so that an entry found below can only come from
        // playing or from the frame after it.
        world.Log.ClearCapture();

        player.PlayFeedbacks();
        world.RunFrame(Dt);

        Assert.Empty(log);
        Assert.False(player.IsPlaying);
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// The second play comes at 0.3 s, which moves the end of the pause from 0.5 s to 0.3 + 0.5 =
    /// 0.8 s. The checks at 0.7 s and 0.9 s lie on either side of it, and the single entry shows
    /// that the first run was dropped and did not carry on beside the second.
    /// </summary>
    [Fact]
    public void Replaying_while_playing_starts_over()
    {
        var (world, player) = NewPlayer();
        var log = new List<(string, float, float)>();
        player.AddStep(new PauseStep(0.5f));
        player.AddStep(new MarkStep("after", log));

        player.PlayFeedbacks();
        RunFor(world, 0.3f);
        player.PlayFeedbacks();
        RunFor(world, 0.4f);
        Assert.Empty(log); // the first play would have fired at 0.5

        RunFor(world, 0.2f);
        Assert.Single(log);
        Assert.InRange(log[0].Item2, 0.8f - 0.001f, 0.8f + Dt + 0.001f);
    }

    [Fact]
    public void Deactivating_the_object_or_stopping_ends_the_sequence()
    {
        var (world, player) = NewPlayer();
        var log = new List<(string, float, float)>();
        player.AddStep(new PauseStep(0.2f));
        player.AddStep(new MarkStep("after", log));

        player.PlayFeedbacks();
        player.gameObject.SetActive(false);
        // Switched on again before any frame runs, so the silence that follows shows that the
        // sequence was ended by the deactivation and is not resumed.
        player.gameObject.SetActive(true);
        RunFor(world, 0.5f);
        Assert.Empty(log);

        player.PlayFeedbacks();
        player.StopFeedbacks();
        // Stopping takes effect within the call; no frame is needed for IsPlaying to turn false.
        Assert.False(player.IsPlaying);
        RunFor(world, 0.5f);
        Assert.Empty(log);
    }

    [Fact]
    public void Pause_durations_and_steps_are_read_by_type_in_authored_order()
    {
        var (_, player) = NewPlayer();
        var firstText = player.AddStep(new FloatingTextSpawnStep { Text = "one" });
        player.AddStep(new PauseStep(0.5f));
        player.AddStep(new FloatingTextSpawnStep { Text = "two" });
        player.AddStep(new PauseStep(1.0f) { TimeMultiplier = 2f });
        player.AddStep(new PauseStep(9f) { Active = false });
        player.AddStep(new PositionStep { AnimatePositionDuration = 0.7f });

        // Lookup by type returns the first match in authored order as the same instance, and null
        // when the player has no step of that type.
        Assert.Same(firstText, player.GetFeedbackOfType<FloatingTextSpawnStep>());
        Assert.Equal(["one", "two"], player.GetFeedbacksOfType<FloatingTextSpawnStep>().Select(s => s.Text));
        Assert.Null(player.GetFeedbackOfType<SoundStep>());
        // Adding a step ties it to the player's object through Owner, before anything is played.
        Assert.Same(player.gameObject, firstText.Owner);

        // Each duration includes its TimeMultiplier, so 1.0 × 2 is listed as 2.0. The inactive
        // pause is listed too, with its 9 s, although TotalDuration leaves it out.
        Assert.Equal([0.5f, 2.0f, 9f], player.GetPauseDurations());
        // the active pauses end at 2.5 s; the tween started then runs to 3.2 s
        Assert.Equal(3.2f, player.TotalDuration, 4);
    }

    // ---- instant steps ----

    [Theory]
    [InlineData(SetActiveState.Active, false, true)]
    [InlineData(SetActiveState.Inactive, true, false)]
    [InlineData(SetActiveState.Toggle, true, false)]
    [InlineData(SetActiveState.Toggle, false, true)]
    public void Set_active_step_changes_its_target(SetActiveState state, bool before, bool after)
    {
        var (world, player) = NewPlayer();
        var target = world.CreateObject("panel");
        target.SetActive(before);
        player.AddStep(new SetActiveStep { TargetGameObject = target, StateOnPlay = state });
        player.PlayFeedbacks();
        // Compares the target's own flag; the Toggle rows expect the opposite of the flag it had
        // just before the play.
        Assert.Equal(after, target.activeSelf);
    }

    /// <summary>
    /// Takes the place of the world's audio output and keeps each sound with the volume that
    /// reached it, in playing order.
    /// </summary>
    private sealed class RecordingAudio : IAudioSink
    {
        public readonly List<(string, float)> Played = new();
        public void Play(string sound, float volume) => Played.Add((sound, volume));
    }

    [Fact]
    public void Image_and_sound_steps_act_on_play()
    {
        var (world, player) = NewPlayer();
        var audio = new RecordingAudio();
        world.Audio = audio;
        var image = world.CreateObject("pic").AddComponent<Image>();
        var sprite = new Sprite("cloud");
        player.AddStep(new SetImageStep { TargetImage = image, Sprite = sprite });
        player.AddStep(new SoundStep { Sound = "hit", Volume = 0.8f });

        player.PlayFeedbacks(Float3.Zero, 0.5f);
        Assert.Same(sprite, image.sprite);
        // Volume times intensity: 0.8 × 0.5 = 0.4. Halving a float is exact, so the tuple can be
        // compared without a tolerance.
        Assert.Equal(("hit", 0.4f), Assert.Single(audio.Played));

        // 0.8 × 10 would be 8, far over the upper limit.
        player.PlayFeedbacks(Float3.Zero, 10f);
        Assert.Equal(1f, audio.Played[^1].Item2); // kept within [0, 1]
    }

    /// <summary>
    /// The punch multiplies the scale the target had at the start: 2 × (1 + 0.5) = 3 at the top,
    /// halfway through the 0.2 s. A replay must still use 2 as its base; starting from the swollen
    /// scale, already above 2.5, would peak above 3.75 and leave the target too large at the end.
    /// </summary>
    [Fact]
    public void Scale_punch_swells_and_returns_to_the_original_even_when_replayed()
    {
        var (world, player) = NewPlayer();
        var target = world.CreateObject("item").rectTransform;
        target.localScale = new Float3(2, 2, 1);
        player.AddStep(new ScalePunchStep { Target = target, Amplitude = 0.5f, PunchDuration = 0.2f });

        player.PlayFeedbacks();
        RunFor(world, 0.1f);
        Assert.True(target.localScale.x > 2.5f);
        player.PlayFeedbacks(); // interrupts at the swell's top
        float peak = 0;
        // 15 frames are 0.3 s, enough for the whole 0.2 s punch to finish; the peak is sampled
        // after each frame.
        for (int i = 0; i < 15; i++)
        {
            world.RunFrame(Dt);
            peak = MathF.Max(peak, target.localScale.x);
        }
        // The lower bound leaves room for a frame that misses the exact top; the upper bound
        // catches a replay that builds on the swollen scale.
        Assert.InRange(peak, 2.9f, 3.0f);
        Assert.Equal(new Float3(2, 2, 1), target.localScale);
        Assert.False(player.IsPlaying);
    }

    // ---- floating texts ----

    private static FloatingTextSpawner NewSpawner(World world, int channel)
    {
        // Each call makes a canvas of its own, so two spawners in one test share the world and its
        // events but not a parent.
        var canvas = Canvas.Create(world);
        var spawner = world.CreateObject($"spawner{channel}", canvas.transform).AddComponent<FloatingTextSpawner>();
        spawner.Channel = channel;
        return spawner;
    }

    /// <summary>
    /// The spawner has to shift texts from the requested spot in both directions: left from x 1900
    /// to 1830 or less, and far enough down that the later rise still fits.
    /// </summary>
    [Fact]
    public void Texts_that_avoid_overlap_stack_apart_and_stay_inside_the_spawner_for_their_whole_rise()
    {
        var (world, _) = NewPlayer();
        var spawner = NewSpawner(world, 3);
        // Anchors from 0 to 1 with a zero sizeDelta stretch the spawner over its whole canvas,
        // which makes the canvas edges the limits the texts must keep to.
        spawner.rectTransform.anchorMin = Float2.Zero;
        spawner.rectTransform.anchorMax = new Float2(1, 1);
        spawner.rectTransform.sizeDelta = Float2.Zero;
        spawner.AvoidOverlap = true;
        spawner.MoveDistance = 120f;
        // five at the same spot near the top edge, as buff texts over a portrait used to pile up
        for (int i = 0; i < 5; i++)
            new FloatingTextSpawnRequest(3, new Float3(1900, 1075, 0), "暴击率+10%", Float3.Zero, 1f, false, 0f, false, null, false)
                .Publish(world);
        // Sorted by height so that comparing neighbours is enough: if each gap is at least 36, so
        // is the distance between any two texts.
        var ys = spawner.LiveTexts.Select(t => t.rectTransform.position.y).OrderBy(y => y).ToList();
        for (int i = 1; i < ys.Count; i++) Assert.True(ys[i] - ys[i - 1] >= 36f, $"texts {ys[i - 1]} and {ys[i]} overlap");
        Assert.All(spawner.LiveTexts, t => Assert.True(t.rectTransform.position.x <= 1920 - 90, "a text runs off the right edge"));
        // A text left at the requested height would rise from 1075 to 1075 + 120 = 1195, over the
        // top edge at 1080. Texts must still be alive after this run, as the first one is read
        // below.
        RunFor(world, 0.99f);
        Assert.All(spawner.LiveTexts, t => Assert.True(t.rectTransform.position.y < 1080, "a text rose off the top"));

        // a second layer that keeps clear of the first starts below its texts, not on them
        var numbers = NewSpawner(world, 4);
        numbers.rectTransform.anchorMin = Float2.Zero;
        numbers.rectTransform.anchorMax = new Float2(1, 1);
        numbers.rectTransform.sizeDelta = Float2.Zero;
        numbers.AvoidOverlap = true;
        // Goes one way: the new layer looks at the texts of the first, which knows nothing of the
        // new one.
        numbers.AvoidOthers.Add(spawner);
        // Read after the rise, so the number is requested exactly where a text stands now and has
        // to be moved to pass.
        var first = spawner.LiveTexts[0].rectTransform.position;
        new FloatingTextSpawnRequest(4, new Float3(first.x, first.y, 0), "-12", Float3.Zero, 1f, false, 0f, false, null, false)
            .Publish(world);
        var number = Assert.Single(numbers.LiveTexts).rectTransform.position;
        Assert.All(spawner.LiveTexts, t => Assert.True(MathF.Abs(t.rectTransform.position.y - number.y) >= 36f,
            $"the number at {number.y} lies on a text at {t.rectTransform.position.y}"));
    }

    /// <summary>
    /// With pooling on, a text that has lived its 0.2 s is switched off instead of destroyed, and
    /// the next request gets the same component back. What the earlier use left behind, its text,
    /// faded alpha and 1.5 scale, must not show.
    /// </summary>
    [Fact]
    public void A_pooling_layer_uses_a_finished_text_again_with_its_own_colour_and_the_new_scale()
    {
        var (world, _) = NewPlayer();
        var spawner = NewSpawner(world, 5);
        spawner.PoolTexts = true;
        spawner.Lifetime = 0.2f;
        new FloatingTextSpawnRequest(5, new Float3(100, 100, 0), "-3", Float3.Zero, 1f, false, 0f, false, null, false) { Scale = 1.5f }
            .Publish(world);
        var first = Assert.Single(spawner.LiveTexts);
        // Alpha is set to full because the fade lowers it during the text's life; the reused text
        // has to come back opaque.
        var authored = first.TargetText!.color.WithAlpha(1f);
        RunFor(world, 0.3f);
        Assert.Empty(spawner.LiveTexts);
        Assert.False(first.gameObject.activeSelf);

        new FloatingTextSpawnRequest(5, new Float3(100, 100, 0), "-4", Float3.Zero, 1f, false, 0f, false, null, false)
            .Publish(world);
        var again = Assert.Single(spawner.LiveTexts);
        Assert.Same(first, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal("-4", again.TargetText!.text);
        Assert.Equal(authored, again.TargetText.color);
        // The second request sets no Scale, so 1 is expected here and not the 1.5 of the first.
        Assert.Equal(new Float3(1, 1, 1), again.rectTransform.localScale);
    }

    /// <summary>
    /// Follows one text through its life on a spawner that does not pool: placed at 200 + 10 = 210,
    /// moving straight up while it fades and turns from red to blue, and destroyed after 0.5 s.
    /// </summary>
    [Fact]
    public void Floating_text_reaches_the_spawner_on_its_channel_rises_fades_and_is_destroyed()
    {
        var (world, player) = NewPlayer();
        var mine = NewSpawner(world, 1);
        var other = NewSpawner(world, 2);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        player.AddStep(new FloatingTextSpawnStep
        {
            Channel = 1,
            Text = "升级成功",
            PositionMode = FloatingTextPositionMode.PlayPosition,
            PositionOffset = new Float3(0, 10, 0),
            ForceLifetime = true,
            Lifetime = 0.5f,
            ForceColor = true,
            AnimateColorGradient = new Gradient((0f, red), (1f, blue)),
        });

        player.PlayFeedbacks(new Float3(300, 200, 0));
        // Both spawners listen in the same world; only the channel keeps the request from the
        // second one.
        Assert.Empty(other.LiveTexts);
        var text = Assert.Single(mine.LiveTexts);
        var label = text.GetComponent<Text>()!;
        Assert.Equal("升级成功", label.text);
        Assert.Same(mine.gameObject, text.gameObject.Parent);
        Assert.Equal(new Float2(300, 210), text.rectTransform.position);
        Assert.Equal(red, label.color);

        // 12 frames, or 0.24 s of the 0.5 s life, so height, alpha and colour must all be caught
        // between their start and end values.
        RunFor(world, 0.24f);
        Assert.True(text.rectTransform.position.y > 210);
        Assert.Equal(300, text.rectTransform.position.x, 3);
        Assert.InRange(label.color.a, 0.01f, 0.99f);
        Assert.True(label.color.b > 0 && label.color.r < 1);

        // Brings the total to 0.54 s, just past the lifetime. The text must then be gone from the
        // live list and from the spawner's children.
        RunFor(world, 0.3f);
        Assert.False(EngineObject.Exists(text));
        Assert.Empty(mine.LiveTexts);
        Assert.Empty(mine.gameObject.Children);
    }

    /// <summary>
    /// The same step is played twice at timeScale 0. On unscaled time its 0.3 s text is gone after
    /// 0.4 s; on scaled time the text is still there after a full second, as its clock never moves.
    /// </summary>
    [Fact]
    public void Floating_text_on_unscaled_time_moves_while_the_game_is_frozen()
    {
        var (world, player) = NewPlayer();
        var spawner = NewSpawner(world, 0);
        var step = player.AddStep(new FloatingTextSpawnStep { ForceLifetime = true, Lifetime = 0.3f, Timing = FeedbackTiming.Unscaled });
        world.Time.timeScale = 0;

        player.PlayFeedbacks();
        var text = Assert.Single(spawner.LiveTexts);
        RunFor(world, 0.4f);
        Assert.False(EngineObject.Exists(text));

        // Changing the step between plays is enough; the next text takes the new timing.
        step.Timing = FeedbackTiming.Scaled;
        player.PlayFeedbacks();
        text = Assert.Single(spawner.LiveTexts);
        RunFor(world, 1f);
        Assert.True(EngineObject.Exists(text));
    }

    /// <summary>
    /// Notes each opacity before passing it on to the base class, so the list gives the whole fade
    /// in order, starting with the value set at spawning.
    /// </summary>
    private sealed class TintedText : FloatingTextObject
    {
        public readonly List<float> Opacities = new();
        public override void SetOpacity(float opacity)
        {
            Opacities.Add(opacity);
            base.SetOpacity(opacity);
        }
    }

    [Fact]
    public void Spawner_builds_texts_from_its_template_and_drives_their_overrides()
    {
        var (world, player) = NewPlayer();
        var spawner = NewSpawner(world, 0);
        spawner.Lifetime = 0.2f;
        // The spawner calls this factory to build a text, with the parent to put it under. The
        // component added here is the subclass, so the test can see that its override is the one
        // being called.
        spawner.Prefab = new Prefab("tinted", (w, parent) =>
        {
            var go = w.CreateObject("tinted", parent);
            go.AddComponent<Text>().color = new Color(0, 1, 0);
            go.AddComponent<TintedText>();
            return go;
        });
        player.AddStep(new FloatingTextSpawnStep { Text = "+5" });

        player.PlayFeedbacks();
        var text = Assert.IsType<TintedText>(Assert.Single(spawner.LiveTexts));
        Assert.Equal(new Color(0, 1, 0, 1), text.CurrentColor); // taken from the widget, no gradient forced
        Assert.Equal(1f, text.Opacities[0]);
        RunFor(world, 0.3f);
        Assert.Equal(0f, text.Opacities[^1]);
        // Pairs each opacity with the next one: the fade may stay level between frames but must
        // not rise.
        Assert.True(text.Opacities.Zip(text.Opacities.Skip(1)).All(p => p.Second <= p.First));
        Assert.False(EngineObject.Exists(text));
    }

    [Fact]
    public void Disabled_spawner_ignores_requests_and_clears_its_texts()
    {
        var (world, player) = NewPlayer();
        var spawner = NewSpawner(world, 0);
        player.AddStep(new FloatingTextSpawnStep());
        player.PlayFeedbacks();
        var text = Assert.Single(spawner.LiveTexts);

        spawner.gameObject.SetActive(false);
        // Gives the destruction a frame to take effect before the text is looked for.
        world.RunFrame(Dt);
        Assert.False(EngineObject.Exists(text));
        player.PlayFeedbacks();
        Assert.Empty(spawner.LiveTexts);
        // The spawner has given up its subscription altogether, rather than receiving requests and
        // ignoring them.
        Assert.Equal(0, world.Events.ListenerCount<FloatingTextSpawnRequest>());
    }

    // ---- position step ----

    /// <summary>Remembers the destination's position each time the movement reads it.</summary>
    private sealed class WatchedPositionStep : PositionStep
    {
        /// <summary>
        /// Null until the destination is first read.
        /// </summary>
        public Float3? LastRead;
        public override Float3 GetPosition(RectTransform target)
        {
            // The value is returned untouched, so watching does not alter the movement. Reads of
            // any other transform leave LastRead alone.
            var p = base.GetPosition(target);
            if (target == Destination) LastRead = p;
            return p;
        }
    }

    /// <summary>
    /// Moves its object a little in each frame; at (200, 50) per second a 0.02 s frame adds (4, 1).
    /// </summary>
    private sealed class Drifter : Component
    {
        public Float2 Velocity;
        protected internal override void Update() => transform.position = transform.position + Velocity * World.Time.deltaTime;
    }

    /// <summary>
    /// The tween runs for 0.3 s of the 0.5 s, while the destination drifts all the time from x 500
    /// to about 600. A step that read the destination only at the start would end near 500; this
    /// one has to end beyond 550.
    /// </summary>
    [Fact]
    public void From_to_follows_a_moving_destination_and_ends_on_its_last_read_position()
    {
        var (world, player) = NewPlayer();
        var moving = world.CreateObject("copy").rectTransform;
        var destination = world.CreateObject("slot").rectTransform;
        destination.position = new Float2(500, 100);
        var drifter = destination.gameObject.AddComponent<Drifter>();
        drifter.Velocity = new Float2(200, 50);
        var step = player.AddStep(new WatchedPositionStep
        {
            MovingObject = moving,
            PointA = new Float3(0, 0, 0),
            Destination = destination,
            AnimatePositionDuration = 0.3f,
            Curve = TweenCurve.EaseOutBack,
        });

        player.PlayFeedbacks();
        Assert.True(step.IsPlaying);
        RunFor(world, 0.5f);

        Assert.False(step.IsPlaying);
        Assert.False(player.IsPlaying);
        Assert.NotNull(step.LastRead);
        // Compared exactly: EaseOutBack overshoots on the way, but its end must be the destination
        // as last read, not a value close to it.
        Assert.Equal(step.LastRead!.Value.XY, moving.position);
        Assert.True(step.LastRead.Value.x > 500 + 200 * 0.25f); // it was read while the destination moved
        Assert.NotEqual(destination.position, moving.position); // the destination moved on after the last read
    }

    /// <summary>
    /// Played in reverse, the movement runs from the destination to PointA, and the object is
    /// already at the destination when the play call returns.
    /// </summary>
    [Fact]
    public void Position_step_backwards_ends_on_point_a_and_to_destination_reads_once()
    {
        var (world, player) = NewPlayer();
        var moving = world.CreateObject("copy").rectTransform;
        var destination = world.CreateObject("slot").rectTransform;
        destination.position = new Float2(400, 300);
        var step = player.AddStep(new PositionStep
        {
            MovingObject = moving,
            PointA = new Float3(10, 20, 0),
            Destination = destination,
            AnimatePositionDuration = 0.2f,
            Curve = TweenCurve.Linear,
        });

        player.Direction = FeedbackDirection.BottomToTop;
        player.PlayFeedbacks();
        Assert.Equal(new Float2(400, 300), moving.position); // backwards starts at B
        RunFor(world, 0.3f);
        Assert.Equal(new Float2(10, 20), moving.position);

        player.Direction = FeedbackDirection.TopToBottom;
        step.Mode = PositionModes.ToDestination;
        player.PlayFeedbacks();
        // Moved after the play call and before the first frame. ToDestination has its target by
        // then, so the object still ends at (400, 300).
        destination.position = new Float2(900, 900);
        RunFor(world, 0.3f);
        Assert.Equal(new Float2(400, 300), moving.position);
    }

    // ---- easing ----

    public static IEnumerable<object[]> AllCurves() => Enum.GetValues<TweenCurve>().Select(c => new object[] { c });

    /// <summary>
    /// Runs once for each value of the enum, so a curve added there is covered without a change
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_from_and_ends_at_to(TweenCurve curve)
    {
        // The pairs cover rising, falling, negative and equal ends. 0.1 to 0.7 is there for
        // rounding: from + (to - from) may miss the end by a last digit, and the comparisons are
        // exact.
        foreach (var (from, to) in new[] { (0f, 1f), (0.1f, 0.7f), (-3f, 5f), (7f, -2.3f), (2f, 2f) })
        {
            Assert.Equal(from, Tween.Evaluate(0f, 0f, 0.4f, from, to, curve));
            Assert.Equal(to, Tween.Evaluate(0.4f, 0f, 0.4f, from, to, curve));
            Assert.Equal(from, Tween.Evaluate(1f, 2f, 0.4f, from, to, curve)); // before its start
            Assert.Equal(to, Tween.Evaluate(9f, 2f, 0.4f, from, to, curve)); // long after its end
            // Elapsed time over duration would be 0 / 0 here, which is NaN, so this case cannot be
            // left to the general formula.
            Assert.Equal(to, Tween.Evaluate(0f, 0f, 0f, from, to, curve)); // no duration: already there
        }
        // Halfway values differ from curve to curve, so the only thing asked of all of them is a
        // real number.
        var mid = Tween.Evaluate(0.5f, 0f, 1f, 0f, 1f, curve);
        Assert.False(float.IsNaN(mid));
    }

    /// <summary>
    /// Halfway through, the quadratic curves give 0.5² = 0.25 going in and 1 - 0.5² = 0.75 going
    /// out.
    /// </summary>
    [Fact]
    public void Curves_have_their_shape()
    {
        Assert.Equal(0.5f, Tween.Evaluate(1f, 0f, 2f, 0f, 1f, TweenCurve.Linear));
        Assert.Equal(0.25f, Tween.Evaluate(0.5f, 0f, 1f, 0f, 1f, TweenCurve.EaseInQuad));
        Assert.Equal(0.75f, Tween.Evaluate(0.5f, 0f, 1f, 0f, 1f, TweenCurve.EaseOutQuad));
        Assert.Equal(0.5f, Tween.Evaluate(0.5f, 0f, 1f, 0f, 1f, TweenCurve.EaseInOutCubic), 5);
        // Samples the inside of the curve at every hundredth, leaving out both ends, to find how
        // far it goes past its target of 1.
        var overshoot = Enumerable.Range(1, 99).Max(i => Tween.Evaluate(i / 100f, 0f, 1f, 0f, 1f, TweenCurve.EaseOutBack));
        Assert.True(overshoot > 1.05f);
    }
}
