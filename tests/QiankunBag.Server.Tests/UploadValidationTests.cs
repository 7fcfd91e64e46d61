/*
 * Posts snapshot bodies over HTTP to a running server and checks what comes back: the status, the
 * code and message in the reply, the number of snapshots stored per rank and the lines logged. The
 * two theories take their rows from Refused and Accepted, which together mark both sides of each
 * border the validator draws. xunit builds a new instance for every row and every fact, so a
 * server is started before each case and disposed after it. The count checks depend on that, since
 * they expect a store holding nothing but what the case itself uploaded.
 */
using System.Net;
using System.Text;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

public sealed class UploadValidationTests : IAsyncLifetime
{
    /// <summary>
    /// The rank behind the path /Lianqi/Qq/, realm 0 and stage 0, which a body also gets when its
    /// characterInfo leaves out level and littleLevel.
    /// </summary>
    private static readonly Rank LianqiQq = new(0, 0);
    /// <summary>
    /// Filled by InitializeAsync, which xunit awaits before the test body runs, so no test sees the
    /// null.
    /// </summary>
    private ServerUnderTest _server = null!;

    public async Task InitializeAsync() => _server = await ServerUnderTest.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Takes raw member text so that a row can give a member the wrong type or leave it out, for
    /// example gold as "12" in quotes or a characterInfo without level.
    /// </summary>
    private static string Ch(string members) => "{" + members + "}";

    /// <summary>
    /// An otherwise valid Lianqi/Qq body with a 3 by 3 bag, so the items alone decide the outcome.
    /// Positions count from 0, with x running down the rows: 剑 at (1, 0) needs x 1, 2 and 3, and is
    /// refused because row 3 lies outside.
    /// </summary>
    private static string WithItems(params string[] items) => Json.Snapshot(0, 0, 3, 3, items);

