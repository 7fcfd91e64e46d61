using System.Data.Common;
using Npgsql;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// The ladder in the shared PostgreSQL database. Every instance's raters pick their builds with
/// FOR UPDATE SKIP LOCKED inside the battle's transaction, so a build is fought by one rater at a time
/// across all instances, and a pair's battle number is counted under both rows' locks: no battle is played twice.
/// </summary>
public sealed class PostgresLadderStore(string connectionString) : LadderStore
{
    private const long SchemaLockKey = 0x51_4B_42_4C_41_44_44; // "QKBLADD"

    private readonly NpgsqlDataSource _dataSource = Storage.PostgresSource.Create(connectionString);

    protected override string SnapshotTable => "qiankun_snapshots";
    protected override string HoldClause => " FOR UPDATE SKIP LOCKED";
    protected override string True => "TRUE";
    protected override string False => "FALSE";
    protected override bool HoldsRows => true;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = await _dataSource.OpenConnectionAsync(ct);
        // a rating is rebuilt by fighting again: its commits need not wait for the disk, the uploads' do
        await using var cmd = new NpgsqlCommand("SET synchronous_commit TO OFF", conn);
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    protected override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", conn, tx))
        {
            lockCmd.Parameters.AddWithValue("key", SchemaLockKey);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var create = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS ladder_builds (
                id bigint PRIMARY KEY,
                realm smallint NOT NULL,
                stage smallint NOT NULL,
                uploader text NOT NULL,
                body text NOT NULL,
                generated boolean NOT NULL,
                rating double precision NOT NULL,
                deviation double precision NOT NULL,
                volatility double precision NOT NULL,
                battles integer NOT NULL,
                wins double precision NOT NULL,
                quarantined boolean NOT NULL,
                rated_at bigint NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS ladder_builds_rank ON ladder_builds (realm, stage, rating);
            CREATE INDEX IF NOT EXISTS ladder_builds_due ON ladder_builds (battles, id);
            CREATE INDEX IF NOT EXISTS ladder_builds_kind ON ladder_builds (generated, realm, stage);
            CREATE TABLE IF NOT EXISTS ladder_battles (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                realm smallint NOT NULL,
                stage smallint NOT NULL,
                low_id bigint NOT NULL,
                high_id bigint NOT NULL,
                pair_index integer NOT NULL,
                seed integer NOT NULL,
                self_id bigint NOT NULL,
                enemy_id bigint NOT NULL,
                winner_id bigint,
                steps integer NOT NULL,
                played_at text NOT NULL,
                UNIQUE (low_id, high_id, pair_index)
            );
            CREATE INDEX IF NOT EXISTS ladder_battles_self ON ladder_battles (self_id, id);
            CREATE INDEX IF NOT EXISTS ladder_battles_enemy ON ladder_battles (enemy_id, id);
            """, conn, tx))
        {
            await create.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
