using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// The battle's look and sound, wired as an editor would set the effect players: the effects canvas above
/// every widget (floating texts, hit numbers, streaks), each character's attack, hit, dodge, shield, buff and
/// revival effects, the result banners' sounds, the music and the button clicks.
/// </summary>
public static class EffectsAssembly
{
    public const string CanvasName = "EffectsCanvas";
    // 0 is the main layer, 1 the buff texts, 3 the ad outcome texts (AdsAssembly.AdTextChannel)
    public const int HitTextChannel = 4;

    public static readonly Color HitFlash = Color.FromHex("#ff6a5a")!.Value;
    /// <summary>Layout units from the top taken by the row of 加速, 介绍 and 菜单 (and the battle clock).</summary>
    public const float TopBarHeight = 100f;

    public static void Build(World w, MainSceneRefs refs, GameContent content)
    {
        var canvas = Canvas.Create(w, CanvasName, EffectsLayer.SortingOrder);
        var root = canvas.rectTransform;
        w.SetSingleton(new EffectsLayer(canvas));
        w.Sound.ButtonSound = SoundNames.Button;

        // the texts of the bag and over the characters move up here, so no button covers them
        refs.TextSpawner.rectTransform.SetParent(root, worldPositionStays: false);
        refs.TextSpawner.AvoidOverlap = true;
        // the bag's texts (a merge, the breath, refusals) rise below the top row of buttons, never into it
        var bagTexts = refs.TextSpawner.rectTransform;
        bagTexts.sizeDelta = new Float2(0, -TopBarHeight);
        bagTexts.anchoredPosition = new Float2(0, -TopBarHeight / 2f);
        var buffTexts = refs.Battle.BuffTextSpawner;
        buffTexts.rectTransform.SetParent(root, worldPositionStays: false);
        buffTexts.AvoidOverlap = true;

        var numbers = Stretch<FloatingTextSpawner>(root, "HitNumbers");
        numbers.Channel = HitTextChannel;
        numbers.Lifetime = 0.9f;
        numbers.MoveDistance = 70f;
        numbers.AvoidOverlap = true;
        numbers.PoolTexts = true;
        buffTexts.PoolTexts = true;
        refs.TextSpawner.PoolTexts = true;
        numbers.Prefab = ZzPlatedFloatingText.Template("HitNumber", 50);
        // the bag's texts (merges, breath, refusals) on plates too, readable on cells and parchment alike
        refs.TextSpawner.Prefab = ZzPlatedFloatingText.Template("BagText", 40);
        // the numbers and the buff texts over a portrait keep out of each other's way
        numbers.AvoidOthers.Add(buffTexts);
        buffTexts.AvoidOthers.Add(numbers);

        var b = refs.Battle;
        var hits = TopLeft(root, "HitNumberSource", 0, 0, 1, 1).gameObject.AddComponent<ZzHitNumbers>();
        hits.battle = b.Battle;
        hits.Channel = HitTextChannel;
        hits.selfTarget = refs.Portrait.rectTransform;
        // the enemy's side sleeps until its first battle, so its portrait is found rather than read from it
        var enemyPortrait = b.Enemy.gameObject.GetComponentInChildren<Image>(includeInactive: true)!;
        hits.enemyTarget = enemyPortrait.rectTransform;

        CharacterEffects(w, refs.Character, refs.Portrait, refs.InfoPanel, towardEnemy: 1f);
        CharacterEffects(w, b.Enemy, enemyPortrait, b.EnemyPanel, towardEnemy: -1f);
        refs.Character.SaveLifeFeedback = SaveLifeEffect(w, refs);

        Sound(b.StartBattleFeedback, SoundNames.BattleStart, 0.9f);
        var cue = TopLeft(root, "SuddenDeathCue", 0, 0, 1, 1).gameObject.AddComponent<ZzSuddenDeathCue>();
        cue.battle = b.Battle;
        cue.stepFeedback = Player(w, b.Clock.rectTransform, "SuddenDeathFeedback",
            new FlashStep { Target = b.Clock, FlashColor = MainScene.Gold, FlashDuration = 0.6f },
            new SoundStep { Sound = SoundNames.SuddenDeath, Volume = 0.85f });
        Sound(b.WinFeedback, SoundNames.Win, 0.9f);
        Sound(b.LoseFeedback, SoundNames.Lose, 0.9f);
        Sound(b.FailFeedback, SoundNames.Refuse, 0.7f);
        if (b.SelfControl.AddOnceFloodFeedback is { } selfBreath)
            selfBreath.AddStep(new SoundStep { Sound = SoundNames.Breath, Volume = 0.5f, MinInterval = 0.3f });
        Sound(refs.Character.levelUP, SoundNames.StageUp, 0.9f);
        Sound(refs.UpdateWeaponFeedback, SoundNames.Merge, 0.9f);
        Sound(b.Shop.RefreshSuccessFeedback, SoundNames.Refresh, 0.8f);
        Sound(b.Shop.RefreshFailFeedback, SoundNames.Refuse, 0.8f);

        // the tallies go under the bags wherever the battle's layout puts them
        float tallyWidth = BattleLayout.RoomWidth(w.Shared<GridSharedValues>().cellSize);
        refs.PlayerSide.GetComponent<ZzBattlePlacement>()!.tally =
            Tally(refs.PlayerSide.rectTransform, b.Battle, BattleSide.Self, tallyWidth, MainScene.Jade);
        refs.EnemySide.GetComponent<ZzBattlePlacement>()!.tally =
            Tally(refs.EnemySide.rectTransform, b.Battle, BattleSide.Enemy, tallyWidth, MainScene.Cinnabar);

        // a drag's preview above the game screen, the lifted copy included (it lies right over the cells it
        // would land on): the cells' looks, see-through, and the outline of where the item would land
        var preview = TopLeft(root, "DropPreview", 0, 0, 1, 1).gameObject.AddComponent<ZzDropPreview>();
        preview.cellLayer = Stretch(root, "DropPreviewCells");
        preview.outlineLayer = Stretch(root, "DropPreviewOutline");

        var music = TopLeft(root, "Music", 0, 0, 1, 1).gameObject;
        music.AddComponent<ZzMusic>().enemySide = refs.EnemySide;
        music.AddComponent<ZzSoundCues>();
    }

