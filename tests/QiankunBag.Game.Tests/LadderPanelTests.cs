/*
 * Drives the ladder window through a real HTTP round trip: a loopback server gives a canned
 * answer, a click opens the panel, and its state, message and rows are read back. Build and Ladder
 * write the JSON for the answer. AtStartMenu must come before OpenAndWait, because it sets the
 * address the request goes to. The last two tests need neither scene nor server and call
 * LadderBoard.Read and LadderText.Items directly.
 */
using System.Net;
using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class LadderPanelTests
{
    /// <summary>
    /// Ratings fall by 10 per index, so the list is already best first. Build 0 has a null win
    /// rate, and indexes 3, 7, 11 and 15 are marked generated. Item levels run 0, 1, 2 and around
    /// again, so the default two items have levels 0 and 1.
    /// </summary>
    private static string Build(int i, bool mine, int items = 2, string career = "望风") => JsonSerializer.Serialize(new
    {
        id = i,
        rating = 1900.4 - 10 * i,
        deviation = 80.6,
        volatility = 0.06,
        battles = 20 + i,
        winRate = i == 0 ? (double?)null : 0.5,
        career,
        items = Enumerable.Range(0, items).Select(k => new { id = "青锋剑", level = k % 3, leftUpLocation = new { x = 0, y = k } }),
        generated = i % 4 == 3,
        mine,
    });

    /// <summary>
    /// The indexes in mine count from zero, so 4 and 15 are the places 5 and 16 on the board. The
    /// rank written here stays Lianqi/Qq even for a test that asks for another.
    /// </summary>
    private static string Ladder(int count, params int[] mine) =>
        "{\"rank\":\"Lianqi/Qq\",\"builds\":[" + string.Join(",", Enumerable.Range(0, count).Select(i => Build(i, mine.Contains(i)))) + "]}";

    /// <summary>
    /// Without a url the request goes to a port on which the test has started no server, which
    /// makes the refused case. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static (SceneFixture F, ZzLadderPanel Panel) AtStartMenu(string? url)
    {
        var f = new SceneFixture().Start(atStartMenu: true);
        f.S.Battle.Request.url = url ?? $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        var panel = f.World.FindObjectsOfType<ZzLadderPanel>().Single();
        return (f, panel);
    }

    /// <summary>
    /// The panel must be open right after the click, while the answer may still be on its way. The
    /// wait is in real time because the answer comes over a socket.
    /// </summary>
    private static void OpenAndWait(SceneFixture f, ZzLadderPanel panel)
    {
        var button = FlowAssembly.FindStartMenu(f.World)!.Find("LadderButton")!;
        f.Host.Click(button.GetComponent<Button>()!);
        Assert.True(panel.IsOpen);
        Assert.True(f.Host.RunUntilRealtime(() => panel.State != ZzLadderPanel.States.Loading, 10f), "the ladder never answered");
    }

    [Theory]
    [InlineData("refused", ZzLadderPanel.States.Offline, LadderText.Offline)]
    [InlineData("404", ZzLadderPanel.States.NoLadder, LadderText.NoLadder)]
    [InlineData("500", ZzLadderPanel.States.Failed, LadderText.Failed)]
    [InlineData("not json", ZzLadderPanel.States.Failed, LadderText.Failed)]
    [InlineData("empty", ZzLadderPanel.States.Shown, LadderText.Empty)]
    public void Without_a_ladder_to_show_the_panel_says_why_in_words_and_starts_no_battle(string kind, ZzLadderPanel.States state, string said)
    {
        // The refused case leaves server null, which a using declaration accepts, and
        // server?.BaseUrl then passes null on to AtStartMenu.
        using var server = kind == "refused" ? null : new LoopbackServer(kind switch
        {
            "404" => LoopbackServer.Answer(404, "{\"code\":404,\"msg\":\"not found\",\"data\":null}"),
            "500" => LoopbackServer.Answer(500, ""),
            "not json" => LoopbackServer.Answer(200, "<html>busy</html>"),
            _ => LoopbackServer.Answer(200, Ladder(0)),
        });
        var (f, panel) = AtStartMenu(server?.BaseUrl);
        using var _ = f;
        var responses = 0;
        f.World.Events.Subscribe<HttpResponseEvent>(_ => responses++);

        OpenAndWait(f, panel);
        Assert.Equal(state, panel.State);
        Assert.True(panel.message!.gameObject.activeSelf);
        Assert.Equal(said, panel.message.text);
        Assert.All(panel.Rows, r => Assert.False(r.root!.activeSelf));
        Assert.False(panel.mine!.gameObject.activeSelf);
        // Single also proves that opening the panel sends one request and no retry.
        if (server != null) Assert.Equal(("GET", "/ladder/Lianqi/Qq?top=100"), (server.Requests.Single().Method, server.Requests.Single().Path));
        // the ladder's answer is the panel's alone: the battle never hears of it
        Assert.Equal(0, responses);
        Assert.False(f.S.EnemySide.activeSelf);
        Assert.False(f.S.Battle.FailFeedback.IsPlaying);
    }

    [Fact]
    public void The_board_fills_a_page_at_a_time_marks_the_players_own_and_Escape_closes_it()
    {
        // With seven rows to a page, 17 builds make pages of 7, 7 and 3.
        using var server = new LoopbackServer(LoopbackServer.Answer(200, Ladder(17, 4, 15)));
        var (f, panel) = AtStartMenu(server.BaseUrl);
        using var _ = f;
        // The level is set before the panel opens because the request path is built from it.
        f.Info.level = CharacterLevel.Zhuji;
        f.Info.littleLevel = CharacterLittleLevel.Hq;

        OpenAndWait(f, panel);
        Assert.Equal("/ladder/Zhuji/Hq?top=100", server.Requests.Single().Path);
        Assert.Equal(ZzLadderPanel.States.Shown, panel.State);
        Assert.False(panel.message!.gameObject.activeSelf);
        Assert.Equal("你的构筑：第 5 名、第 16 名", panel.mine!.text);
        Assert.Equal(LadderText.Subtitle(f.Info.GetLevelString(), 17), panel.subtitle!.text);
        Assert.Equal((0, 3), (panel.Page, panel.Pages));
        // Takes a row of the page now shown, not a place on the ladder: on the last page Row(1) is
        // index 14 + 1 = 15, place 16.
        string[] Row(int r) => panel.Rows[r].cells.Select(c => c!.text).ToArray();
        // best first; the first build has not fought yet
        Assert.Equal(new[] { "1", LadderText.OthersTag, "望风", "1900±81", "20", LadderText.NoRate, "青锋剑2级、青锋剑1级" }, Row(0));
        Assert.Equal(LadderText.GeneratedTag, Row(3)[1]);
        Assert.Equal((LadderText.MineTag, "50%"), (Row(4)[1], Row(4)[5]));

        // 我的构筑 turns to the page of the best-placed one of the player's; the last page holds the rest
        panel.NextPage();
        panel.NextPage();
        // From page 0 two turns reach the last page, so this third one must change nothing.
        panel.NextPage();
        Assert.Equal(2, panel.Page);
        Assert.Equal(3, panel.Rows.Count(r => r.root!.activeSelf));
        Assert.Equal("16", Row(1)[0]);
        // The player's builds are at places 5 and 16; the better one, index 4, is on page 0.
        panel.ShowMine();
        Assert.Equal(0, panel.Page);

        KeyPressEvent.Press(f.World, GameKey.Escape);
        f.Host.Frame();
        Assert.False(panel.IsOpen);
        // the start menu under it stays
        Assert.True(FlowAssembly.FindStartMenu(f.World)!.activeSelf);
    }

    [Fact]
    public void What_the_server_writes_is_read_without_trusting_it()
    {
        // kinds the server would not send, colour tags and control characters in names, nothing of it fatal
        var board = LadderBoard.Read("""
            {"rank":"Lianqi/Qq","builds":[
              {"id":"x","rating":"high","battles":-5,"winRate":7,"career":"<color=#ff0000>红</color>\u0007很长很长的名字","items":[{"id":"青锋剑\n","level":99},{"level":1},7],"mine":"yes"},
              3,
              {"rating":1e400}
            ]}
            """);
        Assert.NotNull(board);
        // Of the three entries the bare number 3 is dropped, and the two objects stay however odd
        // their fields are.
        Assert.Equal(2, board.Builds.Count);
        var odd = board.Builds[0];
        // A field of the wrong kind falls back to zero or false, and a number out of range is
        // pulled to the nearest end: -5 battles become 0, a win rate of 7 becomes 1.
        Assert.Equal((0, 0.0, 0, 1.0, false), (odd.Id, odd.Rating, odd.Battles, odd.WinRate!.Value, odd.Mine));
        Assert.DoesNotContain('<', odd.Career);
        Assert.DoesNotContain('\u0007', odd.Career);
        Assert.True(odd.Career.Length <= LadderBoard.MaxNameLength + 1);
        // The item without an id and the bare 7 are dropped, and the line break is cut from the
        // name that stays.
        Assert.Equal("青锋剑", Assert.Single(odd.Items).id);
        // 1e400 is too large for a double and must come out as 0, not as infinity.
        Assert.Equal(0, board.Builds[1].Rating);
        // Text that is empty, cut short or of the wrong shape gives null instead of an exception.
        foreach (var bad in new[] { "", "[]", "{\"builds\":{}}", "{\"builds\":[", "null" })
            Assert.Null(LadderBoard.Read(bad));
    }

    [Fact]
    public void A_bag_of_many_items_shows_the_highest_first_and_counts_the_rest_within_its_width()
    {
        // Item 7 is the one with level 2. Being odd it is a 青锋剑, and levels are shown one higher,
        // hence 青锋剑3级 at the front.
        var items = Enumerable.Range(0, 20).Select(k => new ItemInfoInGrid(k % 2 == 0 ? "紫金葫芦" : "青锋剑", new Int2(0, k), k == 7 ? 2 : 0)).ToList();
        var line = LadderText.Items(items, 20f);
        Assert.StartsWith("青锋剑3级、", line);
        // The number is the size of the whole bag, not of the part left out.
        Assert.EndsWith(" 等 20 件", line);
        Assert.True(LadderText.WidthEm(line) <= 20f, line);
        Assert.Equal("青锋剑3级", LadderText.Items(items.Where(i => i.level == 2).ToList(), 20f));
        Assert.Equal("空袋", LadderText.Items([], 20f));
    }
}
