using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace QiankunBag.Server.Ladder;

/// <summary>The ladder in the snapshot store's SQLite file.</summary>
public sealed class SqliteLadderStore(string path) : LadderStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = Path.GetFullPath(path),
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    protected override string SnapshotTable => "snapshots";
    protected override string HoldClause => "";
    protected override string True => "1";
    protected override string False => "0";
    protected override bool HoldsRows => false;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        // the snapshot store's writer shares the file; wait for it rather than fail
        cmd.CommandText = "PRAGMA busy_timeout = 5000";
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    // IMMEDIATE: the write lock at once, so two writers of the file never deadlock upgrading a read
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection conn, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)conn).BeginTransaction(deferred: false));

    protected override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS ladder_builds (
                id INTEGER PRIMARY KEY,
                realm INTEGER NOT NULL,
                stage INTEGER NOT NULL,
                uploader TEXT NOT NULL,
                body TEXT NOT NULL,
                generated INTEGER NOT NULL,
                rating REAL NOT NULL,
                deviation REAL NOT NULL,
                volatility REAL NOT NULL,
                battles INTEGER NOT NULL,
                wins REAL NOT NULL,
                quarantined INTEGER NOT NULL,
                rated_at INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS ladder_builds_rank ON ladder_builds (realm, stage, rating);
            CREATE INDEX IF NOT EXISTS ladder_builds_due ON ladder_builds (battles, id);
            CREATE TABLE IF NOT EXISTS ladder_battles (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                realm INTEGER NOT NULL,
                stage INTEGER NOT NULL,
                low_id INTEGER NOT NULL,
                high_id INTEGER NOT NULL,
                pair_index INTEGER NOT NULL,
                seed INTEGER NOT NULL,
                self_id INTEGER NOT NULL,
                enemy_id INTEGER NOT NULL,
                winner_id INTEGER,
                steps INTEGER NOT NULL,
                played_at TEXT NOT NULL,
                UNIQUE (low_id, high_id, pair_index)
            );
            CREATE INDEX IF NOT EXISTS ladder_battles_self ON ladder_battles (self_id, id);
            CREATE INDEX IF NOT EXISTS ladder_battles_enemy ON ladder_battles (enemy_id, id);
            """;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
