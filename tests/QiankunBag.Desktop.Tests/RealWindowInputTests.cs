using System.Diagnostics;
using static QiankunBag.Desktop.Tests.XInputTools;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// Plays the real window with real X input: the mouse goes through X, the window library, the letterbox and
/// the y flip to the game's pointer events. Clicks are made both held and with no hold at all, as a quick
/// click or a touchpad tap arrives: press and release between two frames.
/// </summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class RealWindowInputTests
{
    /// <summary>The game at 1280 x 720 on a private X server, with a data folder of its own.</summary>
    private sealed class Game : IDisposable
    {
        public readonly XServer X;
        public readonly string Data = Directory.CreateTempSubdirectory("qb-input-").FullName;
        private readonly Process _process;

        public Game(string? save = null, string screen = "1280x720x24")
        {
            X = XServer.Start(screen);
            Assert.True(OnPath("xdotool") != null, "xdotool is not installed; ./test.sh installs it (apt-get install xdotool)");
            if (save != null) File.WriteAllText(Path.Combine(Data, "save.json"), save);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll"));
            // an address where nothing listens: these tests never fight, so they need no server
            foreach (var a in new[] { "--data", Data, "--size", "1280x720", "--server", "http://127.0.0.1:9" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = X.Display;
            _process = Process.Start(psi)!;
            _process.StandardOutput.ReadToEndAsync();
            _process.StandardError.ReadToEndAsync();
        }

        public string Log => ReadShared(Path.Combine(Data, "qiankun-bag.log"));
        public string Save => ReadShared(Path.Combine(Data, "save.json"));

        public bool Started => Save.Split("\"HasStarted\"") is { Length: > 1 } parts && parts[1].Split('}')[0].Contains("true");

        /// <summary>The first frames have run once the started flag is saved (as false on a fresh run).</summary>
        public void WaitForFirstFrame()
        {
            Assert.True(WaitFor(() => Save.Contains("\"HasStarted\""), 60), "the game never reached its first frame:\n" + Log);
            Assert.False(Started);
        }

        public void MoveTo(int x, int y)
        {
            XDoTool(X.Display, "mousemove", x.ToString(), y.ToString());
            Thread.Sleep(150);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
            _process.Dispose();
            X.Dispose();
            Directory.Delete(Data, true);
        }
    }

    /// <summary>Where the saved bag has its one item, or none.</summary>
    private static (int, int)? RingAt(string save)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(save);
            var items = doc.RootElement.GetProperty("Player_InvItems").GetProperty("value");
            if (items.GetArrayLength() != 1) return null;
            var at = items[0].GetProperty("leftUpLocation");
            return (at.GetProperty("x").GetInt32(), at.GetProperty("y").GetInt32());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    [Fact]
    public void The_button_under_the_pointer_lightens_and_only_that_one()
    {
        using var game = new Game();
        game.WaitForFirstFrame();
        // the red faces of 设置 (centre 640, 463 px) and of 退出游戏 two buttons below it, away from their labels
        (int, int)[] settings = [(540, 452), (740, 452), (540, 474), (740, 474)];
        (int, int)[] quit = [(540, 592), (740, 592), (540, 614), (740, 614)];
        game.MoveTo(100, 650);
        // the menu's opening has settled once the buttons look the same two looks in a row
        double settingsAway = 0, quitAway = 0;
        Assert.True(WaitFor(() =>
        {
            double s = ScreenPixels.Brightness(game.X.Display, settings), q = ScreenPixels.Brightness(game.X.Display, quit);
            bool same = s == settingsAway && q == quitAway;
            (settingsAway, quitAway) = (s, q);
            Thread.Sleep(200);
            return same;
        }, 20), "the menu never settled");

        game.MoveTo(640, 463);
        Assert.True(WaitFor(() => ScreenPixels.Brightness(game.X.Display, settings) > settingsAway + 10, 10),
            $"设置 did not lighten under the pointer: {ScreenPixels.Brightness(game.X.Display, settings):F1} against {settingsAway:F1}");
        Assert.Equal(quitAway, ScreenPixels.Brightness(game.X.Display, quit));

        game.MoveTo(100, 650);
        Assert.True(WaitFor(() => ScreenPixels.Brightness(game.X.Display, settings) == settingsAway, 10), "设置 stayed light after the pointer left");
    }

    [Fact]
    public void Hover_information_closes_when_the_pointer_leaves_the_window()
    {
        // the 1280 x 720 window on a larger screen, so the pointer can go off it
        const string save = """
            { "HasGuidedDone": { "type": "bool", "value": true }, "ShopSeed": { "type": "ulong", "value": 123456789 } }
            """;
        using var game = new Game(save, "1600x900x24");
        game.WaitForFirstFrame();
        var (ox, oy) = WindowOrigin(game.X.Display);
        game.MoveTo(ox + 640, oy + 343);
        XDoTool(game.X.Display, "click", "1");
        Assert.True(WaitFor(() => game.Started, 20), "the run did not start:\n" + game.Log);
        Thread.Sleep(2500);
        // the first stall's item (1158, 188 layout units) and, left of the stall, where its information shows
        (int, int)[] panel = [(ox + 500, oy + 250), (ox + 560, oy + 330), (ox + 620, oy + 290)];
        double without = ScreenPixels.Brightness(game.X.Display, panel);
        game.MoveTo(ox + 772, oy + 125);
        Assert.True(WaitFor(() => ScreenPixels.Brightness(game.X.Display, panel) < without - 40, 10),
            $"resting on the stall's item showed nothing: {ScreenPixels.Brightness(game.X.Display, panel):F1} against {without:F1}");
        game.MoveTo(1590, 890);
        Assert.True(WaitFor(() => Math.Abs(ScreenPixels.Brightness(game.X.Display, panel) - without) < 10, 10),
            $"the information stayed with the pointer off the window: {ScreenPixels.Brightness(game.X.Display, panel):F1} against {without:F1}");
    }

    // where the window lies on the screen (a window manager-less server may place it anywhere)
    private static (int x, int y) WindowOrigin(string display)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--sync", "--name", "乾坤袋", "getwindowgeometry" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        var m = System.Text.RegularExpressions.Regex.Match(text, @"Position: (\d+),(\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) : (0, 0);
    }

    [Fact]
    public void A_held_click_on_the_start_menus_button_starts_the_run()
    {
        using var game = new Game();
        game.WaitForFirstFrame();

        // 开始游戏 is 420 x 90 layout units at (750, 440) from the upper-left: its centre is (640, 323) px
        game.MoveTo(640, 323);
        XDoTool(game.X.Display, "mousedown", "1");
        Thread.Sleep(200);
        XDoTool(game.X.Display, "mouseup", "1");

        Assert.True(WaitFor(() => game.Started, 20), "the click did not start the run:\n" + game.Log);
    }

    [Fact]
    public void Every_click_with_no_hold_counts_ten_times_in_ten_and_a_drag_keeps_its_order()
    {
        // the guide already done, so nothing covers the game once the run has started
        using var game = new Game("""
            { "HasGuidedDone": { "type": "bool", "value": true },
              "Player_InvSize": { "type": "Int2", "value": { "x": 3, "y": 3 } },
              "Player_InvItems": { "type": "List<ItemInfoInGrid>", "value": [ { "id": "乾坤圈", "leftUpLocation": { "x": 0, "y": 0 }, "level": 0 } ] } }
            """);
        game.WaitForFirstFrame();
        Assert.Contains("clicks are read from X input events", game.Log);

        game.MoveTo(640, 323);
        XDoTool(game.X.Display, "click", "1");
        Assert.True(WaitFor(() => game.Started, 20), "a click with no hold did not start the run:\n" + game.Log);

        // the introduction dims the whole screen while it is open; these points are outside its box
        (int, int)[] probe = [(6, 360), (1274, 360), (1274, 120)];
        // the shop opens after the start effect; then the screen holds still apart from the clouds
        Thread.Sleep(2500);
        double normal = ScreenPixels.Brightness(game.X.Display, probe);
        bool Dimmed() => ScreenPixels.Brightness(game.X.Display, probe) < normal * 0.75;

        for (int i = 1; i <= 10; i++)
        {
            // 介绍 is 150 x 64 units at (210, 24); 关闭 220 x 70 at (850, 812)
            game.MoveTo(190, 37);
            XDoTool(game.X.Display, "click", "1");
            Assert.True(WaitFor(Dimmed, 10), $"click {i} on 介绍 did not open the introduction:\n" + game.Log);
            game.MoveTo(640, 565);
            XDoTool(game.X.Display, "click", "1");
            Assert.True(WaitFor(() => !Dimmed(), 10), $"click {i} on 关闭 did not close the introduction:\n" + game.Log);
        }

        // press, drag and release stay in order: the ring in the bag's first cell, dragged to the third row and
        // column, is saved there
        game.MoveTo(238, 118);
        XDoTool(game.X.Display, "mousedown", "1");
        foreach (var (x, y) in new[] { (250, 130), (280, 160), (310, 190), (340, 220), (366, 246) })
        {
            XDoTool(game.X.Display, "mousemove", x.ToString(), y.ToString());
            Thread.Sleep(40);
        }
        XDoTool(game.X.Display, "mouseup", "1");
        Assert.True(WaitFor(() => RingAt(game.Save) == (2, 2), 10), "the dragged item did not land where it was dropped:\n" + game.Log);
    }
}
