using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>Opens the real window on a private X server and checks the picture it writes.</summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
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
            // without a sound card the game's one line says so; the sound libraries' own complaints stay off the console
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("AUDIO:", output);
            if (!Directory.Exists("/dev/snd"))
                Assert.Single(output.Split('\n'), l => l.Contains("no audio device; running silent"));

            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));

            var colours = new HashSet<(byte, byte, byte)>();
            for (int yy = 0; yy < png.Height; yy += 7)
                for (int xx = 0; xx < png.Width; xx += 7)
                    colours.Add(png[xx, yy]);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the window looks blank");

            // The game opens on the start menu: the title's cinnabar brush strokes in the upper middle.
            int ink = 0;
            for (int yy = 120; yy < 220; yy++)
                for (int xx = 500; xx < 780; xx++)
                {
                    var (r, g, b) = png[xx, yy];
                    if (r > 140 && g < 100 && b < 90) ink++;
                }
            Assert.True(ink > 200, $"only {ink} title pixels where the start menu's title should be");
        }
        finally { Directory.Delete(tmp, true); }
    }
}
