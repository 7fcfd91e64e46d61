using System.Diagnostics;
using static QiankunBag.Desktop.Tests.XInputTools;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// The keyboard and the hover in the real window with real X input: quick key taps (no hold) must reach
/// the controls, keys must respect the overlays as clicks do, and resting the pointer on a stall's item
/// must show its information without any press.
/// </summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class RealWindowKeysTests
{
    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Quick_key_taps_press_the_controls_and_resting_on_an_item_shows_it()
    {
        Assert.True(OnPath("xdotool") != null, "xdotool is not installed; ./test.sh installs it (apt-get install xdotool)");
        var data = Directory.CreateTempSubdirectory("qb-keys-").FullName;
        // the guide is done, so nothing covers the shop once the run has begun; a ring lies in the bag's first cell
        File.WriteAllText(Path.Combine(data, "save.json"), """
            { "HasGuidedDone": { "type": "bool", "value": true },
              "Player_InvSize": { "type": "Int2", "value": { "x": 3, "y": 3 } },
              "Player_InvItems": { "type": "List<ItemInfoInGrid>", "value": [ { "id": "乾坤圈", "leftUpLocation": { "x": 0, "y": 0 }, "level": 0 } ] } }
            """);
        using var x = XServer.Start();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll"));
        foreach (var a in new[] { "--data", data, "--size", "1280x720", "--server", "http://127.0.0.1:9" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(psi)!;
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "qiankun-bag.log");
        var save = Path.Combine(data, "save.json");
        var settings = Path.Combine(data, "userSettings.json");
        try
        {
            Assert.True(WaitFor(() => ReadShared(save).Contains("\"HasStarted\""), 60), "the game never reached its first frame:\n" + ReadShared(log));
            // 开始游戏, centre (640, 323) px
            XDoTool(x.Display, "mousemove", "640", "323");
            Thread.Sleep(300);
            XDoTool(x.Display, "mousedown", "1");
            Thread.Sleep(150);
            XDoTool(x.Display, "mouseup", "1");
            Assert.True(WaitFor(() => ReadShared(save).Split("\"HasStarted\"") is { Length: > 1 } p && p[1].Split('}')[0].Contains("true"), 20),
                "the click did not start the run:\n" + ReadShared(log));
            // the pointer leaves the menu's place and rests on nothing while the shop opens
            XDoTool(x.Display, "mousemove", "640", "700");
            Thread.Sleep(1500);

            // resting on the ring in the bag's first cell (centre (239, 119) px) shows its information, placed
            // beside the bag (logged), without any press
            int before = Count(ReadShared(log), "Set Position");
            XDoTool(x.Display, "mousemove", "239", "119");
            Assert.True(WaitFor(() => Count(ReadShared(log), "Set Position") > before, 10), "resting on a stall's item showed nothing:\n" + ReadShared(log));
            XDoTool(x.Display, "mousemove", "640", "700");
            Thread.Sleep(300);

            // R: a quick tap refreshes the stalls, which raises the next refresh's cost (saved at once)
            XDoTool(x.Display, "key", "r");
            Assert.True(WaitFor(() => ReadShared(save).Contains("\"RefreshGold\""), 10), "R did not refresh:\n" + ReadShared(log));
            var costAfterOne = ReadShared(save).Split("\"RefreshGold\"")[1].Split('}')[0];

            // Escape opens the menu; R then reaches nothing, as a click on 刷新 would not
            XDoTool(x.Display, "key", "Escape");
            Thread.Sleep(700);
            XDoTool(x.Display, "key", "r");
            Thread.Sleep(700);
            Assert.Equal(costAfterOne, ReadShared(save).Split("\"RefreshGold\"")[1].Split('}')[0]);

            // F11 goes through the settings: full screen is written, and the window takes the whole screen
            XDoTool(x.Display, "key", "F11");
            Assert.True(WaitFor(() => ReadShared(settings).Split("\"FullScreen\"") is { Length: > 1 } p && p[1].Split('}')[0].Contains("true"), 10),
                "F11 did not switch to full screen:\n" + ReadShared(log));
            XDoTool(x.Display, "key", "F11");
            Assert.True(WaitFor(() => ReadShared(settings).Split("\"FullScreen\"")[1].Split('}')[0].Contains("false"), 10));

            // back into the shop (Continue): the stalls are as R left them, so only keys are tried there
            XDoTool(x.Display, "mousemove", "640", "323");
            Thread.Sleep(300);
            XDoTool(x.Display, "mousedown", "1");
            Thread.Sleep(150);
            XDoTool(x.Display, "mouseup", "1");
            // the shop opens after the menu's effect: on a loaded machine that may take a while, and R before
            // it is refused, so tap until it takes (any tap that lands counts)
            bool refreshed = false;
            for (int tap = 0; tap < 10 && !refreshed; tap++)
            {
                Thread.Sleep(500);
                XDoTool(x.Display, "key", "r");
                refreshed = WaitFor(() => ReadShared(save).Split("\"RefreshGold\"")[1].Split('}')[0] != costAfterOne, 1);
            }
            Assert.True(refreshed, "R did nothing after coming back:\n" + ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(5000);
            Directory.Delete(data, true);
        }
    }
}
