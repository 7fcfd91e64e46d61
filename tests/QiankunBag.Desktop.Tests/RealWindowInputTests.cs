using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// Plays the real window with real X input: the mouse goes through X, raylib, the letterbox and the y flip
/// to the game's pointer events, and the press on 开始游戏 must reach the start menu's button.
/// </summary>
[Collection(RealWindow.Collection)]
public class RealWindowInputTests
{
    private static string? OnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void XDoTool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(OnPath("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [Fact]
    public void A_click_on_the_start_menus_button_starts_the_run()
    {
        Assert.True(OnPath("xdotool") != null, "xdotool is not installed; ./test.sh installs it (apt-get install xdotool)");
        var data = Directory.CreateTempSubdirectory("qb-input-").FullName;
        using var x = XServer.Start();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll"));
        // an address where nothing listens: this test never fights, so it need not start a server
        foreach (var a in new[] { "--data", data, "--size", "1280x720", "--server", "http://127.0.0.1:9" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(psi)!;
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        try
        {
            var log = Path.Combine(data, "qiankun-bag.log");
            var save = Path.Combine(data, "save.json");
            // the first frames have run once the started flag of a fresh install is saved (as false)
            Assert.True(WaitFor(() => ReadShared(save).Contains("\"HasStarted\""), 60), "the game never reached its first frame:\n" + ReadShared(log));
            Assert.DoesNotContain("\"value\": true", ReadShared(save).Split("\"HasStarted\"")[1].Split('}')[0]);

            // 开始游戏 is 420 x 90 layout units at (750, 470) from the upper-left: its centre is (640, 343) px
            XDoTool(x.Display, "mousemove", "640", "343");
            Thread.Sleep(300);
            XDoTool(x.Display, "mousedown", "1");
            Thread.Sleep(200);
            XDoTool(x.Display, "mouseup", "1");

            bool started = WaitFor(() => ReadShared(save).Split("\"HasStarted\"") is { Length: > 1 } parts
                                          && parts[1].Split('}')[0].Contains("true"), 20);
            Assert.True(started, "the click did not start the run:\n" + ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(5000);
            Directory.Delete(data, true);
        }
    }
}
