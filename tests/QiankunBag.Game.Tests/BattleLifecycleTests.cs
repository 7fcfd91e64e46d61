/*
 * Drives the battle's lifecycle on a full scene fixture: the clock and damage multiplier, the
 * opening, the upload after a win and the close. Tests start the scene first, since the battle is
 * reached through it, then set battle state directly or call StopBattle with the loser. Time moves
 * only when a test runs the host, so the pauses can be checked from both sides. Results are read
 * from the scene, the save, the events and the log.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class BattleLifecycleTests
{
    /// <summary>
    /// The cases pin a multiplier of 1.3 to the power of the steps begun since 30 s, one every 15
    /// s: 44.9 s is still in the first step (1.3), 45 s opens the second (1.69) and 60 s the third
    /// (2.197, shown rounded as 2.20).
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00", 1f)]
    [InlineData(29.9f, "00:29", 1f)]
    [InlineData(30f, "死战（1.30x伤害)", 1.3f)]
    [InlineData(44.9f, "死战（1.30x伤害)", 1.3f)]
    [InlineData(45f, "死战（1.69x伤害)", 1.69f)]
    [InlineData(60f, "死战（2.20x伤害)", 2.197f)]
    public void The_clock_shows_the_time_then_the_sudden_death_multiplier(float t, string text, float multiplier)
    {
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle.Battle;
        f.Host.Step = 0f; // the clock reads exactly t
        b.InBattle = true;
        b.BattleContinueTime = t;
        f.Host.Frame();
        Assert.Equal(text, f.S.Battle.Clock.text);
        Assert.Equal(multiplier, b.GlobalDmgUp, 3);

        // The clock still holds t here, so a late time alone must not raise damage once the battle
        // is off. A gap of zero must likewise give 1 and not divide by zero.
        b.InBattle = false;
        Assert.Equal(1f, b.GlobalDmgUp);
        b.InBattle = true;
        b.dmgUpGapTime = 0;
        Assert.Equal(1f, b.GlobalDmgUp);
    }

    [Fact]
    public void A_large_opponents_bag_is_whole_when_the_sides_are_prepared()
    {
        using var f = new SceneFixture();
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Start();
        var b = f.S.Battle;
        // 42 one-cell items would take 4.2 s to appear one by one, longer than the opening
        var single = SceneFixture.Content.Items.items.First(i => i.gridOccupy is { Length: 1 });
        var entries = new List<ItemInfoInGrid>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 7; y++) entries.Add(new(single.id, new Int2(x, y), 0));
        var save = new ZzEnemySave { characterInfo = new CharacterInfo { level = CharacterLevel.Xian }, inventoryItems = entries, GridSize = new Int2(6, 7) };

        b.Battle.StartCoroutine(b.Battle.StartBattleCoroutine(save));
        // The record appears only once the sides are prepared, so the deadline of the opening plus
        // one second fails if preparation waits for items shown one at a time.
        Assert.True(f.Host.RunUntil(() => b.Battle.Record != null, ZzBattle.OpeningSeconds + 1f));
        Assert.Equal(42, b.EnemyBag.GetEquippedItems().Count);
        // The record takes its items from the bag, so a bag still filling at that moment would
        // leave it short of 42.
        Assert.Equal(42, b.Battle.Record!.Enemy.Items.Count);
        Assert.All(b.EnemyBag.GetEquippedItems(), it => Assert.Equal(0f, it.CurrentScore));
    }

    /// <summary>
    /// Fractions are cut, not rounded (59.9 s stays 59), and whole hours drop out: 3725 s is 1 h 2
    /// min 5 s and reads 02:05. Negative and NaN input read as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.4f, "01:05")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(-3f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void IntToTime_shows_minutes_of_the_hour_and_whole_seconds(float seconds, string expected)
    {
        Assert.Equal(expected, ZzBattle.IntToTime(seconds));
    }

    /// <summary>
    /// The last two cases each change one condition of the first, the bag's size and then the
    /// result, and either alone brings the chance to zero.
    /// </summary>
    [Theory]
    [InlineData(CharacterLevel.Lianqi, 3, 3, true, 0.25)]
    [InlineData(CharacterLevel.Jiedan, 4, 4, true, 0.5)]
    [InlineData(CharacterLevel.Lianqi, 3, 4, true, 0.0)]
    [InlineData(CharacterLevel.Lianqi, 3, 3, false, 0.0)]
    public void A_win_uploads_by_chance_only_with_a_bag_of_the_realms_size(CharacterLevel level, int rows, int cols, bool win,
        double expected)
    {
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        f.Info.level = level;
        f.S.Bag.ResetInventoryDisplay(new Int2(rows, cols));
        // uploads go nowhere: the address is not one the client can send to
        b.Request.url = "";
        // A fixed seed makes the share of uploads the same on every run.
        f.World.Random.InitState(20240611);
        var loser = win ? (ZzCharacter)b.Enemy : f.Character;

        const int battles = 2000;
        for (int i = 0; i < battles; i++) b.Battle.StopBattle(loser);
        int uploads = f.World.Log.Messages.Count(m => m.StartsWith("request.Uri ", StringComparison.Ordinal));

        // Over 2000 battles the share's standard deviation is about 0.011 at a chance of 0.5, so a
        // margin of 0.04 is over three deviations wide.
        Assert.InRange(uploads / (double)battles, expected - 0.04, expected + 0.04);
    }

    [Fact]
    public void Closing_waits_the_win_effects_first_pause_then_restores_the_shop_and_reports_the_result()
    {
        using var f = new SceneFixture();
        f.Start();
        var b = f.S.Battle;
        var results = new List<CharacterStatus>();
        f.World.Events.Subscribe<ZzCharacterStateEvent>(e => results.Add(e.type));
        f.Save.Save(SaveKeys.RefreshGold, 2);
        f.S.EnemySide.SetActive(true);
        f.S.ShopSide.SetActive(false);
        f.World.Time.timeScale = 3f;
        // The pause is taken from the win effect although the player loses here; the close waits
        // for it whichever side won.
        float wait = b.WinFeedback.GetPauseDurations()[0];

        b.Battle.StopBattle(f.Character);
        // StopBattle puts the speed back from 3 to 1 at once, so the waits below run at normal
        // pace.
        Assert.Equal(1f, f.World.Time.timeScale);
        Assert.Equal(0, f.Save.Load<int>(SaveKeys.RefreshGold));
        Assert.True(b.LoseFeedback.IsPlaying);
        Assert.False(f.Stored.inBattle);

        // The two runs straddle the pause: 0.1 s before its end nothing has changed, 0.1 s after
        // it the shop is back and exactly one result has been raised.
        f.Host.RunFor(wait - 0.1f);
        Assert.Empty(results);
        Assert.True(f.S.EnemySide.activeSelf);
        f.Host.RunFor(0.2f);
        Assert.Equal(new[] { CharacterStatus.BattleLose }, results);
        Assert.False(f.S.EnemySide.activeSelf);
        Assert.True(f.S.ShopSide.activeSelf);
    }
}
