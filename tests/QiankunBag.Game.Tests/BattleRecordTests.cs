/*
 * Checks that a battle's record agrees with what happened to the characters. The first test plays
 * a served battle from click to close, watches health from outside and compares the sums, then
 * follows the record into the report, its chart and the battle list until a new run clears them.
 * The other two skip the scene: they attach a record by hand to bare characters and an item, make
 * one attack or one item work, and check exact figures. Damage, healing and statuses reach a
 * record only through those battleRecord links, so they are set before anything acts.
 */
using QiankunBag.Engine;
using static QiankunBag.Game.Tests.BattleFixture;

namespace QiankunBag.Game.Tests;

public class BattleRecordTests
{
    /// <summary>
    /// Allows for float rounding in single figures; sums over a whole battle use the wider 0.01.
    /// </summary>
    private const float Tol = 1e-3f;

    private static ZzEnemySave Opponent() => new()
    {
        characterInfo = new CharacterInfo { career = CharacterTpye.Gaolan },
        inventoryItems = new List<ItemInfoInGrid>
        {
            new("混天绫", new Int2(0, 0), 1), new("金刚镯", new Int2(1, 0), 0),
            new("飞星针", new Int2(1, 1), 2), new("紫金葫芦", new Int2(1, 2), 1),
        },
        GridSize = new Int2(3, 3),
    };

    private static string Served(ZzEnemySave s) => BagHelper.Serialize(new HttpContent { code = 0, msg = "", data = s });

