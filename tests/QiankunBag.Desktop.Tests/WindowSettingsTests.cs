/*
 * Runs the real game as a child process on a private X server and checks that the window's size
 * and position carry over from one start to the next through userSettings.json. One test seeds
 * that file and measures the screenshot the game writes. The other resizes and moves a live window
 * with xdotool, polls the file until the game has stored each change, then kills the game and
 * starts it again on the same data folder. The game works at its own pace, so live changes are
 * awaited by polling with a deadline.
 */
using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>The window opens as it was left, a bad remembered size falls back, and a resize or move by hand is remembered.</summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class WindowSettingsTests
{
    /// <summary>
    /// Both tests pass the same folder as --data, so this is the file the game reads at its start
    /// and rewrites while it runs.
    /// </summary>
    private static string Settings(string data) => Path.Combine(data, "userSettings.json");

    [Theory]
    [InlineData(1000, 600, 1000, 600, false)]
    [InlineData(100, 20, 1280, 720, true)]      // smaller than any window the game accepts: the default, and a log line
    public void The_window_opens_at_the_remembered_size(int w, int h, int wantW, int wantH, bool complains)
    {
        var data = Directory.CreateTempSubdirectory("qb-winsize-").FullName;
        try
        {
            // Must exist before the game starts. In a $$ raw string single braces are literal and
            // double ones insert a value, so the first case writes "x": 1000, "y": 600.
            File.WriteAllText(Settings(data), $$"""{ "WindowSize": { "type": "Int2", "value": { "x": {{w}}, "y": {{h}} } } }""");
            using var x = XServer.Start();
            var shot = Path.Combine(data, "shot.png");
            // No --size is passed, so the window's size can come only from the seeded file or the
            // game's default.
            var (code, output) = ProgramProcessTests.Run(
                ["--data", data, "--server", "http://127.0.0.1:9", "--screenshot", shot, "--frames", "5"],
                new Dictionary<string, string> { ["DISPLAY"] = x.Display });
            Assert.True(code == 0, $"exit {code}; output:\n{output}");
            var png = Png.Read(shot);
            Assert.Equal((wantW, wantH), (png.Width, png.Height));
            // Checks both directions: the refused 100x20 must be reported by its key, and the
            // accepted 1000x600 must not be.
            Assert.Equal(complains, output.Contains("\"WindowSize\""));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_window_resized_and_moved_by_hand_is_remembered()
    {
        var data = Directory.CreateTempSubdirectory("qb-winresize-").FullName;
        // Declared before the game, so it is disposed after it: the finally block ends the game
        // while its display still exists.
        using var x = XServer.Start();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll"));
        foreach (var a in new[] { "--data", data, "--size", "800x450", "--server", "http://127.0.0.1:9" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(psi)!;
        // Nobody uses this text, but both redirected pipes have to be drained, or a full one would
        // block the game in the middle of a write.
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        try
        {
            // A file that does not exist yet also raises an IOException, so before the first save
            // this gives an empty string and the polling simply goes on.
            string Read()
            {
                try
                {
                    using var s = new FileStream(Settings(data), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    return new StreamReader(s).ReadToEnd();
                }
                catch (IOException) { return ""; }
            }
            // Looks every 100 ms, and once more after the deadline, so a condition that came true
            // during the last sleep still counts.
            bool WaitFor(Func<bool> c, int seconds)
            {
                var until = DateTime.UtcNow.AddSeconds(seconds);
                while (DateTime.UtcNow < until) { if (c()) return true; Thread.Sleep(100); }
                return c();
            }
            // the opening size is remembered once it has held for a second
            Assert.True(WaitFor(() => Read().Contains("\"x\": 800"), 60), "the opening size was never remembered:\n" + Read());

            // xdotool chains its commands: search collects the windows whose title matches, and %@
            // hands all of them to the command that follows.
            void XDoTool(params string[] args)
            {
                var xdotool = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var a in args) xdotool.ArgumentList.Add(a);
                xdotool.Environment["DISPLAY"] = x.Display;
                using var p = Process.Start(xdotool)!;
                p.WaitForExit(10_000);
            }
            XDoTool("search", "--name", "乾坤袋", "windowsize", "%@", "960", "540");
            // Waiting here before the move keeps the two changes apart, so a failure tells which
            // of them was not stored.
            Assert.True(WaitFor(() => Read().Contains("\"x\": 960") && Read().Contains("\"y\": 540"), 20), "the new size was not remembered:\n" + Read());
            XDoTool("search", "--name", "乾坤袋", "windowmove", "%@", "123", "77");
            // Size and position both have an x and a y, so only the text between the
            // "WindowPosition" key and the next closing brace is searched. While the key is
            // absent, Split gives one piece, the length test fails and polling continues.
            Assert.True(WaitFor(() => Read().Split("\"WindowPosition\"") is { Length: > 1 } p
                                      && p[1].Split('}')[0] is var pos && pos.Contains("\"x\": 123") && pos.Contains("\"y\": 77"), 20),
                "the new position was not remembered:\n" + Read());

            // the next start opens there, at that size
            game.Kill(entireProcessTree: true);
            // The kill gives the game no chance to save on its way out, so the next start sees
            // only what was stored while it ran. The old process must be gone first, or the title
            // search could find its window instead of the new one.
            game.WaitForExit(5000);
            var again = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            again.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll"));
            // Same data folder but no --size this time: 960x540 has to come from the file, not
            // from the 800x450 of the first command line.
            foreach (var a in new[] { "--data", data, "--server", "http://127.0.0.1:9" }) again.ArgumentList.Add(a);
            again.Environment["DISPLAY"] = x.Display;
            using var second = Process.Start(again)!;
            second.StandardOutput.ReadToEndAsync();
            second.StandardError.ReadToEndAsync();
            try
            {
                // Gives empty or partial text while no window is up yet, which the caller's
                // polling treats as not ready.
                string Geometry()
                {
                    var q = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in new[] { "search", "--name", "乾坤袋", "getwindowgeometry" }) q.ArgumentList.Add(a);
                    q.Environment["DISPLAY"] = x.Display;
                    using var p = Process.Start(q)!;
                    var text = p.StandardOutput.ReadToEnd();
                    p.WaitForExit(10_000);
                    return text;
                }
                Assert.True(WaitFor(() => Geometry() is var g && g.Contains("Position: 123,77") && g.Contains("Geometry: 960x540"), 60),
                    "the window did not open where it was left:\n" + Geometry());
            }
            finally
            {
                // Runs before the outer finally, so the second game is stopped before its data
                // folder is deleted.
                if (!second.HasExited) second.Kill(entireProcessTree: true);
                second.WaitForExit(5000);
            }
        }
        finally
        {
            // On the full path the game was already killed for the restart; this covers an
            // assertion that failed earlier. The wait keeps a dying process from writing into the
            // folder during the delete.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(5000);
            Directory.Delete(data, true);
        }
    }
}