    /// <summary>The sound goes first, so it is heard as the effect begins and not after its pauses.</summary>
    private static void Sound(FeedbackPlayer? player, string sound, float volume)
    {
        if (player == null) return;
        var step = player.AddStep(new SoundStep { Sound = sound, Volume = volume });
        player.Steps.Remove(step);
        player.Steps.Insert(0, step);
    }

    /// <summary>
    /// One character's effects: the attacking portrait leans toward the enemy and back, a hit flashes and
    /// shakes it, a dodge steps it aside, the shield number swells with a glow on the panel when it grows.
    /// </summary>
    private static void CharacterEffects(World w, ZzCharacter c, Image portrait, ZzInfoPanel panel, float towardEnemy)
    {
        var host = c.rectTransform;
        var p = portrait.rectTransform;

        c.AttackFeedback = Player(w, host, "AttackFeedback",
            // the lean and a shake on top of it stay within the gap between the column and the bag
            new NudgeStep { Target = p, Offset = new Float2(13f * towardEnemy, 8f), NudgeDuration = 0.22f });
        c.AttackFinishFeedback = Player(w, host, "AttackFinishFeedback",
            new NudgeStep { Target = p, Offset = new Float2(0f, 14f), NudgeDuration = 0.18f });
        c.HitFeedback = Player(w, host, "HitFeedback",
            new FlashStep { Target = portrait, FlashColor = HitFlash, Strength = 0.55f, FlashDuration = 0.2f },
            new ShakeStep { Target = p, Amplitude = 9f, ShakeDuration = 0.22f },
            new SoundStep { Sound = SoundNames.Hit, Volume = 0.7f, PitchSpread = 1, MinInterval = 0.06f });
        c.DodgeFeedback = Player(w, host, "DodgeFeedback",
            new NudgeStep { Target = p, Offset = new Float2(-16f * towardEnemy, 0f), NudgeDuration = 0.25f },
            new SoundStep { Sound = SoundNames.Dodge, Volume = 0.7f, PitchSpread = 1, MinInterval = 0.08f });
        c.BuffFeedback?.AddStep(new SoundStep { Sound = SoundNames.Buff, Volume = 0.45f, PitchSpread = 2, MinInterval = 0.15f });

        var glowRt = Stretch(panel.rectTransform, "ShieldGlow");
        glowRt.sizeDelta = new Float2(24, 24);
        glowRt.SetSiblingIndex(0);
        var glow = glowRt.gameObject.AddComponent<Image>();
        glow.sprite = new Sprite("glow", 128, 128);
        glow.color = new Color(0.55f, 0.75f, 1f, 0f);
        glow.raycastTarget = false;
        panel.ShieldFeedback = Player(w, panel.rectTransform, "ShieldFeedback",
            new ZzShieldPulse { character = c, number = panel.sheild?.rectTransform, glow = glow });
    }

