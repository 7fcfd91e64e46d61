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
    public async Task Unreadable_file_is_unhealthy_not_an_exception()
    {
        // A folder where the database file should be.
        var store = new SqliteSnapshotStore(_folder.Path, 5);
        Assert.False(await store.IsHealthyAsync());
    }
}
