using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// The real program on a data folder it cannot write: a read-only mount and a full one. It must start,
/// draw, and show the banner that progress cannot be saved, with the log on the console alone. Mounting
/// needs root (or the capability); where that is impossible the tests are skipped.
/// </summary>
[Collection(RealWindow.Collection), Trait("Needs", "window")]
public class HostileDiskTests
{
    private static bool Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            return p.WaitForExit(20_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A small tmpfs at a fresh folder, unmounted and removed on dispose.</summary>
    private sealed class Mount : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("qb-disk-").FullName;
        public bool Mounted { get; }

        public Mount(string options)
        {
            Mounted = Sh("mount", "-t", "tmpfs", "-o", options, "tmpfs", Path);
        }

        public void Dispose()
        {
            if (Mounted) Sh("umount", Path);
            Directory.Delete(Path, true);
        }
    }

    private static void StartsAndSaysItCannotSave(string data, string because, string? logSays = "cannot write")
    {
        var shotDir = Directory.CreateTempSubdirectory("qb-disk-shot-").FullName;
        try
        {
            using var x = XServer.Start();
            var shot = System.IO.Path.Combine(shotDir, "shot.png");
            var (code, output) = ProgramProcessTests.Run(
                ["--data", data, "--size", "1280x720", "--server", "http://127.0.0.1:9", "--screenshot", shot, "--frames", "30"],
                new Dictionary<string, string> { ["DISPLAY"] = x.Display }, timeoutSeconds: 120);
            Assert.True(code == 0, $"exit {code}; output:\n{output}");
            if (logSays != null)
            {
                Assert.Contains("logging to the console only", output);
                Assert.Contains(logSays, output);
            }

            // the banner: a dark red band in the top row, between 介绍 and 菜单
            var png = Png.Read(shot);
            var (r, g, b) = png[270, 36];
            Assert.True(r > 100 && r > g * 2 && r > b * 2, $"no banner at (270, 36): {r},{g},{b} ({because})");
        }
        finally { Directory.Delete(shotDir, true); }
    }

    [SkippableFact]
    public void A_read_only_data_folder_starts_and_shows_the_banner()
    {
        using var m = new Mount("ro,size=1m");
        Skip.IfNot(m.Mounted, "cannot mount a tmpfs here (needs root or CAP_SYS_ADMIN)");
        StartsAndSaysItCannotSave(m.Path, "read-only");
    }

    [Fact]
    public void A_save_that_links_to_dev_zero_starts_and_shows_the_banner()
    {
        var data = Directory.CreateTempSubdirectory("qb-zero-").FullName;
        try
        {
            // its size says 0 bytes and its reading never ends
            File.CreateSymbolicLink(System.IO.Path.Combine(data, "save.json"), "/dev/zero");
            StartsAndSaysItCannotSave(data, "/dev/zero", logSays: null);
            Assert.Contains("not a regular file", File.ReadAllText(System.IO.Path.Combine(data, "qiankun-bag.log")));
            Assert.Equal("/dev/zero", new FileInfo(System.IO.Path.Combine(data, "save.json")).LinkTarget);
        }
        finally { Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void A_full_disk_starts_and_shows_the_banner()
    {
        using var m = new Mount("size=256k");
        Skip.IfNot(m.Mounted, "cannot mount a tmpfs here (needs root or CAP_SYS_ADMIN)");
        // fill it to the last byte
        try
        {
            using var fill = new FileStream(System.IO.Path.Combine(m.Path, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException) { /* full */ }
        StartsAndSaysItCannotSave(m.Path, "full");
    }
}
