using System.Net.Sockets;
using System.Text;

namespace QiankunBag.Server.Tests;

/// <summary>Who an upload is from, behind a proxy and not, and what one client can do to a rank.</summary>
public sealed class ProxyAndFairRankTests
{
    /// <summary>
    /// Sets the header on a request of its own, because the client is shared and a default header
    /// would stick to later calls.
    /// </summary>
    private static async Task<int> PostAsAsync(ServerUnderTest server, string path, string body, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.Client.SendAsync(request);
        return (int)response.StatusCode;
    }

    private static async Task<int> GoldOfDownload(ServerUnderTest server, string path)
    {
        var (status, reply) = await server.GetAsync(path);
        Assert.Equal(200, status);
        using var doc = System.Text.Json.JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("data").GetProperty("characterInfo").GetProperty("gold").GetInt32();
    }

    [Fact]
    public async Task A_forwarded_address_from_a_connection_that_is_no_configured_proxy_changes_nothing()
    {
        // With an allowance of two, the third upload shows whose count is used: 200 if the header
        // were believed, 429 if the connection's own address counts.
        await using var server = await ServerUnderTest.StartAsync(o => o.UploadsPerWindow = 2);
        var upload = Json.Snapshot(0, 0, 3, 3);

        Assert.Equal(200, await PostAsAsync(server, "/Lianqi/Qq/", upload, "203.0.113.1"));
        Assert.Equal(200, await PostAsAsync(server, "/Lianqi/Qq/", upload, "203.0.113.2"));
        // loopback is not trusted unless configured: all three are the same client
        Assert.Equal(429, await PostAsAsync(server, "/Lianqi/Qq/", upload, "203.0.113.3"));
    }

    [Fact]
    public async Task Behind_a_configured_proxy_each_client_has_its_own_allowance_and_a_fair_share_of_the_rank()
    {
        await using var server = await ServerUnderTest.StartAsync(o =>
        {
            o.UploadsPerWindow = 40;
            o.Args = ["--ForwardedHeaders:KnownProxies:0=127.0.0.1"];
            o.MinUploaders = 1;
        });
        var path = "/Zhuji/Zq/";

        // Gold 1 marks the quiet client; the loud one uses 100 to 139, so a download's gold tells
        // whose upload it was.
        Assert.Equal(200, await PostAsAsync(server, path, Json.Snapshot(Json.Character(1, 1, gold: 1), 3, 4), "203.0.113.7"));
        // one client uploading as fast as its allowance lets it
        var loud = Enumerable.Range(0, 40).Select(i => Json.Snapshot(Json.Character(1, 1, gold: 100 + i), 3, 4)).ToList();
        foreach (var body in loud)
            Assert.Equal(200, await PostAsAsync(server, path, body, "198.51.100.9"));
        Assert.Equal(429, await PostAsAsync(server, path, loud[0], "198.51.100.9"));

        // it keeps its newest three, and the rank is chosen first by uploader
        Assert.Equal(4, await server.Get<Storage.ISnapshotStore>().CountAsync(new Rank(1, 1)));
        var golds = new List<int>();
        for (var i = 0; i < 200; i++)
            golds.Add(await GoldOfDownload(server, path));
        Assert.Subset(new HashSet<int> { 1, 137, 138, 139 }, golds.ToHashSet());
        // Choosing the uploader first gives gold 1 half of the draws, about 100 of 200. An even
        // choice among the four snapshots would give about 50, which the lower bound of 65 rules
        // out.
        Assert.InRange(golds.Count(g => g == 1), 65, 135);
    }

    private static async Task<(int Uploaded, int Generated)> SourcesOfDownloads(ServerUnderTest server, string path, int downloads)
    {
        var (uploaded, generated) = (0, 0);
        for (var i = 0; i < downloads; i++)
        {
            using var response = await server.Client.GetAsync(path);
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            // Single throws when the header is missing or repeated, so a reply that does not name
            // its source fails the test instead of being counted as generated.
            var source = response.Headers.GetValues(Hosting.SnapshotEndpoints.SourceHeader).Single();
            if (source == "uploaded") uploaded++;
            else generated++;
        }
        return (uploaded, generated);
    }

    [Fact]
    public async Task A_fresh_rank_serves_each_uploader_no_more_than_its_share_until_enough_have_uploaded()
    {
        await using var server = await ServerUnderTest.StartAsync(o =>
        {
            // The test makes 1300 downloads from one client, so the download allowance is raised
            // well out of the way.
            o.DownloadsPerWindow = 100_000;
            o.Args = ["--ForwardedHeaders:KnownProxies:0=127.0.0.1"];
        });
        var path = "/Jiedan/Zq/";
        var build = Json.Snapshot(2, 1, 4, 4);

        // one hostile build on an empty rank: a fifth of the draw (the default is five uploaders), not all of it
        Assert.Equal(200, await PostAsAsync(server, path, build, "198.51.100.1"));
        var (alone, generated) = await SourcesOfDownloads(server, path, 500);
        // One uploader out of the five required gets a fifth of the draw, about 100 of 500; the
        // range leaves 50 either way for chance.
        Assert.InRange(alone, 50, 150);
        Assert.Equal(500, alone + generated);

        // uploading again from the same address buys no larger share
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, await PostAsAsync(server, path, Json.Snapshot(Json.Character(2, 1, gold: 20 + i), 4, 4), "198.51.100.1"));
        Assert.InRange((await SourcesOfDownloads(server, path, 500)).Uploaded, 50, 150);

        // five uploaders and the generated opponents step aside
        for (var n = 2; n <= 5; n++)
            Assert.Equal(200, await PostAsAsync(server, path, build, $"198.51.100.{n}"));
        // Addresses 2 to 5 join the first one and make five uploaders. No generated opponent may
        // appear from here on, so the counts are exact and need no range.
        Assert.Equal((300, 0), await SourcesOfDownloads(server, path, 300));
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 must give the plain IPv4 key, or one client could count as
    /// two. IPv6 addresses that differ in their last 64 bits share a key, while 1:2 and 1:3 are
    /// different networks.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void An_IPv6_client_counts_by_its_64_network(string address, string key)
    {
        Assert.Equal(key, Hosting.ClientAddress.Key(System.Net.IPAddress.Parse(address)));
    }

    [Fact]
    public async Task A_chunked_body_with_an_overflowing_chunk_size_is_a_bad_request()
    {
        await using var server = await ServerUnderTest.StartAsync();
        // Uses a bare socket because HttpClient writes the chunk sizes itself and could not send
        // this one.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // The chunk size has twenty hex digits, which is 80 bits and more than a 64-bit integer
        // holds.
        var request = "POST /Lianqi/Qq/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" +
                      "FFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        var read = await stream.ReadAsync(buffer);
        var reply = Encoding.ASCII.GetString(buffer, 0, read);

        Assert.True(reply.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), reply + string.Join("\n", server.Logs.Lines));
        // Stack trace lines in .NET start with this text, so a client's malformed body must be
        // logged without a trace, and the next check wants it on exactly one line.
        Assert.DoesNotContain(server.Logs.Lines, line => line.Contains("   at ", StringComparison.Ordinal));
        Assert.Single(server.Logs.Lines, line => line.Contains("bad request body", StringComparison.Ordinal));
    }
}
