using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Sim.Tests;

/// <summary>Runs the simulator as a designer would, in its own process.</summary>
public class SimCommandTests
{
    private static string SimDll => Path.Combine(AppContext.BaseDirectory, "qiankun-sim.dll");

    private static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(SimDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the simulator did not finish within 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_battle_between_two_built_snapshots_names_its_winner_and_logs_every_attack()
    {
        var dir = Directory.CreateTempSubdirectory("qb-sim-").FullName;
        try
        {
            var a = Path.Combine(dir, "a.json");
            var b = Path.Combine(dir, "b.json");
            Assert.Equal(0, Run("build", "--rank", "Zhuji/Zq", "--seed", "1", "--out", a).Code);
            Assert.Equal(0, Run("build", "--rank", "Zhuji/Zq", "--seed", "2", "--out", b).Code);
            Assert.NotNull(BagHelper.DeSerialize<ZzEnemySave>(File.ReadAllText(a))?.characterInfo);

            var (code, output) = Run("battle", a, b, "--seed", "4", "--log");
            Assert.True(code == 0, output);
            Assert.Contains("winner: ", output);
            Assert.Contains(" -> B: ", output);
            // the same battle again, line for line
            Assert.Equal(output, Run("battle", a, b, "--seed", "4", "--log").Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_replay_of_a_simulated_battle_matches_and_a_tampered_or_foreign_one_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("qb-sim-").FullName;
        try
        {
            var a = Path.Combine(dir, "a.json");
            var b = Path.Combine(dir, "b.json");
            var replay = Path.Combine(dir, "r.json");
            Assert.Equal(0, Run("build", "--rank", "Jiedan/Qq", "--seed", "3", "--out", a).Code);
            Assert.Equal(0, Run("build", "--rank", "Jiedan/Qq", "--seed", "4", "--out", b).Code);
            Assert.Equal(0, Run("battle", a, b, "--seed", "9", "--replay", replay).Code);

            var (code, output) = Run("replay", replay);
            Assert.True(code == 0, output);
            Assert.Contains("the replay matches its recording", output);
            Assert.Contains("recorded: winner ", output);

            // one hit's damage changed: the first differing hit is named with both versions
            var text = File.ReadAllText(replay);
            var tampered = Path.Combine(dir, "tampered.json");
            var health = System.Text.RegularExpressions.Regex.Match(text, "\"health\":([0-9.]+)");
            File.WriteAllText(tampered, text.Remove(health.Groups[1].Index, health.Groups[1].Length).Insert(health.Groups[1].Index, "999"));
            (code, output) = Run("replay", tampered);
            Assert.True(code == 1, output);
            Assert.Contains("hit 1 differs: recorded [", output);
            Assert.Contains("health 999", output);

            // the hits agree but the length does not
            var steps = Path.Combine(dir, "steps.json");
            File.WriteAllText(steps, System.Text.RegularExpressions.Regex.Replace(text, "(\"outcome\":\\{\"winner\":\"[a-z]+\",\"steps\":)([0-9]+)", m => m.Groups[1].Value + "1"));
            (code, output) = Run("replay", steps);
            Assert.True(code == 1, output);
            Assert.Contains("the steps differ: recorded 1, replayed ", output);

            // made with other items or buffs: refused before anything is played
            var foreign = Path.Combine(dir, "foreign.json");
            File.WriteAllText(foreign, System.Text.RegularExpressions.Regex.Replace(text, "\"contentHash\":\"[0-9a-f]{64}\"", "\"contentHash\":\"" + new string('a', 64) + "\""));
            (code, output) = Run("replay", foreign);
            Assert.True(code == 2, output);
            Assert.Contains("made with other content", output);

            // a snapshot is not a replay
            (code, output) = Run("replay", a);
            Assert.True(code == 2, output);
            Assert.Contains("not a replay", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("'Foo/Qq' is not a rank", "round-robin", "--rank", "Foo/Qq")]
    [InlineData("no such file", "battle", "/nonexistent/a.json", "/nonexistent/b.json")]
    [InlineData("unknown option --bogus", "round-robin", "--rank", "Lianqi/Qq", "--bogus", "1")]
    [InlineData("--builds wants a whole number", "round-robin", "--rank", "Lianqi/Qq", "--builds", "many")]
    [InlineData("--threads must be at least 1", "report", "--threads", "0")]
    [InlineData("unknown command 'fight'", "fight")]
    public void Bad_input_gets_a_clear_message_and_exit_code_2(string message, params string[] args)
    {
        var (code, output) = Run(args);
        Assert.True(code == 2, $"exit {code}; output:\n{output}");
        Assert.Contains(message, output);
    }

    [Fact]
    public void Text_that_is_not_a_snapshot_is_refused_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("qb-sim-").FullName;
        try
        {
            var bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, "{ not json");
            var (code, output) = Run("battle", bad, bad);
            Assert.Equal(2, code);
            Assert.Contains("bad.json: not a snapshot", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_report_writes_its_page_and_charts()
    {
        var dir = Directory.CreateTempSubdirectory("qb-report-").FullName;
        try
        {
            var (code, output) = Run("report", "--builds", "4", "--out", dir);
            Assert.True(code == 0, output);
            var page = File.ReadAllText(Path.Combine(dir, "README.md"));
            Assert.Contains("## Targets", page);
            Assert.Contains("| Xian/Qq |", page);
            foreach (var png in new[] { "items-win-rate.png", "items-bought.png", "items-damage-per-energy.png", "careers.png", "durations.png" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, png));
                Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
