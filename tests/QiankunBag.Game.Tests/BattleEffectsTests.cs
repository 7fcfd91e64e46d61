/*
 * Drives the assembled main scene on a headless host and checks what the player sees and hears:
 * portrait feedbacks, floating numbers, sounds, music and volumes. The battle test first attaches
 * its observers (counting steps, an event subscription, a recording audio sink), then fights one
 * served battle to its end and compares what they collected with the battle's own record, so no
 * damage figure is written into the test. The other tests look at the scene's floating text
 * channels and at the volume settings. Whatever the scene must find at its start, such as the
 * guide flag or stored volumes, is saved before Start is called.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class BattleEffectsTests
{
    private sealed class RecordingAudio : IAudioSink
    {
        /// <summary>
        /// A set, so the test can ask whether a sound was heard but not how often or in which
        /// order.
        /// </summary>
        public readonly HashSet<string> Heard = new();
        /// <summary>
        /// Holds just the latest track, so it has to be read while the expected music is playing:
        /// shop music before the click, battle music after it.
        /// </summary>
        public string Music = "";
        public void Play(string sound, float volume) => Heard.Add(sound);
        public void PlayMusic(string music, float volume) => Music = music;
    }

    /// <summary>
    /// Builds the reply body for the opponent with the game's own serializer, so the test follows
    /// the save format when that changes. Int2 is row then column, as in the bag's slots.
    /// </summary>
    private static string Served() => BagHelper.Serialize(new HttpContent
    {
        code = 0, msg = "",
        data = new ZzEnemySave
        {
            characterInfo = new CharacterInfo { career = CharacterTpye.Honggu },
            inventoryItems = new List<ItemInfoInGrid>
            {
                new("混天绫", new Int2(0, 0), 1), new("护心镜", new Int2(1, 0), 1), new("飞星针", new Int2(1, 2), 2),
                new("寒冰刺", new Int2(2, 0), 0),
            },
            GridSize = new Int2(3, 3),
        },
    });

    [Fact]
    public void A_served_battle_plays_every_effect_shows_a_number_for_each_hit_and_sounds_each_action()
    {
        // Declared before the scene, so that the scene is disposed first and the server last.
        using var server = new LoopbackServer(LoopbackServer.Answer(200, Served()));
        using var f = new SceneFixture();
        var audio = new RecordingAudio();
        // Put in before Start, so the sink is already listening when the shop music asserted below
        // begins.
        f.World.Audio = audio;
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Start();
        var b = f.S.Battle;
        b.Request.url = server.BaseUrl;
        // The closing asserts want a buff, a raised shield and the item and treasure sounds from
        // this fight, so changing the items here or in Served can make them fail without any fault
        // in the effects.
        f.S.Bag.LoadEquipContent(new List<ItemInfoInGrid>
        {
            new("七伤拳", new Int2(0, 0), 1), new("回春丹", new Int2(0, 2), 1), new("飞星针", new Int2(1, 2), 2),
            new("护心镜", new Int2(2, 0), 1), new("乾坤圈", new Int2(2, 2), 0),
        }, new Int2(3, 3));
        // the portraits of both sides, counted as the effects play
        var counts = new Dictionary<string, CountStep>();
        // Adds a counting step to an existing sequence and files it under a key such as "self
        // hit", which the comparison loop below builds again. A character without that sequence
        // fails here with a null reference.
        void Count(string name, FeedbackPlayer? p) => counts[name] = p!.AddStep(new CountStep());
        foreach (var (side, c) in new[] { ("self", (ZzCharacter)f.Character), ("enemy", b.Enemy) })
        {
            Count(side + " attack", c.AttackFeedback);
            Count(side + " hit", c.HitFeedback);
            Count(side + " dodge", c.DodgeFeedback);
            Count(side + " buff", c.BuffFeedback);
            Count(side + " shield", c.panel!.ShieldFeedback);
        }
        var requests = new List<FloatingTextSpawnRequest>();
        // Filtered by channel, so buff texts and other floating texts do not disturb the final
        // comparison of requests with shown numbers.
        f.World.Events.Subscribe<FloatingTextSpawnRequest>(r => { if (r.Channel == EffectsAssembly.HitTextChannel) requests.Add(r); });
        var numbers = f.World.FindObjectOfType<ZzHitNumbers>()!;
        var hitSpawner = f.World.FindObjectsOfType<FloatingTextSpawner>().Single(s => s.Channel == EffectsAssembly.HitTextChannel);
        f.Info.career = CharacterTpye.Xigu; // a quarter of its attacks are critical
        f.World.Time.timeScale = 3f;
        Assert.Equal(SoundNames.ShopMusic, audio.Music);

        f.Host.Click(b.BattleButton);
        // Waits in real time because the opponent arrives over a real loopback connection, which
        // game time does not hurry.
        Assert.True(f.Host.RunUntilRealtime(() => b.Battle.InBattle, 30f), "no battle began");
        Assert.Equal(SoundNames.BattleMusic, audio.Music);
        // Taken once while the battle runs and read again after it has finished; the loop below
        // waits on this same object.
        var record = b.Battle.Record!;
        // the opponent's bag lies between the middle and its column, facing the player's across the middle
        float k = f.World.Screen.Height / 1080f;
        var bagLeft = b.EnemyBag.rectTransform.ScreenRect().x;
        // size.y counts columns, so the width in pixels is columns times cell size times k. At a
        // height of 1080 k is 1, at 720 it is about 0.667.
        float bagRight = bagLeft + b.EnemyBag.size.y * f.World.Shared<GridSharedValues>().cellSize * k;
        Assert.True(bagLeft > f.World.Screen.Width / 2f && bagRight < b.Enemy.rectTransform.ScreenRect().x,
            $"the opponent's bag {bagLeft}..{bagRight} is not between the middle and its column");
        Assert.True(f.World.Screen.Width - b.Enemy.rectTransform.ScreenRect().max.x >= 20f * k, "the column touches the edge");

        // the opponent's portrait shows its properties while pressed, like the player's
        var enemyPanel = b.Enemy.PropertyPanel!;
        var r = b.Enemy.modelImage!.rectTransform.ScreenRect();
        f.Host.MovePointerTo(new Float2(r.x + r.width / 2, r.y + r.height / 2));
        f.Host.Press();
        // The press takes effect when a frame is run, so the panel is looked at only after it; the
        // release below works the same way.
        f.Host.Frame();
        Assert.True(enemyPanel.activeSelf);
        Assert.StartsWith("当前属性", enemyPanel.GetComponentInChildren<Text>()!.text);
        f.Host.Release();
        f.Host.Frame();
        Assert.False(enemyPanel.activeSelf);
        bool onScreen = true;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Sampled at every check of the end condition, since the texts are short-lived. With
            // &= a single stray position keeps the flag false to the end. The text's position is
            // tested, not its whole rectangle.
            foreach (var t in hitSpawner.LiveTexts)
            {
                var p = t.rectTransform.position;
                onScreen &= p.x > 0 && p.x < f.World.Screen.Width && p.y > 0 && p.y < f.World.Screen.Height;
            }
            return record.Finished;
        }, 900f), "the battle never ended");
        f.Host.Frame();

        // Counts by target: hit and dodge effects belong to the side that was struck, while
        // attacks are read from the attacker's own tally.
        int Hits(BattleSide target, Func<HitRecord, bool> which) => record.Hits.Count(h => h.Target == target && which(h));
        foreach (var (name, side, c) in new[] { ("self", BattleSide.Self, (ZzCharacter)f.Character), ("enemy", BattleSide.Enemy, b.Enemy) })
        {
            Assert.Equal(record.Of(side).Attacks, counts[name + " attack"].Plays);
            // every hit that took something flashes; a blow on a side already fallen (same frame) may take nothing
            Assert.InRange(counts[name + " hit"].Plays, Hits(side, h => h.Kind != HitKind.Dodged && h.TotalDamage > 0),
                Hits(side, h => h.Kind != HitKind.Dodged));
            Assert.Equal(Hits(side, h => h.Kind == HitKind.Dodged), counts[name + " dodge"].Plays);
            Assert.True(counts[name + " buff"].Plays > 0, name + " gained no buff");
            Assert.True(counts[name + " shield"].Plays > 0);
        }
        // Guards the checks further down: Assert.All passes on an empty list, so without a
        // critical hit the tests of prefix and scale would prove nothing.
        Assert.Contains(record.Hits, h => h.Kind == HitKind.Critical);
        Assert.Contains(record.Hits, h => h.Kind == HitKind.Dodged);
        Assert.True(record.Self.ShieldGained > 0 && record.Enemy.ShieldGained > 0, "both sides raised a shield");

        // one number per hit on health (critical ones marked and larger), one per hit on the shield, one per dodge
        var shown = numbers.ShownNumbers;
        // One hit may need two numbers. If it takes 5 from the shield and 3 from health, a Shield
        // number 5 is looked for here and a health number 3 in the comparison below. A match here
        // shows presence only, as two equal hits can find the same number.
        foreach (var hit in record.Hits)
        {
            if (hit.Kind == HitKind.Dodged)
                Assert.Contains(shown, n => n.Side == hit.Target && n.Kind == ZzHitNumbers.NumberKind.Dodge);
            if (hit.ShieldDamage > 0)
                Assert.Contains(shown, n => n.Side == hit.Target && n.Kind == ZzHitNumbers.NumberKind.Shield && n.Value == hit.ShieldDamage);
        }
        var healthHits = record.Hits.Where(h => h.Kind != HitKind.Dodged && h.HealthDamage > 0).ToList();
        var healthNumbers = shown.Where(n => n.Kind is ZzHitNumbers.NumberKind.Health or ZzHitNumbers.NumberKind.Critical).ToList();
        // Compares both sequences element by element, so a missing, doubled or reordered number
        // fails, as does a wrong side, value or critical mark. Hits fully taken by the shield were
        // left out of healthHits above.
        Assert.Equal(healthHits.Select(h => (h.Target, h.HealthDamage, h.Kind == HitKind.Critical)),
            healthNumbers.Select(n => (n.Side, n.Value, n.Kind == ZzHitNumbers.NumberKind.Critical)));
        Assert.All(healthNumbers.Where(n => n.Kind == ZzHitNumbers.NumberKind.Critical), n => Assert.StartsWith(ZzHitNumbers.CritPrefix, n.Text));
        // Ties the list kept by the numbers component to the texts really asked for: as many
        // requests on the hit channel as numbers recorded.
        Assert.Equal(shown.Count, requests.Count);
        Assert.All(requests.Where(r => r.Text.StartsWith(ZzHitNumbers.CritPrefix, StringComparison.Ordinal)), r => Assert.True(r.Scale > 1f));
        Assert.True(onScreen, "a hit number left the screen");

        foreach (var s in new[] { SoundNames.BattleStart, SoundNames.Breath, SoundNames.ItemWork, SoundNames.TreasureWork, SoundNames.Hit, SoundNames.Crit,
                     SoundNames.Dodge, SoundNames.Shield, SoundNames.Buff, SoundNames.Button, record.SelfWon ? SoundNames.Win : SoundNames.Lose })
            Assert.Contains(s, audio.Heard);
        // Checked in one direction only, because a fight may end without any healing. Sudden
        // death, next, must match both ways: heard if it was reached, silent if not.
        if (record.Self.Healed + record.Enemy.Healed > 0) Assert.Contains(SoundNames.Heal, audio.Heard);
        Assert.Equal(record.SuddenDeathReached, audio.Heard.Contains(SoundNames.SuddenDeath));
    }

    [Fact]
    public void Every_floating_text_layer_of_the_scene_answers_a_channel_of_its_own()
    {
        // two layers on one channel show every text twice, one of them under the wrong widgets
        using var f = new SceneFixture().Start();
        // Inactive objects are included, since a hidden layer with a shared channel would double
        // texts once it is shown.
        var spawners = f.World.FindObjectsOfType<FloatingTextSpawner>(includeInactive: true);
        Assert.True(spawners.Count >= 4);
        Assert.All(spawners.GroupBy(s => s.Channel), g => Assert.Single(g));
        var effects = f.World.GetSingleton<EffectsLayer>()!.Canvas;
        // These channels must lie on the canvas of the effects layer itself, compared by
        // reference; spawners on other channels may sit elsewhere.
        foreach (var s in spawners.Where(s => s.Channel is 0 or MainScene.BuffTextChannel or EffectsAssembly.HitTextChannel))
            Assert.Same(effects, s.GetComponentInParent<Canvas>());
    }

    /// <summary>
    /// The first row stores nothing, so its volumes are the expected defaults. The last column is
    /// master times effects: 0.8 * 0.8 = 0.64 and 0.5 * 0.4 = 0.2, or 0 when muted.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.8f, 0.5f, 0.8f, 0.64f)]
    [InlineData(true, false, 0.5f, 1f, 0.4f, 0.2f)]
    [InlineData(true, true, 0.5f, 1f, 0.4f, 0f)]
    public void Volumes_and_mute_come_from_the_settings_file_and_apply_to_effects_and_music(bool stored, bool mute,
        float master, float music, float effects, float effectGain)
    {
        using var f = new SceneFixture();
        if (stored)
        {
            f.Save.Save(SaveKeys.MasterVolume, master, SaveKeys.UserSettingsFile);
            f.Save.Save(SaveKeys.MusicVolume, music, SaveKeys.UserSettingsFile);
            f.Save.Save(SaveKeys.EffectsVolume, effects, SaveKeys.UserSettingsFile);
            f.Save.Save(SaveKeys.Mute, mute, SaveKeys.UserSettingsFile);
        }
        f.Start();
        var s = f.World.Sound.Settings;
        Assert.Equal((master, music, effects, mute), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Mute));
        Assert.Equal(effectGain, s.EffectsGain, 1e-4f);
        var silent = (SilentAudio)f.World.Audio;
        // Music has a further factor of 0.8: the first row gives 0.8 * 0.5 * 0.8 = 0.32, the
        // second 0.5 * 1 * 0.8 = 0.4.
        Assert.Equal(mute ? 0f : master * music * 0.8f, silent.MusicVolume, 1e-4f);

        // a change is heard at once and kept for the next start
        var changed = UserSettings.ForWorld(f.World).Copy();
        changed.MasterVolume = 0.25f;
        changed.Mute = false;
        SettingsChangedEvent.Trigger(f.World, changed);
        // Unmuting is part of the change, so the third row goes from 0 to 0.25 * 1 * 0.8 = 0.2.
        // The load below then shows that the new master volume also reached the settings file.
        Assert.Equal(0.25f * music * 0.8f, silent.MusicVolume, 1e-4f);
        Assert.Equal(0.25f, f.Save.Load<float>(SaveKeys.MasterVolume, SaveKeys.UserSettingsFile));
    }

    [Fact]
    public void A_volume_outside_zero_to_one_falls_back_to_its_default_with_a_log_line()
    {
        using var f = new SceneFixture();
        // 7 lies outside the range of 0 to 1 and must be replaced by the default, not cut down to
        // 1. It is saved before Start so that the scene meets it while loading.
        f.Save.Save(SaveKeys.EffectsVolume, 7f, SaveKeys.UserSettingsFile);
        f.Start();
        Assert.Equal(SaveKeys.DefaultEffectsVolume, f.World.Sound.Settings.EffectsVolume);
        Assert.Contains(f.World.Log.Messages, m => m.Contains("EffectsVolume", StringComparison.Ordinal));
    }
}
