using Microsoft.Data.Sqlite;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    [Fact]
    public async Task Keeps_the_store_contract()
    {
        await StoreContract.RunAsync(async (cap, perUploader) =>
        {
            var store = new SqliteSnapshotStore(_folder.File("nested/deeper/contract.db"), cap, perUploader);
            await store.InitializeAsync();
            return store;
        });

        await using var conn = new SqliteConnection($"Data Source={_folder.File("nested/deeper/contract.db")}");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task The_log_starts_again_instead_of_growing_under_steady_uploads()
    {
        // A checkpoint after every batch: each commit may then reuse the start of the log. Copying
        // beside the writer, the log kept every commit's pages (300 MB in seconds of uploads).
        var path = _folder.File("steady.db");
        var body = "{\"characterInfo\":{\"gold\":1},\"pad\":\"" + new string('x', 500) + "\"}";
        var store = new SqliteSnapshotStore(path, maxPerRank: 20, maxPerUploader: 1000, checkpointInterval: TimeSpan.Zero);
        await store.InitializeAsync();
        long largest = 0;
        for (var i = 0; i < 400; i++)
        {
            await store.AddAsync(new Rank(0, 0), body, "10.0.0.1");
            largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
        }
        Assert.Equal(20, store.Pool.Count(new Rank(0, 0)));
        await store.DisposeAsync();
        // 400 commits of several pages each would be megabytes
        Assert.InRange(largest, 1, 256 * 1024);

        var reopened = new SqliteSnapshotStore(path, maxPerRank: 20, maxPerUploader: 1000);
        await reopened.InitializeAsync();
        Assert.Equal(20, reopened.Pool.Count(new Rank(0, 0)));
        await reopened.DisposeAsync();
    }

    [Fact]
    public async Task Unreadable_file_is_unhealthy_not_an_exception()
    {
        // A folder where the database file should be.
        var store = new SqliteSnapshotStore(_folder.Path, 5);
        Assert.False(await store.IsHealthyAsync());
    }
}
