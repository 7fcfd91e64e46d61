using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// What a player reads off the real main scene: texts clear of panel frames, nothing covering the trash's
/// label, stalls inside the frame drawn on the background, and text colours that stand out from their ground.
/// </summary>
public class LayoutReadabilityTests
{
    /// <summary>WCAG contrast ratio of two opaque colours.</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Lin(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
        double x = L(a), y = L(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    private static Color Hex(string h) => Color.FromHex(h)!.Value;

    private static Color Over(Color top, Color ground) =>
        new(top.r * top.a + ground.r * (1 - top.a), top.g * top.a + ground.g * (1 - top.a), top.b * top.a + ground.b * (1 - top.a), 1);

    // the grounds as the looks paint them: the background's two gradient ends, the light and the dark panel, the badge
    private static readonly Color ParchmentTop = Hex("#f4e9cf"), ParchmentBottom = Hex("#e2cfa3");
    private static readonly Color DarkPanel = Hex("#3b332e"), Badge = Hex("#2b2420");

    [Fact]
    public void Prices_names_the_dimmed_information_rows_and_the_level_mark_stand_out_from_their_ground()
    {
        using var f = new SceneFixture().Start();
        var shop = f.S.Battle.Shop;
        shop.Show();
        f.Host.Frames(2);
        var stall = shop.Shops[0];
        var info = f.World.FindObjectOfType<ZzWeaponInfoShow>(includeInactive: true)!;
        var badge = ItemTemplates.ItemToPlace().Instantiate(f.World, f.S.Canvas.rectTransform)
            .Find(ItemTemplates.LevelBadgeName)!;

        var cases = new (string what, Color text, Color ground)[]
        {
            ("price", stall.money!.color, ParchmentBottom),
            ("price", stall.money.color, ParchmentTop),
            ("price out of reach", stall.unaffordableColor, ParchmentBottom),
            ("name", stall.itemName!.color, ParchmentBottom),
            ("dimmed row", Over(info.noUsing, DarkPanel), DarkPanel),
            ("current row", Over(info.InUsing, DarkPanel), DarkPanel),
            ("item name", info.weaponName!.color, DarkPanel),
            ("level mark", badge.GetComponent<Text>()!.color, Badge),
            ("realm", f.S.InfoPanel.level!.color, Hex("#f8efd9")),
            // a button's label on the lightest, top end of the button's gradient
            ("button label", RunLifecycleTests.Named(f.World, ShopAssembly.RefreshButtonName + "Label").GetComponent<Text>()!.color, Hex("#ad4230")),
        };
        var adTexts = f.World.FindObjectsOfType<FeedbackPlayer>(includeInactive: true)
            .Where(p => p.name is "AdSuccessFeedback" or "AdFailedFeedback")
            .Select(p => p.GetFeedbackOfType<ZzFloatingText>()!.BuffOnAnimateColorGradient.Evaluate(0)).ToList();
        Assert.Equal(2, adTexts.Count);
        // the ad outcome shows on its own dark plate, over the ad player and the parchment alike
        cases = cases.Concat(adTexts.Select(c => ("ad outcome", c, DarkPanel))).ToArray();
        foreach (var (what, text, ground) in cases)
            Assert.True(Contrast(text, ground) >= 4.5, $"{what}: contrast {Contrast(text, ground):F2} is below 4.5");
        Assert.NotNull(badge.GetComponent<Image>());
    }

    public static TheoryData<string, float> Panels => new()
    {
        // the panel, and where its look draws its inner frame line, as a share of its size
        { "PropertyPanel", 14f / 256 },
        { "InfoPanel", 14f / 256 },
        { "WeaponInfoPanel", 8f / 256 },
        { "IntroBox", 14f / 256 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Texts_keep_clear_of_their_panels_frame(string panelName, float frameShare)
    {
        using var f = new SceneFixture().Start();
        var panel = RunLifecycleTests.Named(f.World, panelName);
        var rect = panel.rectTransform.ScreenRect();
        float mx = frameShare * rect.width + 4, my = frameShare * rect.height + 4;
        var texts = panel.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var r = t.rectTransform.ScreenRect();
            Assert.True(r.x >= rect.x + mx && r.x + r.width <= rect.x + rect.width - mx
                        && r.y >= rect.y + my && r.y + r.height <= rect.y + rect.height - my,
                $"{t.name} at {r} is on or outside the frame of {panelName} {rect}");
        }
    }

    [Fact]
    public void The_guide_text_and_its_button_lie_inside_the_guide_box_frame()
    {
        using var f = new SceneFixture().Start();
        var box = RunLifecycleTests.Named(f.World, "GuideTextBox").rectTransform.ScreenRect();
        float mx = 14f / 256 * box.width + 4, my = 14f / 256 * box.height + 4;
        foreach (var name in new[] { "GuideText", "GuideOkButton" })
        {
            var r = RunLifecycleTests.Named(f.World, name).rectTransform.ScreenRect();
            Assert.True(r.x >= box.x + mx && r.x + r.width <= box.x + box.width - mx
                        && r.y >= box.y + my && r.y + r.height <= box.y + box.height - my, $"{name} at {r} is on the frame of {box}");
        }
    }

    [Fact]
    public void The_guide_box_leaves_the_trash_label_readable()
    {
        using var f = new SceneFixture().Start();
        var box = RunLifecycleTests.Named(f.World, "GuideTextBox").rectTransform.ScreenRect();
        var label = RunLifecycleTests.Named(f.World, "TrashLabel").rectTransform.ScreenRect();
        var both = box.Intersect(label);
        Assert.True(both.width <= 0 || both.height <= 0, $"the guide box {box} covers the trash label {label}");
    }

    [Fact]
    public void Three_items_three_cells_wide_fit_side_by_side_inside_the_background_frame()
    {
        using var f = new SceneFixture().Start();
        var shop = f.S.Battle.Shop;
        var side = f.S.ShopSide.rectTransform;
        float cell = 96, half = 1.5f * cell;
        // the background's inner frame line lies 9 of its 480 picture pixels in from the right edge
        float frame = 1920 - 9 * 1920f / 480;
        var columns = shop.locations.Select(l => l.x).Distinct().Order().ToList();
        for (int i = 0; i < columns.Count; i++)
        {
            float left = side.anchoredPosition.x + columns[i] - half, right = left + 3 * cell;
            Assert.True(left >= side.anchoredPosition.x, $"column {i} starts left of the shop");
            Assert.True(right <= frame, $"column {i} ends at {right}, past the frame line at {frame}");
            if (i > 0) Assert.True(columns[i] - columns[i - 1] >= 3 * cell, $"columns {i - 1} and {i} overlap");
        }
    }
}
