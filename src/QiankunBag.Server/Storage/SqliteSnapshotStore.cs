using Microsoft.Data.Sqlite;

namespace QiankunBag.Server.Storage;

/// <summary>
/// A single-file store: the default, so a server (or the game's embedded one) needs no set-up.
/// One connection belongs to the writer; WAL with full syncs makes every acknowledged upload durable,
/// and a busy timeout lets a second process on the same file wait its turn instead of failing.
/// </summary>
public sealed class SqliteSnapshotStore : SnapshotStore
{
    private const int BusyTimeoutMilliseconds = 5000;

    private readonly string _connectionString;
    private SqliteConnection? _writer;

    private readonly bool _fullSync;
    private int _commitsSinceCheckpoint;

    /// <summary>How often the log is copied into the database file while uploads keep coming.</summary>
    public static readonly TimeSpan DefaultCheckpointInterval = TimeSpan.FromMilliseconds(200);

    private readonly TimeSpan _checkpointInterval;

    // what a burst left of the log is cut back to once it starts again
    private const long LogSizeLimitBytes = 64L * 1024 * 1024;

    /// <param name="fullSync">
    /// true: every commit reaches the disk before the upload is acknowledged (survives a power cut);
    /// false: it reaches the operating system (survives the server being killed, not a power cut).
    /// </param>
    public SqliteSnapshotStore(string path, int maxPerRank, int maxPerUploader = DefaultMaxPerUploader,
        TimeSpan? refreshInterval = null, bool fullSync = true, TimeSpan? checkpointInterval = null)
        : base(maxPerRank, maxPerUploader, refreshInterval ?? TimeSpan.FromSeconds(2))
    {
        _fullSync = fullSync;
        _checkpointInterval = checkpointInterval ?? DefaultCheckpointInterval;
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    protected override async Task CreateSchemaAsync(CancellationToken cancellationToken)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        var conn = await WriterAsync(cancellationToken);
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = """
                CREATE TABLE IF NOT EXISTS snapshots (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    realm INTEGER NOT NULL,
                    stage INTEGER NOT NULL,
                    body TEXT NOT NULL,
                    created_at TEXT NOT NULL
                );
                CREATE INDEX IF NOT EXISTS snapshots_rank ON snapshots (realm, stage, id);
                """;
            await cmd.ExecuteNonQueryAsync(cancellationToken);
        }

