/*
 * Pins what happens when a charged item works in battle: the charge is paid, the trigger effect
 * plays, an item with damage attacks, and then its buffs are tried one by one. Tests build
 * fighters and items from a BattleFixture, set CurrentScore, call Do with the item's own side
 * first and the enemy second, and read the results from hit points, buff tables and effect play
 * counts. Pauses between buffs run on the host's clock, so later buffs show only after the host
 * has been run. The work guide's flag is shared through the world.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.Tests.BattleFixture;

namespace QiankunBag.Game.Tests;

public class ItemWorkTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// A one-use buff expected to take effect; Damage is given as a flat value, the other types as
    /// a percentage.
    /// </summary>
    private static ZzBuff Sure(ZzBuffType t) => Buff(t, ZzBuffTime.Once, t == ZzBuffType.Damage ? ZzBuffValue.Value : ZzBuffValue.Percent, 1, times: 1);
    /// <summary>
    /// A prop of -1 makes the buff fail on every try, which lets tests tell a failed entry from an
    /// applied one.
    /// </summary>
    private static ZzBuff Failing(ZzBuffType t) => Buff(t, ZzBuffTime.Once, ZzBuffValue.Percent, 1, times: 1, prop: -1);

    /// <summary>
    /// Puts countable effects on the item, so Plays can tell how often each one ran; it returns the
    /// same item, not a copy.
    /// </summary>
    private static ZzInventoryItem WithFeedbacks(BattleFixture f, ZzInventoryItem item)
    {
        item.triggerFeedback = Feedback(f.World, "trigger", out _);
        item.workStartFeedback = Feedback(f.World, "start", out _);
        item.workStopFeedback = Feedback(f.World, "stop", out _);
        return item;
    }

    /// <summary>
    /// The charge left is the remainder by the need: 39.5 with a need of 10 pays 30 and keeps 9.5,
    /// yet only one hit of 4 lands, leaving 96 hit points.
    /// </summary>
    [Theory]
    [InlineData(25f, 5f, true)]
    [InlineData(10f, 0f, true)]
    [InlineData(39.5f, 9.5f, true)] // three whole needs fit: all three are paid for one work
    [InlineData(9.99f, 9.99f, false)]
    public void An_item_works_once_when_charged_and_keeps_only_the_remainder(float charge, float left, bool works)
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        var item = WithFeedbacks(f, f.Item(Weapon("剑", 4, energyNeed: 10)));
        item.CurrentScore = charge;
        // Asked before Do, because Do spends the charge that decides the answer.
        Assert.Equal(works, item.CouldWork());
        item.Do(a, to, 1);
        Assert.Equal(left, item.CurrentScore, Tol);
        Assert.Equal(works ? 1 : 0, Plays(item.triggerFeedback));
        Assert.Equal(works ? 96f : 100f, to.CurrentHp, Tol);
        Assert.Equal(MathF.Min(left / 10f, 1f), item.bar!.BarTarget, Tol);
    }

    [Fact]
    public void The_work_threshold_is_the_base_need_at_every_level()
    {
        using var f = new BattleFixture();
        var data = Weapon("剑", 4, energyNeed: 10);
        // At level 2 GetEnergy gives 10 - 2*4 = 2, so a charge of 9 would be enough if the
        // upgraded need were the threshold; the base need of 10 still refuses it.
        data.energyNeedUpgrade = -4;
        var item = f.Item(data, 2);
        item.CurrentScore = 9;
        Assert.False(item.CouldWork());
        Assert.Equal(2f, item.GetEnergy(2));
    }

    [Fact]
    public void A_treasure_never_attacks_but_pays_triggers_and_buffs()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        // Damage 0 is what makes this a treasure: the attack is skipped, while payment (12 - 10 =
        // 2), trigger effect and buff go ahead.
        var item = WithFeedbacks(f, f.Item(Weapon("珠", 0, 10, Sure(ZzBuffType.Critical))));
        item.CurrentScore = 12;
        item.Do(a, to, 1);
        Assert.Equal(2f, item.CurrentScore, Tol);
        Assert.Equal(1, Plays(item.triggerFeedback));
        Assert.Equal(0, Plays(a.AttackFeedback));
        Assert.Equal(100f, to.CurrentHp);
        Assert.Single(a.OnceBuffs[ZzBuffType.Critical]);
    }

    [Fact]
    public void An_item_that_needs_no_energy_works_every_time_and_keeps_its_charge()
    {
        using var f = new BattleFixture();
        // A remainder by zero would turn the charge into NaN, so a zero need must leave it at 3.
        var item = f.Item(Weapon("符", 0, energyNeed: 0));
        item.CurrentScore = 3;
        item.Do(f.Plain(), f.Plain(), 1);
        Assert.Equal(3f, item.CurrentScore);
    }

    [Fact]
    public void Buffs_apply_one_after_another_with_a_pause_only_after_one_that_took_effect()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        // Stored level 2 makes all three entries eligible. Critical is applied inside Do itself,
        // Dodge fails without a pause of its own, and CriticalDamage follows after the one pause
        // that Critical caused.
        var item = f.Item(Weapon("珠", 0, 10, Sure(ZzBuffType.Critical), Failing(ZzBuffType.Dodge), Sure(ZzBuffType.CriticalDamage)), 2);
        item.CurrentScore = 10;
        item.Do(a, to, 1);
        float start = f.Now;
        Assert.True(a.OnceBuffs.ContainsKey(ZzBuffType.Critical));
        Assert.False(a.OnceBuffs.ContainsKey(ZzBuffType.CriticalDamage));
        f.Host.RunUntil(() => a.OnceBuffs.ContainsKey(ZzBuffType.CriticalDamage));
        // The upper bound allows one extra frame of 1/60 s, as the pause can only end on a frame;
        // a second pause for the failed entry would overshoot it.
        Assert.InRange(f.Now - start, 0.1f - Tol, 0.1f + 1 / 60f + Tol);
        Assert.False(a.OnceBuffs.ContainsKey(ZzBuffType.Dodge));

        var quick = f.Item(Weapon("珠", 0, 10, Failing(ZzBuffType.Dodge), Sure(ZzBuffType.Damage)), 1);
        quick.CurrentScore = 10;
        quick.Do(a, to, 1);
        Assert.True(a.OnceBuffs.ContainsKey(ZzBuffType.Damage)); // no pause after the failed one
    }

    /// <summary>
    /// Entries are indexed by level, and the stored level is used here rather than the clamped one:
    /// stored 3 reads as ItemLevel 2 but still reaches index 3, the fourth entry.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)] // a stored level above the highest still reaches a fourth entry
    public void A_level_tries_the_buffs_of_every_level_up_to_the_stored_one(int storedLevel, int applied)
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var types = new[] { ZzBuffType.Critical, ZzBuffType.Dodge, ZzBuffType.CriticalDamage, ZzBuffType.Damage };
        var item = f.Item(Weapon("珠", 0, 10, types.Select(Sure).ToArray()), storedLevel);
        item.CurrentScore = 10;
        item.Do(a, f.Plain(), 1);
        // One second is ample, since four buffs in a row have at most three pauses of 0.1 s
        // between them.
        f.Host.RunFor(1f);
        // The keys are compared as a sequence, so the order of application counts as well as the
        // number.
        Assert.Equal(types.Take(applied), a.OnceBuffs.Keys);
        Assert.Equal(Math.Min(storedLevel, 2), item.ItemLevel);
    }

    [Fact]
    public void Enemy_statuses_go_to_the_enemy_and_everything_else_to_the_items_own_side()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        // The buff's value kind picks the side, not its type: EnemyStatus goes to the second
        // fighter, SelfStatus to the first. Both last 4 s, so they are still active when read
        // after half a second.
        var item = f.Item(Weapon("珠", 0, 10,
            Buff(ZzBuffType.CuiRuo, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 4),
            Buff(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 4)), 1);
        item.CurrentScore = 10;
        item.Do(a, to, 1);
        f.Host.RunFor(0.5f);
        Assert.Equal("脆弱 ", to.GetStatusStr());
        Assert.Equal("七伤 ", a.GetStatusStr());
    }

    [Fact]
    public void The_attack_comes_before_the_buffs_of_the_same_work()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        // The first hit does a bare 5 and leaves 95, as the bonus of 10 is added only after it.
        // The second hit uses that bonus, 5 + 10 = 15, and leaves 80; with buffs first, the
        // opening hit would already do 15.
        var item = f.Item(Weapon("剑", 5, 10, Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Value, 10, times: 1)));
        item.CurrentScore = 10;
        item.Do(a, to, 1);
        Assert.Equal(95f, to.CurrentHp, Tol);
        item.CurrentScore = 10;
        item.Do(a, to, 1);
        Assert.Equal(80f, to.CurrentHp, Tol);
    }

    /// <summary>
    /// Unlike the buffs tried by Do, these count only from one level above their index: level 1
    /// gives entry 0, level 2 entries 0 and 1. Level 5 is clamped to 2, so the third entry stays
    /// out.
    /// </summary>
    [Theory]
    [InlineData(0, new ZzBuffType[0])]
    [InlineData(1, new[] { ZzBuffType.Huo })]
    [InlineData(2, new[] { ZzBuffType.Huo, ZzBuffType.Tu })]
    [InlineData(5, new[] { ZzBuffType.Huo, ZzBuffType.Tu })]
    public void Element_buffs_count_for_hits_from_the_level_after_their_own(int level, ZzBuffType[] expected)
    {
        using var f = new BattleFixture();
        var item = f.Item(Weapon("炉", 5, 10,
            Buff(ZzBuffType.Huo, ZzBuffTime.None, ZzBuffValue.None),
            Buff(ZzBuffType.Tu, ZzBuffTime.None, ZzBuffValue.None),
            Buff(ZzBuffType.Jin, ZzBuffTime.None, ZzBuffValue.None)), level);
        Assert.Equal(expected, item.GetValidNoneAttach());
    }

    [Fact]
    public void A_level_zero_element_item_attaches_its_status_without_the_on_hit_effect()
    {
        using var f = new BattleFixture();
        var content = GameContent.Load();
        var a = f.Plain();
        // The fighter and the check below use the same element table, so the status looked up is
        // the one that was attached.
        a.generateBuff = content.Buffs.GenerateBuff;
        // A prop of 1 takes chance out of the first attachment of each element.
        foreach (var l in a.generateBuff.WuXingToAttach.Values) l[0].prop = 1;
        var to = f.Plain();
        var item = f.Item(Weapon("炉", 0, 10, Buff(ZzBuffType.Huo, ZzBuffTime.None, ZzBuffValue.None)));
        item.CurrentScore = 10;
        item.Do(a, to, 1);
        Assert.True(to.HasStatus(content.Buffs.GenerateBuff.WuXingToAttach[ZzBuffType.Huo][0].buff!._type));
        Assert.Empty(item.GetValidNoneAttach());
    }

    [Fact]
    public void The_work_guide_fires_once_for_the_first_item_of_either_side()
    {
        using var f = new BattleFixture();
        var first = f.Item(Weapon("剑", 1));
        var second = f.Item(Weapon("刀", 1));
        // Both items share one world, which is what lets the guide of one silence the other.
        first.CurrentScore = second.CurrentScore = 10;
        second.CurrentScore = 5;
        second.Do(f.Plain(), f.Plain(), 1); // not charged: no guide
        Assert.Empty(f.Guides);
        first.Do(f.Plain(), f.Plain(), 1);
        // Now fully charged, the second item would raise its own guide if the shared flag were not
        // already set.
        second.CurrentScore = 10;
        second.Do(f.Plain(), f.Plain(), 1);
        var g = Assert.Single(f.Guides);
        Assert.Equal("当灵气收集满后，武器将进行攻击，之后根据武器特性强化自身属性", g.content);
        Assert.True(g.isLastOne);
        Assert.Same(first.itemData!.fullImg, g.sprite);
        Assert.Same(first.RectTrans, g.spriteTransform);
        Assert.Equal(first.RectSize(), g.size);
        Assert.True(f.World.Shared<ItemSharedValues>()._isGuided);
    }

    [Fact]
    public void A_finished_guide_shows_no_work_guide()
    {
        using var f = new BattleFixture();
        // Set before the item works, so that the guide progress it finds already counts as
        // finished.
        f.World.SetSingleton<IGuideProgress>(new GuideDone());
        var item = f.Item(Weapon("剑", 1));
        item.CurrentScore = 10;
        item.Do(f.Plain(), f.Plain(), 1);
        Assert.Empty(f.Guides);
    }

    [Fact]
    public void Work_start_shows_the_charge_bar_and_both_effects_play_when_present()
    {
        using var f = new BattleFixture();
        var item = WithFeedbacks(f, f.Item(Weapon("剑", 1)));
        // Hidden first, so that finding it active proves StartWork turned it on, and that StopWork
        // did not hide it again.
        item.bar!.gameObject.SetActive(false);
        item.StartWork();
        item.StopWork();
        Assert.True(item.bar.gameObject.activeSelf);
        Assert.Equal((1, 1), (Plays(item.workStartFeedback), Plays(item.workStopFeedback)));

        var bare = f.Item(Weapon("刀", 1));
        bare.StartWork();
        bare.StopWork();
        bare.CurrentScore = 10;
        bare.Do(f.Plain(), f.Plain(), 1); // no effects set: skipped
    }
}
