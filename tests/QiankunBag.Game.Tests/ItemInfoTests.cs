using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class ItemInfoTests
{
    private const string FixedBuffText = "每次出手后，伤害提高";

    /// <summary>The information layer alone on a headless host.</summary>
    private sealed class InfoFixture : IDisposable
    {
        public readonly World World = new() { RethrowComponentErrors = true };
        public readonly HeadlessHost Host;
        public readonly ZzWeaponInfoDisplay Display;
        public readonly GameObject From;

        public InfoFixture(int width = 1920, int height = 1080)
        {
            Host = new HeadlessHost(World, width: width, height: height);
            ZzWeaponInfoDisplay? d = null;
            new Prefab("Info", (w, _) => (d = GuideAssembly.BuildItemInfo(w)).gameObject).Instantiate(World, null);
            Display = d!;
            From = World.CreateObject("Slot");
            Host.Frame();
        }

        public ZzWeaponInfoShow Panel => Display.weaponInfo!;
        public bool Shown => Panel.gameObject.activeInHierarchy;

        public ZzInventoryItem Item(int level, List<ZzBuff>? buffs = null)
        {
            var item = World.CreateObject("Item").AddComponent<ZzInventoryItem>();
            item.itemData = new ZzItemData
            {
                id = "青锋剑",
                damage = 12.4f, damageUpgrade = 5,
                energyNeed = 15, energyNeedUpgrade = -1,
                critical = 0.25f, criticalUpgrade = 0.1f,
                criticalDamage = 1.5f, criticalDamageUpgrade = 0.25f,
                buff = buffs ?? new List<ZzBuff>(),
            };
            item.ItemLevel = level;
            return item;
        }

        public void Show(ZzInventoryItem? item, Float2 leftUp, Float2 grid, bool forceLeft = false, GameObject? from = null) =>
            WeaponInfoDisplayEvent.Trigger(World, true, item, leftUp, grid, from ?? From, forceLeft);

        public void Dispose() => World.Dispose();
    }

    private static List<ZzBuff> TwoLevelsOfBuffs() =>
    [
        new ZzBuff
        {
            buff = new ZzBuffTypeConfig { _type = ZzBuffType.Damage, FixDescritpion = true, description = FixedBuffText },
            timeType = ZzBuffTime.Through, valueType = ZzBuffValue.Value, value = 1,
        },
        null!,
    ];

    private const string Up = "升级：伤害+5，暴击率+10%，暴击伤害+25%";

    private static string[] Texts(Text?[] t) => t.Select(x => x!.text).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_level_is_listed_and_the_current_one_stands_out(int level)
    {
        using var f = new InfoFixture();
        f.Show(f.Item(level, TwoLevelsOfBuffs()), new Float2(300, 950), new Float2(672, -576));
        var p = f.Panel;

        Assert.Equal($"青锋剑(lv{level + 1})", p.weaponName!.text);
        Assert.Equal(["12", "17", "22"], Texts(p.dmg));
        Assert.Equal(["15", "14", "13"], Texts(p.energy));
        Assert.Equal(["25%", "35%", "45%"], Texts(p.critical));
        Assert.Equal(["150%", "175%", "200%"], Texts(p.ctitical_dmg));
        // entry 1 is empty and there is no entry 2: both name the stats their level adds
        Assert.Equal([FixedBuffText, Up, Up], Texts(p.buffs));

        for (int k = 0; k < 3; k++)
        {
            var row = k == level ? p.InUsing : p.noUsing;
            foreach (var column in new[] { p.dmg, p.energy, p.critical, p.ctitical_dmg })
                Assert.Equal(row, column[k]!.color);
            Assert.Equal(k <= level ? p.InUsing : p.noUsing, p.buffs[k]!.color);
        }
    }

    [Fact]
    public void Buff_lines_show_the_shop_description_and_filler_texts_where_a_level_has_none()
    {
        using var f = new InfoFixture();
        var timed = new ZzBuff
        {
            buff = new ZzBuffTypeConfig { _type = ZzBuffType.Damage },
            timeType = ZzBuffTime.Time, valueType = ZzBuffValue.Percent, value = 0.2f, continueTime = 3, prop = 0.5f,
        };
        f.Show(f.Item(0, [timed]), new Float2(300, 950), new Float2(672, -576));
        Assert.Equal(["50%概率增加20%伤害(3秒)", Up, Up], Texts(f.Panel.buffs));

        // without buffs, level 0 says so and the higher levels name what they add
        f.Show(f.Item(0), new Float2(300, 950), new Float2(672, -576));
        Assert.Equal(["无额外效果", Up, Up], Texts(f.Panel.buffs));

        // a level that adds nothing at all says that too
        var flat = f.Item(0);
        flat.itemData!.damageUpgrade = 0;
        flat.itemData.criticalUpgrade = 0;
        flat.itemData.criticalDamageUpgrade = 0;
        f.Show(flat, new Float2(300, 950), new Float2(672, -576));
        Assert.Equal(["无额外效果", "无额外效果", "无额外效果"], Texts(f.Panel.buffs));

        // the plain words are the scene's setting; the component keeps its own filler words
        var bare = f.World.CreateObject("BarePanel").AddComponent<ZzWeaponInfoShow>();
        Assert.Equal(["宝贝", "请", "转身"], bare.fun);

        // fewer filler texts than levels leave the line empty instead of failing the panel
        f.Panel.fun = ["宝贝"];
        f.Show(flat, new Float2(300, 950), new Float2(672, -576));
        Assert.Equal(["宝贝", "", ""], Texts(f.Panel.buffs));
        Assert.True(f.Shown);
    }

    // the panel is 620 x 670 on the 1920 x 1080 screen
    [Theory]
    [InlineData(300, 950, 672, false, true, 972, 950)]    // room on the right
    [InlineData(627, 950, 672, false, true, 1299, 950)]   // one pixel to spare
    [InlineData(628, 950, 672, false, false, 628, 950)]   // exactly reaching the right edge goes left
    [InlineData(1100, 900, 100, true, false, 1100, 900)]  // stalls always go left
    [InlineData(1500, 670, 300, false, false, 1500, 720)] // left, bottom exactly at 0: lifted by the offset
    [InlineData(1500, 671, 300, false, false, 1500, 671)] // left, bottom above 0
    [InlineData(100, 700, 300, false, true, 400, 700)]    // right is never lifted while it fits
    [InlineData(100, 300, 300, false, true, 400, 670)]    // a panel that would leave the screen is moved onto it
    [InlineData(1100, 440, 100, true, false, 1100, 670)]  // a bottom-row stall's panel, lifted whole onto the screen
    [InlineData(1100, 300, 100, true, false, 1100, 670)]  // on either side
    public void The_panel_goes_right_of_the_grid_when_it_fits_otherwise_left(
        float x, float y, float gridW, bool forceLeft, bool right, float wantX, float wantY)
    {
        using var f = new InfoFixture();
        f.Show(f.Item(0), new Float2(x, y), new Float2(gridW, -400), forceLeft);

        Assert.True(f.Shown);
        Assert.Same(f.From, f.Display.From);
        var rt = f.Panel.rectTransform;
        Assert.Equal(right ? new Float2(0, 1) : new Float2(1, 1), rt.pivot);
        Assert.Equal(wantX, rt.position.x, 2);
        Assert.Equal(wantY, rt.position.y, 2);
        Assert.Contains($"Set Position {new Float2(wantX, wantY)}", f.World.Log.Messages);
    }

    [Fact]
    public void The_panel_is_measured_on_the_screen_it_is_drawn_on()
    {
        // 620 layout units are 413 pixels on a 720-line screen: 400 + 400 + 413 fits into 1280
        using var f = new InfoFixture(1280, 720);
        f.Show(f.Item(0), new Float2(400, 600), new Float2(400, -300));
        Assert.Equal(new Float2(0, 1), f.Panel.rectTransform.pivot);
        Assert.Equal(800, f.Panel.rectTransform.position.x, 2);
    }

    [Fact]
    public void The_panel_hides_on_request_and_when_its_requester_goes_away()
    {
        using var f = new InfoFixture();
        Assert.False(f.Shown);
        var at = new Float2(300, 950);
        var grid = new Float2(672, -576);

        f.Show(f.Item(0), at, grid);
        f.Host.Frame();
        Assert.True(f.Shown);
        // the one-argument request hides even when asked to show
        WeaponInfoDisplayEvent.Trigger(f.World, true);
        Assert.False(f.Shown);
        Assert.Null(f.Display.From);

        f.Show(f.Item(0), at, grid);
        f.From.SetActive(false);
        f.Host.Frame();
        Assert.False(f.Shown);

        var stall = f.World.CreateObject("Stall");
        f.Show(f.Item(0), at, grid, from: stall);
        Component.Destroy(stall);
        f.Host.Frame(); // the stall is gone at the end of this frame, the panel with the next one
        f.Host.Frame();
        Assert.False(f.Shown);

        f.Show(f.Item(0), at, grid, from: null);
        f.Display.From = null;
        f.Host.Frame();
        Assert.False(f.Shown);

        // an item that is already gone has nothing to show
        f.From.SetActive(true);
        f.Show(null, at, grid);
        Assert.False(f.Shown);
        Assert.Null(f.Display.From);
    }

    [Fact]
    public void In_the_scene_a_request_from_the_bag_shows_the_panel_beside_it()
    {
        using var f = new SceneFixture().Start();
        var bag = f.S.Bag.rectTransform.ScreenRect();
        var item = f.World.CreateObject("Item", f.S.Canvas.rectTransform).AddComponent<ZzInventoryItem>();
        item.itemData = SceneFixture.Content.Items.items[0];
        WeaponInfoDisplayEvent.Trigger(f.World, true, item, new Float2(bag.x, bag.y + bag.height),
            new Float2(bag.width, -bag.height), f.S.Bag.gameObject, false);
        f.Host.Frame();

        var panel = f.World.FindObjectOfType<ZzWeaponInfoShow>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.StartsWith(item.itemData.id + "(lv1)", panel.weaponName!.text);
        Assert.Equal(bag.x + bag.width, panel.rectTransform.ScreenRect().x, 2);
    }
}
