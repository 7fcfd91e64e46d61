using QiankunBag.Desktop;
using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

public class TextLayoutTests
{
    // Every glyph 10 px wide, 20 px tall, no extra line spacing: positions are easy to read.
    private static float Adv(int cp) => 10;
    private static readonly Color White = Color.White;

    private static List<string> Lines(string text, float width)
        => TextLayout.BreakLines(Text.ParseSpans(text), White, Adv, width)
            .Select(l => string.Concat(l.Select(g => char.ConvertFromUtf32(g.cp)))).ToList();

    [Theory]
    [InlineData("修仙背包自走棋", 30, new[] { "修仙背", "包自走", "棋" })]
    [InlineData("bag of holding", 75, new[] { "bag of", "holding" })]          // words stay whole, the breaking space goes
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]            // a word wider than a line is cut
    [InlineData("灵石x3件", 30, new[] { "灵石", "x3件" })]                     // Latin inside Chinese keeps its word
    [InlineData("一二\n三", 100, new[] { "一二", "三" })]                      // explicit breaks always break
    [InlineData("一二三。", 30, new[] { "一二三。" })]                          // closing punctuation hangs, never starts a line
    [InlineData("", 30, new[] { "" })]
    [InlineData("七伤 易碎 溺水 ", 50, new[] { "七伤 易碎", "溺水" })]           // words go whole to the next line
    [InlineData("七伤 易碎 溺水 ", 45, new[] { "七伤", "易碎", "溺水" })]
    [InlineData("破敌记录：10人", 60, new[] { "破敌记录：", "10人" })]          // a number keeps its unit
    [InlineData("伤害 12  承伤 45", 70, new[] { "伤害 12", "承伤 45" })]
    [InlineData("修仙 背包自走棋", 50, new[] { "修仙", "背包自走棋" })]
    public void WrapsAtTheWidth(string text, float width, string[] expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void WithoutWrapOnlyExplicitBreaksSplit()
    {
        var glyphs = TextLayout.Layout(Text.ParseSpans("修仙背包自走棋"), White, Adv, 20, 0, 30, 100, TextAnchor.UpperLeft, wrap: false);
        Assert.All(glyphs, g => Assert.Equal(0, g.Y));
        Assert.Equal(60, glyphs[^1].X);
    }

    [Fact]
    public void ColourSpansSurviveWrapping()
    {
        var red = Color.FromHex("#ff0000")!.Value;
        var glyphs = TextLayout.Layout(Text.ParseSpans("一<color=#ff0000>二三四</color>五"), White, Adv, 20, 0, 30, 100, TextAnchor.UpperLeft, true);
        Assert.Equal(new[] { White, red, red, red, White }, glyphs.Select(g => g.Color));
        // 四 starts the second line at x 0.
        Assert.Equal((0f, 20f), (glyphs[3].X, glyphs[3].Y));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 40)]
    [InlineData(TextAnchor.LowerRight, 70, 80)]
    [InlineData(TextAnchor.LowerCenter, 35, 80)]
    [InlineData(TextAnchor.MiddleLeft, 0, 40)]
    public void AlignsTheBlockInTheRectangle(TextAnchor anchor, float x, float y)
    {
        // One line "ab" (20 wide, 20 tall) in a 90 x 100 rectangle.
        var g = TextLayout.Layout(Text.ParseSpans("ab"), White, Adv, 20, 0, 90, 100, anchor, true)[0];
        Assert.Equal((x, y), (g.X, g.Y));
    }

    [Fact]
    public void EachLineIsAlignedOnItsOwnAndSpacingSeparatesLines()
    {
        var glyphs = TextLayout.Layout(Text.ParseSpans("一二三四"), White, Adv, 20, 0.5f, 30, 200, TextAnchor.UpperCenter, true);
        Assert.Equal((0f, 0f), (glyphs[0].X, glyphs[0].Y));
        Assert.Equal((10f, 30f), (glyphs[3].X, glyphs[3].Y)); // "四" alone, centred, one line step (20 x 1.5) down
    }
}
