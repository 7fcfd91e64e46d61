/*
 * Starts the real game on a private X server, sends it SIGTERM or SIGINT, and expects an orderly
 * exit. The signal goes out only once the output reports the embedded server, because that is the
 * state being tested. Exit code 0 and the closing lines in the output then tell a clean shutdown
 * from a process that merely died.
 */
using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>A polite kill closes the game as its close button does, instead of being swallowed by the embedded server.</summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class QuitSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_polite_kill_closes_the_game_cleanly(string signal)
    {
        var data = Directory.CreateTempSubdirectory("qb-signal-").FullName;
        using var x = XServer.Start();
        // the embedded server is the part that used to take the signal for itself, so it runs here
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as "dotnet QiankunBag.dll", the game lives in the started process itself, so game.Id
        // is the right target for the signal.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll"));
        foreach (var a in new[] { "--data", data, "--size", "800x450" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The handlers run on other threads and StringBuilder is not thread-safe, so Said takes
        // the same lock.
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string Said() { lock (output) return output.ToString(); }
        try
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until && !Said().Contains("embedded snapshot server at")) Thread.Sleep(100);
            Assert.True(Said().Contains("embedded snapshot server at"), "the game never came up:\n" + Said());

            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) kill.WaitForExit(10_000);
            Assert.True(game.WaitForExit(30_000), "the game ran on after SIG" + signal + ":\n" + Said());
            // The wait with a time limit can return before the last output lines are delivered;
            // this one also waits for them, and the checks below need them.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("SIG" + signal + " received: closing", Said());
            Assert.Contains("乾坤袋 stopping after", Said());
        }
        finally
        {
            // After a failed check the game may still be running, and it must be gone before its
            // data folder is deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(data, true);
        }
    }
}
