using Npgsql;

namespace QiankunBag.Server.Storage;

/// <summary>
/// A store that any number of server instances can share. The body is kept as text, not
/// jsonb: jsonb reorders members, and the game reads the members in the order it wrote them.
/// </summary>
public sealed class PostgresSnapshotStore : ISnapshotStore, IAsyncDisposable
{
    // Any fixed number will do; it only has to be the same for every instance of this server.
    private const long SchemaLockKey = 0x51_4B_42_53_4E_41_50; // "QKBSNAP"
    private const int RankLockSpace = 0x514B_4253; // "QKBS"

    private readonly NpgsqlDataSource _dataSource;
    private readonly int _maxPerRank;

    public PostgresSnapshotStore(string connectionString, int maxPerRank)
    {
        if (maxPerRank < 1)
            throw new ArgumentOutOfRangeException(nameof(maxPerRank));
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _maxPerRank = maxPerRank;
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var tx = await conn.BeginTransactionAsync(cancellationToken);
        // CREATE TABLE IF NOT EXISTS alone still races between two instances starting at once
        // (both see no table, one fails on the catalog's unique index); the lock serialises them.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", conn, tx))
        {
            lockCmd.Parameters.AddWithValue("key", SchemaLockKey);
            await lockCmd.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var create = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS qiankun_snapshots (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                realm smallint NOT NULL,
                stage smallint NOT NULL,
                body text NOT NULL,
                created_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE INDEX IF NOT EXISTS qiankun_snapshots_rank ON qiankun_snapshots (realm, stage, id);
            """, conn, tx))
        {
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        await tx.CommitAsync(cancellationToken);
    }

    public async Task AddAsync(Rank rank, string json, CancellationToken cancellationToken = default)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var tx = await conn.BeginTransactionAsync(cancellationToken);
        // Two uploads of one rank pruning at once would each miss the other's new row and
        // leave the rank over its cap; one lock per rank lets them take turns.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@space, @rank)", conn, tx))
        {
            lockCmd.Parameters.AddWithValue("space", RankLockSpace);
            lockCmd.Parameters.AddWithValue("rank", rank.WinsToReach);
            await lockCmd.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var insert = new NpgsqlCommand(
            "INSERT INTO qiankun_snapshots (realm, stage, body) VALUES (@realm, @stage, @body)", conn, tx))
        {
            AddRank(insert, rank);
            insert.Parameters.AddWithValue("body", json);
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var prune = new NpgsqlCommand("""
            DELETE FROM qiankun_snapshots
            WHERE realm = @realm AND stage = @stage AND id <= (
                SELECT id FROM qiankun_snapshots WHERE realm = @realm AND stage = @stage
                ORDER BY id DESC LIMIT 1 OFFSET @keep)
            """, conn, tx))
        {
            AddRank(prune, rank);
            prune.Parameters.AddWithValue("keep", _maxPerRank);
            await prune.ExecuteNonQueryAsync(cancellationToken);
        }
        await tx.CommitAsync(cancellationToken);
    }

    public async Task<string?> PickRandomAsync(Rank rank, CancellationToken cancellationToken = default)
    {
        await using var cmd = _dataSource.CreateCommand(
            "SELECT body FROM qiankun_snapshots WHERE realm = @realm AND stage = @stage ORDER BY random() LIMIT 1");
        AddRank(cmd, rank);
        return await cmd.ExecuteScalarAsync(cancellationToken) as string;
    }

    public async Task<int> CountAsync(Rank rank, CancellationToken cancellationToken = default)
    {
        await using var cmd = _dataSource.CreateCommand(
            "SELECT COUNT(*) FROM qiankun_snapshots WHERE realm = @realm AND stage = @stage");
        AddRank(cmd, rank);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(cancellationToken));
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using var cmd = _dataSource.CreateCommand("SELECT COUNT(*) FROM qiankun_snapshots WHERE id = 0");
            await cmd.ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private static void AddRank(NpgsqlCommand cmd, Rank rank)
    {
        cmd.Parameters.AddWithValue("realm", (short)rank.Realm);
        cmd.Parameters.AddWithValue("stage", (short)rank.Stage);
    }
}
