/*
 * Plays whole battles between two chosen bags and checks what the scene shows against the battle's
 * own record. Fight saves the player's bag, serves the opponent's from a loopback server and
 * starts the scene; Begin then clicks the battle button and hands back the live record. Tests run
 * the host until a status, the end or the report appears, and read panels, floating texts, banner
 * and report pages. The contrast helpers at the end judge whether a floating text is readable on
 * its plate.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>What a player sees of a real battle on the main scene: statuses, self-damage, the texts' bands, the close and the report.</summary>
public class BattleLooksTests
{
    /// <summary>
    /// Owns the server and the scene for one test. The two bags arrive by different routes: the
    /// player's through the save, the opponent's through the HTTP answer.
    /// </summary>
    private sealed class Fight : IDisposable
    {
        public readonly LoopbackServer Server;
        public readonly SceneFixture F = new();

        public Fight(List<ItemInfoInGrid> mine, Int2 mySize, List<ItemInfoInGrid> theirs, Int2 theirSize)
        {
            Server = new LoopbackServer(LoopbackServer.Answer(200, BagHelper.Serialize(new HttpContent
            {
                code = 0, msg = "",
                data = new ZzEnemySave
                {
                    characterInfo = new CharacterInfo { career = CharacterTpye.Honggu },
                    inventoryItems = theirs,
                    GridSize = theirSize,
                },
            })));
            // The bag and its size are saved before Start so that the scene loads them as it comes
            // up. The request address can be set only afterwards, as it belongs to the started
            // scene, but must be in place before Begin clicks the button.
            F.Save.Save(SaveKeys.HasGuidedDone, true);
            F.Save.Save("Player_InvSize", mySize);
            F.Save.Save("Player_InvItems", mine);
            F.Start();
            B.Request.url = Server.BaseUrl;
        }

        public BattleSceneRefs B => F.S.Battle;

        public BattleRecord Begin()
        {
            F.Host.Click(B.BattleButton);
            // The opponent comes over a real socket, so the wait is in real time and not in the
            // host's stepped time.
            Assert.True(F.Host.RunUntilRealtime(() => B.Battle.InBattle, 30f), "no battle began");
            return B.Battle.Record!;
        }

        public void Dispose()
        {
            // The scene goes before the server it may still be talking to.
            F.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Looks at each root's own name before searching beneath it. First throws when nothing
    /// matches, so a missing object fails the test here and not as a later null.
    /// </summary>
    private static GameObject Find(SceneFixture f, string name) =>
        f.World.Roots.Select(r => r.name == name ? r : r.Find(name)).First(o => o != null)!;

    /// <summary>
    /// A pair that fits a 3x3 bag and puts the 七伤 status on its own bearer. Each call builds a new
    /// list, so the two sides share none.
    /// </summary>
    private static List<ItemInfoInGrid> Fists() => [new("七伤拳", new Int2(0, 0), 0), new("飞星针", new Int2(2, 0), 0)];

    [Fact]
    public void Resting_on_a_status_word_of_either_side_explains_it_in_a_real_battle()
    {
        using var fight = new Fight(Fists(), new Int2(3, 3), Fists(), new Int2(3, 3));
        var f = fight.F;
        var b = fight.B;
        fight.Begin();
        var panels = new[] { f.S.InfoPanel, b.EnemyPanel };
        // Both status words must be lit at the same moment, as the loop below visits the panels
        // one after the other within the same running battle.
        Assert.True(f.Host.RunUntil(() => panels.All(p => p.Status!.activeInHierarchy), 60f), "no status on both panels");
        var tip = Find(f, "Tooltip");
        var tipText = tip.GetComponentInChildren<Text>(true)!;
        // The expected wording is read from the game's content, so editing the description there
        // does not break the test.
        var meaning = SceneFixture.Content.Buffs.GetConfig(ZzBuffType.HurtAll).description;
        foreach (var panel in panels)
        {
            Assert.Contains("七伤", panel.status!.text);
            f.Host.MovePointerTo(panel.status.rectTransform);
            f.Host.RunFor(0.5f);
            Assert.True(tip.activeInHierarchy, panel.name + ": no tip");
            Assert.Contains("七伤：" + meaning, tipText.text);
            // the box is on the screen and off the pointer
            var r = tip.rectTransform.ScreenRect();
            Assert.True(r.x >= 0 && r.x + r.width <= f.World.Screen.Width && r.y >= 0 && r.y + r.height <= f.World.Screen.Height, r.ToString());
            Assert.False(r.Contains(f.World.Input.PointerPosition), "the tip covers the pointer");
            // (the hover looks again within a twentieth of a second of a move)
            f.Host.MovePointerTo(new Float2(960, 540));
            f.Host.RunFor(0.2f);
            // The tip has to go before the second panel is tried, or a tip left over from the
            // first would pass as the second one's.
            Assert.False(tip.activeInHierarchy);
        }
    }

    [Fact]
    public void Self_damage_shows_as_its_own_number_and_in_the_tally_and_every_text_keeps_to_its_band_readably()
    {
        using var fight = new Fight(Fists(), new Int2(3, 3),
            [new("飞星针", new Int2(0, 0), 0), new("乾坤圈", new Int2(0, 1), 0), new("护心镜", new Int2(1, 0), 0)], new Int2(3, 3));
        var f = fight.F;
        var b = fight.B;
        f.World.Time.timeScale = 3f;
        var record = fight.Begin();
        var numbers = f.World.FindObjectOfType<ZzHitNumbers>()!;
        // Only the hit and status channels are held to the bands; spawners on other channels are
        // left out.
        var spawners = f.World.FindObjectsOfType<FloatingTextSpawner>()
            .Where(s => s.Channel is EffectsAssembly.HitTextChannel or MainScene.BuffTextChannel).ToList();
        // Index 0 is the player's column and 1 the enemy's; the band checks below rely on this
        // order.
        var columns = new[] { f.S.Portrait.rectTransform.parent!, b.Enemy.rectTransform };
        var tally = f.World.FindObjectsOfType<ZzLiveTally>().Single(t => t.side == BattleSide.Self);

        // the band keeps off the top bar's buttons, the panel under the portrait, the bag and the middle
        float k = f.World.Screen.Height / 1080f;
        var speed = Find(f, "SpeedButton").rectTransform.ScreenRect();
        var hp = f.S.InfoPanel.hpBar!.rectTransform.ScreenRect();
        var selfBand = ZzTextBand.Of(columns[0]);
        // Screen y grows upwards, so the band's top edge must stay under the buttons' lower edge,
        // and its bottom edge above the top of the health bar.
        Assert.True(selfBand.y + selfBand.height < speed.y, $"band {selfBand} reaches the buttons {speed}");
        Assert.True(selfBand.y > hp.y + hp.height, $"band {selfBand} reaches the health bar {hp}");
        Assert.True(selfBand.x >= 0 && selfBand.x + selfBand.width < f.S.Bag.minAbsPos.x, $"band {selfBand} reaches the bag");
        var enemyBand = ZzTextBand.Of(columns[1]);
        Assert.True(enemyBand.x > b.EnemyBag.maxAbsPos.x && enemyBand.x + enemyBand.width <= f.World.Screen.Width, $"enemy band {enemyBand}");

        int most = 0;
        bool tallied = false;
        float worst = float.MaxValue;
        // The checks sit inside the wait's condition so that they run again and again through the
        // battle; a text that strays only briefly is caught while it lives.
        Assert.True(f.Host.RunUntil(() =>
        {
            // Both spawners stack into the same column, so their counts are added: two hit texts
            // and one status text make 3, the most allowed below.
            foreach (var column in columns) most = Math.Max(most, spawners.Sum(s => s.StackCount(column)));
            foreach (var t in spawners.SelectMany(s => s.LiveTexts))
            {
                var p = t.rectTransform.position;
                Assert.True(columns.Any(c => ZzTextBand.Of(c).Contains(p)), $"'{t.TargetText?.text}' at {p} is outside both bands");
                Assert.IsType<ZzPlatedFloatingText>(t);
                worst = MathF.Min(worst, Contrast(t.CurrentColor, ZzPlatedFloatingText.PlateColor));
            }
            // Once seen, the word stays noted, as the tally need not show it on the last frame.
            if (record.Self.SelfDamage > 0 && tally.totals!.text.Contains("反噬 ")) tallied = true;
            return record.Finished;
        }, 900f), "the battle never ended");
        // The lower bound matters too: had no text appeared, worst would still be float.MaxValue
        // and the contrast check would pass on nothing.
        Assert.InRange(most, 1, 3);
        Assert.True(worst >= 4.5f, $"a text reads at {worst:F2}:1 on its plate");

        // Without some self-damage the checks below would hold emptily: no numbers to inspect, and
        // a sum of 0 equal to 0.
        Assert.True(record.Self.SelfDamage > 0, "seven wounds cost nothing");
        var shown = numbers.ShownNumbers.Where(n => n.Kind == ZzHitNumbers.NumberKind.SelfDamage).ToList();
        Assert.All(shown, n => Assert.Equal(BattleSide.Self, n.Side));
        Assert.All(shown, n => Assert.StartsWith(ZzHitNumbers.SelfDamagePrefix, n.Text));
        Assert.Equal(record.Self.SelfDamage, shown.Sum(n => n.Value), 2);
        Assert.True(tallied, "the tally never said 反噬");

        // once the shop is back nothing of the battle stays lit
        Assert.True(f.Host.RunUntil(() => !b.EnemySide().activeSelf, 30f));
        f.Host.RunFor(1f);
        foreach (var item in f.S.Bag.GetEquippedItems())
            Assert.Equal(0f, item.gameObject.Find(ItemTemplates.GlowName)!.GetComponent<Image>()!.color.a);
        foreach (var slot in f.S.Bag.GetInventorySlots()!)
            Assert.Equal("cell_empty", slot!.slotBackground!.iconImg!.sprite!.Name);
    }

    [Fact]
    public void Both_sides_at_no_health_say_which_fell_first_in_the_banner_and_the_report()
    {
        using var fight = new Fight(Fists(), new Int2(3, 3), Fists(), new Int2(3, 3));
        var f = fight.F;
        var b = fight.B;
        var record = fight.Begin();
        f.Host.RunFor(1f);
        // Both are set to zero between two host runs, so the next step finds both fallen and the
        // battle has to name one as first.
        f.Character.CurrentHp = 0;
        b.Enemy.CurrentHp = 0;
        Assert.True(f.Host.RunUntil(() => record.Finished, 2f), "nobody fell");
        // The line names the side that fell, so it is the opposite of the winner.
        var said = (record.SelfWon ? "对手" : "我方") + "先倒下";
        var banner = Find(f, record.SelfWon ? "WinFeedbackText" : "LoseFeedbackText");
        Assert.True(banner.activeInHierarchy);
        Assert.Contains(said, banner.Find("ResultLine")!.GetComponent<Text>()!.text);
        var report = f.World.FindObjectOfType<ZzBattleReport>(includeInactive: true)!;
        Assert.True(f.Host.RunUntil(() => report.Shown != null, 30f), "no report");
        Assert.Contains(said, report.summary!.text);

        // a plain win says nothing of it
        Assert.Equal("", ZzResultLine.For(new BattleRecord()));
    }

    [Fact]
    public void The_report_lists_every_item_of_two_full_bags_page_by_page()
    {
        var catalogue = SceneFixture.Content.Items;
        // Different seeds give the sides different bags, so a report that listed one side twice
        // would not match.
        var mine = FullBagBuild.Pack(catalogue, 6, 7, seed: 3);
        var theirs = FullBagBuild.Pack(catalogue, 6, 7, seed: 4);
        using var fight = new Fight(mine, new Int2(6, 7), theirs, new Int2(6, 7));
        var f = fight.F;
        f.World.Time.timeScale = 3f;
        var record = fight.Begin();
        var report = f.World.FindObjectOfType<ZzBattleReport>(includeInactive: true)!;
        Assert.True(f.Host.RunUntil(() => report.Shown != null, 900f), "no report");
        // Both sides need more items than one page holds, or the paging would go untested.
        Assert.True(record.Self.Items.Count > ZzBattleReport.ItemRows && record.Enemy.Items.Count > ZzBattleReport.ItemRows);

        for (int s = 0; s < 2; s++)
        {
            var view = report.Sides[s];
            var side = s == 0 ? record.Self : record.Enemy;
            var listed = new List<string>();
            int pages = 0;
            // Reads a page, then turns it, until the next button can no longer be pressed. Only
            // active rows count, since the last page may not fill them all.
            while (true)
            {
                pages++;
                listed.AddRange(view.Cells.Where(c => c[0]!.gameObject.activeInHierarchy).Select(c => c[0]!.text));
                if (!view.next!.interactable) break;
                Assert.True(view.next.gameObject.activeInHierarchy);
                f.Host.Click(view.next);
                Assert.True(pages < 10, "the pages never end");
            }
            // Sorting both lists ignores the report's order but still catches a missing or
            // repeated item. Levels are stored from 0 and shown from 1, so level 0 reads 1级.
            Assert.Equal(side.Items.Select(i => i.ItemId + " " + (i.Level + 1) + "级").Order(), listed.Order());
            // Division rounded up: if a page held 10 rows, 21 items would need (21 + 9) / 10 = 3
            // pages.
            Assert.Equal((side.Items.Count + ZzBattleReport.ItemRows - 1) / ZzBattleReport.ItemRows, pages);
            Assert.Contains("第 " + pages + " / " + pages + " 页", view.more!.text);
        }
    }

    // WCAG contrast of a colour on a plate laid over the worst of white and black
    internal static float Contrast(Color text, Color plate)
    {
        // Lays the translucent plate over a grey of brightness bg, then takes the lighter
        // luminance over the darker, each with 0.05 added. White text on an opaque black plate
        // gives 1.05 / 0.05 = 21 whatever lies behind.
        float Worst(float bg)
        {
            float L(float r, float g, float b) => 0.2126f * Lin(r) + 0.7152f * Lin(g) + 0.0722f * Lin(b);
            float a = plate.a;
            float lg = L(plate.r * a + bg * (1 - a), plate.g * a + bg * (1 - a), plate.b * a + bg * (1 - a));
            float lt = L(text.r, text.g, text.b);
            return (MathF.Max(lg, lt) + 0.05f) / (MathF.Min(lg, lt) + 0.05f);
        }
        return MathF.Min(Worst(0f), Worst(1f));
    }

    /// <summary>
    /// Turns an sRGB channel in 0..1 into linear light, which luminance must be summed in: 0.5
    /// becomes about 0.214. Near black the curve is a straight line.
    /// </summary>
    private static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}

internal static class BattleSceneRefsLooks
{
    /// <summary>
    /// The object the enemy control sits on; the looks test polls it to learn that the battle has
    /// closed.
    /// </summary>
    public static GameObject EnemySide(this BattleSceneRefs b) => b.EnemyControl.gameObject;
}
