/*
 * Follows a snapshot from upload to download and checks the exact text at both ends: the envelope,
 * the stored JSON form, the header naming the opponent's source and the 404 replies. xUnit makes a
 * new instance of the class for each test and calls InitializeAsync before it and DisposeAsync
 * after it, so a test has a server to itself.
 */
using System.Text;

namespace QiankunBag.Server.Tests;

public sealed class RoundTripTests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body runs, so the tests use
    /// it without a null check.
    /// </summary>
    private ServerUnderTest _server = null!;

    // a lone upload comes back every time, not only in its share of a fresh rank's draw
    public async Task InitializeAsync() => _server = await ServerUnderTest.StartAsync(o => o.MinUploaders = 1);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Upload_comes_back_in_the_envelope_byte_for_byte()
    {
        // The first item id is not ASCII, so the comparison below also covers the encoding in both
        // directions.
        var snapshot = Json.Snapshot(4, 2, 5, 5, Json.Item("剑", 0, 0, 2), Json.Item("ell", 3, 3, 1), Json.Item("gourd", 4, 0));

        var (postStatus, postReply) = await _server.PostAsync("/Huashen/Hq/", snapshot);
        Assert.Equal(200, postStatus);
        Assert.Equal("""{"code":0,"msg":"ok","data":null}""", postReply);

        // Uses the client directly, as the test needs the raw bytes and the content type.
        using var response = await _server.Client.GetAsync("/Huashen/Hq/");
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Non-ASCII goes out as UTF-8, not as \u escapes.
        Assert.Equal("""{"code":0,"msg":"","data":""" + snapshot + "}", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public async Task A_download_says_whether_its_opponent_was_uploaded_or_generated()
    {
        // Gives null when the header is absent, so the assertion shows the missing value; a
        // repeated header throws in Single.
        static async Task<string?> Source(HttpClient client, string path)
        {
            using var response = await client.GetAsync(path);
            return response.Headers.TryGetValues("X-Opponent-Source", out var v) ? v.Single() : null;
        }
        // Nothing has been uploaded to this rank yet, and with MinUploaders at 1 the single upload
        // below is enough to switch the source.
        Assert.Equal("generated", await Source(_server.Client, "/Huashen/Zq/"));
        Assert.Equal(200, (await _server.PostAsync("/Huashen/Zq/", Json.Snapshot(4, 1, 5, 5, Json.Item("剑", 0, 0, 1)))).Status);
        Assert.Equal("uploaded", await Source(_server.Client, "/Huashen/Zq/"));
    }

    [Fact]
    public async Task Stored_text_is_the_game_form_whatever_the_upload_looked_like()
    {
        // Members are out of order, "colour" and "version" are unknown, and gold, leftLife,
        // inBattle and moneyUpTime are missing. The stored text must drop the unknown ones, fill
        // in the missing ones and use a fixed order, such as x before y.
        const string upload = """
            {
              "GridSize": { "y": 4, "x": 3 },
              "inventoryItems": [ { "level": 1, "leftUpLocation": { "y": 3, "x": 2 }, "id": "gourd", "colour": "red" } ],
              "characterInfo": { "career": 5, "littleLevel": 1, "level": 1, "winCount": 4 },
              "version": 2
            }
            """;
        Assert.Equal(200, (await _server.PostAsync("/Zhuji/Zq", upload)).Status);

        var (_, reply) = await _server.GetAsync("/Zhuji/Zq");
        // Absent members take the record's defaults: 30 gold, 3 lives, one ad gold reward.
        Assert.Equal(
            """{"characterInfo":{"gold":30,"level":1,"littleLevel":1,"career":5,"leftLife":3,"inBattle":false,"winCount":4,"moneyUpTime":1},"inventoryItems":[{"id":"gourd","leftUpLocation":{"x":2,"y":3},"level":1}],"GridSize":{"x":3,"y":4}}""",
            Json.Data(reply));
    }

    [Fact]
    public async Task Absent_item_list_stays_null()
    {
        Assert.Equal(200, (await _server.PostAsync("/Jiedan/Qq/", """{"characterInfo":{"level":2,"winCount":6},"GridSize":{"x":4,"y":4}}""")).Status);
        var (_, reply) = await _server.GetAsync("/Jiedan/Qq/");
        // A missing list must not turn into an empty array: the stored form keeps the difference.
        Assert.Contains("\"inventoryItems\":null,", Json.Data(reply));
    }

    /// <summary>
    /// Rank names match exactly: other letter case, numbers, an unknown second part and a trailing
    /// space in the first part are all refused.
    /// </summary>
    [Theory]
    [InlineData("/lianqi/Qq/")]
    [InlineData("/Lianqi/qq/")]
    [InlineData("/LIANQI/QQ")]
    [InlineData("/0/0/")]
    [InlineData("/Xian/Xq/")]
    [InlineData("/Lianqi /Qq/")]
    public async Task Unknown_rank_is_404_with_a_non_zero_code(string path)
    {
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post })
        {
            // The POST carries a valid snapshot, so the 404 can come from the path alone and not
            // from the body.
            var (status, reply) = await _server.SendAsync(method, path, method == HttpMethod.Post ? Json.Snapshot(0, 0, 3, 3) : null);
            Assert.Equal(404, status);
            Assert.Equal("""{"code":404,"msg":"unknown rank","data":null}""", reply);
        }
    }

    [Fact]
    public async Task Other_paths_get_an_envelope_too()
    {
        var (status, reply) = await _server.GetAsync("/Lianqi/Qq/extra/");
        Assert.Equal(404, status);
        // Parsing the code shows that the reply is an envelope; the wording of its message is left
        // open.
        Assert.NotEqual(0, Json.Code(reply));
    }
}
