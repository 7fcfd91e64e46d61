using System.Text.Json;
using Microsoft.Extensions.Logging;
using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Tests;

/// <summary>The game's main scene against a real server on loopback: its opponent from /match, or plainly where there is none; its 天梯.</summary>
public class MatchFromTheGameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_game_asks_for_a_match_with_its_build_and_reads_the_ladder_or_falls_back_at_once_where_the_server_has_none(bool ladder)
    {
        var content = GameContent.Load();
        using var folder = new TempFolder();
        await using var server = await SnapshotServer.StartAsync(new SnapshotServerOptions
        {
            SqlitePath = folder.File("snapshots.db"),
            // the server the game embeds: the game's own content, so the ladder can fight its battles
            Rules = new GameSnapshotRules(content.Items) { Content = content },
            Args = ladder ? [] : ["--Ladder:Enabled=false"],
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        // one build from this player's address, one from another player's
        using (var own = new HttpClient { BaseAddress = server.BaseAddress })
        using (var body = new StringContent(LadderTests.Build(0, 0, 11), System.Text.Encoding.UTF8, "application/json"))
            (await own.PostAsync("Lianqi/Qq/", body)).EnsureSuccessStatusCode();
        using (var other = LadderTests.ClientFrom("127.0.0.9", server.BaseAddress))
        using (var body = new StringContent(LadderTests.Build(0, 0, 12), System.Text.Encoding.UTF8, "application/json"))
            (await other.PostAsync("Lianqi/Qq/", body)).EnsureSuccessStatusCode();
        if (ladder) await UntilListedAsync(server, 2);

        var log = new GameLog();
        using var world = new World(SaveStore.InMemory(log), log, seed: 5) { RethrowComponentErrors = true };
        world.SetSingleton<IRunRestarter>(new NoRunRestart());
        world.Save.Save(SaveKeys.HasGuidedDone, true);
        var host = new HeadlessHost(world, step: 0.05f);
        var scene = MainScene.Build(world, content);
        host.Frame();
        scene.Battle.Request.url = server.BaseUrl;

        // 天梯 from the start menu: the rank's builds, the player's own among them, or plainly no ladder
        var panel = world.FindObjectsOfType<ZzLadderPanel>().Single();
        host.Click(FlowAssembly.FindStartMenu(world)!.Find("LadderButton")!.GetComponent<Button>()!);
        Assert.True(host.RunUntilRealtime(() => panel.State != ZzLadderPanel.States.Loading, 10f), "the ladder never answered");
        if (ladder)
        {
            Assert.Equal(ZzLadderPanel.States.Shown, panel.State);
            Assert.True(panel.Board!.Builds.Count >= 2);
            var place = Assert.Single(panel.Board.MinePlaces);
            Assert.Contains("第 " + place + " 名", panel.mine!.text);
            // the rank's generated opponents may stand above it: 我的构筑 turns to its page
            panel.ShowMine();
            Assert.Contains(panel.Rows, r => r.root!.activeSelf && r.cells[1]!.text == LadderText.MineTag);
        }
        else
        {
            Assert.Equal((ZzLadderPanel.States.NoLadder, LadderText.NoLadder), (panel.State, panel.message!.text));
        }
        panel.Close();

        // in through the start menu, to the shop and 出战
        host.Click(world.FindObjectsOfType<ZzStartMenuButton>().First(b => b.Type == ZzStartMenuButton.Types.ContinueGame));
        Assert.True(host.RunUntil(() => !scene.Battle.Guard.Busy, 3f), "the shop never opened");
        var answers = new List<(HttpMethodKind Method, string Path, string? Source)>();
        world.Events.Subscribe<HttpResponseEvent>(e => answers.Add((e.req!.Method, e.req.Uri.AbsolutePath, e.resp?.GetHeader(ZzBattle.OpponentSourceHeader))));
        bool failed = false;
        host.Click(scene.Battle.BattleButton);
        Assert.True(host.RunUntilRealtime(() => (failed |= scene.Battle.FailFeedback.IsPlaying) || scene.Battle.Battle.InBattle, 15f), "the battle never started");
        Assert.False(failed, "the failure effect played on the way");
        Assert.True(scene.Battle.Battle.InBattle);
        Assert.NotEmpty(scene.Battle.EnemyBag.GetEquippedItems());

        // one answer reaches the battle: the match, or (after the 404, unannounced) the plain download
        var answer = Assert.Single(answers);
        Assert.Equal(ladder ? (HttpMethodKind.Post, "/match/Lianqi/Qq/") : (HttpMethodKind.Get, "/Lianqi/Qq/"), (answer.Method, answer.Path));
        Assert.Contains(answer.Source, new[] { "uploaded", "generated" });
        Assert.Equal(ladder, scene.Battle.Request.AsksForMatch);
        Assert.Equal(answer.Source == "uploaded", scene.Battle.Battle.Record!.OpponentUploaded);
    }

    private static async Task UntilListedAsync(RunningSnapshotServer server, int uploads)
    {
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            using var doc = JsonDocument.Parse(await client.GetStringAsync("ladder/Lianqi/Qq"));
            if (doc.RootElement.GetProperty("builds").EnumerateArray().Count(b => !b.GetProperty("generated").GetBoolean()) >= uploads) return;
            await Task.Delay(200);
        }
        Assert.Fail("the uploads never reached the ladder");
    }
}