        // files from before uploaders were recorded get the column; their rows keep an empty uploader
        await using (var columns = conn.CreateCommand())
        {
            columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('snapshots') WHERE name = 'uploader'";
            if (Convert.ToInt32(await columns.ExecuteScalarAsync(cancellationToken)) == 0)
            {
                await using var alter = conn.CreateCommand();
                alter.CommandText = "ALTER TABLE snapshots ADD COLUMN uploader TEXT NOT NULL DEFAULT ''";
                await alter.ExecuteNonQueryAsync(cancellationToken);
            }
        }
    }

    protected override async Task<List<StoredRow>> ReadAfterAsync(long lastId, CancellationToken cancellationToken)
    {
        var conn = await WriterAsync(cancellationToken);
        return await ReadAfterAsync(conn, null, lastId, cancellationToken);
    }

    protected override async Task<(List<StoredRow> Others, long[] Ids)> CommitAsync(
        long lastId, IReadOnlyList<NewRow> rows, IReadOnlyList<long> deletions, CancellationToken cancellationToken)
    {
        var conn = await WriterAsync(cancellationToken);
        // IMMEDIATE takes the write lock at once, so what is read below is everything before our rows
        await using var tx = conn.BeginTransaction(deferred: false);
        var others = await ReadAfterAsync(conn, tx, lastId, cancellationToken);

        if (deletions.Count > 0)
        {
            await using var delete = conn.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM snapshots WHERE id = $id";
            var id = delete.Parameters.Add("$id", SqliteType.Integer);
            foreach (var gone in deletions)
            {
                id.Value = gone;
                await delete.ExecuteNonQueryAsync(cancellationToken);
            }
        }

        var ids = new long[rows.Count];
        if (rows.Count > 0)
        {
            await using var insert = conn.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = """
                INSERT INTO snapshots (realm, stage, uploader, body, created_at)
                VALUES ($realm, $stage, $uploader, $body, $at) RETURNING id
                """;
            var realm = insert.Parameters.Add("$realm", SqliteType.Integer);
            var stage = insert.Parameters.Add("$stage", SqliteType.Integer);
            var uploader = insert.Parameters.Add("$uploader", SqliteType.Text);
            var body = insert.Parameters.Add("$body", SqliteType.Text);
            insert.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
            for (var i = 0; i < rows.Count; i++)
            {
                realm.Value = rows[i].Rank.Realm;
                stage.Value = rows[i].Rank.Stage;
                uploader.Value = rows[i].Uploader;
                body.Value = rows[i].Body;
                ids[i] = Convert.ToInt64(await insert.ExecuteScalarAsync(cancellationToken));
            }
        }

        await tx.CommitAsync(cancellationToken);
        Interlocked.Increment(ref _commitsSinceCheckpoint);
        return (others, ids);
    }

    public override async Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using var conn = new SqliteConnection(_connectionString);
            await conn.OpenAsync(cancellationToken);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; SELECT COUNT(*) FROM snapshots WHERE id = 0";
            await cmd.ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Copies the log into the database file every checkpoint interval (200 ms) while uploads come.
    /// A copy beside the writer alone never catches up under steady uploads, and the log grew
    /// without end (hundreds of MB in seconds, each commit appending to a growing file, which syncs
    /// slower). So the bulk is copied beside the writer, then the little written meanwhile with the
    /// writer paused: with nothing left to copy, the next commit starts the log again from its
    /// beginning and overwrites pages of a file that no longer grows.
    /// </summary>
    protected override async Task RunMaintenanceAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(_checkpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await CheckpointAsync(stop);
                }
                catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
                {
                    // another program holds the file a moment: the next tick tries again
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>For tests: what uploads do while the bulk is copied.</summary>
    internal Func<Task>? BetweenCheckpointSteps { get; set; }

    /// <summary>One checkpoint as the maintenance loop makes it, when anything was committed since the last.</summary>
    internal async Task CheckpointAsync(CancellationToken cancellationToken = default)
    {
        if (_writer is null || Volatile.Read(ref _commitsSinceCheckpoint) == 0)
            return;
        await using (var beside = new SqliteConnection(_connectionString))
        {
            await beside.OpenAsync(cancellationToken);
            await using var cmd = beside.CreateCommand();
            cmd.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA wal_checkpoint(PASSIVE);";
            await cmd.ExecuteNonQueryAsync(cancellationToken);
        }
        if (BetweenCheckpointSteps is { } meanwhile)
            await meanwhile();
        await WhileWriterPausedAsync(() =>
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
            Volatile.Write(ref _commitsSinceCheckpoint, 0);
        }, cancellationToken);
    }

    protected override async ValueTask DisposeDatabaseAsync()
    {
        if (_writer is not null)
            await _writer.DisposeAsync();
    }

    private static async Task<List<StoredRow>> ReadAfterAsync(SqliteConnection conn, SqliteTransaction? tx, long lastId, CancellationToken cancellationToken)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT id, realm, stage, uploader, body FROM snapshots WHERE id > $last ORDER BY id";
        cmd.Parameters.AddWithValue("$last", lastId);
        var rows = new List<StoredRow>();
        await using var reader = await cmd.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var realm = reader.GetInt32(1);
            var stage = reader.GetInt32(2);
            // a row of a rank this server does not know (written by hand, or by a newer server) is left alone
            if (realm is < 0 or >= Rank.RealmCount || stage is < 0 or >= Rank.StageCount)
                continue;
            rows.Add(new StoredRow(reader.GetInt64(0), new Rank(realm, stage), reader.GetString(3), reader.GetString(4)));
        }
        return rows;
    }

    private async Task<SqliteConnection> WriterAsync(CancellationToken cancellationToken)
    {
        if (_writer is not null)
            return _writer;
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(cancellationToken);
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {(_fullSync ? "FULL" : "NORMAL")}; PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {LogSizeLimitBytes};";
            await cmd.ExecuteNonQueryAsync(cancellationToken);
        }
        _writer = conn;
        return conn;
    }
}
