/*
 * Runs the PostgreSQL stores, and whole servers built on them, against a real database. The
 * connection string comes from PostgresDatabase, which skips or fails a test when no database is
 * named. Tests that write start by dropping the tables they use, before any store or server
 * creates its schema. Several tests put two servers or many stores on the same database to check
 * that they share it without losing or repeating work.
 */
using Microsoft.Extensions.Logging;
using Npgsql;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

/// <summary>All PostgreSQL tests share one database, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PostgresCollection
{
    /// <summary>
    /// The definition and the test class are matched by this string, so both refer to the constant.
    /// </summary>
    public const string Name = "PostgreSQL";
}

[Collection(PostgresCollection.Name), Trait("Needs", "database")]
public sealed class PostgresTests
{
    /// <summary>
    /// Skip.If reports a skip by throwing, which SkippableFact understands; under a plain Fact it
    /// would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Keeps_the_store_contract()
    {
        var cs = await PostgresDatabase.FreshAsync();
        // The contract chooses the caps and the factory builds a store to match, initialized
        // before it is handed over because its table was just dropped.
        await StoreContract.RunAsync(async (cap, perUploader) =>
        {
            var store = new PostgresSnapshotStore(cs, cap, perUploader);
            await store.InitializeAsync();
            return store;
        });
    }

    [SkippableFact]
    public async Task Keeps_the_ladder_contract_with_raters_of_several_instances()
    {
        var cs = await PostgresDatabase.FreshAsync();
        // FreshAsync drops the snapshot table alone. Ladder rows left by an earlier test would
        // distort the counts, so the two ladder tables go here, before a store is opened.
        await using (var conn = new NpgsqlConnection(cs))
        {
            await conn.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP TABLE IF EXISTS ladder_builds, ladder_battles", conn);
            await drop.ExecuteNonQueryAsync();
        }
        await using var snapshots = new PostgresSnapshotStore(cs, 100, 10);
        await snapshots.InitializeAsync();
        // The factory opens a new ladder store on the same database at each call, which is how the
        // contract gets the raters of several instances.
        await LadderStoreContract.RunAsync(snapshots, () => Task.FromResult<QiankunBag.Server.Ladder.LadderStore>(new QiankunBag.Server.Ladder.PostgresLadderStore(cs)));
    }

