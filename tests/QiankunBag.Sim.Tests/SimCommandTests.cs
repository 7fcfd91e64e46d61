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

    [Theory]
    [InlineData("'Foo/Qq' is not a rank", "round-robin", "--rank", "Foo/Qq")]
    [InlineData("no such file", "battle", "/nonexistent/a.json", "/nonexistent/b.json")]
    [InlineData("unknown option --bogus", "round-robin", "--rank", "Lianqi/Qq", "--bogus", "1")]
    [InlineData("--builds wants a whole number", "round-robin", "--rank", "Lianqi/Qq", "--builds", "many")]
    [InlineData("--threads must be at least 1", "report", "--threads", "0")]
    [InlineData("'5-2' is not a range of seeds", "players", "--seeds", "5-2")]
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
            var json = Path.Combine(dir, "figures", "r.json");
            var (code, output) = Run("report", "--seeds", "3-4", "--builds", "4", "--players", "1", "--out", dir, "--json", json);
            Assert.True(code == 0, output);
            var page = File.ReadAllText(Path.Combine(dir, "README.md"));
            Assert.Contains("## Targets", page);
            Assert.Contains("| Xian/Qq |", page);

            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            var root = doc.RootElement;
            Assert.Equal(new[] { 3, 4 }, root.GetProperty("seeds").EnumerateArray().Select(e => e.GetInt32()));
            var first = root.GetProperty("ranks")[0];
            Assert.Equal("Lianqi/Qq", first.GetProperty("rank").GetString());
            // four builds a seed, each pair once, two seeds
            Assert.Equal(12, first.GetProperty("battles").GetInt32());
            Assert.Equal(8, first.GetProperty("careers").EnumerateObject().Count());
            Assert.True(first.GetProperty("careers").TryGetProperty("望风", out _));
            var item = first.GetProperty("items").EnumerateArray().First(i => i.GetProperty("bought").GetDouble() > 0);
            Assert.InRange(item.GetProperty("bought").GetDouble(), 0, 1);
            var rate = item.GetProperty("holdersWinRate");
            Assert.True(rate.ValueKind == System.Text.Json.JsonValueKind.Null || rate.GetDouble() is >= 0 and <= 1);
            var players = root.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(new[] { "first-timer", "novice", "regular" }, players.Take(3).Select(p => p.GetProperty("model").GetString()));
            Assert.Equal("Lianqi/Qq", players[0].GetProperty("rank").GetString());
            foreach (var png in new[] { "items-win-rate.png", "items-bought.png", "items-damage-per-energy.png", "careers.png", "durations.png" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, png));
                Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
