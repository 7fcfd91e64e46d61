using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// The ladder beside the snapshot store's SQLite file, in a file of its own (the snapshots' file name with
/// ".ladder" added), which reads the uploads from the snapshots' file attached. SQLite lets one writer at a time
/// hold a file and does not take turns, and its log is only cut back when no reader is in the way: a rater
/// writing results all the time into the uploads' file would hold up the uploads, so it never writes there.
/// </summary>
public sealed class SqliteLadderStore(string snapshotsPath) : LadderStore
{
    private readonly string _snapshots = Path.GetFullPath(snapshotsPath);

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = Path.GetFullPath(snapshotsPath) + ".ladder",
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    protected override string SnapshotTable => "uploads.snapshots";
    protected override string HoldClause => "";
    protected override string True => "1";
    protected override string False => "0";
    protected override bool HoldsRows => false;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        // a rating is rebuilt by fighting again, so its commits need not reach the disk before the next battle:
        // with the log (WAL), NORMAL skips the sync per commit that would cost every battle a disk flush
        cmd.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; ATTACH DATABASE $uploads AS uploads";
        cmd.Parameters.AddWithValue("$uploads", _snapshots);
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
            CREATE INDEX IF NOT EXISTS ladder_builds_kind ON ladder_builds (generated, realm, stage);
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
