using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>Opens the real window on a private X server and checks the picture it writes.</summary>
public class WindowScreenshotTests
{
    [Fact]
    public void ScreenshotModeWritesTheDrawnWindow()
    {
        var tmp = Directory.CreateTempSubdirectory("qb-shot-").FullName;
        try
        {
            using var x = XServer.Start();
            var shot = Path.Combine(tmp, "shot.png");
            var (code, output) = ProgramProcessTests.Run(
                ["--screenshot", shot, "--frames", "30", "--size", "1280x720", "--data", tmp],
                new Dictionary<string, string> { ["DISPLAY"] = x.Display });
            Assert.True(code == 0, $"exit {code}; output:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot written");
            Assert.True(File.Exists(Path.Combine(tmp, "qiankun-bag.log")), "no log in the data folder");

            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));

            var colours = new HashSet<(byte, byte, byte)>();
            for (int yy = 0; yy < png.Height; yy += 7)
                for (int xx = 0; xx < png.Width; xx += 7)
                    colours.Add(png[xx, yy]);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the window looks blank");

            // The title is dark ink on parchment in the upper middle of the screen.
            int ink = 0;
            for (int yy = 60; yy < 200; yy++)
                for (int xx = 440; xx < 840; xx++)
                {
                    var (r, g, b) = png[xx, yy];
                    if (r + g + b < 200) ink++;
                }
            Assert.True(ink > 2000, $"only {ink} ink pixels where the title should be");

            // The furnace in the title bag has a hole over a cell showing the gold upgrade look: the item
            // picture must be clear there. (Layout units: bag cells start at (134, 494), 96 each; 1.5 per pixel.)
            var (gr, gg, gb) = png[293, 445];
            Assert.True(gr > 170 && gg is > 110 and < 215 && gb < 110, $"the furnace's hole shows ({gr}, {gg}, {gb}), not the gold cell beneath");
        }
        finally { Directory.Delete(tmp, true); }
    }
}
