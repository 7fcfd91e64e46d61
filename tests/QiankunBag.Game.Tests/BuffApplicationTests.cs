/*
 * Applies buffs to characters built by BattleFixture and checks what remains: stored entries,
 * derived values, status text and the floating texts that the fixture collects. A buff passes
 * through SetBuff, which rolls its probability and then routes it by timing into OnceBuffs, into
 * TimeBuffs with a removal queue, or straight into a lasting value. Uses are spent by
 * UseIfHasOnceBuff, and timed entries end when RemoveExpiredTimeBuffs runs on a battle clock.
 * Tests of expiry therefore set battleClock, call InitBattle, which empties the stores, and only
 * then apply the buff. Each test builds its own fixture, so no state passes between them.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.Tests.BattleFixture;

namespace QiankunBag.Game.Tests;

public class BuffApplicationTests
{
    /// <summary>
    /// Allowed difference for values reached by float sums such as 0.1 + 0.2, which need not equal
    /// the written constant exactly.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// Probability 1 must succeed on all fifty tries and the negative one on none, so the outcome
    /// does not depend on the random sequence. The return value of SetBuff reports the roll.
    /// </summary>
    [Fact]
    public void A_buff_takes_effect_only_when_its_roll_succeeds()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        var sure = Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Value, 2, times: 1, prop: 1);
        var never = Buff(ZzBuffType.Critical, ZzBuffTime.Once, ZzBuffValue.Percent, 0.1f, times: 1, prop: -0.01f);
        for (int i = 0; i < 50; i++)
        {
            Assert.True(c.SetBuff(sure, null));
            Assert.False(c.SetBuff(never, null));
        }
        // Single also proves the pooling: fifty equal buffs of one use each end in one entry with
        // 50 uses, not in fifty entries.
        Assert.Equal(50, c.OnceBuffs[ZzBuffType.Damage].Single().times);
        Assert.False(c.OnceBuffs.ContainsKey(ZzBuffType.Critical));
        Assert.Equal(50, f.Texts.Count); // a failed roll shows nothing
        Assert.All(f.Texts, t => Assert.Equal("+2.0伤害(1次)", t));
    }

    /// <summary>
    /// Entries pool only when both value and value kind match. Two buffs of value 2 with 3 uses
    /// become one entry with 6, while value 3 and the 50% buff keep entries of their own.
    /// </summary>
    [Fact]
    public void Equal_one_shot_buffs_pool_their_uses_and_an_attack_spends_one_use_of_each_entry()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        var two = Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Value, 2, times: 3);
        c.SetBuff(two, null);
        c.SetBuff(two, null);
        c.SetBuff(Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Value, 3, times: 3), null);
        c.SetBuff(Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Percent, 0.5f, times: 1), null);

        var list = c.OnceBuffs[ZzBuffType.Damage];
        Assert.Equal(new[] { (2f, 6), (3f, 3), (0.5f, 1) }, list.Select(e => (e.value, e.times)));

        // The result is the sum over the entries of the asked kind, 2 + 3 = 5. Each of these loses
        // one use, 6 to 5 and 3 to 2, while the percent entry keeps its single use until its own
        // kind is asked for.
        Assert.Equal(5f, c.UseIfHasOnceBuff(ZzBuffType.Damage, ZzBuffValue.Value));
        Assert.Equal(new[] { 5, 2, 1 }, list.Select(e => e.times));
        Assert.Equal(0.5f, c.UseIfHasOnceBuff(ZzBuffType.Damage, ZzBuffValue.Percent));
        // spent entries stay in the list and add nothing
        Assert.Equal(0f, c.UseIfHasOnceBuff(ZzBuffType.Damage, ZzBuffValue.Percent));
        Assert.Equal(3, list.Count);
        // A type that was never stored gives 0 instead of failing on the missing key, so a caller
        // need not check first.
        Assert.Equal(0f, c.UseIfHasOnceBuff(ZzBuffType.Heal, ZzBuffValue.Value));
    }

    /// <summary>
    /// Two applications of one status share an entry whose for_value counts them, but each keeps
    /// its own end time. The first starts at step 0 and the second at step 50, so with 100 steps
    /// each they end in steps 101 and 151.
    /// </summary>
    [Fact]
    public void Overlapping_statuses_count_up_and_each_ends_on_its_own()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.battleClock = f.Clock;
        c.InitBattle(Array.Empty<ZzInventoryItem>());
        var yiSui = Buff(ZzBuffType.YiSui, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 2);
        c.SetBuff(yiSui, null);
        f.Steps(50, c.RemoveExpiredTimeBuffs);
        c.SetBuff(yiSui, null);
        c.SetBuff(Buff(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 10), null);
        Assert.Equal(2f, c.TimeBuffs[ZzBuffType.YiSui].for_value);
        // Each name is followed by a space, the last one too. 七伤 comes first though it was applied
        // last, so the text does not follow the order of application.
        Assert.Equal("七伤 易碎 ", c.GetStatusStr());

        // 2 s are 100 steps; a status ends in the first step after them
        f.Steps(50, c.RemoveExpiredTimeBuffs);
        Assert.Equal(2f, c.TimeBuffs[ZzBuffType.YiSui].for_value);
        // This is step 101, the first one past the earlier status. The count drops from 2 to 1 and
        // the status still holds, because the second application is alive.
        f.Steps(1, c.RemoveExpiredTimeBuffs);
        Assert.Equal(1f, c.TimeBuffs[ZzBuffType.YiSui].for_value);
        Assert.True(c.HasStatus(ZzBuffType.YiSui));

        // 101 + 49 = 150 steps, exactly 100 after the second application, so it must still hold.
        // The next single step ends it.
        f.Steps(49, c.RemoveExpiredTimeBuffs);
        Assert.True(c.HasStatus(ZzBuffType.YiSui));
        f.Steps(1, c.RemoveExpiredTimeBuffs);
        Assert.False(c.HasStatus(ZzBuffType.YiSui));
        Assert.True(c.TimeBuffs.ContainsKey(ZzBuffType.YiSui)); // the entry stays, at 0
        Assert.Equal("七伤 ", c.GetStatusStr());
    }

    [Fact]
    public void A_timed_breath_buff_lasts_its_game_time_then_the_value_returns_with_the_off_text()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.battleClock = f.Clock;
        c.InitBattle(Array.Empty<ZzInventoryItem>());
        c.SetBuff(Buff(ZzBuffType.BreathTimeGap, ZzBuffTime.Time, ZzBuffValue.Value, -1, continueTime: 5), null);
        // The unbuffed interval is 8.5, as the value after expiry shows, so -1 gives 7.5.
        Assert.Equal(7.5f, c.RecieveSpeedUse, Tol);

        // 5 s of battle are 250 steps; the value returns in the step after them
        f.Steps(250, c.RemoveExpiredTimeBuffs);
        Assert.Equal(7.5f, c.RecieveSpeedUse, Tol);
        f.Steps(1, c.RemoveExpiredTimeBuffs);
        Assert.Equal(8.5f, c.RecieveSpeedUse, Tol);
        // The off text shows the change being undone, so its sign is the opposite of the on text.
        Assert.Equal(new[] { "-1.0引气间隔", "+1.0引气间隔" }, f.Texts);
    }

    /// <summary>
    /// No battle is started here, so running the host for 2 s, twice the buff's duration, must
    /// leave it in force: dodge stays at 0.1 + 0.2 = 0.3 and the removal queue still holds its one
    /// entry.
    /// </summary>
    [Fact]
    public void Timed_buffs_do_not_expire_outside_a_battle()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.SetBuff(Buff(ZzBuffType.Dodge, ZzBuffTime.Time, ZzBuffValue.Percent, 0.2f, continueTime: 1), null);
        f.Host.RunFor(2f);
        Assert.Equal(0.3f, c.dodgeUse, Tol);
        Assert.Equal(1, c.TimeBuffsToRemove.Count);
    }

    /// <summary>
    /// Expected is the value of a fresh character after the buff, not the change. Dodge starts at
    /// 0.1, so 0.2 gives 0.3, and critical starts at 0.05, so 0.2 gives 0.25. A changed starting
    /// value means changing these rows.
    /// </summary>
    [Theory]
    [InlineData(ZzBuffType.SpreadTimeGap, ZzBuffValue.Value, -0.5f, 1.8f)]
    [InlineData(ZzBuffType.BreathNum, ZzBuffValue.Value, 1f, 5.68f)]
    [InlineData(ZzBuffType.EnergyDecay, ZzBuffValue.Percent, 0.1f, 0.95f)]
    [InlineData(ZzBuffType.Damage, ZzBuffValue.Value, 2f, 2f)]
    [InlineData(ZzBuffType.Dodge, ZzBuffValue.Percent, 0.2f, 0.3f)]
    [InlineData(ZzBuffType.Critical, ZzBuffValue.Percent, 0.2f, 0.25f)]
    [InlineData(ZzBuffType.CriticalDamage, ZzBuffValue.Percent, 0.2f, 0.3f)]
    public void Each_timed_buff_type_moves_its_own_value(ZzBuffType type, ZzBuffValue kind, float value, float expected)
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.SetBuff(Buff(type, ZzBuffTime.Time, kind, value, continueTime: 3), null);
        // The last arm serves CriticalDamage. A new row with another type needs an arm of its own,
        // or it would be compared with the critical damage value.
        float actual = type switch
        {
            ZzBuffType.SpreadTimeGap => c.workSpeedUse,
            ZzBuffType.BreathNum => c.onceEnergyUse,
            ZzBuffType.EnergyDecay => c.energyDecayUse,
            ZzBuffType.Damage => c.pDmgUse,
            ZzBuffType.Dodge => c.dodgeUse,
            ZzBuffType.Critical => c.pCriticalUse,
            _ => c.pCriticalDamageUse,
        };
        Assert.Equal(expected, actual, Tol);
    }

    /// <summary>
    /// The percentage works on the summed flat bonus: 4 x (1 + 0.5) = 6. Without a flat bonus it
    /// would have nothing to multiply.
    /// </summary>
    [Fact]
    public void A_damage_percent_multiplies_flat_damage_bonus()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.SetBuff(Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 4, continueTime: 3), null);
        c.SetBuff(Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Percent, 0.5f, continueTime: 3), null);
        Assert.Equal(6f, c.pDmgUse, Tol);
    }

    /// <summary>
    /// A percentage scales the shield already there, so 10 becomes 15 and 0 stays 0. A flat value
    /// grows with the realm: at realm 3, a value of 2 gives 2 x (3 + 1) = 8.
    /// </summary>
    [Theory]
    [InlineData(ZzBuffValue.Percent, 0.5f, 10f, 0, 15f)]
    [InlineData(ZzBuffValue.Percent, 0.5f, 0f, 0, 0f)]
    [InlineData(ZzBuffValue.Value, 2f, 0f, 3, 8f)]
    public void A_lasting_shield_buff(ZzBuffValue kind, float value, float shieldBefore, int realm, float shieldAfter)
    {
        using var f = new BattleFixture();
        var c = f.Character(level: (CharacterLevel)realm);
        c.CurrenShield = shieldBefore;
        Assert.True(c.SetBuff(Buff(ZzBuffType.Shield, ZzBuffTime.Through, kind, value), null));
        Assert.Equal(shieldAfter, c.CurrenShield, Tol);
        Assert.Equal(new[] { "" }, f.Texts); // lasting buffs play the effect with an empty text
    }

    [Fact]
    public void A_lasting_coin_buff_rounds_up_to_whole_gold()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        // Gold is compared with its earlier amount, so the test does not depend on how much a
        // character starts with. 2.1 rounds up to 3.
        int before = c.Info.gold;
        c.SetBuff(Buff(ZzBuffType.Coin, ZzBuffTime.Through, ZzBuffValue.Value, 2.1f), null);
        Assert.Equal(before + 3, c.Info.gold);
    }

    /// <summary>
    /// The flat value 5 is tripled at this realm, so 97.2 + 15 = 112.2. The bonus goes into the
    /// maximum directly and leaves no entry in TimeBuffs, so nothing is queued to expire.
    /// </summary>
    [Fact]
    public void Battle_start_health_from_a_value_buff_scales_with_the_realm()
    {
        using var f = new BattleFixture();
        var c = f.Character(level: CharacterLevel.Jiedan);
        Assert.Equal(97.2f, c.MaxHpUse, 0.001f);
        var data = Weapon("葫芦", 0, 10, Buff(ZzBuffType.Hp, ZzBuffTime.BattleStart, ZzBuffValue.Value, 5));
        c.InitBattle(new[] { f.Item(data) });

        Assert.Equal(112.2f, c.MaxHpUse, 0.001f);
        // Full health is set 0.001 below the maximum, after the bonus has been added.
        Assert.Equal(112.199f, c.CurrentHp, 0.001f);
        Assert.Equal(new[] { "基础血量+15" }, f.Texts);
        Assert.False(c.TimeBuffs.ContainsKey(ZzBuffType.Hp));
        Assert.True(c.inBattle);
    }

    /// <summary>
    /// A buff's place in the list is the item level from which it counts. The second buff of b
    /// counts because b is at level 1, while the second buff of c is ignored at level 0.
    /// </summary>
    [Fact]
    public void Battle_start_buffs_of_several_items_add_up_and_only_reached_levels_count()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        var flat = Weapon("a", 0, 10, Buff(ZzBuffType.Hp, ZzBuffTime.BattleStart, ZzBuffValue.Value, 5));
        var share = Weapon("b", 0, 10,
            Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Value, 1, times: 1),
            Buff(ZzBuffType.Hp, ZzBuffTime.BattleStart, ZzBuffValue.Percent, 0.2f));
        var tooHigh = Weapon("c", 0, 10,
            Buff(ZzBuffType.Damage, ZzBuffTime.Once, ZzBuffValue.Value, 1, times: 1),
            Buff(ZzBuffType.Hp, ZzBuffTime.BattleStart, ZzBuffValue.Value, 100));
        c.InitBattle(new[] { f.Item(flat), f.Item(share, 1), f.Item(tooHigh, 0) });

        // Flat bonuses are added before the percentage: (30 + 5) x 1.2 = 42. The reverse order
        // would give 41. The text reports the whole gain of 12 once, not once per item.
        Assert.Equal(42f, c.MaxHpUse, 0.001f);
        Assert.Equal(new[] { "基础血量+12" }, f.Texts);
        Assert.Empty(c.OnceBuffs); // only battle-start buffs act at the start
    }

    /// <summary>
    /// Buffs set before the battle must not leak into it, nor battle buffs out of it. Both ends
    /// clear the stores and the queue, and the derived values fall back to their bases, 0.1 for
    /// dodge and 0.05 for critical.
    /// </summary>
    [Fact]
    public void Starting_and_finishing_a_battle_empties_every_store_and_restores_full_health()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.SetBuff(Buff(ZzBuffType.Dodge, ZzBuffTime.Once, ZzBuffValue.Percent, 0.1f, times: 2), null);
        c.SetBuff(Buff(ZzBuffType.Dodge, ZzBuffTime.Time, ZzBuffValue.Percent, 0.5f, continueTime: 9), null);
        c.InitBattle(Array.Empty<ZzInventoryItem>());
        Assert.Empty(c.OnceBuffs);
        Assert.Empty(c.TimeBuffs);
        Assert.Equal(0, c.TimeBuffsToRemove.Count);
        Assert.Equal(0.1f, c.dodgeUse, Tol);

        c.SetBuff(Buff(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 9), null);
        c.SetBuff(Buff(ZzBuffType.Critical, ZzBuffTime.Time, ZzBuffValue.Percent, 0.5f, continueTime: 9), null);
        c.CurrentHp = 3;
        c.FinishBattle();
        Assert.False(c.inBattle);
        Assert.Empty(c.TimeBuffs);
        Assert.Equal(0, c.TimeBuffsToRemove.Count);
        Assert.Equal(0.05f, c.pCriticalUse, Tol);
        // 30 - 0.001. The tolerance is ten times finer than that gap, so a plain 30 would fail.
        Assert.Equal(29.999f, c.CurrentHp, 0.0001f);
        Assert.Equal("", c.GetStatusStr());
    }

    /// <summary>
    /// An element marker carries no effect itself. SetBuff looks its type up in the attacker's
    /// generateBuff and applies the listed buffs to the enemy passed as second argument.
    /// </summary>
    [Fact]
    public void An_element_buff_puts_its_status_on_the_enemy_and_an_empty_list_attaches_nothing()
    {
        using var f = new BattleFixture();
        var self = f.Character();
        var enemy = f.Character();
        self.generateBuff = new ZzGenerateBuff();
        self.generateBuff.WuXingToAttach[ZzBuffType.Huo] = new List<ZzBuff>
        {
            Buff(ZzBuffType.RanShao, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 4),
        };
        self.generateBuff.WuXingToAttach[ZzBuffType.Mu] = new List<ZzBuff>();

        Assert.True(self.SetBuff(Buff(ZzBuffType.Huo, ZzBuffTime.None, ZzBuffValue.None), enemy));
        Assert.True(enemy.HasStatus(ZzBuffType.RanShao));
        Assert.False(self.HasStatus(ZzBuffType.RanShao));
        // Sorting by length keeps the check free of which text comes first, the marker's empty one
        // or the status name.
        Assert.Equal(new[] { "", "燃烧" }, f.Texts.OrderBy(t => t.Length));

        // Mu has an empty list and Jin has no list at all. Both must pass without failing and add
        // no key to the enemy.
        self.SetBuff(Buff(ZzBuffType.Mu, ZzBuffTime.None, ZzBuffValue.None), enemy);
        self.SetBuff(Buff(ZzBuffType.Jin, ZzBuffTime.None, ZzBuffValue.None), enemy);
        Assert.Equal(new[] { ZzBuffType.RanShao }, enemy.TimeBuffs.Keys);
    }

    [Fact]
    public void Buff_texts_carry_their_gain_or_loss_state_into_the_floating_text_step()
    {
        using var f = new BattleFixture();
        var c = f.Character();
        c.battleClock = f.Clock;
        c.InitBattle(Array.Empty<ZzInventoryItem>());
        // The step is fetched once and read after each text, so its fields show what the latest
        // buff text wrote into it.
        var step = c.BuffFeedback!.GetFeedbackOfType<ZzFloatingText>()!;
        c.SetBuff(Buff(ZzBuffType.Critical, ZzBuffTime.Time, ZzBuffValue.Percent, 0.1f, continueTime: 0.5f), null);
        Assert.True(step.buffOn);
        Assert.Equal("+10%暴击率", step.text);
        // Half a second is 25 steps, so 50 are well past the end and the off text has replaced the
        // on text.
        f.Steps(50, c.RemoveExpiredTimeBuffs);
        Assert.False(step.buffOn);
        Assert.Equal("-10%暴击率", step.text);
    }
}
