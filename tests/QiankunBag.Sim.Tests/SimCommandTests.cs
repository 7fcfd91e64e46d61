/*
 * Tests the simulator's command line from outside: Run starts it as a child process and returns
 * its exit code and text, which are all that most tests look at. The tests pass files between
 * commands in a temporary folder that is deleted even when an assertion fails. Snapshots written
 * by the build command feed battles, and battles leave replays for the replay command.
 * FightInTheScene is the exception, playing a battle inside the test process so that a replay from
 * the game's own scene can be checked by the simulator. Exit code 0 means success, 1 a replay that
 * differs from its recording, and 2 input that can't be used.
 */
using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Sim.Tests;

/// <summary>Runs the simulator as a designer would, in its own process.</summary>
public class SimCommandTests
{
    /// <summary>
    /// The simulator's dll is looked for beside the test assembly, so the build has to put it
    /// there.
    /// </summary>
    private static string SimDll => Path.Combine(AppContext.BaseDirectory, "qiankun-sim.dll");

    private static (int Code, string Output) Run(params string[] args)
    {
        // Output can be redirected only with UseShellExecute off. ArgumentList does the quoting,
        // so paths with spaces arrive whole.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(SimDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read after the wait, a long
        // log could fill a pipe, block the simulator and end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the simulator did not finish within 120 s");
        }
        // Standard output comes first and errors after it, whatever order they were written in, so
        // a test can look for a message without knowing its stream.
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
            // Passing the output as the message puts the simulator's own words in the test report
            // when the exit code is wrong.
            Assert.True(code == 0, output);
            Assert.Contains("winner: ", output);
            Assert.Contains(" -> B: ", output);
            // the same battle again, line for line
            Assert.Equal(output, Run("battle", a, b, "--seed", "4", "--log").Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A battle fought on the window's real scene, at frames of 1/144 s and 加速 x2, with its seed drawn as a
    /// player's is; the replay it leaves in the data folder is what the test checks.
    /// </summary>
    private static string FightInTheScene(string dataFolder, ZzEnemySave self, ZzEnemySave enemy)
    {
        var content = GameContent.Load();
        var log = new QiankunBag.Engine.GameLog();
        // A store on disk, unlike the in-memory one, because the replay is read back from this
        // same folder.
        var store = QiankunBag.Engine.SaveStore.InFolder(dataFolder, log);
        store.Save(SaveKeys.Character, self.characterInfo!);
        store.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), self.GridSize);
        store.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems), self.inventoryItems!);
        store.Save(SaveKeys.HasGuidedDone, true);
        // The seed differs from run to run, so the tests that use this must hold for any battle
        // and can't expect a certain winner or number of hits.
        using (var world = new QiankunBag.Engine.World(store, log, seed: Environment.TickCount))
        {
            world.SetSingleton<IRunRestarter>(new NoRunRestart());
            var host = new QiankunBag.Engine.HeadlessHost(world, step: 1f / 144f);
            var scene = MainScene.Build(world, content);
            FlowAssembly.FindStartMenu(world)?.SetActive(false);
            host.Frame();
            ZzGameManager.Instance(world)!.AddTimeScale();
            var battle = scene.Battle.Battle;
            // The coroutine is started directly with the given enemy, so no server or click on the
            // battle button is needed.
            battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
            Assert.True(host.RunUntil(() => battle.Record is { Finished: true }, 2000f), "the battle never ended");
            // One more second of frames lets what follows the end of the battle run. WaitForWrites
            // then holds the test until the replay is on disk, before the world is disposed and
            // the folder listed.
            host.RunFor(1f);
            ZzReplayRecorder.Of(world)!.WaitForWrites();
        }
        return Assert.Single(Directory.GetFiles(Path.Combine(dataFolder, ReplayFolder.FolderName), "*.json"));
    }

    [Fact]
    public void A_battle_fought_in_the_window_replays_to_the_same_battle_and_a_tampered_or_foreign_replay_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("qb-sim-").FullName;
        try
        {
            var a = Path.Combine(dir, "a.json");
            var b = Path.Combine(dir, "b.json");
            Assert.Equal(0, Run("build", "--rank", "Jiedan/Qq", "--seed", "3", "--out", a).Code);
            Assert.Equal(0, Run("build", "--rank", "Jiedan/Qq", "--seed", "4", "--out", b).Code);
            var replay = FightInTheScene(Path.Combine(dir, "data"),
                BagHelper.DeSerialize<ZzEnemySave>(File.ReadAllText(a))!, BagHelper.DeSerialize<ZzEnemySave>(File.ReadAllText(b))!);

            // The untouched replay must pass first. Each altered copy below is made from the same
            // text with one change, so its failure can be put down to that change.
            var (code, output) = Run("replay", replay);
            Assert.True(code == 0, output);
            Assert.Contains("the replay matches its recording", output);
            Assert.Contains("recorded: winner ", output);

            // one hit's damage changed: the first differing hit is named with both versions
            var text = File.ReadAllText(replay);
            var tampered = Path.Combine(dir, "tampered.json");
            // Match finds the first health in the text, which the check below expects to belong to
            // hit 1. Only the digits of group 1 are cut out and replaced, so "health":412.5 would
            // become "health":999.
            var health = System.Text.RegularExpressions.Regex.Match(text, "\"health\":([0-9.]+)");
            File.WriteAllText(tampered, text.Remove(health.Groups[1].Index, health.Groups[1].Length).Insert(health.Groups[1].Index, "999"));
            (code, output) = Run("replay", tampered);
            Assert.True(code == 1, output);
            Assert.Contains("hit 1 differs: recorded [step ", output);
            Assert.Contains("health 999", output);

            // the hits agree but the length does not
            var steps = Path.Combine(dir, "steps.json");
            // A function builds the replacement because in a pattern "$1" followed by the digit 1
            // would read as group 11. The winner stays as it was and only the step count becomes
            // 1.
            File.WriteAllText(steps, System.Text.RegularExpressions.Regex.Replace(text, "(\"outcome\":\\{\"winner\":\"[a-z]+\",\"steps\":)([0-9]+)", m => m.Groups[1].Value + "1"));
            (code, output) = Run("replay", steps);
            Assert.True(code == 1, output);
            Assert.Contains("the steps differ: recorded 1, replayed ", output);

            // made with other items or buffs: refused before anything is played
            var foreign = Path.Combine(dir, "foreign.json");
            // The new hash still has 64 hexadecimal digits, so it is refused for not matching the
            // content rather than for its form.
            File.WriteAllText(foreign, System.Text.RegularExpressions.Regex.Replace(text, "\"contentHash\":\"[0-9a-f]{64}\"", "\"contentHash\":\"" + new string('a', 64) + "\""));
            (code, output) = Run("replay", foreign);
            Assert.True(code == 2, output);
            Assert.Contains("made with other content", output);

            // a snapshot is not a replay, nor is half a replay
            (code, output) = Run("replay", a);
            Assert.True(code == 2, output);
            Assert.Contains("not a replay", output);
            var half = Path.Combine(dir, "half.json");
            // Cutting the text in the middle leaves JSON that never closes. That has its own
            // message, apart from the one for a whole file of the wrong kind.
            File.WriteAllText(half, text[..(text.Length / 2)]);
            (code, output) = Run("replay", half);
            Assert.True(code == 2, output);
            Assert.Contains("cut short", output);

            // the simulator's own battles leave replays of the same kind
            var simulated = Path.Combine(dir, "simulated.json");
            Assert.Equal(0, Run("battle", a, b, "--seed", "9", "--replay", simulated).Code);
            (code, output) = Run("replay", simulated);
            Assert.True(code == 0, output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// In each case the first string is the message to find and the rest become the command line.
    /// The cases cover a bad rank, missing files, an unknown option or command, a word for a
    /// number, a number below its minimum and a range that runs backwards.
    /// </summary>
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
            // The expected message holds the file's name, so a user who passes two files can tell
            // which one is bad.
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
            // The figures folder doesn't exist yet, so the report has to create it.
            var json = Path.Combine(dir, "figures", "r.json");
            // The range 3-4 includes both ends. Four builds make 4 * 3 / 2 = 6 pairs for a seed,
            // hence the 12 battles expected for two seeds.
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
            // The rate can be null in the JSON, and GetDouble throws on null, so the kind is
            // tested first.
            Assert.True(rate.ValueKind == System.Text.Json.JsonValueKind.Null || rate.GetDouble() is >= 0 and <= 1);
            var players = root.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(new[] { "first-timer", "novice", "regular" }, players.Take(3).Select(p => p.GetProperty("model").GetString()));
            Assert.Equal("Lianqi/Qq", players[0].GetProperty("rank").GetString());
            foreach (var png in new[] { "items-win-rate.png", "items-bought.png", "items-damage-per-energy.png", "careers.png", "durations.png" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, png));
                // Bytes 1 to 3 of a PNG file spell its name. The size check rules out a file with
                // little more than a header.
                Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
