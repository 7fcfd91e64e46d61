/*
 * Pins the rules of an item and its definition: clamped level reads, per-level stats, the charge
 * bar, the footprint, and catalogue lookup and ordering. Tests that need a live item create a
 * GridFixture, pass it a definition from GridFixture.Data and read the item's properties back. The
 * others work on bare definitions and entries without a world. Each fixture is created inside its
 * test and disposed at its end, so a changed value such as the maximum level stays within that
 * test.
 */
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Game.Tests;

public class ItemTests
{
    /// <summary>
    /// Properties use the level clamped to 0..MaxLevel (2 here), while the Get methods take their
    /// argument unclamped. Stored 3 gives Damage 5 + 2*2 = 9 but GetDamage(3) = 11; stored -1 gives
    /// 5 and 3.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void Stored_level_reads_clamped_while_level_operations_use_what_they_are_given(int stored, int read)
    {
        using var f = new GridFixture();
        var data = GridFixture.Data("剑", "X");
        data.damage = 5; data.damageUpgrade = 2;
        data.critical = 0.1f; data.criticalUpgrade = 0.1f;
        data.criticalDamage = 1.5f; data.criticalDamageUpgrade = 0.25f;
        data.energyNeed = 15; data.energyNeedUpgrade = -1;
        var item = f.Item(data, stored);

        Assert.Equal(read, item.ItemLevel);
        Assert.Equal(stored, item.dataLevel); // the setter and the read never rewrite the stored value
        Assert.Equal(5 + 2f * read, item.Damage, 4);
        Assert.Equal(0.1f + 0.1f * read, item.Critical, 4);
        Assert.Equal(1.5f + 0.25f * read, item.CriticalDamage, 4);
        Assert.Equal(5 + 2f * stored, item.GetDamage(stored), 4);
        Assert.Equal(15 - 1f * stored, item.GetEnergy(stored), 4);
        Assert.Equal(0.1f + 0.1f * stored, item.GetCritical(stored), 4);
        Assert.Equal(1.5f + 0.25f * stored, item.GetCriticalDamage(stored), 4);
    }

    [Fact]
    public void Max_level_is_shared_by_the_items_of_one_game_only()
    {
        // Two fixtures stand for two games running side by side, so a maximum kept in a static
        // field would fail here.
        using var a = new GridFixture();
        using var b = new GridFixture();
        var ia = a.Item(GridFixture.Data("x", "X"), 5);
        var ib = b.Item(GridFixture.Data("x", "X"), 5);
        Assert.Equal(2, ia.MaxLevel);
        ia.MaxLevel = 4;
        // An item created after the change sees 4 too, so the maximum belongs to the game and not
        // to the item it was set through.
        Assert.Equal(4, a.Item(GridFixture.Data("y", "X")).MaxLevel);
        // The stored 5 was kept, so raising the maximum lifts the read from 2 to 4 without
        // touching the item's level.
        Assert.Equal(4, ia.ItemLevel);
        Assert.Equal(2, ib.ItemLevel);
    }