    [SkippableFact]
    public async Task Two_servers_on_one_database_share_the_rating_work_and_fight_no_battle_twice()
    {
        var cs = await PostgresDatabase.FreshAsync();
        await using (var conn = new NpgsqlConnection(cs))
        {
            await conn.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP TABLE IF EXISTS ladder_builds, ladder_battles", conn);
            await drop.ExecuteNonQueryAsync();
        }
        var rules = QiankunBag.Server.Rules.GameSnapshotRules.Load();
        var servers = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => QiankunBag.Server.Hosting.SnapshotServer.StartAsync(new QiankunBag.Server.Hosting.SnapshotServerOptions
        {
            PostgresConnectionString = cs,
            Rules = rules,
            Args = ["--Store:RefreshMilliseconds=50"],
            ConfigureLogging = logging => logging.ClearProviders(),
        })));
        try
        {
            for (int i = 0; i < 8; i++)
            {
                using var client = LadderTests.ClientFrom($"127.0.4.{i % 4 + 1}", servers[i % 2].BaseAddress);
                using var body = new StringContent(LadderTests.Build(1, 0, (ulong)(500 + i)), System.Text.Encoding.UTF8, "application/json");
                (await client.PostAsync("Zhuji/Qq/", body)).EnsureSuccessStatusCode();
            }
            var ladder = new QiankunBag.Server.Ladder.PostgresLadderStore(cs);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            List<QiankunBag.Server.Ladder.LadderBuild> builds = [];
            while (DateTime.UtcNow < deadline)
            {
                builds = await ladder.ListAsync(new Rank(1, 0));
                // Waits for the eight uploads and for 20 battles on each build, generated ones
                // included. When the deadline passes the loop simply ends, and the assertions
                // below report what is missing.
                if (builds.Count(b => !b.Generated) == 8 && builds.All(b => b.Battles >= 20)) break;
                await Task.Delay(250);
            }
            // stopped before counting, so no battle is fought between the counts
            var raters = servers.Select(s => (QiankunBag.Server.Ladder.LadderRater)s.Services.GetService(typeof(QiankunBag.Server.Ladder.LadderRater))!).ToList();
            // The raters were fetched above because services cannot be resolved once a server is
            // disposed. The finally block disposes the same servers again, so DisposeAsync has to
            // tolerate a second call.
            foreach (var s in servers) await s.DisposeAsync();
            builds = await ladder.ListAsync(new Rank(1, 0));
            Assert.Equal(8, builds.Count(b => !b.Generated));
            Assert.All(builds, b => Assert.True(b.Battles >= 20, $"build {b.Id} fought {b.Battles}"));
            var (battles, repeated) = await ladder.BattleCountsAsync();
            Assert.Equal(0, repeated);
            // A battle has two sides and adds one to the count of both, so 100 stored battles must
            // show as 200 over the builds. A lost or doubled count update breaks the equation.
            Assert.Equal(2 * battles, builds.Sum(b => (long)b.Battles));
            // both instances fought: the work was shared, not done twice or by one alone
            var played = raters.Select(r => r.Played).ToList();
            Assert.All(played, p => Assert.True(p > 0, $"an instance fought {p} battles"));
            // a batch cut off by the shutdown is rolled back: fought, never stored
            Assert.True(played.Sum() >= battles);
            await ladder.DisposeAsync();
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Servers_sharing_a_database_see_each_others_uploads()
    {
        var cs = await PostgresDatabase.FreshAsync();

        // Started together on an empty database: both create the schema at the same moment.
        var starting = Enumerable.Range(0, 2)
            .Select(_ => ServerUnderTest.StartAsync(o =>
            {
                o.PostgresConnectionString = cs;
                o.Args = ["--Store:RefreshMilliseconds=50"];
                o.MinUploaders = 1;
            }))
            .ToList();
        await using var first = await starting[0];
        await using var second = await starting[1];

        var upload = Json.Snapshot(Json.Character(7, 1, gold: 77), 6, 7, Json.Item("ell", 4, 5, 2), Json.Item("剑", 0, 0));
        Assert.Equal(200, (await first.PostAsync("/Xian/Zq/", upload)).Status);

        // the other instance picks the row up at its next refresh
        var seen = false;
        // Up to 200 tries with 50 ms between them, so at least ten seconds for a refresh set to 50
        // ms.
        for (var i = 0; i < 200 && !seen; i++)
        {
            var (status, reply) = await second.GetAsync("/Xian/Zq/");
            Assert.Equal(200, status);
            // Until the refresh the second server still answers 200 with some other opponent, so
            // the status proves nothing and the body has to be compared.
            seen = Json.Data(reply) == upload;
            if (!seen)
                await Task.Delay(50);
        }
        Assert.True(seen, "the second server never served the first one's upload");
        Assert.Equal(200, (await second.GetAsync("/healthz")).Status);
        Assert.DoesNotContain(first.Logs.Lines.Concat(second.Logs.Lines), line => line.Contains("Password", StringComparison.OrdinalIgnoreCase));
    }

    [SkippableFact]
    public async Task Many_stores_setting_up_at_once_all_succeed()
    {
        var cs = await PostgresDatabase.FreshAsync();
        var stores = Enumerable.Range(0, 6).Select(_ => new PostgresSnapshotStore(cs, 10)).ToList();
        // There is no assertion because WhenAll rethrows a failure: a store that loses the race to
        // create the schema fails the test here.
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
        foreach (var store in stores)
            await store.DisposeAsync();
    }

    [SkippableFact]
    public async Task Unreachable_database_is_unhealthy()
    {
        // Called for its skip or failure alone; the result is not used, since the store below is
        // pointed at a port where no database is expected.
        PostgresDatabase.ConnectionString();
        // The two-second timeout bounds the connection attempt. IsHealthyAsync has to turn the
        // failed connection into false, as an exception would fail the test.
        var nowhere = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = 1, Database = "none", Username = "none", Timeout = 2 };
        await using var store = new PostgresSnapshotStore(nowhere.ConnectionString, 5);
        Assert.False(await store.IsHealthyAsync());
    }
}
