namespace QiankunBag.Engine.Tests;

public class SoundBoardTests
{
    /// <summary>
    /// Records calls instead of playing them. The overload without a pitch stores 1, so both kinds
    /// of effect can be read from the same list.
    /// </summary>
    private sealed class Sink : IAudioSink
    {
        public readonly List<(string Sound, float Volume, float Pitch)> Played = new();
        /// <summary>
        /// Starts at -1, outside the volume range, so a check against 0 cannot pass merely because
        /// no music call arrived.
        /// </summary>
        public float MusicVolume = -1f;
        public string Music = "";
        public void Play(string sound, float volume) => Played.Add((sound, volume, 1f));
        public void Play(string sound, float volume, float pitch) => Played.Add((sound, volume, pitch));
        public void PlayMusic(string music, float volume) => (Music, MusicVolume) = (music, volume);
        public void SetMusicVolume(float volume) => MusicVolume = volume;
    }

    [Fact]
    public void Volumes_and_mute_scale_effects_and_music_and_a_change_reaches_the_music_at_once()
    {
        var w = new World();
        var sink = new Sink();
        w.Audio = sink;
        var s = w.Sound.Settings;
        s.MasterVolume = 0.5f;
        s.EffectsVolume = 0.8f;
        s.MusicVolume = 0.4f;
        w.Sound.PlayEffect("hit", 0.5f);
        // The factors multiply: master 0.5 × effects 0.8 × call 0.5 = 0.2. Rounding absorbs float
        // error before the exact tuple comparison.
        Assert.Equal(("hit", 0.2f), (sink.Played[^1].Sound, MathF.Round(sink.Played[^1].Volume, 4)));
        w.Sound.PlayMusic("music_shop", 0.5f);
        // 0.5 master × 0.4 music × 0.5 requested = 0.1. Raising the music setting to 1 then gives
        // 0.25 without another PlayMusic call, so the requested 0.5 must be remembered.
        Assert.Equal(0.1f, sink.MusicVolume, 4);
        s.MusicVolume = 1f;
        Assert.Equal(0.25f, sink.MusicVolume, 4);
        s.Mute = true;
        Assert.Equal(0f, sink.MusicVolume);
        w.Sound.PlayEffect("hit");
        // Still only the first hit: a muted effect never reaches the sink, not even at volume 0.
        Assert.Single(sink.Played);
        s.Mute = false;
        s.MasterVolume = float.NaN; // a damaged file reads as silence, not as an error in the device
        Assert.Equal(0f, s.MasterVolume);
        s.EffectsVolume = 3f;
        Assert.Equal(1f, s.EffectsVolume);
    }

    [Fact]
    public void Quick_repeats_are_dropped_and_a_pitch_spread_stays_on_the_scale_within_a_fifth()
    {
        var w = new World();
        var sink = new Sink();
        w.Audio = sink;
        for (int i = 0; i < 10; i++)
        {
            w.Sound.PlayEffect("hit", 1f, pitchSpread: 2, minInterval: 0.05f);
            w.RunFrame(0.01f); // 10 ms apart: only every fifth or so gets through
        }
        // Calls fall at 0, 10, … 90 ms. With a 50 ms gap the ones near 0 and 50 ms pass; the range
        // leaves room for float rounding in the clock.
        Assert.InRange(sink.Played.Count, 2, 3);
        sink.Played.Clear();
        for (int i = 0; i < 200; i++)
        {
            w.Sound.PlayEffect("work", 1f, pitchSpread: 2);
            w.RunFrame(0.02f);
        }
        var pitches = sink.Played.Select(p => p.Pitch).Distinct().ToList();
        Assert.True(pitches.Count >= 3, "a run of works all at one pitch");
        // A fifth is a frequency ratio of 3:2, so the limits are about 2/3 downwards and 3/2
        // upwards.
        Assert.All(pitches, p => Assert.InRange(p, 0.67f, 1.5f));
        // the game's seeded draws are not touched by the variation
        Assert.Equal(new World().Random.value, w.Random.value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_nudges_shakes_and_flashes_still(bool reduced)
    {
        var w = new World();
        w.Shared<MotionSettings>().Reduced = reduced;
        var canvas = Canvas.Create(w);
        var target = w.CreateObject("portrait", canvas.rectTransform);
        var image = target.AddComponent<Image>();
        var player = w.CreateObject("fx", canvas.rectTransform).AddComponent<FeedbackPlayer>();
        player.AddStep(new NudgeStep { Target = target.rectTransform, Offset = new Float2(30, 0), NudgeDuration = 0.2f });
        player.AddStep(new ShakeStep { Target = target.rectTransform, Amplitude = 10, ShakeDuration = 0.2f });
        player.AddStep(new FlashStep { Target = image, FlashColor = new Color(1, 0, 0), FlashDuration = 0.2f });
        w.RunFrame(0.02f);
        // Taken after one frame, before the feedback plays, as the position that movement is
        // measured from and must return to.
        var rest = target.rectTransform.anchoredPosition;
        player.PlayFeedbacks();
        bool moved = false, tinted = false;
        // 20 frames of 0.02 s make 0.4 s, twice the length of each step, so the effects are seen
        // both running and finished.
        for (int i = 0; i < 20; i++)
        {
            w.RunFrame(0.02f);
            moved |= target.rectTransform.anchoredPosition != rest;
            tinted |= image.color != Color.White;
        }
        // Movement and tint must both occur at normal motion and both be absent when reduced;
        // either way the target ends where and as it began.
        Assert.Equal((!reduced, !reduced), (moved, tinted));
        Assert.Equal(rest, target.rectTransform.anchoredPosition);
        Assert.Equal(Color.White, image.color);
    }

    [Fact]
    public void Two_glows_on_one_graphic_leave_it_unseen_whichever_ends_last()
    {
        // an item's work glow and its battle-end glow share one picture; the end came while the work's was lit
        var w = new World();
        var canvas = Canvas.Create(w);
        var glow = w.CreateObject("glow", canvas.rectTransform).AddComponent<Image>();
        glow.color = Color.White.WithAlpha(0f);
        var work = w.CreateObject("work", canvas.rectTransform).AddComponent<FeedbackPlayer>();
        work.AddStep(new FlashStep { Target = glow, Glow = true, PeakAlpha = 0.9f, FlashDuration = 0.3f });
        var end = w.CreateObject("end", canvas.rectTransform).AddComponent<FeedbackPlayer>();
        end.AddStep(new FlashStep { Target = glow, Glow = true, PeakAlpha = 0.5f, FlashDuration = 0.4f });
        w.RunFrame(0.02f);
        work.PlayFeedbacks();
        for (int i = 0; i < 6; i++) w.RunFrame(0.02f);
        Assert.True(glow.color.a > 0.3f);
        end.PlayFeedbacks();
        for (int i = 0; i < 40; i++) w.RunFrame(0.02f);
        Assert.Equal(0f, glow.color.a);
    }
}