    /// <summary>
    /// Only the bar is capped: a score of 20 against a need of 10 gives a fill of 1, yet
    /// CurrentScore still reads 20.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f)]   // twice the need fills the bar once, not twice
    [InlineData(5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void Charge_fills_the_bar_as_a_fraction_of_the_energy_need(float score, float fill)
    {
        using var f = new GridFixture();
        var item = f.Item(GridFixture.Data("x", "X")); // energy need 10
        item.CurrentScore = score;
        Assert.Equal(score, item.CurrentScore);
        Assert.Equal(fill, item.bar!.BarProgress, 4);
    }

    [Fact]
    public void Charge_of_an_item_that_needs_no_energy_shows_a_full_bar_and_one_without_bar_still_stores()
    {
        using var f = new GridFixture();
        var data = GridFixture.Data("x", "X");
        // A plain score / need would be 0 / 0, which is NaN in floating point, so a zero need has
        // to count as full.
        data.energyNeed = 0;
        var item = f.Item(data);
        item.CurrentScore = 0;
        Assert.Equal(1f, item.bar!.BarProgress);

        var bare = ItemTemplates.NewItem(f.World, ItemTemplates.ItemToPlace(withChargeBar: false), f.Canvas.rectTransform, GridFixture.Data("y", "X"));
        Assert.Null(bare.bar);
        bare.CurrentScore = 7;
        Assert.Equal(7, bare.CurrentScore);
    }

    /// <summary>
    /// Damage and upgrade are judged separately, not summed: -1 with an upgrade of 0.5 counts,
    /// although it would still be negative at level 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(-1f, 0.5f, true)]
    public void Could_damage_needs_a_strictly_positive_damage_or_upgrade(float damage, float upgrade, bool could)
    {
        var d = new ZzItemData { damage = damage, damageUpgrade = upgrade };
        Assert.Equal(could, d.CouldDamage());
    }

    [Fact]
    public void Defaults_of_a_new_definition()
    {
        var d = new ZzItemData();
        Assert.Equal((5, 15f, -1f, 0.1f), (d.price, d.energyNeed, d.energyNeedUpgrade, d.criticalUpgrade));
        // A definition without any shape set measures 0 by 0 instead of failing.
        Assert.Equal(new Int2(0, 0), d.GridSize());
        Assert.Empty(d.buff);
    }

    [Fact]
    public void Grid_size_is_width_then_height_and_is_remembered()
    {
        // Each string is one row of the shape. The size is that of the bounding box, so the empty
        // cells marked with a dot count towards the width of 2.
        var d = GridFixture.Data("tall", "XX", "X.", "X.");
        Assert.Equal(new Int2(2, 3), d.GridSize());
        Assert.Equal(new Int2(2, 3), d.size);
    }

    [Fact]
    public void Item_takes_its_picture_and_footprint_before_its_first_frame()
    {
        using var f = new GridFixture();
        var data = GridFixture.Data("印", "XX", "X.", "X.");
        var item = f.Item(data);
        var mask = f.World.CreateObject("mask", item.rectTransform).rectTransform;
        // Both anchors sit on one point, so the mask does not stretch with its parent and its size
        // must have been set explicitly.
        mask.anchorMin = mask.anchorMax = new Float2(0, 1);
        item.maskTrans = mask;
        // Cleared before the first frame, so the picture found afterwards can only have been
        // assigned during that frame.
        item.img!.sprite = null;
        f.Frame();

        Assert.Same(data.fullImg, item.img.sprite);
        // The shape is 2 by 3 cells of 96 units, hence 192 by 288.
        Assert.Equal(new Float2(192, 288), item.RectSize());
        Assert.Equal((192f, 288f), (item.rectTransform.width, item.rectTransform.height));
        Assert.Equal((192f, 288f), (mask.width, mask.height));

        var empty = f.Item(data);
        empty.itemData = null;
        Assert.Equal(Float2.Zero, empty.RectSize());
        f.Frame(); // an item without definition starts quietly
    }

    [Fact]
    public void Catalogue_lookup_is_exact_and_takes_the_first_of_duplicates()
    {
        var first = new ZzItemData { id = "Sword" };
        var second = new ZzItemData { id = "Sword" };
        var all = new ZzAllItems { items = { new ZzItemData { id = "Shield" }, first, second } };
        Assert.Same(first, all.GetItemById("Sword"));
        Assert.Null(all.GetItemById("sword"));
        // The id is compared as given, without trimming or ignoring case, and a null id finds
        // nothing rather than throwing.
        Assert.Null(all.GetItemById("Sword "));
        Assert.Null(all.GetItemById(""));
        Assert.Null(all.GetItemById(null));
    }

    [Fact]
    public void Entries_sort_by_id_then_level_row_and_column()
    {
        // The level outranks the position: (5, 5) at level 0 comes before (1, 2) at level 1.
        // Within a level the first coordinate decides before the second, so (1, 3) precedes (2,
        // 0).
        var list = new List<ItemInfoInGrid>
        {
            new("b", new Int2(0, 0), 0),
            new("a", new Int2(2, 0), 1),
            new("a", new Int2(1, 3), 1),
            new("a", new Int2(5, 5), 0),
            new("a", new Int2(1, 2), 1),
        };
        list.Sort(new ItemInfoComparer());
        Assert.Equal(
            new[] { "(a, (5, 5), 0)", "(a, (1, 2), 1)", "(a, (1, 3), 1)", "(a, (2, 0), 1)", "(b, (0, 0), 0)" },
            list.Select(e => e.ToString()));
        var cmp = new ItemInfoComparer();
        Assert.Equal(0, cmp.Compare(new("a", new Int2(1, 1), 1), new("a", new Int2(1, 1), 1)));
        // Null sorts before an entry, so a list with gaps can still be ordered.
        Assert.True(cmp.Compare(null, new ItemInfoInGrid()) < 0);
    }
}
