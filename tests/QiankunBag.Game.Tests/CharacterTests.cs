/*
 * Checks how a character's record (career, realm, gold, lives) turns into battle numbers, and how
 * those numbers are bounded, shown on the panel and written out as text. The tests of derived
 * values get their character from NewCharacter, which fills in the record and then has
 * SetDefaultBattleProperty work out base, upgrade and in-use values from it. Bounds and lookups
 * that need no world are tested on objects made with new. Each test builds its own objects, so
 * they can run in any order.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class CharacterTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Stands in for the restart service that a character finds as a world singleton, and counts
    /// the calls so that one request can be told from several.
    /// </summary>
    private sealed class Restarter : IRunRestarter
    {
        public int Calls;
        public void RestartOneGame() => Calls++;
    }

    /// <summary>
    /// AddComponent on an active object creates the record, so career and level can be written only
    /// after it. The in-use values are still 0 at that point, and SetDefaultBattleProperty has to
    /// come last to derive them.
    /// </summary>
    private static ZzCharacter NewCharacter(World w, CharacterTpye career, CharacterLevel level)
    {
        var c = w.CreateObject("character").AddComponent<ZzCharacter>();
        c._info!.career = career;
        c._info.level = level;
        c.SetDefaultBattleProperty();
        return c;
    }

    [Fact]
    public void Creation_makes_a_fresh_record_and_construction_keeps_the_defaults()
    {
        var w = new World();
        var c = w.CreateObject("c").AddComponent<ZzCharacter>();
        var info = c.Info;
        Assert.Equal((30, CharacterLevel.Lianqi, CharacterLittleLevel.Qq, CharacterTpye.Wanli, 3, false, 0, 1),
            (info.gold, info.level, info.littleLevel, info.career, info.leftLife, info.inBattle, info.winCount, info.moneyUpTime));
        Assert.Equal(3, c.LittleLevelNum);
        // The component's own career is separate from the record's: creation leaves it at Anning
        // while the fresh record says Wanli. Assigning Info is what brings the two together.
        Assert.Equal(CharacterTpye.Anning, c.career);
        Assert.Equal((30, 15), (c.BattleWinMoney, c.BattleFailMoney));
        Assert.Equal(ZzCDefaultProperty.onceEnergy, c.onceEnergyBase);
        Assert.Equal(0f, c.onceEnergyUse);
        Assert.Equal(0f, c.CurrentHp);
    }

    [Fact]
    public void Wanli_at_the_lowest_and_the_highest_realm()
    {
        var w = new World();
        var low = NewCharacter(w, CharacterTpye.Wanli, CharacterLevel.Lianqi);
        Assert.Equal(4.68f, low.OnceEnergyUse, Tol);
        Assert.Equal(8.5f, low.RecieveSpeedUse, Tol);
        Assert.Equal(2.3f, low.WorkSpeedUse, Tol);
        Assert.Equal(0.85f, low.EnergyDecayUse, Tol);
        Assert.Equal(0.1f, low.DamageUpRateUse, Tol);
        Assert.Equal(30f, low.MaxHpUse, Tol);
        // Health starts 0.001 below the maximum. The tolerance of 0.0001 is fine enough to tell
        // 29.999 from 30.
        Assert.Equal(29.999f, low.CurrentHp, Tol);
        Assert.Equal(0f, low.CurrenShield);

        var high = NewCharacter(w, CharacterTpye.Wanli, CharacterLevel.Xian);
        Assert.Equal(6.4f, high.RecieveSpeedUse, Tol);
        Assert.Equal(1.6f, high.WorkSpeedUse, Tol);
        // Xian is seven realms above Lianqi, and the upgrade is added once per realm: 4.68 + 7 x
        // 0.225 = 6.255. The speeds are intervals with negative upgrades, so they shrink: 8.5 - 7
        // x 0.3 = 6.4. Maximum health multiplies instead, by 1.8 per realm.
        Assert.Equal(6.255f, high.OnceEnergyUse, Tol);
        Assert.Equal(0.45f, high.DamageUpRateUse, Tol);
        Assert.Equal(30f * MathF.Pow(1.8f, 7), high.MaxHpUse, 0.01f);
        Assert.Equal(1836.66f, high.MaxHpUse, 0.01f);
    }

    // career, then onceEnergy, recieve, work, decay, maxHp, dmg, dmgRate, crit, critDmg, dodge and the upgrades of
    // once energy, receive speed and work speed
    public static TheoryData<CharacterTpye, float[]> Careers => new()
    {
        { CharacterTpye.Wanli, new[] { 4.68f, 8.5f, 2.3f, 0.85f, 30, 0, 0.05f, 0.05f, 0.1f, 0.1f, 0.225f, -0.3f, -0.1f } },
        { CharacterTpye.Xigu, new[] { 5.2f, 8.5f, 2.3f, 0.85f, 24, 0, 0, 0.25f, 0.2f, 0, 0.25f, -0.3f, -0.1f } },
        { CharacterTpye.Chengguan, new[] { 5.2f, 8.5f, 2.3f, 0.8075f, 39, 0, 0, 0, 0, 0, 0.25f, -0.3f, -0.1f } },
        { CharacterTpye.Anning, new[] { 6.24f, 10.2f, 2.76f, 0.85f, 30, 0, 0, 0, 0, 0, 0.3f, -0.36f, -0.12f } },
        { CharacterTpye.Lihe, new[] { 4.68f, 6.375f, 2.3f, 0.85f, 30, 0, 0, 0, 0, 0, 0.225f, -0.225f, -0.1f } },
        { CharacterTpye.Honggu, new[] { 5.2f, 8.5f, 2.3f, 0.85f, 21, 0, 0, 0, 0, 0.3f, 0.25f, -0.3f, -0.1f } },
        { CharacterTpye.Gaolan, new[] { 4.836f, 8.5f, 2.3f, 0.85f, 30, 0, 0.25f, 0, 0, 0.05f, 0.2325f, -0.3f, -0.1f } },
        { CharacterTpye.Wangfeng, new[] { 5.2f, 8.5f, 1.725f, 0.7905f, 30, 0, 0, 0, 0, 0, 0.25f, -0.3f, -0.075f } },
        // a career number outside the table plays as Wanli
        { (CharacterTpye)12, new[] { 4.68f, 8.5f, 2.3f, 0.85f, 30, 0, 0.05f, 0.05f, 0.1f, 0.1f, 0.225f, -0.3f, -0.1f } },
    };

    /// <summary>
    /// Compares without a tolerance and by position, so the columns of Careers must keep the order
    /// of the array built here. A career's factor applies to the upgrade as well as the base:
    /// Anning's 1.2 turns 8.5 into 10.2 and -0.3 into -0.36.
    /// </summary>
    [Theory]
    [MemberData(nameof(Careers))]
    public void Career_table_sets_bases_and_upgrades(CharacterTpye career, float[] expected)
    {
        var c = NewCharacter(new World(), career, CharacterLevel.Lianqi);
        Assert.Equal(expected,
            new[] { c.onceEnergyBase, c.recieveSpeedBase, c.workSpeedBase, c.energyDecayBase, c.pMaxHpBase, c.pDmgBase, c.pDmgRateBase,
                c.pCriticalBase, c.pCriticalDamageBase, c.dodgeBase, c.onceEnergyUpgrade, c.recieveSpeedUpgrade, c.workSpeedUpgrade });
    }

    [Fact]
    public void Anning_at_the_highest_realm_and_changing_career_forgets_the_old_one()
    {
        var w = new World();
        var c = NewCharacter(w, CharacterTpye.Anning, CharacterLevel.Xian);
        // 10.2 - 7 x 0.36 = 7.68, and below it 2.76 - 7 x 0.12 = 1.92.
        Assert.Equal(7.68f, c.recieveSpeedUse, Tol);
        Assert.Equal(1.92f, c.workSpeedUse, Tol);

        c.Info.career = CharacterTpye.Honggu;
        // The second call must start again from the defaults. If it built on the current bases,
        // Anning's 10.2 would survive in a career that has no receive-speed factor.
        c.SetDefaultBattleProperty();
        Assert.Equal(ZzCDefaultProperty.recieveSpeed, c.recieveSpeedBase);
        Assert.Equal(0.3f, c.dodgeBase);
    }

    [Fact]
    public void ResetProperty_keeps_health_and_shield()
    {
        var c = NewCharacter(new World(), CharacterTpye.Xigu, CharacterLevel.Zhuji);
        c.CurrenShield = 5;
        c.ResetProperty();
        Assert.Equal(ZzCDefaultProperty.pMaxHp, c.pMaxHpBase);
        Assert.Equal(0f, c.pMaxHpUse);
        Assert.Equal(0f, c.onceEnergyUse);
        // Xigu's 24 health, one realm up, less the 0.001. The lower-case fields are compared to
        // see what is stored, not what a bounded read would give.
        Assert.Equal(24f * 1.8f - 0.001f, c.currentHp, Tol);
        Assert.Equal(5f, c.currentShield);
    }

    [Fact]
    public void Without_a_record_the_values_stay()
    {
        var w = new World();
        var go = w.CreateObject("inactive");
        // Must come before AddComponent: on an inactive object the component is not created, so
        // its record stays null and SetDefaultBattleProperty has nothing to derive from.
        go.SetActive(false);
        var c = go.AddComponent<ZzCharacter>(); // never created, so no record
        c.recieveSpeedUse = 4;
        c.SetDefaultBattleProperty();
        Assert.Equal(4f, c.recieveSpeedUse);
    }

    /// <summary>
    /// The setters keep the raw number and the getters bound it. This matters when a bonus is taken
    /// back: a stored dodge of 0.9 reads as 0.7, and removing 0.3 leaves 0.6, where a bounded store
    /// would leave 0.4.
    /// </summary>
    [Fact]
    public void Bounds_apply_on_read_and_writes_store_as_given()
    {
        var c = new ZzCharacter();
        (Func<float> read, Action<float> write, Func<float> field, float lo, float hi)[] props =
        {
            (() => c.OnceEnergyUse, v => c.OnceEnergyUse = v, () => c.onceEnergyUse, 1, 100),
            (() => c.RecieveSpeedUse, v => c.RecieveSpeedUse = v, () => c.recieveSpeedUse, 2.5f, 13),
            (() => c.WorkSpeedUse, v => c.WorkSpeedUse = v, () => c.workSpeedUse, 0.3f, 8),
            (() => c.EnergyDecayUse, v => c.EnergyDecayUse = v, () => c.energyDecayUse, 0.5f, 3),
            (() => c.MaxHpUse, v => c.MaxHpUse = v, () => c.pMaxHpUse, 1, 10000),
            (() => c.DamageUpRateUse, v => c.DamageUpRateUse = v, () => c.pDmgUpUse, -1, 2),
            (() => c.DamageUse, v => c.DamageUse = v, () => c.pDmgUse, 0, 40),
            (() => c.Critical, v => c.Critical = v, () => c.pCriticalUse, 0, 1),
            (() => c.CriticalDamage, v => c.CriticalDamage = v, () => c.pCriticalDamageUse, -0.5f, 2),
            (() => c.Dodge, v => c.Dodge = v, () => c.dodgeUse, 0, 0.7f),
        };
        foreach (var (read, write, field, lo, hi) in props)
        {
            // Five below the lower bound is stored untouched but read as the bound; the midpoint
            // further down shows that a value in range passes unchanged.
            write(lo - 5);
            Assert.Equal(lo - 5, field());
            Assert.Equal(lo, read());
            write(hi + 5);
            Assert.Equal(hi, read());
            write((lo + hi) / 2);
            Assert.Equal((lo + hi) / 2, read());
        }
        // Writing the field directly skips the setter, which proves that the bound sits in the
        // read.
        c.dodgeUse = 0.9f;
        Assert.Equal(0.7f, c.Dodge);
        c.pCriticalDamageUse = -0.8f;
        Assert.Equal(-0.5f, c.CriticalDamage);
    }

    [Fact]
    public void Health_and_shield_are_kept_within_bounds_and_reach_the_panel()
    {
        var w = new World();
        var c = NewCharacter(w, CharacterTpye.Wanli, CharacterLevel.Lianqi);
        var panelGo = w.CreateObject("panel");
        // The panel and its parts are wired up before health and shield change, because those
        // setters pass the new values on to them.
        c.panel = panelGo.AddComponent<ZzInfoPanel>();
        c.panel.hpBar = panelGo.AddComponent<ProgressBar>();
        c.panel.sheild = panelGo.AddComponent<Text>();

        c.CurrentHp = -5;
        Assert.Equal(0f, c.CurrentHp);
        Assert.Equal(0f, c.panel.hpBar.BarTarget);
        c.CurrentHp = 50;
        Assert.Equal(30f, c.CurrentHp);
        Assert.Equal(30f, c.panel.hpBar.TextMultiplier);
        c.CurrentHp = 29.999f;
        // The bar takes a fraction, with maximum health as the multiplier for its text. The
        // fraction is kept about 0.001 short of full, so near-full health gives roughly 0.999,
        // while zero health gives exactly 0.
        Assert.Equal(30f / 30.00001f - 0.001f, c.panel.hpBar.BarTarget, Tol);

        c.CurrenShield = 12000;
        Assert.Equal(9999f, c.CurrenShield);
        Assert.Equal("9999", c.panel.sheild.text);
        c.CurrenShield = -1;
        Assert.Equal(0f, c.CurrenShield);
    }

    [Theory]
    [InlineData(CharacterLevel.Lianqi, 3)]
    [InlineData(CharacterLevel.Jiedan, 3)]
    [InlineData(CharacterLevel.Yuanying, 4)]
    [InlineData(CharacterLevel.Dujie, 4)]
    [InlineData(CharacterLevel.Xian, 5)]
    public void Lives_of_a_full_set_by_realm(CharacterLevel level, int lives) =>
        Assert.Equal(lives, new CharacterInfo { level = level }.GetTotalLife());

    /// <summary>
    /// Xian ignores the little level. The other realms join the two descriptions, and since Dujie's
    /// own already ends in 期, the character appears twice in the last row.
    /// </summary>
    [Theory]
    [InlineData(CharacterLevel.Xian, CharacterLittleLevel.Hq, "仙人")]
    [InlineData(CharacterLevel.Xian, CharacterLittleLevel.Qq, "仙人")]
    [InlineData(CharacterLevel.Zhuji, CharacterLittleLevel.Zq, "筑基中期")]
    [InlineData(CharacterLevel.Dujie, CharacterLittleLevel.Hq, "渡劫期后期")]
    public void Level_string(CharacterLevel level, CharacterLittleLevel little, string expected) =>
        Assert.Equal(expected, new CharacterInfo { level = level, littleLevel = little }.GetLevelString());

    [Theory]
    [InlineData(0, 3, 3, 4, 4)]
    [InlineData(1, 3, 4, 4, 5)]
    [InlineData(3, 4, 5, 5, 6)]
    [InlineData(5, 5, 6, 6, 7)]
    [InlineData(6, 6, 6, 6, 7)]
    [InlineData(7, 6, 7, 6, 7)]
    // numbers outside the realms (a damaged record) stay inside the table
    [InlineData(9, 6, 7, 6, 7)]
    [InlineData(-1, 3, 3, 3, 4)]
    public void Bag_sizes_by_realm(int level, int x, int y, int nextX, int nextY)
    {
        // In these rows the next size is the one two realms on, held at the last realm: 1 gives
        // the 4 x 5 of realm 3, and 6 gives the 6 x 7 of realm 7. For -1 the two is added before
        // the number is held in range, which gives the 3 x 4 of realm 1 and not the 4 x 4 that
        // realm 0 gets.
        var c = new ZzCharacter { _info = new CharacterInfo { level = (CharacterLevel)level } };
        Assert.Equal(new Int2(x, y), c.GetLevelSize());
        Assert.Equal(new Int2(nextX, nextY), c.GetNextLevelSize());
    }

    [Fact]
    public void CouldPay_compares_with_gold()
    {
        var c = new ZzCharacter { _info = new CharacterInfo { gold = 30 } };
        // A price equal to the purse can be paid.
        Assert.True(c.CouldPay(30));
        c.Info.gold = 29;
        Assert.False(c.CouldPay(30));
    }

    /// <summary>
    /// The portraits have an order of their own, unrelated to the career numbers, so the picture
    /// list must keep it. An unknown career falls back to Wanli's picture, and a missing or too
    /// short list answers null instead of throwing.
    /// </summary>
    [Fact]
    public void Portraits_by_career()
    {
        var sp = Enumerable.Range(0, 8).Select(i => (Sprite?)new Sprite("p" + i)).ToArray();
        var sprites = new CharacterSprites { sp = sp };
        var expected = new Dictionary<CharacterTpye, int>
        {
            [CharacterTpye.Honggu] = 0, [CharacterTpye.Lihe] = 1, [CharacterTpye.Chengguan] = 2, [CharacterTpye.Wangfeng] = 3,
            [CharacterTpye.Gaolan] = 4, [CharacterTpye.Xigu] = 5, [CharacterTpye.Wanli] = 6, [CharacterTpye.Anning] = 7,
            [(CharacterTpye)42] = 6,
        };
        foreach (var (ct, i) in expected) Assert.Same(sp[i], sprites.GetCharacterSprite(ct));
        Assert.Null(new CharacterSprites().GetCharacterSprite(CharacterTpye.Wanli));
        Assert.Null(new CharacterSprites { sp = sp[..3] }.GetCharacterSprite(CharacterTpye.Anning));
    }

    [Fact]
    public void Portrait_follows_the_record_on_refresh()
    {
        var w = new World();
        var go = w.CreateObject("c");
        var image = go.AddComponent<Image>();
        var sp = Enumerable.Range(0, 8).Select(i => (Sprite?)new Sprite("p" + i)).ToArray();
        var c = go.AddComponent(new ZzCharacter { characterSprites = new CharacterSprites { sp = sp } });
        Assert.Same(sp[7], image.sprite); // Anning at creation

        // Assigning a whole record copies its career to the component and refreshes the image in
        // the same call, with no frame in between.
        c.Info = new CharacterInfo { career = CharacterTpye.Honggu };
        Assert.Same(sp[0], image.sprite);
        Assert.Equal(CharacterTpye.Honggu, c.career);
    }

    [Fact]
    public void A_character_without_lives_asks_for_a_restart_before_its_first_frame()
    {
        var w = new World();
        var restarter = new Restarter();
        w.SetSingleton<IRunRestarter>(restarter);
        var alive = w.CreateObject("alive").AddComponent<ZzCharacterEnemy>();
        var dead = w.CreateObject("dead").AddComponent<ZzCharacter>();
        // Lives are taken away after creation and before the first frame, so the check has to
        // happen during that frame. The living character beside it must add no call.
        dead.Info.leftLife = 0;
        w.RunFrame(0.02f);
        Assert.Equal(1, restarter.Calls);
        Assert.NotNull(alive);
    }

    [Fact]
    public void Property_text_outside_battle_shows_the_base_values()
    {
        var c = NewCharacter(new World(), CharacterTpye.Wanli, CharacterLevel.Huashen);
        // The realm is Huashen, yet health reads 30 and the damage bonus 5%: this text uses the
        // base values, without any growth by realm.
        Assert.Equal(
            "万里 : " +
            "\n基础血量\t30.00\n引气量\t4.68\n引气间隔\t8.50秒/次\n运气间隔\t2.30秒/次\n灵气保留\t0.85/次" +
            "\n基础攻击\t0.00\n攻击加成\t5.00%\n闪避率\t10.00%\n暴击率\t5.00%\n额外爆伤\t10.00%",
            c.GetCharacterPropertyText());
    }

    [Fact]
    public void Property_text_in_battle_reads_within_bounds()
    {
        var c = NewCharacter(new World(), CharacterTpye.Wanli, CharacterLevel.Lianqi);
        c.dodgeUse = 0.9f;
        c.pDmgUse = 50;
        // The raw 0.9 and 50 come out as 70% and 40 because this text reads the bounded
        // properties. The damage bonus is the in-use 10%, not the base 5%.
        Assert.Equal(
            "当前属性：" +
            "\n引气量\t4.68\n引气间隔\t8.50秒/次\n运气间隔\t2.30秒/次\n灵气保留\t0.85/次" +
            "\n基础攻击\t40.00\n攻击加成\t10.00%\n闪避率\t70.00%\n暴击率\t5.00%\n额外爆伤\t10.00%",
            c.GetUsingText());
    }

    /// <summary>
    /// A row brings its own leading line break, so rows can simply be joined. Values are rounded to
    /// two decimals, 0.006 to 0.01, and keep their sign.
    /// </summary>
    [Theory]
    [InlineData("灵气保留", 0.006f, "/次", "\n灵气保留\t0.01/次")]
    [InlineData("基础攻击", -1.5f, "", "\n基础攻击\t-1.50")]
    public void One_property_row(string label, float value, string unit, string expected) =>
        Assert.Equal(expected, new ZzCharacter().GetPropertyText(label, value, unit));

    /// <summary>
    /// A member without a description gives its name, and a number that is no member gives its
    /// digits.
    /// </summary>
    [Fact]
    public void Enum_descriptions_fall_back_to_the_name()
    {
        Assert.Equal("渡劫期", BagHelper.GetEnumDescription(CharacterLevel.Dujie));
        Assert.Equal("七鹤", BagHelper.GetEnumDescription(CharacterTpye.Lihe));
        Assert.Equal("后期", BagHelper.GetEnumDescription(CharacterLittleLevel.Hq));
        Assert.Equal("溺水", BagHelper.GetEnumDescription(ZzBuffType.NiShui));
        Assert.Equal("ShowBackInv", BagHelper.GetEnumDescription(ZShopEventType.ShowBackInv));
        Assert.Equal("9", BagHelper.GetEnumDescription((CharacterTpye)9));
    }
}