    /// <summary>(case, path, body, status, part of the reason)</summary>
    public static TheoryData<string, string, string, int, string> Refused => new()
    {
        { "truncated", "/Lianqi/Qq/", """{"characterInfo":""", 400, "not valid JSON" },
        { "comment", "/Lianqi/Qq/", "// hi\n" + WithItems(), 400, "not valid JSON" },
        { "lone surrogate in an id", "/Lianqi/Qq/", WithItems(Json.Item("\\ud83d", 0, 0)), 400, "not valid text" },
        { "array root", "/Lianqi/Qq/", "[1]", 400, "object" },
        { "empty body", "/Lianqi/Qq/", "", 400, "not valid JSON" },
        { "no characterInfo", "/Lianqi/Qq/", """{"inventoryItems":[],"GridSize":{"x":3,"y":3}}""", 400, "no characterInfo" },
        { "null characterInfo", "/Lianqi/Qq/", """{"characterInfo":null,"inventoryItems":[],"GridSize":{"x":3,"y":3}}""", 400, "no characterInfo" },
        { "characterInfo a string", "/Lianqi/Qq/", Json.Snapshot("\"x\"", 3, 3), 400, "characterInfo must be an object" },
        { "gold as text", "/Lianqi/Qq/", Json.Snapshot(Ch("\"gold\":\"12\""), 3, 3), 400, "gold" },
        { "gold fractional", "/Lianqi/Qq/", Json.Snapshot(Ch("\"gold\":1.5"), 3, 3), 400, "gold" },
        { "gold beyond int32", "/Lianqi/Qq/", Json.Snapshot(Ch("\"gold\":2147483648"), 3, 3), 400, "gold" },
        { "inBattle as number", "/Lianqi/Qq/", Json.Snapshot(Ch("\"inBattle\":1"), 3, 3), 400, "inBattle" },
        { "level null", "/Lianqi/Qq/", Json.Snapshot(Ch("\"level\":null"), 3, 3), 400, "level" },
        { "items an object", "/Lianqi/Qq/", """{"characterInfo":{},"inventoryItems":{},"GridSize":{"x":3,"y":3}}""", 400, "inventoryItems must be an array" },
        { "item a number", "/Lianqi/Qq/", WithItems("7"), 400, "inventoryItems[0] must be an object" },
        { "item id a number", "/Lianqi/Qq/", WithItems("""{"id":5,"leftUpLocation":{"x":0,"y":0},"level":0}"""), 400, "id must be a string" },
        { "point without y", "/Lianqi/Qq/", WithItems("""{"id":"gourd","leftUpLocation":{"x":0},"level":0}"""), 400, "x and y" },
        { "GridSize null", "/Lianqi/Qq/", """{"characterInfo":{},"inventoryItems":[],"GridSize":null}""", 400, "GridSize" },
        { "GridSize missing", "/Lianqi/Qq/", """{"characterInfo":{},"inventoryItems":[]}""", 422, "GridSize (0, 0)" },
        { "realm not the path's", "/Lianqi/Qq/", Json.Snapshot(1, 0, 3, 4), 422, "not Lianqi/Qq" },
        { "stage not the path's", "/Lianqi/Zq/", Json.Snapshot(0, 2, 3, 3), 422, "not Lianqi/Zq" },
        { "missing level reads as Lianqi", "/Zhuji/Qq/", Json.Snapshot(Ch("\"littleLevel\":0"), 3, 4), 422, "not Zhuji/Qq" },
        { "realm 8", "/Lianqi/Qq/", Json.Snapshot(8, 0, 3, 3), 422, "level 8 is outside 0..7" },
        { "stage 3", "/Lianqi/Qq/", Json.Snapshot(0, 3, 3, 3), 422, "littleLevel 3 is outside 0..2" },
        { "career 8", "/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, career: 8), 3, 3), 422, "career 8" },
        { "career -1", "/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, career: -1), 3, 3), 422, "career -1" },
        { "bag too big for Lianqi", "/Lianqi/Qq/", Json.Snapshot(0, 0, 4, 5), 422, "not a bag size of Lianqi" },
        { "rows and columns swapped", "/Zhuji/Qq/", Json.Snapshot(1, 0, 4, 3), 422, "not a bag size of Zhuji" },
        { "bag smaller than the realm's", "/Jiedan/Qq/", Json.Snapshot(2, 0, 3, 4), 422, "not a bag size of Jiedan" },
        { "negative bag", "/Lianqi/Qq/", Json.Snapshot(0, 0, -3, 3), 422, "GridSize" },
        { "unknown id", "/Lianqi/Qq/", WithItems(Json.Item("nope", 0, 0)), 422, "unknown item id 'nope'" },
        { "id in another case", "/Lianqi/Qq/", WithItems(Json.Item("Gourd", 0, 0)), 422, "unknown item id 'Gourd'" },
        { "id null", "/Lianqi/Qq/", WithItems("""{"id":null,"leftUpLocation":{"x":0,"y":0},"level":0}"""), 422, "has no id" },
        { "item level 3", "/Lianqi/Qq/", WithItems(Json.Item("gourd", 0, 0, 3)), 422, "level 3 is outside 0..2" },
        { "item level -1", "/Lianqi/Qq/", WithItems(Json.Item("gourd", 0, 0, -1)), 422, "level -1" },
        { "sword sticks out below", "/Lianqi/Qq/", WithItems(Json.Item("剑", 1, 0)), 422, "covers cell (3, 0) outside the bag" },
        { "ell's lower-right cell outside", "/Lianqi/Qq/", WithItems(Json.Item("ell", 0, 2)), 422, "outside the bag" },
        { "negative position", "/Lianqi/Qq/", WithItems(Json.Item("gourd", -1, 0)), 422, "outside the bag" },
        { "position near int max", "/Lianqi/Qq/", WithItems(Json.Item("剑", 2147483647, 0)), 422, "outside the bag" },
        { "same cell twice", "/Lianqi/Qq/", WithItems(Json.Item("gourd", 1, 1), Json.Item("gourd", 1, 1)), 422, "overlaps" },
        { "ell's covered corner taken", "/Lianqi/Qq/", WithItems(Json.Item("ell", 0, 0), Json.Item("gourd", 1, 1)), 422, "inventoryItems[1]: 'gourd' at (1, 1) overlaps" },
        { "the smallest int as gold", "/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, gold: int.MinValue), 3, 3), 422, "gold -2147483648 is below 0" },
        { "gold no run has by this rank", "/Zhuji/Qq/", Json.Snapshot(Json.Character(1, 0, gold: 5000), 3, 4), 422, "more than the" },
        { "a bag worth more than was earned", "/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, gold: 250), 3, 3,
            Enumerable.Range(0, 9).Select(i => Json.Item("gourd", i / 3, i % 3, 2)).ToArray()), 422, "the bag costs at least 81" },
        { "no lives left", "/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, lives: 0), 3, 3), 422, "leftLife 0" },
        { "more lives than the life table", "/Xian/Qq/", Json.Snapshot(Json.Character(7, 0, lives: 6), 6, 7), 422, "leftLife 6 is outside 1..5" },
        { "the smallest int as moneyUpTime", "/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, moneyUpTime: int.MinValue), 3, 3), 422, "moneyUpTime -2147483648 is outside 0..1" },
        { "more gold ads than a realm offers", "/Zhuji/Zq/", Json.Snapshot(Json.Character(1, 1, moneyUpTime: 8), 3, 4), 422, "moneyUpTime 8 is outside 0..1" },
        { "a gold ad below none", "/Xian/Qq/", Json.Snapshot(Json.Character(7, 0, lives: 5, moneyUpTime: -1), 6, 7), 422, "moneyUpTime -1" },
        { "wins that do not lead to the stage", "/Jiedan/Zq/", Json.Snapshot(Json.Character(2, 1, wins: 40), 4, 4), 422, "winCount 40 is not the 7 wins" },
    };

    /// <summary>
    /// Status 400 stands for a body that can't be read as a snapshot (bad JSON, wrong type), 422
    /// for a readable one that breaks a game rule. So a GridSize of null is 400, while a missing
    /// one reads as (0, 0) and is 422. Wins must match the rank at three stages per realm:
    /// Jiedan/Zq is 2 * 3 + 1 = 7, so 40 is refused. Nine level 2 gourds cost at least 81, or 9
    /// each.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Refuses_and_stores_nothing(string name, string path, string body, int status, string reason)
    {
        var (got, reply) = await _server.PostAsync(path, body);

        // Assert.True is used instead of Assert.Equal because it takes a message, which here names
        // the row and shows the server's reason.
        Assert.True(status == got, $"{name}: status {got}, reply {reply}");
        Assert.NotEqual(0, Json.Code(reply));
        // A row breaks one rule on purpose; matching part of the message shows that this rule
        // refused it and not another with the same status.
        Assert.Contains(reason, Json.Msg(reply));
        var store = _server.Get<ISnapshotStore>();
        // Looks at every rank and not just the path's, because a body whose realm or stage differs
        // from the path could otherwise have landed under the rank it claims itself.
        foreach (var rank in Rank.All)
            Assert.Equal(0, await store.CountAsync(rank));
    }

    /// <summary>(case, path, body) that a real game can produce and must be kept.</summary>
    public static TheoryData<string, string, string> Accepted => new()
    {
        { "empty bag", "/Lianqi/Qq/", WithItems() },
        { "bag filled to the corners", "/Lianqi/Qq/", WithItems(Json.Item("剑", 0, 0, 2), Json.Item("ell", 0, 1, 1), Json.Item("gourd", 0, 2), Json.Item("gourd", 2, 1)) },
        { "free corner of an ell used", "/Lianqi/Qq/", WithItems(Json.Item("ell", 0, 0), Json.Item("gourd", 0, 1)) },
        { "uncovered footprint column outside the bag", "/Lianqi/Qq/", WithItems(Json.Item("hook", 0, 2)) },
        { "early enlargement at Lianqi", "/Lianqi/Zq/", Json.Snapshot(0, 1, 4, 4, Json.Item("gourd", 3, 3)) },
        { "enlarged one realm ago", "/Zhuji/Hq/", Json.Snapshot(1, 2, 4, 4) },
        { "early enlargement at Zhuji", "/Zhuji/Qq/", Json.Snapshot(1, 0, 4, 5) },
        { "the realm's gold ad taken", "/Huashen/Zq/", Json.Snapshot(Json.Character(4, 1, moneyUpTime: 0), 5, 5) },
        { "Xian has one size", "/Xian/Hq/", Json.Snapshot(7, 2, 6, 7, Json.Item("gourd", 5, 6)) },
        { "no item list", "/Heti/Zq/", """{"characterInfo":{"level":5,"littleLevel":1,"winCount":16},"GridSize":{"x":5,"y":6}}""" },
        { "members in another order, extras ignored", "/Dujie/Qq/", """{"GridSize":{"y":6,"x":6},"extra":[1,2],"characterInfo":{"littleLevel":0,"level":6,"note":"x","winCount":18}}""" },
    };

    /// <summary>
    /// Rows that spell out characterInfo by hand must keep winCount in step with the rank, as in
    /// Heti/Zq: 5 * 3 + 1 = 16.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task Accepts_what_the_game_can_produce(string name, string path, string body)
    {
        var (status, reply) = await _server.PostAsync(path, body);
        Assert.True(status == 200, $"{name}: {reply}");
    }

    [Fact]
    public async Task Body_limit_is_64_KiB_declared_or_chunked()
    {
        var snapshot = WithItems(Json.Item("gourd", 0, 0));
        // Pads to exactly 65536 bytes. The limit counts bytes, so the snapshot is measured in
        // UTF-8 and not in characters; each space adds one byte, and JSON allows whitespace after
        // the root value, so the body stays valid.
        var exact = snapshot + new string(' ', 64 * 1024 - Encoding.UTF8.GetByteCount(snapshot));

        // The limit itself is still allowed; the next request is one byte longer and must fail.
        Assert.Equal(200, (await _server.PostAsync("/Lianqi/Qq/", exact)).Status);
        var (status, reply) = await _server.PostAsync("/Lianqi/Qq/", exact + " ");
        Assert.Equal(413, status);
        Assert.Equal(413, Json.Code(reply));

        // Without a Content-Length the limit must hold while reading.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, "/Lianqi/Zq/")
        {
            Content = new StreamContent(new NonSeekableStream(Encoding.UTF8.GetBytes(exact + " "))),
        };
        using var response = await _server.Client.SendAsync(chunked);
        // The body says stage Qq but goes to Zq, which would be a 422 if it were validated; 413
        // shows that size is settled first.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // Zq is used because Qq already holds the upload of exactly 64 KiB.
        Assert.Equal(0, await _server.Get<ISnapshotStore>().CountAsync(new Rank(0, 1)));
    }

    [Fact]
    public async Task Bodies_never_reach_the_log()
    {
        // The raw string literal below can't take the constant in, so it repeats the text; change
        // both together, or the log check no longer covers the accepted body.
        const string marker = "MARKER-7f3a";
        // Cut off after a member name, so parsing fails right behind the marker, where an error
        // message could quote it.
        await _server.PostAsync("/Lianqi/Qq/", "{\"" + marker + "\":");
        // Valid despite the unknown note member, which takes the marker down the path of a stored
        // upload.
        await _server.PostAsync("/Lianqi/Qq/", """{"characterInfo":{},"note":"MARKER-7f3a","GridSize":{"x":3,"y":3}}""");

        // Exactly one stored means the first body was refused and the second kept, so both paths
        // ran before the log is searched.
        Assert.Equal(1, await _server.Get<ISnapshotStore>().CountAsync(LianqiQq));
        Assert.DoesNotContain(_server.Logs.Lines, line => line.Contains(marker));
        // Proves that the refusal was logged and captured; with an empty log the check above would
        // pass without showing anything.
        Assert.Contains(_server.Logs.Lines, line => line.Contains("refused snapshot for Lianqi/Qq"));
    }

    /// <summary>Hides its length so the client has to send the body chunked.</summary>
    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent can work out a length only from a seekable stream; without one HttpClient
        /// sends no Content-Length and falls back to chunked transfer. A plain MemoryStream would
        /// declare its size.
        /// </summary>
        public override bool CanSeek => false;
    }
}
