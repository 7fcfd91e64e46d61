/*
 * Pins down what one DoDamage call does, from the dodge roll through base damage, criticals,
 * shield and elements to healing. A typical test takes two plain characters and a weapon from a
 * BattleFixture, sets the fields or buffs that matter, strikes, and then reads health, shield,
 * remaining uses and feedback plays. Plain characters have 100 health unless a number is given,
 * and expected values are written as what is left of it. One-shot buffs and statuses go on through
 * SetBuff, as Once and Status do.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.Tests.BattleFixture;

namespace QiankunBag.Game.Tests;

public class DamageTests
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Percent values are fractions, so 0.1 is a tenth; times is the number of attacks the buff
    /// lasts for.
    /// </summary>
    private static void Once(ZzCharacter c, ZzBuffType t, ZzBuffValue kind, float value, int times = 1) =>
        c.SetBuff(Buff(t, ZzBuffTime.Once, kind, value, times: times), null);

    /// <summary>
    /// EnemyStatus is named from the attacker's side, but SetBuff puts the status on the character
    /// it is called on, so the target of the coming hit is passed here.
    /// </summary>
    private static void Status(ZzCharacter c, ZzBuffType t) =>
        c.SetBuff(Buff(t, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 30), null);

    [Fact]
    public void The_targets_dodge_is_read_at_most_at_seven_tenths()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain(1_000);
        to.dodgeUse = 0.9f;
        var sword = f.Item(Weapon("剑", 0.001f));
        int dodged = 0;
        const int n = 3000;
        // With 3000 rolls at 0.7 the share of dodges has a standard deviation of about 0.008, so
        // the band of 0.03 each way rarely fails by chance yet clearly rules out the stored 0.9.
        for (int i = 0; i < n; i++)
        {
            float before = to.CurrentHp;
            a.DoDamage(to, sword, 0);
            if (Plays(to.DodgeFeedback) > dodged) dodged++;
            // Health is put back after each attack so that a long run cannot wear the target down.
            to.CurrentHp = before;
        }
        Assert.InRange(dodged / (float)n, 0.67f, 0.73f);
        Assert.Equal(dodged, Plays(to.AttackFinishFeedback));
        Assert.Equal(n, Plays(a.AttackFeedback));
    }

    [Fact]
    public void A_dodged_attack_spends_the_targets_dodges_and_none_of_the_attackers_buffs()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        // A bonus of 2 makes the dodge certain. It has to count on top of the 0.7 bound on the
        // character's own dodge, or some attacks would still land.
        Once(to, ZzBuffType.Dodge, ZzBuffValue.Percent, 2f, times: 1);
        Once(to, ZzBuffType.Dodge, ZzBuffValue.Percent, 0.1f, times: 3);
        foreach (var (t, k) in new[] { (ZzBuffType.Critical, ZzBuffValue.Percent), (ZzBuffType.Damage, ZzBuffValue.Value),
                     (ZzBuffType.Damage, ZzBuffValue.Percent), (ZzBuffType.CriticalDamage, ZzBuffValue.Percent),
                     (ZzBuffType.Heal, ZzBuffValue.Value) })
            Once(a, t, k, 1f, times: 2);
        // Below the maximum, so that a heal wrongly given on a dodged attack would show.
        a.CurrentHp = 50;

        a.DoDamage(to, f.Item(Weapon("剑", 5)), 1);

        // Both entries lose a use in the same attack, 1 to 0 and 3 to 2, and the spent one stays
        // in the list with 0.
        Assert.Equal(new[] { 0, 2 }, to.OnceBuffs[ZzBuffType.Dodge].Select(e => e.times));
        Assert.All(a.OnceBuffs.Values.SelectMany(l => l), e => Assert.Equal(2, e.times));
        Assert.Equal(100f, to.CurrentHp);
        Assert.Equal(50f, a.CurrentHp);
        Assert.Equal((1, 1, 0), (Plays(to.DodgeFeedback), Plays(to.AttackFinishFeedback), Plays(to.HitFeedback)));
    }

    [Fact]
    public void A_hit_spends_one_use_of_each_of_the_attackers_one_shot_kinds_and_the_targets_dodges()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        Once(to, ZzBuffType.Dodge, ZzBuffValue.Percent, -5f, times: 2); // makes the dodge certain to fail
        foreach (var (t, k) in new[] { (ZzBuffType.Critical, ZzBuffValue.Percent), (ZzBuffType.Damage, ZzBuffValue.Value),
                     (ZzBuffType.Damage, ZzBuffValue.Percent), (ZzBuffType.CriticalDamage, ZzBuffValue.Percent),
                     (ZzBuffType.Heal, ZzBuffValue.Value), (ZzBuffType.Heal, ZzBuffValue.Percent) })
            Once(a, t, k, 0.01f, times: 2);
        // The critical chance is tiny, so this hit is nearly always an ordinary one, and the
        // critical damage buff must lose its use all the same. The target's dodge buff is spent
        // too, although the dodge failed.
        a.DoDamage(to, f.Item(Weapon("剑", 5)), 1);
        Assert.Equal(1, to.OnceBuffs[ZzBuffType.Dodge].Single().times);
        Assert.All(a.OnceBuffs.Values.SelectMany(l => l), e => Assert.Equal(1, e.times));
        Assert.Equal(1, Plays(to.HitFeedback));
    }

    // item damage, the attacker's flat damage and damage rate, a one-shot damage percent, then the total
    [Theory]
    [InlineData(50f, 0f, 0f, 0f, 30f)]     // base damage is at most 30
    [InlineData(0.001f, 0f, 0f, 0f, 1f)]   // and at least 1
    [InlineData(5f, 50f, 0f, 0f, 30f)]     // flat damage read at most 40, then the base bound
    [InlineData(5f, 3f, 0.1f, 0f, 8.8f)]
    [InlineData(5f, 0f, 3f, 0f, 10f)]      // the factor is at most 2
    [InlineData(5f, 0f, 0f, -2f, 0f)]      // below -1: factor 0
    [InlineData(5f, 0f, -1f, 0f, 0f)]      // exactly -1: factor 1 + (-1)
    public void Base_damage_and_its_factor_stay_within_their_bounds(float itemDamage, float flat, float rate, float oncePercent, float total)
    {
        // Total = (item damage + flat damage), held to 1 to 30, times (1 + rate + one-shot
        // percent), held to 0 to 2. For example (5 + 3) x 1.1 = 8.8, and 5 with a rate of 3 gives
        // 5 x 2 = 10.
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        a.pDmgUse = flat;
        a.pDmgUpUse = rate;
        if (oncePercent != 0) Once(a, ZzBuffType.Damage, ZzBuffValue.Percent, oncePercent);
        a.DoDamage(to, f.Item(Weapon("剑", itemDamage)), 1);
        Assert.Equal(100f - total, to.CurrentHp, Tol);
        // The hit feedback belongs to damage dealt, so a landed attack worth 0 does not play it.
        Assert.Equal(total > 0 ? 1 : 0, Plays(to.HitFeedback));
    }

    [Fact]
    public void A_hit_that_deals_nothing_still_heals()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        // Changes the realm in the record only. The battle values are not worked out again, so
        // maximum health stays at 100 while the flat heal doubles.
        a.Info.level = CharacterLevel.Zhuji;
        a.CurrentHp = 50;
        Once(a, ZzBuffType.Damage, ZzBuffValue.Percent, -2f);
        Once(a, ZzBuffType.Heal, ZzBuffValue.Value, 2f);
        Once(a, ZzBuffType.Heal, ZzBuffValue.Percent, 0.1f);
        a.DoDamage(to, f.Item(Weapon("剑", 5)), 1);
        Assert.Equal(100f, to.CurrentHp);
        Assert.Equal(0, Plays(to.HitFeedback));
        // 2 per realm level + 1, and a tenth of the attacker's maximum health
        Assert.Equal(50f + 4f + 10f, a.CurrentHp, Tol);
        a.CurrentHp = 99;
        // 5 x 2 = 10 would bring 99 to 109. The earlier one-shots had a single use each and are
        // already spent.
        Once(a, ZzBuffType.Heal, ZzBuffValue.Value, 5f);
        a.DoDamage(to, f.Item(Weapon("剑", 1)), 1);
        Assert.Equal(100f, a.CurrentHp); // never above the maximum
    }

    [Theory]
    [InlineData(-3f, 0.8f)]
    [InlineData(5f, 2.5f)]
    [InlineData(0.2f, 1.5f)]
    public void A_critical_hit_multiplies_by_its_bounded_factor(float extra, float factor)
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        Once(a, ZzBuffType.Critical, ZzBuffValue.Percent, 1.5f); // above 1: always critical
        Once(a, ZzBuffType.CriticalDamage, ZzBuffValue.Percent, extra);
        a.DoDamage(to, f.Item(Weapon("剑", 10)), 1);
        // The factor is 1.3 plus the extra, held between 0.8 and 2.5: 0.2 gives 1.5, while -3 and
        // 5 end on the bounds.
        Assert.Equal(100f - 10 * factor, to.CurrentHp, Tol);
    }

    [Fact]
    public void The_item_critical_stats_count_with_the_items_level()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        var data = Weapon("剑", 10);
        data.critical = 0.2f;
        data.criticalUpgrade = 0.4f; // level 2: 1.0, and the attacker's own 0.05 makes it certain
        data.criticalDamage = 0.1f;
        data.criticalDamageUpgrade = 0.1f;
        a.pCriticalUse = 0.05f;
        a.DoDamage(to, f.Item(data, 2), 1);
        // Critical damage grows with the level as well: 0.1 + 2 x 0.1 = 0.3 on top of the basic
        // 1.3, so 10 becomes 16.
        Assert.Equal(100f - 10 * (1.3f + 0.3f), to.CurrentHp, Tol);
    }

    [Fact]
    public void Seven_wounds_strike_harder_and_wound_the_attacker_shield_first()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        a.SetBuff(Buff(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 9), null);
        a.CurrenShield = 5;
        a.DoDamage(to, f.Item(Weapon("剑", 10)), 1);
        // The status raises the hit by 0.7, from 10 to 17, and the attacker suffers 0.7 of that
        // raised hit: 11.9, of which the shield takes 5 and health 6.9.
        Assert.Equal(83f, to.CurrentHp, Tol);
        Assert.Equal(0f, a.CurrenShield);
        Assert.Equal(100f - (11.9f - 5f), a.CurrentHp, Tol);
    }

    [Theory]
    [InlineData(100f, 10f)]
    [InlineData(50f, 12.5f)]
    [InlineData(0f, 15f)]
    public void Rage_grows_with_the_attackers_missing_health(float attackerHp, float total)
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        a.SetBuff(Buff(ZzBuffType.HurtMoreWhenLowHp, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 9), null);
        a.CurrentHp = attackerHp;
        a.DoDamage(to, f.Item(Weapon("剑", 10)), 1);
        // The bonus is half the missing share of health: at 50 of 100 the factor is 1 + 0.5 x 0.5
        // = 1.25.
        Assert.Equal(100f - total, to.CurrentHp, Tol);
    }

    [Fact]
    public void The_escalation_multiplies_the_whole_hit()
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        a.DoDamage(to, f.Item(Weapon("剑", 10)), 1.69f);
        Assert.Equal(100f - 16.9f, to.CurrentHp, Tol);
    }

    [Theory]
    [InlineData(5f, 0f, 97f)]
    [InlineData(10f, 2f, 100f)]
    public void The_shield_takes_the_hit_first(float shield, float shieldAfter, float hpAfter)
    {
        using var f = new BattleFixture();
        var a = f.Plain();
        var to = f.Plain();
        Status(to, ZzBuffType.YiSui); // fragile: with no health damage it removes nothing more
        to.CurrenShield = shield;
        a.DoDamage(to, f.Item(Weapon("剑", 8, 10, Buff(ZzBuffType.Jin, ZzBuffTime.None, ZzBuffValue.None)), 1), 1);
        Assert.Equal(shieldAfter, to.CurrenShield, Tol);
        // Jin takes a further 0.3 of the health damage from a fragile target. Of 8 damage, a
        // shield of 5 lets 3 through, which costs 3.9 in all; a shield of 10 lets nothing through,
        // so there is nothing to add to.
        Assert.Equal(hpAfter - 0.3f * (100 - hpAfter), to.CurrentHp, Tol);
    }

    [Fact]
    public void Each_element_exploits_its_own_status_on_the_target()
    {
        using var f = new BattleFixture();
        var reward = Buff(ZzBuffType.Damage, ZzBuffTime.Time, ZzBuffValue.Value, 2, continueTime: 5);
        // Maps an element to the buffs it brings. Statuses meant for the enemy are no reward; what
        // is left in the list goes to the attacker when the element meets its matching status.
        var gen = new ZzGenerateBuff();
        gen.WuXingToAttach[ZzBuffType.Shui] = new() { Buff(ZzBuffType.NiShui, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 4), reward };
        gen.WuXingToAttach[ZzBuffType.Huo] = new() { Buff(ZzBuffType.RanShao, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 4) };

        ZzInventoryItem Elemental(ZzBuffType e, int level = 1) =>
            f.Item(Weapon("器" + e, 10, 10, Buff(e, ZzBuffTime.None, ZzBuffValue.None)), level);

        var a = f.Plain();
        a.generateBuff = gen;
        var to = f.Plain();
        to.CurrenShield = 20;
        Status(to, ZzBuffType.TuBeng);
        a.DoDamage(to, Elemental(ZzBuffType.Mu), 1);
        // Mu against TuBeng removes another 0.7 of the hit from the shield: 10, then 7.
        Assert.Equal(20 - 10 - 7f, to.CurrenShield, Tol);

        // The shield must be gone first, since Jin's extra 0.3 is measured on health damage.
        to.CurrenShield = 0;
        Status(to, ZzBuffType.YiSui);
        a.DoDamage(to, Elemental(ZzBuffType.Jin), 1);
        Assert.Equal(100 - 10 - 3f, to.CurrentHp, Tol);
        a.DoDamage(to, Elemental(ZzBuffType.Jin, level: 0), 1); // a level-0 item has no on-hit element
        Assert.Equal(100 - 20 - 3f, to.CurrentHp, Tol);

        Status(to, ZzBuffType.RanShao);
        a.DoDamage(to, Elemental(ZzBuffType.Shui), 1);
        Assert.Equal(2f, a.pDmgUse, Tol);
        Status(to, ZzBuffType.CuiRuo);
        a.DoDamage(to, Elemental(ZzBuffType.Huo), 1); // a list without rewards grants nothing
        // Damage is still there from the Shui hit before; the Huo hit has added no kind of its
        // own.
        Assert.Equal(new[] { ZzBuffType.Damage }, a.TimeBuffs.Keys);

        Status(to, ZzBuffType.NiShui);
        a.DoDamage(to, Elemental(ZzBuffType.Tu), 1);
        // Tu against NiShui gives the attacker 1.5 shield per realm number plus one: 1.5 at the
        // first realm and 1.5 x 8 = 12 at Xian, added to what is there.
        Assert.Equal(1.5f, a.CurrenShield, Tol);
        a.Info.level = CharacterLevel.Xian;
        a.DoDamage(to, Elemental(ZzBuffType.Tu), 1);
        Assert.Equal(1.5f + 12f, a.CurrenShield, Tol);
    }

    [Fact]
    public void Taking_damage_goes_through_the_shield_and_never_below_zero()
    {
        using var f = new BattleFixture();
        var c = f.Plain(10);
        c.CurrenShield = 4;
        // The return value is the part the shield could not absorb, 10 - 4 = 6, which is left for
        // health to bear.
        Assert.Equal(6f, c.ShieldTakeDamage(10));
        c.CurrenShield = 4;
        c.TakeDamage(30);
        Assert.Equal((0f, 0f), (c.CurrenShield, c.CurrentHp));
    }
}
