/*
 * Proves that the built package works by itself and behaves as the build under test does. The one
 * test builds and unpacks the package, runs its game for a screenshot and then for a replay, and
 * last starts its server. Run handles programs that end by themselves, while ServerAnswers starts
 * the packaged server, waits for its address and kills it afterwards. Answers sends the same
 * requests to that server and to the one JitServerAnswers hosts in this process, so the two lists
 * can be compared directly. All output goes into one temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// Builds the package once with ./package.sh, unpacks the .tar.gz into an empty folder and runs it there
/// under a private X server with a clean HOME and no way to a .NET SDK: it must start on its own runtime,
/// find its own font and content, and draw the start menu.
/// </summary>
[Collection(RealWindow.Collection), Trait("Needs", "window"), Trait("Needs", "package")]
public class PackageTests
{
    /// <summary>
    /// Walks up from the test output folder to the nearest folder holding package.sh, so it does
    /// not depend on the current directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "package.sh"))) return dir.FullName;
        throw new InvalidOperationException("no package.sh above the test output");
    }

    /// <summary>
    /// Returns the exit code and all of stdout followed by all of stderr, so the two are not
    /// interleaved as they were written. A non-zero exit code is left to the caller; only running
    /// out of time throws.
    /// </summary>
    private static (int code, string output) Run(string file, IEnumerable<string> args, IDictionary<string, string?> env, bool clearEnv, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Must come before the entries are set, or it would wipe them too.
        if (clearEnv) psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs. A child that fills an unread pipe blocks on
        // its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree, because a script such as package.sh can leave its own children
            // running when only the shell is killed.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // a lone upload is served always: the download after it is that upload, not a random generated opponent
    private static async Task<List<string>> Answers(Uri server, string snapshot)
    {
        // Each answer becomes one string of status, content type and body, so comparing two lists
        // compares all three for each request. The upload must come before the download, since the
        // store starts empty.
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        var answers = new List<string>();
        async Task Add(HttpResponseMessage r) => answers.Add($"{(int)r.StatusCode} {r.Content.Headers.ContentType} {await r.Content.ReadAsStringAsync()}");
        await Add(await http.PostAsync("/Yuanying/Hq/", new StringContent(snapshot, System.Text.Encoding.UTF8, "application/json")));
        await Add(await http.GetAsync("/Yuanying/Hq/"));
        // JSON cut off in the middle, to compare how the two servers answer a body they cannot
        // parse.
        await Add(await http.PostAsync("/Yuanying/Hq/", new StringContent("{\"characterInfo\":", System.Text.Encoding.UTF8, "application/json")));
        await Add(await http.GetAsync("/Nowhere/Qq/"));
        return answers;
    }

    private static async Task<List<string>> ServerAnswers(string program, string db, IDictionary<string, string?> env, string snapshot)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // server's output below.
        foreach (var a in new[] { "--urls=http://127.0.0.1:0", $"--Store:SqlitePath={db}", "--Opponents:MinUploaders=1" }) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        try
        {
            _ = p.StandardError.ReadToEndAsync();
            // The deadline is checked only between lines; WaitAsync bounds the wait for a single
            // line, so a silent server cannot hang the test. A null line means that stdout was
            // closed.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string? url = null;
            while (url == null && DateTime.UtcNow < deadline)
            {
                var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))
                           ?? throw new InvalidOperationException("the package's server stopped before it listened");
                var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
                if (at >= 0) url = line[(at + "Now listening on: ".Length)..].Trim();
            }
            Assert.NotNull(url);
            // Keeps emptying the pipe after the address is found, so that later log lines cannot
            // fill it and stall the server in the middle of a request.
            _ = p.StandardOutput.ReadToEndAsync();
            return await Answers(new Uri(url + "/"), snapshot);
        }
        finally
        {
            // The server runs until it is stopped, so the kill must come before the wait. Waiting
            // for the exit keeps it from still using its database when the caller deletes the
            // folder.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }

    private static async Task<List<string>> JitServerAnswers(string db, string snapshot)
    {
        // MinUploaders matches the option given to the packaged server; with different values the
        // answers could differ for reasons other than the build.
        await using var server = await QiankunBag.Server.Hosting.SnapshotServer.StartAsync(new QiankunBag.Server.Hosting.SnapshotServerOptions
        {
            SqlitePath = db,
            MinUploaders = 1,
        });
        return await Answers(server.BaseAddress, snapshot);
    }

    [Fact]
    public async Task The_package_runs_from_a_clean_folder_without_the_sdk()
    {
        var work = Directory.CreateTempSubdirectory("qb-package-").FullName;
        try
        {
            var root = RepoRoot();
            var dist = Path.Combine(work, "dist");
            // Keeps the inherited environment, since building needs the SDK that the later runs
            // must do without.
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
                         "bin/QiankunBag", "bin/characters.txt", "server/QiankunBag.Server", "bin/fonts/LXGWWenKai-Regular.ttf", "bin/fonts/LICENSE-LXGWWenKai.txt" })
                Assert.True(File.Exists(Path.Combine(top, part)), $"the package has no {part}");
            Assert.Contains("Open Font License", File.ReadAllText(Path.Combine(top, "bin/fonts/LICENSE-LXGWWenKai.txt")));
            Assert.Contains("Exec=qiankun-bag", File.ReadAllText(Path.Combine(top, "qiankun-bag.desktop")));

            var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
            var shot = Path.Combine(work, "shot.png");
            using var x = XServer.Start();
            // Shared by the screenshot run, the replay and the server. Each clears the inherited
            // variables first, so these four are all they are given.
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
            // The output must name the font file inside the unpacked folder, so a copy installed
            // on the system would not pass.
            Assert.Contains(Path.Combine(top, "bin", "fonts", "LXGWWenKai-Regular.ttf"), output);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "qiankun-bag", "qiankun-bag.log")), "no log under the clean HOME");

            // the start menu's cinnabar title, drawn in the package's own font
            var png = Png.Read(shot);
            // Counts strongly red pixels in a box of 280 x 100. A pixel of (180, 50, 40) counts;
            // white does not, as its green and blue are too high.
            int ink = 0;
            for (int yy = 120; yy < 220; yy++)
                for (int xx = 500; xx < 780; xx++)
                {
                    var (r, g, b) = png[xx, yy];
                    if (r > 140 && g < 100 && b < 90) ink++;
                }
            Assert.True(ink > 200, $"only {ink} title pixels where the start menu's title should be");

            // compiled ahead of time: native programs, no IL beside them
            Assert.False(File.Exists(Path.Combine(top, "bin", "QiankunBag.dll")), "the game's IL is in the package: not compiled ahead of time");
            Assert.False(File.Exists(Path.Combine(top, "server", "QiankunBag.Server.dll")), "the server's IL is in the package: not compiled ahead of time");

            // the same battle, written as the same replay bytes, by the package's build and by this one
            var fixture = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Fixtures", "battle.replay.json");
            var played = Path.Combine(work, "played.replay.json");
            (code, output) = Run(Path.Combine(top, "qiankun-bag"), [ReplayPlayback.Option, fixture, played], env, clearEnv: true, 120);
            Assert.True(code == 0, $"the package did not play the replay ({code}):\n{output}");
            var replay = ReplayJson.ReadFile(fixture, contentHash: null);
            // The outcome is replaced by the one this build has just computed, so the comparison
            // is between two fresh runs and not with the outcome stored in the fixture.
            var here = ReplayJson.Write(replay with { Outcome = ReplayCheck.Run(GameContent.Load(Repo.Content), replay).Replayed });
            Assert.Equal(System.Text.Encoding.UTF8.GetString(here), File.ReadAllText(played));

            // and the package's server answers as this build's does on the same requests
            var aot = await ServerAnswers(Path.Combine(top, "server", "QiankunBag.Server"), Path.Combine(work, "aot.db"), env, replay.SelfJson);
            var jit = await JitServerAnswers(Path.Combine(work, "jit.db"), replay.SelfJson);
            // Without this, two servers that failed in the same way would compare as equal.
            Assert.StartsWith("200", jit[1]);
            Assert.Equal(jit, aot);
        }
        finally { Directory.Delete(work, true); }
    }
}
