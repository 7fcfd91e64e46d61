using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>An Xvfb server on a free display number, stopped on dispose.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;
    public string Display { get; }

    private XServer(Process p, string display)
    {
        _process = p;
        Display = display;
    }

    /// <param name="screen">The screen's size and depth: larger than the window, the pointer can leave it.</param>
    public static XServer Start(string screen = "1280x720x24")
    {
        // ./test.sh --fast leaves out the classes marked as needing a window; one that opens a window
        // unmarked would make the quick pass slow and need an X server
        if (Environment.GetEnvironmentVariable("QIANKUN_TEST_FAST") == "1")
            throw new InvalidOperationException(
                "this test opens a window: mark its class [Trait(\"Needs\", \"window\")] so that ./test.sh --fast leaves it out");
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed; the window test needs it (./test.sh installs it: apt-get install xvfb xauth)");
        // Xvfb picks a free display itself and writes its number once it accepts clients: two servers
        // started at the same moment (tests run side by side) can never end up on one display
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out var n))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        p.StandardOutput.ReadToEndAsync();
        return new XServer(p, $":{n}");
    }

    private static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // SIGTERM, not Process.Kill's SIGKILL: Xvfb then removes its lock file and socket, so display
        // numbers do not pile up in /tmp run after run.
        if (!_process.HasExited)
        {
            SendSignal(_process.Id, 15);
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        _process.Dispose();
    }
}
