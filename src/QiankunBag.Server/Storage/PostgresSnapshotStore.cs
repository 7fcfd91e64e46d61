using Npgsql;
using NpgsqlTypes;

namespace QiankunBag.Server.Storage;

/// <summary>
/// A store that any number of server instances can share. The body is kept as text, not
/// jsonb: jsonb reorders members, and the game reads the members in the order it wrote them.
/// Writers of all instances take turns on one advisory lock, so ids are committed in order and
/// every instance, reading the rows after the last id it knows, sees them all.
/// </summary>
public sealed class PostgresSnapshotStore : SnapshotStore
{
    // Any fixed numbers will do; they only have to be the same for every instance of this server.
    private const long SchemaLockKey = 0x51_4B_42_53_4E_41_50; // "QKBSNAP"
    private const long WriteLockKey = 0x51_4B_42_57_52_49_54; // "QKBWRIT"

    private readonly NpgsqlDataSource _dataSource;

    public PostgresSnapshotStore(string connectionString, int maxPerRank, int maxPerUploader = DefaultMaxPerUploader, TimeSpan? refreshInterval = null)
        : base(maxPerRank, maxPerUploader, refreshInterval ?? TimeSpan.FromSeconds(1))
    {
        _dataSource = PostgresSource.Create(connectionString);
    }

    protected override async Task CreateSchemaAsync(CancellationToken cancellationToken)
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
            ALTER TABLE qiankun_snapshots ADD COLUMN IF NOT EXISTS uploader text NOT NULL DEFAULT '';
            CREATE INDEX IF NOT EXISTS qiankun_snapshots_rank ON qiankun_snapshots (realm, stage, id);
            """, conn, tx))
        {
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        await tx.CommitAsync(cancellationToken);
    }

    protected override async Task<List<StoredRow>> ReadAfterAsync(long lastId, CancellationToken cancellationToken)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await ReadAfterAsync(conn, null, lastId, cancellationToken);
    }

    protected override async Task<(List<StoredRow> Others, long[] Ids)> CommitAsync(
        long lastId, IReadOnlyList<NewRow> rows, IReadOnlyList<long> deletions, CancellationToken cancellationToken)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var tx = await conn.BeginTransactionAsync(cancellationToken);
        // Everything up to the commit goes in one round trip: the statements still run one after
        // the other, so the rows read are all those stored before ours, under the lock.
        await using var batch = new NpgsqlBatch(conn, tx);
        var lockCmd = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock($1)");
        lockCmd.Parameters.Add(new NpgsqlParameter { Value = WriteLockKey });
        batch.BatchCommands.Add(lockCmd);
        var readCmd = new NpgsqlBatchCommand("SELECT id, realm, stage, uploader, body FROM qiankun_snapshots WHERE id > $1 ORDER BY id");
        readCmd.Parameters.Add(new NpgsqlParameter { Value = lastId });
        batch.BatchCommands.Add(readCmd);
        if (rows.Count > 0)
        {
            // one statement for the whole batch; identities are drawn in the order the rows are
            // produced, so the ids sorted ascending belong to the rows in their order
            var insert = new NpgsqlBatchCommand("""
                INSERT INTO qiankun_snapshots (realm, stage, uploader, body)
                SELECT realm, stage, uploader, body
                FROM unnest($1, $2, $3, $4) WITH ORDINALITY AS t(realm, stage, uploader, body, n)
                ORDER BY n
                RETURNING id
                """);
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Smallint, Value = rows.Select(r => (short)r.Rank.Realm).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Smallint, Value = rows.Select(r => (short)r.Rank.Stage).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = rows.Select(r => r.Uploader).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = rows.Select(r => r.Body).ToArray() });
            batch.BatchCommands.Add(insert);
        }
        // last, so the results read below are the same with or without it
        if (deletions.Count > 0)
        {
            var delete = new NpgsqlBatchCommand("DELETE FROM qiankun_snapshots WHERE id = ANY($1)");
            delete.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = deletions.ToArray() });
            batch.BatchCommands.Add(delete);
        }

        var others = new List<StoredRow>();
        var ids = new long[rows.Count];
        await using (var reader = await batch.ExecuteReaderAsync(cancellationToken))
        {
            // the lock's one row, then the rows stored since lastId, then the new ids
            while (await reader.ReadAsync(cancellationToken))
            {
            }
            await reader.NextResultAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                if (ToStoredRow(reader) is { } row)
                    others.Add(row);
            }
            if (rows.Count > 0)
            {
                await reader.NextResultAsync(cancellationToken);
                var i = 0;
                while (await reader.ReadAsync(cancellationToken))
                    ids[i++] = reader.GetInt64(0);
                if (i != rows.Count)
                    throw new InvalidOperationException($"stored {i} rows of a batch of {rows.Count}");
                Array.Sort(ids);
            }
        }

        await tx.CommitAsync(cancellationToken);
        return (others, ids);
    }

    public override async Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default)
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

    protected override ValueTask DisposeDatabaseAsync() => _dataSource.DisposeAsync();

    private static async Task<List<StoredRow>> ReadAfterAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, long lastId, CancellationToken cancellationToken)
    {
        await using var cmd = new NpgsqlCommand(
            "SELECT id, realm, stage, uploader, body FROM qiankun_snapshots WHERE id > @last ORDER BY id", conn, tx);
        cmd.Parameters.AddWithValue("last", lastId);
        var rows = new List<StoredRow>();
        await using var reader = await cmd.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            if (ToStoredRow(reader) is { } row)
                rows.Add(row);
        }
        return rows;
    }

    /// <summary>Null for a row of a rank this server does not know (written by hand, or by a newer server).</summary>
    private static StoredRow? ToStoredRow(NpgsqlDataReader reader)
    {
        int realm = reader.GetInt16(1), stage = reader.GetInt16(2);
        if (realm is < 0 or >= Rank.RealmCount || stage is < 0 or >= Rank.StageCount)
            return null;
        return new StoredRow(reader.GetInt64(0), new Rank(realm, stage), reader.GetString(3), reader.GetString(4));
    }
}
