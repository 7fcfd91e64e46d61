/*
 * Checks the text of an item's corner mark against its stored level, reading it only after a frame
 * has run.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class ItemLevelBadgeTests
{
    /// <summary>
    /// The mark is the clamped level plus one, and blank at level 0: stored 5 reads as 2 and shows
    /// lv3.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "lv2")]
    [InlineData(2, "lv3")]
    [InlineData(5, "lv3")] // a stored level past the top reads as the top, like every other level read
    public void The_corner_mark_shows_merged_levels_counted_from_one(int stored, string shown)
    {
        using var f = new GridFixture();
        var item = f.Item(GridFixture.Data("剑", "X"), stored);
        f.Host.Frame();
        var badge = item.gameObject.Find(ItemTemplates.LevelBadgeName)!.GetComponent<Text>()!;
        Assert.Equal(shown, badge.text);
    }

    [Fact]
    public void The_mark_follows_a_level_change_on_the_next_frame()
    {
        using var f = new GridFixture();
        var item = f.Item(GridFixture.Data("剑", "X"));
        f.Host.Frame();
        // The first frame has already run, so lv2 must come from an update and not from first
        // setup.
        item.dataLevel = 1;
        f.Host.Frame();
        Assert.Equal("lv2", item.gameObject.Find(ItemTemplates.LevelBadgeName)!.GetComponent<Text>()!.text);
    }
}
