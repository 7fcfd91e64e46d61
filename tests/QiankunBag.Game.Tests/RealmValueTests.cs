/*
 * Checks values that depend on the realm in the started main scene: breath values under timed
 * buffs, the status line, and the health bar after a realm change. At saves a record for the
 * wanted realm and starts the scene, and tests that apply buffs call InitBattle first so that they
 * begin without item effects. Expected numbers are computed from the character's own fields, so
 * changed game data doesn't break them.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.Tests.BattleFixture;

namespace QiankunBag.Game.Tests;

/// <summary>The player's values at a higher realm on the real main scene: timed buffs, statuses and the HUD.</summary>
public class RealmValueTests
{
    /// <summary>
    /// The expected floats are computed separately from the game's, so they are compared with a
    /// small margin.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// The record has to be saved before Start, which loads it; the stage defaults to the first of
    /// the realm.
    /// </summary>
    private static SceneFixture At(CharacterLevel level, CharacterLittleLevel stage = CharacterLittleLevel.Qq)
    {
        var f = new SceneFixture();
        f.Save.Save(SaveKeys.Character, new CharacterInfo { level = level, littleLevel = stage });
        return f.Start();
    }

    [Theory]
    [InlineData(CharacterLevel.Yuanying)]
    [InlineData(CharacterLevel.Dujie)]
    public void Timed_breath_buffs_add_to_the_realms_own_breath_values(CharacterLevel level)
    {
        using var f = At(level);
        var c = f.Character;
        int l = (int)level;
        c.InitBattle(Array.Empty<ZzInventoryItem>());

        // breath interval and breath energy both grow or shrink with the realm; a timed buff adds to that
        c.SetBuff(Buff(ZzBuffType.BreathTimeGap, ZzBuffTime.Time, ZzBuffValue.Value, 0.5f, continueTime: 30), null);
        c.SetBuff(Buff(ZzBuffType.BreathTimeGap, ZzBuffTime.Time, ZzBuffValue.Percent, -0.1f, continueTime: 30), null);
        c.SetBuff(Buff(ZzBuffType.BreathNum, ZzBuffTime.Time, ZzBuffValue.Value, 2f, continueTime: 30), null);
        c.SetBuff(Buff(ZzBuffType.BreathNum, ZzBuffTime.Time, ZzBuffValue.Percent, 0.2f, continueTime: 30), null);

        // Flat values are added to the realm's value first and the percentage scales the whole
        // sum: an interval of 4 would become (4 + 0.5) * 0.9 = 4.05.
        Assert.Equal((c.recieveSpeedBase + c.recieveSpeedUpgrade * l + 0.5f) * 0.9f, c.recieveSpeedUse, Tol);
        Assert.Equal((c.onceEnergyBase + c.onceEnergyUpgrade * l + 2f) * 1.2f, c.onceEnergyUse, Tol);
        // If an upgrade were 0, the realm's share would vanish from the formulas above and they
        // would prove nothing about it.
        Assert.NotEqual(0f, c.recieveSpeedUpgrade);
        Assert.NotEqual(0f, c.onceEnergyUpgrade);
    }

    [Fact]
    public void The_status_line_names_statuses_only_not_other_timed_buffs()
    {
        using var f = At(CharacterLevel.Zhuji);
        var c = f.Character;
        c.InitBattle(Array.Empty<ZzInventoryItem>());
        c.SetBuff(Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 2f, continueTime: 30), null);
        c.SetBuff(Buff(ZzBuffType.Dodge, ZzBuffTime.Time, ZzBuffValue.Percent, 0.1f, continueTime: 30), null);
        c.SetBuff(Buff(ZzBuffType.BreathTimeGap, ZzBuffTime.Time, ZzBuffValue.Value, 1f, continueTime: 30), null);
        // These buffs are timed as well, so the line can't be chosen by duration alone.
        Assert.Equal("", c.GetStatusStr());

        var yiSui = Buff(ZzBuffType.YiSui, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 30);
        c.SetBuff(yiSui, null);
        // Each name is followed by a space, which belongs to the expected text.
        Assert.Equal(BagHelper.GetEnumDescription(ZzBuffType.YiSui) + " ", c.GetStatusStr());
    }

    [Fact]
    public void After_a_win_into_the_next_realm_the_health_bar_shows_that_realms_maximum()
    {
        // Starting in the last stage lets a single win reach the next realm.
        using var f = At(CharacterLevel.Zhuji, CharacterLittleLevel.Hq);
        float before = f.Character.MaxHpUse;
        Assert.Equal(before, f.S.InfoPanel.hpBar!.TextMultiplier, Tol);

        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);
        // The HUD is given a few frames to take over the new maximum.
        f.Host.Frames(3);

        Assert.Equal(CharacterLevel.Jiedan, f.Info.level);
        float after = f.Character.MaxHpUse;
        Assert.True(after > before, $"the next realm has more health ({before} -> {after})");
        Assert.Equal(after, f.S.InfoPanel.hpBar.TextMultiplier, Tol);
    }
}
