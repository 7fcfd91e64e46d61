using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// Builds the package once with ./package.sh, unpacks the .tar.gz into an empty folder and runs it there
/// under a private X server with a clean HOME and no way to a .NET SDK: it must start on its own runtime,
/// find its own font and content, and draw the start menu.
/// </summary>
[Collection(RealWindow.Collection), Trait("Needs", "window"), Trait("Needs", "package")]
public class PackageTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "package.sh"))) return dir.FullName;
        throw new InvalidOperationException("no package.sh above the test output");
    }

    private static (int code, string output) Run(string file, IEnumerable<string> args, IDictionary<string, string?> env, bool clearEnv, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (clearEnv) psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_package_runs_from_a_clean_folder_without_the_sdk()
    {
        var work = Directory.CreateTempSubdirectory("qb-package-").FullName;
        try
        {
            var root = RepoRoot();
            var dist = Path.Combine(work, "dist");
            var (code, output) = Run(Path.Combine(root, "package.sh"), [dist], new Dictionary<string, string?>(), clearEnv: false, 600);
            Assert.True(code == 0, $"package.sh failed ({code}):\n{output}");
            var tarball = Path.Combine(dist, "qiankun-bag-linux-x64.tar.gz");
            Assert.True(File.Exists(tarball), "no .tar.gz");

            var unpacked = Path.Combine(work, "unpacked");
            Directory.CreateDirectory(unpacked);
            (code, output) = Run("tar", ["-xzf", tarball, "-C", unpacked], new Dictionary<string, string?>(), clearEnv: false, 120);
            Assert.True(code == 0, output);
            var top = Path.Combine(unpacked, "qiankun-bag-linux-x64");
            foreach (var part in new[] { "qiankun-bag", "qiankun-bag.desktop", "qiankun-bag.svg", "content/items.json",
                         "bin/QiankunBag", "bin/fonts/LXGWWenKai-Regular.ttf", "bin/fonts/LICENSE-LXGWWenKai.txt" })
                Assert.True(File.Exists(Path.Combine(top, part)), $"the package has no {part}");
            Assert.Contains("Open Font License", File.ReadAllText(Path.Combine(top, "bin/fonts/LICENSE-LXGWWenKai.txt")));
            Assert.Contains("Exec=qiankun-bag", File.ReadAllText(Path.Combine(top, "qiankun-bag.desktop")));

            var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
            var shot = Path.Combine(work, "shot.png");
            using var x = XServer.Start();
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["PATH"] = "/usr/bin:/bin",
                ["DISPLAY"] = x.Display,
                // nowhere to find an installed runtime: the package must bring its own
                ["DOTNET_ROOT"] = "/nonexistent",
            };
            (code, output) = Run(Path.Combine(top, "qiankun-bag"),
                ["--screenshot", shot, "--frames", "20", "--size", "1280x720", "--server", "http://127.0.0.1:9"], env, clearEnv: true, 120);
            Assert.True(code == 0, $"the unpacked game failed ({code}):\n{output}");
            Assert.Contains(Path.Combine(top, "bin", "fonts", "LXGWWenKai-Regular.ttf"), output);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "qiankun-bag", "qiankun-bag.log")), "no log under the clean HOME");

            // the start menu's cinnabar title, drawn in the package's own font
            var png = Png.Read(shot);
            int ink = 0;
            for (int yy = 120; yy < 220; yy++)
                for (int xx = 500; xx < 780; xx++)
                {
                    var (r, g, b) = png[xx, yy];
                    if (r > 140 && g < 100 && b < 90) ink++;
                }
            Assert.True(ink > 200, $"only {ink} title pixels where the start menu's title should be");
        }
        finally { Directory.Delete(work, true); }
    }
}
