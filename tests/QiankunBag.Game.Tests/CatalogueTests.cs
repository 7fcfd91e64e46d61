using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class CatalogueTests
{
    private static readonly GameContent Content = GameContent.Load();
    private static List<ZzItemData> Items => Content.Items.items;

    private static bool IsWeapon(ZzItemData d) => d.CouldDamage();

    private static bool IsElement(ZzBuff b) => b.timeType == ZzBuffTime.None && b.valueType == ZzBuffValue.None;

    [Fact]
    public void Every_shipped_item_is_playable_and_its_buffs_follow_the_rules()
    {
        Assert.True(Items.Count >= 60);
        Assert.Equal(Items.Count, Items.Select(d => d.id).Distinct().Count());
        foreach (var d in Items)
        {
            // the late chest costs more, but a first-realm purse still buys something
            Assert.InRange(d.price, 3, 20);
            Assert.True(d.energyNeed > 0, d.id);
            var wh = d.GridSize();
            // everything fits the first bag, 3 x 3
            Assert.InRange(wh.x, 1, 3);
            Assert.InRange(wh.y, 1, 3);
            Assert.InRange(d.buff.Count, 1, 3);
            Assert.All(d.buff, b =>
            {
                Assert.NotNull(b.buff);
                Assert.True(b.ShowBuffInspector(), $"{d.id}: {b.buff!._type} {b.timeType} {b.valueType}");
                if (b.timeType == ZzBuffTime.Time) Assert.True(b.continueTime > 0, d.id);
                if (b.timeType == ZzBuffTime.Once) Assert.True(b.times >= 1, d.id);
            });
            // an element marker counts for hits only from the level after its own, so it sits in entry 0 or 1
            for (int i = 2; i < d.buff.Count; i++) Assert.False(IsElement(d.buff[i]), d.id);
            // a treasure's element has nothing to hit with, but still marks the enemy for the weapons beside it
            if (!IsWeapon(d)) Assert.Equal(0f, d.damage);
            Assert.True(d.critical + d.criticalUpgrade * 2 <= 1f, d.id);
        }
    }

    [Fact]
    public void The_catalogue_covers_every_buff_type_and_timing_both_kinds_and_all_elements()
    {
        var buffs = Items.SelectMany(d => d.buff).ToList();
        Assert.Empty(Enum.GetValues<ZzBuffType>().Except(buffs.Select(b => b.buff!._type)));
        // every buff type (elements included) on several items, so no effect hangs on a single item
        foreach (var type in Enum.GetValues<ZzBuffType>())
            Assert.True(Items.Count(d => d.buff.Any(b => b.buff!._type == type)) >= 3, type.ToString());
        // footprints from one cell to a full 3 x 3
        Assert.Contains(Items, d => d.GridSize() == new Int2(1, 1));
        Assert.Contains(Items, d => d.GridSize() == new Int2(3, 3) && d.gridOccupy!.Cast<bool>().All(c => c));
        Assert.Empty(Enum.GetValues<ZzBuffTime>().Except(buffs.Select(b => b.timeType)));
        var elements = buffs.Where(IsElement).Select(b => b.buff!._type).Distinct();
        Assert.Equal(5, elements.Count());

        var weapons = Items.Where(IsWeapon).ToList();
        var treasures = Items.Where(d => !IsWeapon(d)).ToList();
        Assert.True(weapons.Count >= 12 && treasures.Count >= 12);
        // fast weak and slow strong weapons
        Assert.Contains(weapons, w => w.energyNeed <= 5 && w.damage <= 3);
        Assert.Contains(weapons, w => w.energyNeed >= 20 && w.damage >= 10);
        Assert.Contains(Items, d => d.price == 3);
        Assert.Contains(Items, d => d.price >= 12);
    }

    [Fact]
    public void The_catalogue_has_every_kind_of_shape()
    {
        static int Covered(ZzItemData d) => d.gridOccupy!.Cast<bool>().Count(x => x);
        var sizes = Items.Select(d => d.GridSize()).ToHashSet();
        Assert.Contains(new Int2(1, 1), sizes);
        Assert.Contains(new Int2(3, 3), sizes);
        Assert.Contains(Items, d => d.GridSize() is { x: 1, y: 3 } or { x: 3, y: 1 }); // lines
        Assert.Contains(Items, d => d.GridSize() == new Int2(2, 2) && Covered(d) == 3); // L
        Assert.Contains(Items, d => Covered(d) == 4 && d.GridSize() is { x: 2, y: 3 } && d.gridOccupy![1, 1] && !d.gridOccupy[1, 0] && !d.gridOccupy[1, 2]); // T
        // holes: an empty cell inside the footprint with covered cells on both sides of it
        Assert.Contains(Items, d => d.id == "天罡阵图" && Covered(d) == 8 && !d.gridOccupy![1, 1]);
        Assert.Contains(Items, d => d.GridSize() == new Int2(3, 2) && !d.gridOccupy![1, 1] && d.gridOccupy[0, 1] && d.gridOccupy[2, 1]);
    }

    [Fact]
    public void The_long_standing_item_ids_are_still_there()
    {
        foreach (var id in new[] { "青锋剑", "玄铁盾", "赤霄剑", "紫金葫芦", "乾坤圈", "混天绫", "火尖枪", "风火轮", "定海珠", "翻天印", "八卦炉", "金刚镯" })
            Assert.NotNull(Content.Items.GetItemById(id));
    }
}
