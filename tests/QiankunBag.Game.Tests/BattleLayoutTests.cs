/*
 * Measures the scene through the screen rectangles of its objects and compares them in pixels.
 * StartBattle prepares a saved bag of the wanted size, starts the scene and hands an opponent
 * straight to the battle's coroutine, so neither a server nor the button is involved. One test
 * checks the battle layout for two bag sizes at two resolutions, using Cells to turn a bag into a
 * single rectangle. The other records the shop layout in a scene of its own and expects the same
 * rectangles once a battle is over.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// The battle as laid out on the real main scene: both bags, both characters and the tallies fit the screen
/// apart from each other for the starting and the largest bag, and the player's bag goes back to its shop
/// place afterwards, where drops still land in the cells under the pointer.
/// </summary>
public class BattleLayoutTests
{
    /// <summary>
    /// Returns a scene with the battle already running; the caller disposes it. Screen size, bag
    /// size and items are set before Start, so the scene is built with them. With mine left null
    /// the player's grid is packed from the game's items, as the opponent's is.
    /// </summary>
    private static SceneFixture StartBattle(int rows, int cols, int width, int height, List<ItemInfoInGrid>? mine = null)
    {
        var f = new SceneFixture();
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        var items = SceneFixture.Content.Items;
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), new Int2(rows, cols));
        f.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems),
            mine ?? FullBagBuild.Pack(items, rows, cols, 1));
        f.Start();
        f.S.Battle.Request.url = "";
        var enemy = new ZzEnemySave
        {
            characterInfo = new CharacterInfo(), GridSize = new Int2(rows, cols),
            inventoryItems = FullBagBuild.Pack(items, rows, cols, 2),
        };
        var battle = f.S.Battle.Battle;
        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        Assert.True(f.Host.RunUntil(() => battle.InBattle, 10f), "no battle began");
        return f;
    }

    /// <summary>The cells of a bag as one rectangle, from the cells' own screen rectangles.</summary>
    private static Rect Cells(ZzInventoryDisplayGird bag)
    {
        // Each bound starts at the far end of its range, so the first cell replaces all four. The
        // bag needs at least one cell, or the bounds stay at these extremes.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // size.x counts rows and size.y columns, the same order as in SlotAt.
        for (int r = 0; r < bag.size.x; r++)
            for (int c = 0; c < bag.size.y; c++)
            {
                var rect = bag.SlotAt(r, c)!.rectTransform.ScreenRect();
                x0 = MathF.Min(x0, rect.x); y0 = MathF.Min(y0, rect.y);
                x1 = MathF.Max(x1, rect.max.x); y1 = MathF.Max(y1, rect.max.y);
            }
        // y grows upwards on this screen, so x and y give the lower left corner. The check that a
        // tally lies under its bag rests on this.
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Two bag sizes, each at full and at two-thirds resolution, where k is 720 / 1080, about
    /// 0.667.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1920, 1080)]
    [InlineData(3, 3, 1280, 720)]
    [InlineData(6, 7, 1920, 1080)]
    [InlineData(6, 7, 1280, 720)]
    public void Both_bags_characters_panels_and_tallies_lie_inside_the_screen_apart(int rows, int cols, int width, int height)
    {
        using var f = StartBattle(rows, cols, width, height);
        var b = f.S.Battle;
        float k = height / 1080f;
        int cell = f.World.Shared<GridSharedValues>().cellSize;
        Assert.Equal(new Int2(rows, cols), f.S.Bag.size);
        Assert.Equal(new Int2(rows, cols), b.EnemyBag.size);

        var tallies = new[] { "SelfTally", "EnemyTally" }.Select(n => RunLifecycleTests.Named(f.World, n)).ToList();
        Assert.All(tallies, t => Assert.True(t.activeInHierarchy, $"{t.name} is not shown in battle"));
        // The order matters: later checks take the bags by index 0 and 1 and the tallies by 6 and
        // 7, so new parts belong at the end.
        var parts = new List<(string name, Rect rect)>
        {
            ("player's bag", Cells(f.S.Bag)),
            ("opponent's bag", Cells(b.EnemyBag)),
            ("player's portrait", f.S.Character.rectTransform.ScreenRect()),
            ("opponent's portrait", b.Enemy.rectTransform.ScreenRect()),
            ("player's panel", f.S.InfoPanel.rectTransform.ScreenRect()),
            ("opponent's panel", b.EnemyPanel.rectTransform.ScreenRect()),
            ("player's tally", tallies[0].rectTransform.ScreenRect()),
            ("opponent's tally", tallies[1].rectTransform.ScreenRect()),
            ("divider", RunLifecycleTests.Named(f.World, "Divider").rectTransform.ScreenRect()),
            ("clock", b.Clock.rectTransform.ScreenRect()),
            ("battle button", b.BattleButton.rectTransform.ScreenRect()),
        };
        // the cells keep their size: the battle moves the bags, it does not scale them
        Assert.Equal(cols * cell * k, parts[0].rect.width, 2);
        Assert.Equal(rows * cell * k, parts[1].rect.height, 2);
        foreach (var (name, r) in parts)
            Assert.True(r.x >= 0 && r.y >= 0 && r.max.x <= width && r.max.y <= height, $"{name} {r} leaves the {width}x{height} screen");
        // Starting j at i + 1 compares each pair once: 55 pairs for these 11 parts.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                // Parts overlap only if the common area has both width and height. Two that merely
                // share an edge give 0 in one of them and pass.
                var both = parts[i].rect.Intersect(parts[j].rect);
                Assert.True(both.width <= 0 || both.height <= 0, $"{parts[i].name} {parts[i].rect} overlaps {parts[j].name} {parts[j].rect}");
            }
        // each side stays on its own half, the player's on the left
        Assert.True(parts[0].rect.max.x <= width / 2f && parts[1].rect.x >= width / 2f, "a bag crosses the middle");
        // a portrait leaning in with a shake on top keeps off its bag (the column stands beside the bag)
        foreach (var (c, bag) in new[] { ((ZzCharacter)f.S.Character, parts[0].rect), (b.Enemy, parts[1].rect) })
        {
            // The lean may point left or right, hence the absolute value. Offset and amplitude are
            // layout units and become pixels through k: a lean of 20 with a shake of 10 would
            // reach 30 at a height of 1080 and 20 at 720.
            float reach = (MathF.Abs(c.AttackFeedback!.GetFeedbackOfType<NudgeStep>()!.Offset.x)
                           + c.HitFeedback!.GetFeedbackOfType<ShakeStep>()!.Amplitude) * k;
            var portrait = c.rectTransform.ScreenRect();
            // Only the difference for the side on which the portrait stands can be positive, so
            // the maximum picks it. A portrait at 0..200 and a bag at 250..500 give 50 and -500,
            // so the gap is 50.
            float gap = MathF.Max(bag.x - portrait.max.x, portrait.x - bag.max.x);
            Assert.True(gap >= reach - 0.01f, $"{c.name}: {gap} between portrait and bag, the lean and shake reach {reach}");
        }
        // a tally sits under its own bag
        Assert.True(parts[6].rect.max.y <= parts[0].rect.y && parts[7].rect.max.y <= parts[1].rect.y, "a tally is not under its bag");
    }

    [Fact]
    public void After_the_battle_the_bag_is_back_in_its_shop_place_and_a_drop_lands_in_the_cell_under_the_pointer()
    {
        var shopPlace = new Dictionary<Int2, Rect>();
        // Measured in a scene that never fights. It uses the fixture's default screen and bag,
        // which must agree with the 1920 by 1080 and 3 by 3 given below for the rectangles to be
        // comparable.
        using (var before = new SceneFixture())
        {
            before.Save.Save(SaveKeys.HasGuidedDone, true);
            before.Start();
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 3; c++)
                    shopPlace[new Int2(r, c)] = before.S.Bag.SlotAt(r, c)!.rectTransform.ScreenRect();
        }

        using var f = StartBattle(3, 3, 1920, 1080, new List<ItemInfoInGrid> { new("回春丹", new Int2(0, 0), 1) });
        var b = f.S.Battle;
        // Makes sure that the battle moved the bag at all; otherwise finding it back in place
        // would prove nothing.
        Assert.NotEqual(shopPlace[new Int2(0, 0)], f.S.Bag.SlotAt(0, 0)!.rectTransform.ScreenRect());
        Assert.False(f.S.Trash.gameObject.activeInHierarchy, "the trash shows in battle");

        // Ends the battle directly instead of fighting it out; the shop returns some time later,
        // hence the wait.
        b.Battle.StopBattle(b.Enemy);
        Assert.True(f.Host.RunUntil(() => b.Shop.isShowing, 10f), "the shop did not come back");
        foreach (var (at, rect) in shopPlace)
            Assert.Equal(rect, f.S.Bag.SlotAt(at.x, at.y)!.rectTransform.ScreenRect());
        Assert.True(f.S.Trash.gameObject.activeInHierarchy, "the trash did not come back");

        var pill = f.S.Bag.SlotAt(0, 0)!.item!;
        // The target is taken from the slot's present position, so the drop succeeds only if
        // pointer and cells agree after the move back.
        f.Host.DragAndDrop(f.S.Bag.SlotAt(0, 0)!.GetPosition(), f.S.Bag.SlotAt(2, 1)!.GetPosition());
        f.Host.Frame();
        // Item and slot each keep their own side of the placement, so both are checked: the item's
        // Location here, the slot's item next.
        Assert.Equal(new Int2(2, 1), pill.Location);
        Assert.Same(pill, f.S.Bag.SlotAt(2, 1)!.item);
    }
}