    [Fact]
    public void A_served_battle_is_recorded_and_its_totals_are_the_health_the_characters_really_lost()
    {
        var answer = LoopbackServer.Answer(200, Served(Opponent()));
        using var server = new LoopbackServer(ctx =>
        {
            // The header has to be added before the answer is sent. It marks the opponent as
            // generated, which the record shows as not uploaded and the log line repeats.
            ctx.Response.AddHeader(ZzBattle.OpponentSourceHeader, "generated");
            return answer(ctx);
        });
        using var f = new SceneFixture();
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Start();
        var b = f.S.Battle;
        b.Request.url = server.BaseUrl;
        f.S.Bag.LoadEquipContent(new List<ItemInfoInGrid>
        {
            new("七伤拳", new Int2(0, 0), 1), new("回春丹", new Int2(0, 2), 1), new("飞星针", new Int2(1, 2), 1),
            new("乾坤圈", new Int2(2, 0), 0),
        }, new Int2(3, 3));
        // Speeds the battle up; the host then takes several steps in a frame, which the watcher
        // below has to allow for.
        f.World.Time.timeScale = 3f;

        f.Host.Click(b.BattleButton);
        Assert.True(f.Host.RunUntilRealtime(() => b.Battle.InBattle, 30f), "no battle began");
        var record = b.Battle.Record!;
        Assert.False(record.Finished);
        Assert.False(record.OpponentUploaded);
        // what the characters lose, watched from outside the damage code
        var seen = new[] { 0f, 0f };
        var last = new[] { f.Character.CurrentHp, b.Enemy.CurrentHp };
        // a frame runs several steps: the one that closes the record may also hold the last hits
        bool closed = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            var now = new[] { f.Character.CurrentHp, b.Enemy.CurrentHp };
            for (int i = 0; i < 2; i++)
            {
                // closed still holds the previous frame's answer here, so the frame in which the
                // record finishes is counted before the flag is set.
                if (!closed) seen[i] += last[i] - now[i];
                last[i] = now[i];
            }
            closed = record.Finished;
            return closed;
        }, 900f), $"the battle never ended: {f.Character.CurrentHp} {b.Enemy.CurrentHp} {f.World.Time.timeScale} {record.Hits.Count} {b.Battle.InBattle} {f.World.Time.time}");

        Assert.False(b.Battle.InBattle);
        Assert.Equal(record.SelfWon ? BattleSide.Self : BattleSide.Enemy, record.Winner);
        var loser = record.Of(record.SelfWon ? BattleSide.Enemy : BattleSide.Self);
        Assert.Equal(0f, loser.EndHp);
        Assert.True(record.Duration > 5f && record.Duration == record.Clock);
        // The record's flag must agree with the 30 s at which sudden death begins.
        Assert.Equal(record.Duration >= 30f, record.SuddenDeathReached);
        Assert.Equal(4, record.Self.Items.Count);
        Assert.True(record.Self.SelfDamage > 0 && record.Self.Healed > 0, $"seven wounds recoiled and the pill healed: {record.Self.SelfDamage} {record.Self.Healed} {record.Duration} {string.Join(",", record.Self.Items.Select(i => i.ItemId + i.TimesWorked + "/" + i.Attacks + "/" + i.BuffsApplied))}");
        Assert.Equal("混天绫", record.Enemy.Items[0].ItemId);

        // Ties each total to the hits and items it is made of, for both sides, so a hit recorded
        // in one place and missed in another shows up.
        foreach (var (side, i) in new[] { (record.Self, 0), (record.Enemy, 1) })
        {
            var foe = side.Opponent;
            // start minus lost plus healed is where health ended; the watcher saw the same net loss
            Assert.Equal(side.EndHp, side.StartHp - side.HealthLost + side.Healed, Tol);
            Assert.Equal(seen[i], side.HealthLost - side.Healed, 0.01f);
            // the enemy's hits on this side, summed hit by hit and item by item, are what it lost to them
            var hitsOnSide = record.Hits.Where(h => h.Target == side.Side).ToList();
            // Health is lost to the foe's hits or to the side's own recoil. The recoil makes no
            // entry among the hits, so it is added apart.
            Assert.Equal(side.HealthLost, hitsOnSide.Sum(h => h.HealthDamage) + side.SelfHealthLost, 0.01f);
            Assert.Equal(foe.HealthDamageDealt, foe.Items.Sum(it => it.HealthDamage), 0.01f);
            Assert.Equal(foe.DamageDealt, hitsOnSide.Sum(h => h.TotalDamage), 0.01f);
            // A dodge is credited to the side that was attacked, a critical hit to the side that
            // attacked, though both are read from the same hits.
            Assert.Equal(side.Dodges, hitsOnSide.Count(h => h.Kind == HitKind.Dodged));
            Assert.Equal(foe.Crits, hitsOnSide.Count(h => h.Kind == HitKind.Critical));
            Assert.Equal(foe.Attacks, foe.Items.Sum(it => it.Attacks));
            Assert.Equal(side.TimesWorked, side.Items.Sum(it => it.TimesWorked));
            Assert.True(side.TimesWorked > 0 && side.Health.Count > 2);
            // The health line must close on the final value, or the chart would stop short of the
            // real end.
            Assert.Equal(side.EndHp, side.Health[^1].Hp);
            Assert.All(side.Health, p => Assert.InRange(p.Time, 0f, record.Duration));
        }
        Assert.True(record.Self.StatusesApplied + record.Enemy.StatusesApplied > 0, "the element items put statuses on");
        // the pill stored the heal, whichever attack released it
        Assert.Equal(record.Self.Healed, record.Self.Items.Single(i => i.ItemId == "回春丹").Healed, Tol);
        Assert.Contains(f.World.Log.Messages, m => m.StartsWith("battle 炼气前期 vs generated ", StringComparison.Ordinal) && m.Contains(record.SelfWon ? ": win" : ": loss"));

        // the record outlives the battle's close, for the report, which opens when the shop is back
        var report = f.World.FindObjectOfType<ZzBattleReport>()!;
        Assert.Null(report.Shown);
        f.Host.RunFor(5f);
        Assert.Same(record, b.Battle.Record);
        // The character drops its link when the battle closes, while the battle keeps the record
        // for the report.
        Assert.Null(f.Character.battleRecord);
        Assert.True(f.S.ShopSide.activeSelf);
        Assert.Same(record, report.Shown);
        // each side's health is one unbroken line: every dot reaches the one before it, and the last one sits at the end health
        float chartTop = MathF.Max(record.Self.MaxHp, record.Enemy.MaxHp);
        for (int s = 0; s < 2; s++)
        {
            // A dot is placed by its centre, so it spans half its height either way. Two
            // neighbours join when each one's low end is no higher than the other's high end, give
            // or take 0.01.
            var dots = report.ChartDots[s].Select(d => d!.rectTransform).ToArray();
            (float lo, float hi) Span(RectTransform d) => (d.anchoredPosition.y - d.sizeDelta.y / 2, d.anchoredPosition.y + d.sizeDelta.y / 2);
            for (int i = 1; i < dots.Length; i++)
            {
                var (lo, hi) = Span(dots[i]);
                var (loBefore, hiBefore) = Span(dots[i - 1]);
                Assert.True(lo <= hiBefore + 0.01f && hi >= loBefore - 0.01f,
                    $"side {s}: dot {i} spans {lo}..{hi}, the one before it {loBefore}..{hiBefore}");
            }
            var side = s == 0 ? record.Self : record.Enemy;
            // End health scaled to the chart's height: the loser, at 0, must have its last dot
            // touch the bottom.
            float endY = report.chartArea!.rect.height * side.EndHp / chartTop;
            float lastY = dots[^1].anchoredPosition.y, half = dots[^1].sizeDelta.y / 2;
            Assert.InRange(endY, lastY - half, lastY + half);
        }
        Assert.Contains("伤害 " + ZzHitNumbers.Amount(record.Self.DamageDealt), report.Sides[0].totals!.text);
        Assert.Contains("伤害 " + ZzHitNumbers.Amount(record.Enemy.DamageDealt), report.Sides[1].totals!.text);
        // The report puts the item with the most damage in its first row; the third cell of a row
        // holds the amount.
        var top = record.Self.Items.OrderByDescending(i => i.DamageDealt).First();
        Assert.Equal(ZzHitNumbers.Amount(top.DamageDealt), report.Sides[0].Cells[0][2]!.text);
        Assert.Equal("", b.Clock.text); // the clock left with the battle
        report.Close();
        Assert.Null(report.Shown);
        Assert.True(report.reopenButton!.interactable);
        // 战报 lists the run's battles; the last one's row opens its report
        f.Host.Click(report.reopenButton);
        Assert.Null(report.Shown);
        f.Host.Click(report.list!.Rows[0].detail!);
        Assert.Same(record, report.Shown);

        // a new run has fought no battle yet: the report closes and 战报 offers nothing until it has
        f.World.GetSingleton<IRunRestarter>()!.RestartOneGame();
        f.Host.Frame();
        Assert.Null(report.Shown);
        Assert.False(report.reopenButton.interactable);
        // Asking for the last battle when the new run has none must leave the report closed.
        report.ShowLast();
        Assert.Null(report.Shown);
    }

    [Fact]
    public void One_attack_records_what_the_shield_stopped_what_health_lost_the_recoil_and_the_heal()
    {
        using var f = new BattleFixture();
        var record = new BattleRecord();
        var a = f.Plain();
        var to = f.Plain();
        // The characters and the item each write to their own link, so all three are needed for
        // the attack to reach the side totals, the hits and the item's figures.
        a.battleRecord = record.Self;
        to.battleRecord = record.Enemy;
        var fist = f.Item(Weapon("拳", 8));
        fist.battleRecord = record.Self.AddItem(fist);
        to.CurrenShield = 5;
        // Starting at half health leaves room to see the heal. The recoil, 0.7 of the 13.6 dealt,
        // is 9.52 and comes first: 50 falls to 40.48, then rises to 100. Healing first would have
        // recorded 50.
        a.CurrentHp = 50;
        a.SetBuff(Buff(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 30), null);
        a.SetBuff(Buff(ZzBuffType.Heal, ZzBuffTime.Once, ZzBuffValue.Value, 100, times: 1), null);
        // The record's clock is set by hand, as no battle runs here to move it; the hit and the
        // health point below carry this time.
        record.Clock = 4f;

        a.DoDamage(to, fist, 1f);

        // 8 x 1.7 = 13.6: 5 on the shield, 8.6 on health; the attacker takes 9.52 back, then heals to full
        var hit = Assert.Single(record.Hits);
        Assert.Equal((4f, BattleSide.Self, 0, HitKind.Normal), (hit.Time, hit.Attacker, hit.Item, hit.Kind));
        Assert.Equal(8.6f, hit.HealthDamage, Tol);
        Assert.Equal(5f, hit.ShieldDamage, Tol);
        var item = record.Self.Items[0];
        // The item is credited with all 13.6, shield part included, while the enemy's health loss
        // counts only the 8.6 that got through.
        Assert.Equal((1, 1, 13.6f), (item.Attacks, item.Hits, MathF.Round(item.DamageDealt, 3)));
        Assert.Equal((8.6f, 5f), (MathF.Round(record.Enemy.HealthLost, 3), record.Enemy.ShieldAbsorbed));
        Assert.Equal(9.52f, record.Self.SelfDamage, Tol);
        Assert.Equal(9.52f, record.Self.HealthLost, Tol);
        // Only health really regained counts: the heal is worth 100, but 59.52 fills the bar. It
        // is credited to the attacking item as well as to the side.
        Assert.Equal(59.52f, record.Self.Healed, Tol); // from 40.48 to the maximum of 100
        Assert.Equal(59.52f, item.Healed, Tol);
        Assert.Equal(new HealthPoint(4f, to.CurrentHp, 0f), record.Enemy.Health[^1]);

        // a dodged attack deals nothing and is counted for both sides
        to.dodgeUse = 0.7f;
        to.SetBuff(Buff(ZzBuffType.Dodge, ZzBuffTime.Once, ZzBuffValue.Percent, 1f, times: 1), null);
        a.DoDamage(to, fist, 1f);
        Assert.Equal(HitKind.Dodged, record.Hits[^1].Kind);
        Assert.Equal(0f, record.Hits[^1].TotalDamage);
        // One miss shows twice: as a dodge of the defending side and as a dodged attack of the
        // item.
        Assert.Equal((1, 1), (record.Enemy.Dodges, item.Dodged));
    }

    [Fact]
    public void A_works_buffs_are_credited_to_the_item_shield_and_statuses_included()
    {
        using var f = new BattleFixture();
        var content = GameContent.Load();
        var record = new BattleRecord();
        var a = f.Plain();
        var to = f.Plain();
        // Both characters need the content's buff generator, as the charm gives one buff to its
        // owner and one to the foe.
        a.generateBuff = to.generateBuff = content.Buffs.GenerateBuff;
        a.battleRecord = record.Self;
        to.battleRecord = record.Enemy;
        var charm = f.Item(Weapon("符", 0, 10,
            Buff(ZzBuffType.Shield, ZzBuffTime.Through, ZzBuffValue.Value, 3),
            Buff(ZzBuffType.CuiRuo, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 5)), level: 1);
        charm.battleRecord = record.Self.AddItem(charm);
        charm.CurrentScore = 10;

        charm.Do(a, to, 1f);
        // The host runs on for half a second so that buffs not applied within the call itself have
        // landed before the counts are read.
        f.Host.RunFor(0.5f);

        var item = record.Self.Items[0];
        // Worked once, with no attack since its damage is 0. Both buffs count as applied, but only
        // the foe's one is a status; the shield is not.
        Assert.Equal((1, 0, 2, 1), (item.TimesWorked, item.Attacks, item.BuffsApplied, item.StatusesApplied));
        Assert.Equal(3f, item.ShieldGained, Tol);
        // The status is filed under the side that gave it, although it sits on the other
        // character.
        Assert.Equal(1, record.Self.StatusesByType[ZzBuffType.CuiRuo]);
        Assert.Equal(3f, record.Self.Health[^1].Shield);
        Assert.True(to.HasStatus(ZzBuffType.CuiRuo));
    }
}
