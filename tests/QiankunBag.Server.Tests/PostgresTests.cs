using Npgsql;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

/// <summary>All PostgreSQL tests share one database, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PostgresCollection
{
    public const string Name = "PostgreSQL";
}

[Collection(PostgresCollection.Name), Trait("Needs", "database")]
public sealed class PostgresTests
{
    [SkippableFact]
    public async Task Keeps_the_store_contract()
    {
        var cs = await PostgresDatabase.FreshAsync();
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
        await using (var conn = new NpgsqlConnection(cs))
        {
            await conn.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP TABLE IF EXISTS ladder_builds, ladder_battles", conn);
            await drop.ExecuteNonQueryAsync();
        }
        await using var snapshots = new PostgresSnapshotStore(cs, 100, 10);
        await snapshots.InitializeAsync();
        await LadderStoreContract.RunAsync(snapshots, () => Task.FromResult<QiankunBag.Server.Ladder.LadderStore>(new QiankunBag.Server.Ladder.PostgresLadderStore(cs)));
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
        for (var i = 0; i < 200 && !seen; i++)
        {
            var (status, reply) = await second.GetAsync("/Xian/Zq/");
            Assert.Equal(200, status);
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
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
        foreach (var store in stores)
            await store.DisposeAsync();
    }

    [SkippableFact]
    public async Task Unreachable_database_is_unhealthy()
    {
        PostgresDatabase.ConnectionString();
        var nowhere = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = 1, Database = "none", Username = "none", Timeout = 2 };
        await using var store = new PostgresSnapshotStore(nowhere.ConnectionString, 5);
        Assert.False(await store.IsHealthyAsync());
    }
}
