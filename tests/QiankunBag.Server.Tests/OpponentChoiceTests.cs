/*
 * Checks which opponent a download hands out: a varying choice among the stored uploads of the
 * requested rank, the newest ones where a cap applies, or a generated one while the rank is empty.
 * The tests start a server, post snapshots over HTTP and collect repeated downloads in a set.
 * Because the choice varies, they compare that set with the permitted values instead of expecting
 * a particular reply.
 */
using QiankunBag.Server.Snapshots;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

public sealed class OpponentChoiceTests
{
    /// <summary>
    /// Gold serves as the label that tells one upload from another, so this digs it out of the
    /// envelope's data.characterInfo. A reply without that member throws and fails the test.
    /// </summary>
    private static async Task<int> GoldOfDownload(ServerUnderTest server, string path)
    {
        var (status, reply) = await server.GetAsync(path);
        Assert.Equal(200, status);
        using var doc = System.Text.Json.JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("data").GetProperty("characterInfo").GetProperty("gold").GetInt32();
    }

    [Fact]
    public async Task Downloads_spread_over_the_uploads_of_that_rank_only()
    {
        await using var server = await ServerUnderTest.StartAsync(o => o.MinUploaders = 1);
        for (var gold = 1; gold <= 8; gold++)
            Assert.Equal(200, (await server.PostAsync("/Zhuji/Zq/", Json.Snapshot(Json.Character(1, 1, gold), 3, 4))).Status);
        // Goes to another rank with a gold no other upload has, so a leak between ranks would put
        // 999 into the set and break the subset check.
        await server.PostAsync("/Zhuji/Hq/", Json.Snapshot(Json.Character(1, 2, gold: 999), 3, 4));

        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
            seen.Add(await GoldOfDownload(server, "/Zhuji/Zq/"));

        Assert.True(seen.Count > 1, "every download returned the same upload");
        Assert.Subset(Enumerable.Range(1, 8).ToHashSet(), seen);
    }

    [Fact]
    public async Task Only_the_newest_uploads_are_kept()
    {
        // The cap comes in as a command-line setting, as it would for the stand-alone server.
        await using var server = await ServerUnderTest.StartAsync(o =>
        {
            o.Args = ["--Store:MaxPerRank=3"];
            o.MinUploaders = 1;
        });
        // Six uploads against a cap of three: golds 1 to 3 are pushed out, 4 to 6 remain.
        for (var gold = 1; gold <= 6; gold++)
            await server.PostAsync("/Yuanying/Qq/", Json.Snapshot(Json.Character(3, 0, gold), 4, 5));

        Assert.Equal(3, await server.Get<ISnapshotStore>().CountAsync(new Rank(3, 0)));
        var seen = new HashSet<int>();
        for (var i = 0; i < 30; i++)
            seen.Add(await GoldOfDownload(server, "/Yuanying/Qq/"));
        Assert.Subset(new HashSet<int> { 4, 5, 6 }, seen);
    }

    [Fact]
    public async Task Empty_rank_gets_the_generated_opponents_until_someone_uploads()
    {
        await using var server = await ServerUnderTest.StartAsync(o =>
        {
            o.OpponentSeed = 42;
            o.MinUploaders = 1;
        });
        // The same rules, seed and rank reproduce the server's pool, so the expected replies are
        // known without asking it.
        var expected = new OpponentGenerator(FixtureRules.Instance, 42).Pool(new Rank(5, 1));

        var (status, reply) = await server.GetAsync("/Heti/Zq/");
        Assert.Equal(200, status);
        Assert.Contains(Json.Data(reply), expected);
        // served from memory, drawn from the whole pool, and not one log line per request at the default level
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
            seen.Add(Json.Data((await server.GetAsync("/Heti/Zq/")).Body));
        // A subset check would pass with one opponent repeated 30 times, hence the count check
        // after it.
        Assert.Subset(expected.ToHashSet(), seen);
        Assert.True(seen.Count >= 3, $"30 downloads met {seen.Count} of the {expected.Count} generated opponents");

        var upload = Json.Snapshot(5, 1, 5, 6, Json.Item("gourd", 0, 0));
        await server.PostAsync("/Heti/Zq/", upload);
        // With MinUploaders at 1 a single uploader displaces the generated pool, so one download
        // is enough to compare.
        Assert.Equal(upload, Json.Data((await server.GetAsync("/Heti/Zq/")).Body));
        Assert.DoesNotContain(server.Logs.Lines, line => line.Contains("opponent", StringComparison.Ordinal));
    }
}
