using Microsoft.Data.Sqlite;

namespace QiankunBag.Server.Storage;

/// <summary>
/// A single-file store: the default, so a server (or the game's embedded one) needs no set-up.
/// WAL lets downloads read while an upload writes.
/// </summary>
public sealed class SqliteSnapshotStore : ISnapshotStore
{
    private readonly string _connectionString;
    private readonly int _maxPerRank;

    public SqliteSnapshotStore(string path, int maxPerRank)
    {
        if (maxPerRank < 1)
            throw new ArgumentOutOfRangeException(nameof(maxPerRank));
        Path = System.IO.Path.GetFullPath(path);
        _maxPerRank = maxPerRank;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Seconds a command waits on a locked database before giving up.
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        await using var conn = await OpenAsync(cancellationToken);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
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

    public async Task AddAsync(Rank rank, string json, CancellationToken cancellationToken = default)
    {
        await using var conn = await OpenAsync(cancellationToken);
        await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync(cancellationToken);

        await using (var insert = conn.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO snapshots (realm, stage, body, created_at) VALUES ($realm, $stage, $body, $at)";
            AddRank(insert, rank);
            insert.Parameters.AddWithValue("$body", json);
            insert.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var prune = conn.CreateCommand())
        {
            prune.Transaction = tx;
            prune.CommandText = """
                DELETE FROM snapshots
                WHERE realm = $realm AND stage = $stage AND id <= (
                    SELECT id FROM snapshots WHERE realm = $realm AND stage = $stage
                    ORDER BY id DESC LIMIT 1 OFFSET $keep)
                """;
            AddRank(prune, rank);
            prune.Parameters.AddWithValue("$keep", _maxPerRank);
            await prune.ExecuteNonQueryAsync(cancellationToken);
        }

        await tx.CommitAsync(cancellationToken);
    }

    public async Task<string?> PickRandomAsync(Rank rank, CancellationToken cancellationToken = default)
    {
        await using var conn = await OpenAsync(cancellationToken);
        await using var cmd = conn.CreateCommand();
        // At most a few hundred rows per rank, so sorting them by a random key is cheap.
        cmd.CommandText = "SELECT body FROM snapshots WHERE realm = $realm AND stage = $stage ORDER BY random() LIMIT 1";
        AddRank(cmd, rank);
        return await cmd.ExecuteScalarAsync(cancellationToken) as string;
    }

    public async Task<int> CountAsync(Rank rank, CancellationToken cancellationToken = default)
    {
        await using var conn = await OpenAsync(cancellationToken);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM snapshots WHERE realm = $realm AND stage = $stage";
        AddRank(cmd, rank);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(cancellationToken));
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using var conn = await OpenAsync(cancellationToken);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM snapshots WHERE id = 0";
            await cmd.ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(cancellationToken);
        return conn;
    }

    private static void AddRank(SqliteCommand cmd, Rank rank)
    {
        cmd.Parameters.AddWithValue("$realm", rank.Realm);
        cmd.Parameters.AddWithValue("$stage", rank.Stage);
    }
}