    /// <summary>The running tally under a bag, shown in battle.</summary>
    private static RectTransform Tally(RectTransform side, ZzBattle battle, BattleSide which, float width, Color colour)
    {
        var host = TopLeft(side, which + "TallyHost", 0, 0, 1, 1).gameObject;
        var tally = host.AddComponent<ZzLiveTally>();
        tally.battle = battle;
        tally.side = which;
        var panel = TopLeft(side, which + "Tally", 0, 0, width, BattleLayout.TallyHeight);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.sprite = new Sprite("card", 810, 480);
        bg.raycastTarget = false;
        tally.panel = panel.gameObject;
        tally.totals = Label(panel, "TallyTotals", "", 20, 12, width - 40, 40, 26, MainScene.Ink, TextAnchor.MiddleLeft);
        const float nameW = 170f, valueW = 130f;
        tally.BarWidth = width - 40 - nameW - valueW - 20;
        for (int i = 0; i < ZzLiveTally.Rows; i++)
        {
            float y = 58 + i * 42;
            tally.Names[i] = Label(panel, "TallyName" + i, "", 20, y, nameW, 40, 26, colour, TextAnchor.MiddleLeft);
            var bar = TopLeft(panel, "TallyBar" + i, 20 + nameW, y + 9, tally.BarWidth, 22).gameObject.AddComponent<Image>();
            bar.color = new Color(colour.r, colour.g, colour.b, 0.55f);
            bar.raycastTarget = false;
            tally.Bars[i] = bar;
            tally.Values[i] = Label(panel, "TallyValue" + i, "", width - 20 - valueW, y, valueW, 40, 24, MainScene.Ink, TextAnchor.MiddleLeft);
            tally.Values[i]!.alignment = TextAnchor.MiddleRight;
        }
        var sizes = panel.gameObject.AddComponent<ZzTextSizeFonts>();
        sizes.largeFactor = 1.1f;
        sizes.texts.AddRange(panel.gameObject.GetComponentsInChildren<Text>(includeInactive: true));
        panel.gameObject.SetActive(false);
        return panel;
    }

    private static FeedbackPlayer SaveLifeEffect(World w, MainSceneRefs refs)
    {
        var hearts = refs.Hearts.rectTransform;
        var glowRt = Stretch(hearts, "HeartGlow");
        glowRt.sizeDelta = new Float2(30, 30);
        var glow = glowRt.gameObject.AddComponent<Image>();
        glow.sprite = new Sprite("glow", 128, 128);
        glow.color = new Color(1f, 0.6f, 0.55f, 0f);
        glow.raycastTarget = false;
        return Player(w, hearts, "SaveLifeFeedback",
            new FlashStep { Target = glow, Glow = true, PeakAlpha = 0.9f, FlashDuration = 1.2f },
            new ScalePunchStep { Target = hearts, Amplitude = 0.25f, PunchDuration = 0.5f },
            new SoundStep { Sound = SoundNames.Revive, Volume = 0.9f });
    }

    private static FeedbackPlayer Player(World w, RectTransform parent, string name, params FeedbackStep[] steps)
    {
        var player = w.CreateObject(name, parent).AddComponent<FeedbackPlayer>();
        foreach (var s in steps) player.AddStep(s);
        return player;
    }
}
