/*
 * Checks AtlasLayout in two parts. Pack is run on several picture sets and its slots are tested
 * for size, page bounds and overlap, gutters included, without fixing exact positions; a further
 * case covers pictures too big for a page and the independence from input order. WithGutter is
 * checked pixel by pixel on a tiny picture.
 */
using QiankunBag.Desktop;

namespace QiankunBag.Desktop.Tests;

public class AtlasLayoutTests
{
    private const int Gutter = 1;

    /// <summary>
    /// Each row is the pictures, the page width and the maximum page height. In the second, a
    /// picture takes 502 x 302 with its gutters, so a 2048 x 1024 page holds a grid of 4 x 3 = 12,
    /// far fewer than 40.
    /// </summary>
    public static TheoryData<(string name, int w, int h)[], int, int> Sets => new()
    {
        // the game's own mix: a large card, panels, item pictures of 1-3 cells
        { [("card", 810, 480), ("parchment", 480, 270), ("a", 288, 288), ("b", 288, 288), ("c", 288, 192), ("d", 96, 96), ("e", 192, 96), ("tiny", 4, 4)], 2048, 4096 },
        // more than a page holds: a second page opens
        { Enumerable.Range(0, 40).Select(i => ($"p{i}", 500, 300)).ToArray(), 2048, 1024 },
        // exactly the page's width with its gutter
        { [("wide", 2046, 10), ("next", 10, 10)], 2048, 64 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void SlotsWithTheirGuttersNeverOverlapAndStayOnTheirPage((string name, int w, int h)[] pictures, int pageWidth, int maxHeight)
    {
        var (slots, pages) = AtlasLayout.Pack(pictures, pageWidth, maxHeight, Gutter);
        // Both sides are sorted because only the set of names matters: each picture has a slot and
        // no slot is extra.
        Assert.Equal(pictures.Select(p => p.name).Order(), slots.Keys.Order());
        foreach (var (name, w, h) in pictures)
        {
            var s = slots[name];
            Assert.Equal((w, h), (s.Width, s.Height));
            Assert.InRange(s.X - Gutter, 0, int.MaxValue);
            Assert.InRange(s.Y - Gutter, 0, int.MaxValue);
            Assert.True(s.X + w + Gutter <= pages[s.Page].width && s.Y + h + Gutter <= pages[s.Page].height, $"{name} leaves its page");
            Assert.True(pages[s.Page].height <= maxHeight);
        }
        var all = slots.Values.ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                if (a.Page != b.Page) continue;
                // Two slots are apart if on one axis the first one's gutter ends before the
                // other's begins. A slot at X 1 and 10 wide ends with its gutter at 12, so a
                // neighbour to its right must start at 13 or later.
                bool apart = a.X + a.Width + Gutter <= b.X - Gutter || b.X + b.Width + Gutter <= a.X - Gutter
                          || a.Y + a.Height + Gutter <= b.Y - Gutter || b.Y + b.Height + Gutter <= a.Y - Gutter;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void APictureBiggerThanAPageGetsNoSlotAndTheRestAreUnmoved()
    {
        // The first is wider than the page and the second taller than its maximum height, so each
        // limit is tried alone.
        var (slots, pages) = AtlasLayout.Pack([("huge", 3000, 10), ("tall", 10, 5000), ("ok", 10, 10)], 2048, 4096, Gutter);
        Assert.Equal(["ok"], slots.Keys);
        Assert.Single(pages);
        // the same input gives the same layout whatever its order
        var again = AtlasLayout.Pack([("ok", 10, 10), ("tall", 10, 5000), ("huge", 3000, 10)], 2048, 4096, Gutter).slots;
        Assert.Equal(slots["ok"], again["ok"]);
    }

    [Fact]
    public void TheGutterRepeatsTheOppositeEdgesAsATextureOfItsOwnWouldSample()
    {
        // 2 x 2 pixels: a b / c d, each pixel's four bytes its letter
        byte[] px = [.. Px('a'), .. Px('b'), .. Px('c'), .. Px('d')];
        // The result is 4 x 4: the top row repeats the source's bottom row, c d, wrapped around to
        // d c d c.
        var g = AtlasLayout.WithGutter(px, 2, 2, 1);
        string rows = string.Join("/", Enumerable.Range(0, 4).Select(y => new string(Enumerable.Range(0, 4).Select(x => (char)g[(y * 4 + x) * 4]).ToArray())));
        Assert.Equal("dcdc/baba/dcdc/baba", rows);
        // The string above reads only each pixel's first byte; this compares the fourth, so a copy
        // that shifts bytes within a pixel shows.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(g[i * 4], g[i * 4 + 3]));

        static byte[] Px(char c) => [(byte)c, (byte)c, (byte)c, (byte)c];
    }
}
