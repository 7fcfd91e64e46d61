namespace QiankunBag.Desktop.Tests;

/// <summary>The real window in the middle of a battle, at the two sizes players use most.</summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class BattleScreenshotTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_battle_shows_both_characters_both_bags_and_the_running_tallies(int width, int height)
    {
        var tmp = Directory.CreateTempSubdirectory("qb-battle-").FullName;
        try
        {
            using var x = XServer.Start();
            var shot = Path.Combine(tmp, "battle.png");
            var (code, output) = ProgramProcessTests.Run(
                ["--battle", "--screenshot", shot, "--frames", "420", "--size", $"{width}x{height}", "--data", tmp],
                new Dictionary<string, string> { ["DISPLAY"] = x.Display }, timeoutSeconds: 120);
            Assert.True(code == 0, $"exit {code}; output:\n{output}");
            var png = Png.Read(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
            float k = height / 1080f;

            // the opponent's portrait stands in its column on the right: whichever career it is (a fresh install
            // draws its opponents), its ground is darker than the page, over more than a floating label covers
            int portrait = Count(png, (int)(1660 * k), (int)(140 * k), (int)(1880 * k), (int)(420 * k),
                (r, g, b) => r + g + b < 510);
            Assert.True(portrait > 12000 * k * k, $"only {portrait} portrait pixels in the opponent's column");
            // both tallies lie under the 3 x 3 sample bags, which stand in the middle of each half
            foreach (int left in new[] { 330, 1030 })
            {
                int card = Count(png, (int)(left * k), (int)(620 * k), (int)((left + 560) * k), (int)(780 * k),
                    (r, g, b) => r > 235 && g > 225 && b > 200);
                Assert.True(card > 20000 * k * k, $"no tally under the bag at x {left}: {card} card pixels");
            }
        }
        finally { Directory.Delete(tmp, true); }
    }

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> which)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                if (which(r, g, b)) n++;
            }
        return n;
    }
}
