using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// The ladder's tables beside the snapshots (in the same PostgreSQL database, in a file of their own beside an
/// SQLite one): every kept build with its rating, and the rated battles. The builds are copied from the snapshot table as the store keeps them (uploads come
/// and are pushed out there; the ladder follows), so rating never reads or locks the uploads' table beyond
/// that copy. What differs between SQLite and PostgreSQL is the schema's types and how a battle's two
/// builds are held while it is fought.
/// </summary>
public abstract class LadderStore : IAsyncDisposable
{
    private const int ImportStep = 512;

    protected const string Columns = "id, realm, stage, uploader, body, generated, rating, deviation, volatility, battles, wins, quarantined";

    /// <summary>The table the uploads live in.</summary>
    protected abstract string SnapshotTable { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    protected abstract Task CreateSchemaAsync(CancellationToken ct);

    public Task InitializeAsync(CancellationToken ct = default) => CreateSchemaAsync(ct);

    // ranks someone played or looked at since this instance started
    private readonly ConcurrentDictionary<Rank, byte> _asked = new();

    /// <summary>
    /// Someone plays this rank or looks at its ladder: its generated opponents join the ladder at the next
    /// sync even before anyone uploads there, so a player alone with the game's own server still meets rated
    /// opponents and sees the rank's guardians on the ladder.
    /// </summary>
    public void Asked(Rank rank) => _asked.TryAdd(rank, 0);

    /// <summary>
    /// Brings the ladder up to the snapshot table: new uploads join unrated (up to a step's worth a call), and
    /// with <paramref name="dropGone"/> pushed-out ones leave. A rank that holds uploads, or that someone
    /// asked about (<see cref="Asked"/>), gets its generated opponents too (<paramref name="generatedFor"/>,
    /// asked only for ranks that lack them): they are the rank's yardstick and never leave, and a rank nobody
    /// plays costs nothing.
    /// </summary>
    public async Task SyncAsync(Func<Rank, IReadOnlyList<(long Id, string Body)>> generatedFor, bool dropGone = true, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // a bounded step of new uploads at a time: under a flood of uploads the ladder falls behind and
        // catches up later, rather than keep the uploads' database busy with copying them (an SQLite log
        // is only cut back while nobody reads it)
        await ImportStepAsync(conn, ct);
        if (dropGone)
            await DropGoneAsync(conn, ct);
        var lacking = await LackingAsync(conn, ct);
        if (lacking.Count == 0)
            return;
        // built outside any transaction: building a rank's opponents takes a while, and uploads must not wait for it
        var made = lacking.Select(rank => (rank, builds: generatedFor(rank))).ToList();
        await AddGeneratedAsync(conn, made, ct);
    }

    private async Task<int> ImportStepAsync(DbConnection conn, CancellationToken ct)
    {
        await using var tx = await BeginWriteAsync(conn, ct);
        await using var import = Command(conn, tx, $"""
            INSERT INTO ladder_builds ({Columns})
            SELECT s.id, s.realm, s.stage, s.uploader, s.body, {False}, @r, @d, @v, 0, 0, {False}
            FROM {SnapshotTable} s
            WHERE s.id > (SELECT COALESCE(MAX(id), 0) FROM ladder_builds WHERE id > 0)
              AND s.realm >= 0 AND s.realm < {Rank.RealmCount} AND s.stage >= 0 AND s.stage < {Rank.StageCount}
            ORDER BY s.id LIMIT {ImportStep}
            ON CONFLICT (id) DO NOTHING
            """);
        PutRating(import, Rating.Initial);
        int imported = await import.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return imported;
    }

    /// <summary>
    /// Drops the builds the snapshot store pushed out, the battles of builds that are both gone, and beyond
    /// <see cref="KeptBattles"/> the oldest battles, so the table does not grow for as long as the server runs.
    /// </summary>
    private async Task DropGoneAsync(DbConnection conn, CancellationToken ct)
    {
        await using var tx = await BeginWriteAsync(conn, ct);
        await using (var gone = Command(conn, tx, $"""
            DELETE FROM ladder_builds
            WHERE id > 0 AND NOT EXISTS (SELECT 1 FROM {SnapshotTable} s WHERE s.id = ladder_builds.id)
            """))
        {
            await gone.ExecuteNonQueryAsync(ct);
        }
        await using (var orphans = Command(conn, tx, """
            DELETE FROM ladder_battles
            WHERE NOT EXISTS (SELECT 1 FROM ladder_builds b WHERE b.id = ladder_battles.self_id)
              AND NOT EXISTS (SELECT 1 FROM ladder_builds b WHERE b.id = ladder_battles.enemy_id)
            """))
        {
            await orphans.ExecuteNonQueryAsync(ct);
        }
        await using (var old = Command(conn, tx, $"""
            DELETE FROM ladder_battles WHERE id <= (SELECT MAX(id) FROM ladder_battles) - {KeptBattles}
            """))
        {
            await old.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>How many of the latest rated battles are kept (their replays can be asked for).</summary>
    public const int KeptBattles = 200_000;

    /// <summary>The ranks with uploads and no generated builds yet.</summary>
    private async Task<List<Rank>> LackingAsync(DbConnection conn, CancellationToken ct)
    {
        var lacking = new List<Rank>();
        var held = new HashSet<Rank>();
        await using var ranks = Command(conn, null, """
            SELECT realm, stage, MAX(CASE WHEN generated = TRUE THEN 1 ELSE 0 END) FROM ladder_builds GROUP BY realm, stage
            """);
        await using (var reader = await ranks.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var rank = new Rank(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture));
                if (Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture) == 1) held.Add(rank);
                else lacking.Add(rank);
            }
        }
        foreach (var rank in _asked.Keys)
            if (!held.Contains(rank) && !lacking.Contains(rank))
                lacking.Add(rank);
        return lacking;
    }

    private async Task AddGeneratedAsync(DbConnection conn, List<(Rank Rank, IReadOnlyList<(long Id, string Body)> Builds)> made, CancellationToken ct)
    {
        await using var tx = await BeginWriteAsync(conn, ct);
        foreach (var (rank, builds) in made)
        {
            foreach (var (id, body) in builds)
            {
                await using var add = Command(conn, tx, $"""
                    INSERT INTO ladder_builds ({Columns})
                    VALUES (@id, @realm, @stage, 'generated', @body, {True}, @r, @d, @v, 0, 0, {False})
                    ON CONFLICT (id) DO NOTHING
                    """);
                Put(add, "id", id);
                Put(add, "realm", rank.Realm);
                Put(add, "stage", rank.Stage);
                Put(add, "body", body);
                PutRating(add, Rating.Initial);
                await add.ExecuteNonQueryAsync(ct);
            }
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Fights up to <paramref name="batch"/> rated battles if builds are due: the builds with the fewest battles
    /// below <paramref name="minBattles"/>, else (when <paramref name="refine"/>) those rated longest ago, each
    /// against one of the builds of its rank nearest its rating, no build twice in one batch. The builds are held
    /// while <paramref name="play"/> fights them, so no other rater (of this instance or another sharing the
    /// database) plays them meanwhile, and the battles and the new ratings are stored together, in one
    /// transaction for the batch. Returns how many battles were fought.
    /// </summary>
    public async Task<int> RateAsync(int minBattles, bool refine, int batch, Func<LadderPairing, RatedOutcome?> play, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // PostgreSQL holds the builds' rows for the whole batch; SQLite cannot hold rows, and holding its
        // write lock through the battles would keep uploads waiting, so there the builds are held in memory
        await using var hold = HoldsRows ? await conn.BeginTransactionAsync(ct) : null;
        var due = await PickDueAsync(conn, hold, minBattles, refine, batch, ct);
        var taken = new List<long>();
        var fights = new List<Fought>();
        try
        {
            foreach (var listed in due)
            {
                if (!Take(listed.Id))
                    continue;
                taken.Add(listed.Id);
                // read again now that it is this rater's: another may have rated it since the list was read, and
                // its new rating must be what this battle moves on from, not be written over
                var build = await CurrentAsync(conn, hold, listed.Id, ct);
                if (build is null)
                    continue;
                var near = await NearestAsync(conn, hold, build, ct);
                if (near.Count == 0)
                    continue;
                // the nearest few in turn, by the build's battle count, so a new build meets several and not one;
                // one held elsewhere is passed over for the next
                LadderBuild? opponent = null;
                for (int i = 0; i < near.Count && opponent is null; i++)
                {
                    var candidate = near[(build.Battles + i) % near.Count];
                    if (!Take(candidate.Id))
                        continue;
                    // as it stands once held: the rating read with the nearest may be older
                    opponent = await CurrentAsync(conn, hold, candidate.Id, ct);
                    if (opponent is null)
                        Release(candidate.Id);
                }
                if (opponent is null)
                    continue;
                taken.Add(opponent.Id);

                long low = Math.Min(build.Id, opponent.Id), high = Math.Max(build.Id, opponent.Id);
                int pairIndex = await PairCountAsync(conn, hold, low, high, ct);
                // the pair changes sides each time: acting first within a step is no advantage one build keeps
                var (first, second) = build.Id == low ? (build, opponent) : (opponent, build);
                var (self, enemy) = pairIndex % 2 == 0 ? (first, second) : (second, first);
                var pairing = new LadderPairing(self, enemy, pairIndex, LadderSeed.For(low, high, pairIndex)) { Due = build };
                fights.Add(new Fought(build, opponent, pairing, play(pairing)));
            }
            if (fights.Count == 0)
                return 0;

            if (hold is not null)
                await WriteResultsAsync(conn, hold, fights, recheck: false, ct);
            else
            {
                await using var tx = await BeginWriteAsync(conn, ct);
                await WriteResultsAsync(conn, tx, fights, recheck: true, ct);
            }
            return fights.Count;
        }
        finally
        {
            foreach (var id in taken)
                Release(id);
        }
    }

    /// <summary>
    /// The six builds of the rank nearest the build's rating: read from the rating index upwards and downwards,
    /// so a rank of thousands costs what a rank of ten does. Read, not held: only the one chosen is held.
    /// </summary>
    private async Task<List<LadderBuild>> NearestAsync(DbConnection conn, DbTransaction? hold, LadderBuild build, CancellationToken ct)
    {
        const int Near = 6;
        void Bind(DbCommand c)
        {
            Put(c, "realm", build.Rank.Realm);
            Put(c, "stage", build.Rank.Stage);
            Put(c, "id", build.Id);
            Put(c, "rating", build.Rating.Value);
        }
        var above = await ReadBuildsAsync(conn, hold, $"""
            SELECT {Columns} FROM ladder_builds
            WHERE realm = @realm AND stage = @stage AND rating >= @rating AND id <> @id AND quarantined = {False}
            ORDER BY rating, id LIMIT {Near}
            """, Bind, ct);
        var below = await ReadBuildsAsync(conn, hold, $"""
            SELECT {Columns} FROM ladder_builds
            WHERE realm = @realm AND stage = @stage AND rating < @rating AND id <> @id AND quarantined = {False}
            ORDER BY rating DESC, id LIMIT {Near}
            """, Bind, ct);
        return above.Concat(below).OrderBy(b => Math.Abs(b.Rating.Value - build.Rating.Value)).ThenBy(b => b.Id).Take(Near).ToList();
    }

    /// <summary>
    /// A build this rater has taken, as it stands now, its row held for the batch's transaction where the database
    /// holds rows; null when another rater holds it, or it has left the ladder or been set aside meanwhile.
    /// </summary>
    private async Task<LadderBuild?> CurrentAsync(DbConnection conn, DbTransaction? hold, long id, CancellationToken ct) =>
        (await ReadBuildsAsync(conn, hold, $"SELECT {Columns} FROM ladder_builds WHERE id = @id AND quarantined = {False}{(hold is null ? "" : HoldClause)}",
            c => Put(c, "id", id), ct, skipTaken: false)).FirstOrDefault();

    private sealed record Fought(LadderBuild Build, LadderBuild Opponent, LadderPairing Pairing, RatedOutcome? Outcome);

    private async Task WriteResultsAsync(DbConnection conn, DbTransaction tx, List<Fought> fights, bool recheck, CancellationToken ct)
    {
        foreach (var (build, opponent, pairing, outcome) in fights)
        {
            var (self, enemy) = (pairing.Self, pairing.Enemy);
            long low = Math.Min(self.Id, enemy.Id), high = Math.Max(self.Id, enemy.Id);
            // another process on the same file fought this pair meanwhile: its result stands, this one is dropped
            if (recheck && await PairCountAsync(conn, tx, low, high, ct) != pairing.PairIndex)
                continue;
            if (outcome is not { } result)
            {
                // the battle could not be fought: the build that came due is set aside, a rank's yardstick stays
                await QuarantineAsync(conn, tx, pairing.Culprit.Id, ct);
                continue;
            }

            if (recheck)
            {
                // another process on the same file may have rated either build since it was read: the write lock
                // is held now, so what is read here is what this result moves on from, and nothing is written over
                var (selfNow, enemyNow) = (await CurrentAsync(conn, tx, self.Id, ct), await CurrentAsync(conn, tx, enemy.Id, ct));
                if (selfNow is null || enemyNow is null)
                    continue;
                (self, enemy) = (selfNow, enemyNow);
            }
            double selfScore = result.Winner switch { 0 => 1, 1 => 0, _ => 0.5 };
            var selfAfter = Glicko2.Update(self.Rating, [new RatedResult(enemy.Rating, selfScore)]);
            var enemyAfter = Glicko2.Update(enemy.Rating, [new RatedResult(self.Rating, 1 - selfScore)]);
            await using (var insert = Command(conn, tx, """
                INSERT INTO ladder_battles (realm, stage, low_id, high_id, pair_index, seed, self_id, enemy_id, winner_id, steps, played_at)
                VALUES (@realm, @stage, @low, @high, @pair, @seed, @self, @enemy, @winner, @steps, @at)
                """))
            {
                Put(insert, "realm", build.Rank.Realm);
                Put(insert, "stage", build.Rank.Stage);
                Put(insert, "low", low);
                Put(insert, "high", high);
                Put(insert, "pair", pairing.PairIndex);
                Put(insert, "seed", pairing.Seed);
                Put(insert, "self", self.Id);
                Put(insert, "enemy", enemy.Id);
                Put(insert, "winner", result.Winner switch { 0 => self.Id, 1 => enemy.Id, _ => null });
                Put(insert, "steps", result.Steps);
                Put(insert, "at", Now());
                await insert.ExecuteNonQueryAsync(ct);
            }
            await UpdateRatingAsync(conn, tx, self.Id, selfAfter, selfScore, ct);
            await UpdateRatingAsync(conn, tx, enemy.Id, enemyAfter, 1 - selfScore, ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>The rank's builds, best first; quarantined ones are left out.</summary>
    public Task<List<LadderBuild>> ListAsync(Rank rank, CancellationToken ct = default) => ReadAsync($"""
        SELECT {Columns} FROM ladder_builds
        WHERE realm = @realm AND stage = @stage AND quarantined = {False}
        ORDER BY rating DESC, id
        """, c =>
    {
        Put(c, "realm", rank.Realm);
        Put(c, "stage", rank.Stage);
    }, ct);

    public async Task<LadderBuild?> FindAsync(long id, CancellationToken ct = default) =>
        (await ReadAsync($"SELECT {Columns} FROM ladder_builds WHERE id = @id", c => Put(c, "id", id), ct)).FirstOrDefault();

    /// <summary>A build's latest rated battles, newest first.</summary>
    public async Task<List<LadderBattle>> BattlesOfAsync(long buildId, int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, """
            SELECT id, realm, stage, self_id, enemy_id, pair_index, seed, winner_id, steps, played_at FROM ladder_battles
            WHERE self_id = @id OR enemy_id = @id ORDER BY id DESC LIMIT @limit
            """);
        Put(cmd, "id", buildId);
        Put(cmd, "limit", limit);
        return await ReadBattlesAsync(cmd, ct);
    }

    public async Task<LadderBattle?> FindBattleAsync(long battleId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, """
            SELECT id, realm, stage, self_id, enemy_id, pair_index, seed, winner_id, steps, played_at FROM ladder_battles WHERE id = @id
            """);
        Put(cmd, "id", battleId);
        return (await ReadBattlesAsync(cmd, ct)).FirstOrDefault();
    }

    /// <summary>How many rated battles were played in all, and how many of them twice (must be none).</summary>
    public async Task<(long Battles, long Repeated)> BattleCountsAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, """
            SELECT COUNT(*), COUNT(*) - COUNT(DISTINCT CAST(low_id AS TEXT) || ':' || CAST(high_id AS TEXT) || ':' || CAST(pair_index AS TEXT))
            FROM ladder_battles
            """);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    // ---- what the two databases do differently ----

    /// <summary>Appended to the selects that pick a battle's builds: holds them for this transaction, skipping held ones.</summary>
    protected abstract string HoldClause { get; }

    protected abstract string True { get; }

    protected abstract string False { get; }

    /// <summary>
    /// How many battles a rater fights before their results are written together. One commit for many keeps
    /// the ladder's writes few; where the builds' rows are held for the batch (PostgreSQL), a small batch leaves
    /// the other instances builds to fight.
    /// </summary>
    public int BatchSize => HoldsRows ? 4 : 16;

    /// <summary>Whether the database holds a battle's rows for its transaction (and skips held ones).</summary>
    protected abstract bool HoldsRows { get; }

    /// <summary>The transaction a battle's result is written in, where the rows were not held.</summary>
    protected virtual async Task<DbTransaction> BeginWriteAsync(DbConnection conn, CancellationToken ct) => await conn.BeginTransactionAsync(ct);

    // builds a rater of this process is fighting with: another rater here leaves them alone
    private readonly HashSet<long> _taken = [];

    private bool Take(long id)
    {
        lock (_taken) return _taken.Add(id);
    }

    private void Release(long id)
    {
        lock (_taken) _taken.Remove(id);
    }

    private bool Taken(long id)
    {
        lock (_taken) return _taken.Contains(id);
    }

    // ---- shared ----

    private async Task<List<LadderBuild>> PickDueAsync(DbConnection conn, DbTransaction? tx, int minBattles, bool refine, int batch, CancellationToken ct)
    {
        // only builds that have someone to fight: a rank's one build waits for a second
        var hasRival = $"EXISTS (SELECT 1 FROM ladder_builds o WHERE o.realm = b.realm AND o.stage = b.stage AND o.id <> b.id AND o.quarantined = {False})";
        var due = await ReadBuildsAsync(conn, tx, $"""
            SELECT {Prefixed("b")} FROM ladder_builds b
            WHERE b.quarantined = {False} AND b.battles < @min AND {hasRival}
            ORDER BY b.battles, b.id LIMIT {batch}{HoldClause}
            """, c => Put(c, "min", minBattles), ct);
        if (due.Count == 0 && refine)
        {
            due = await ReadBuildsAsync(conn, tx, $"""
                SELECT {Prefixed("b")} FROM ladder_builds b
                WHERE b.quarantined = {False} AND {hasRival}
                ORDER BY b.rated_at, b.id LIMIT {batch}{HoldClause}
                """, _ => { }, ct);
        }
        return due;
    }

    private static string Prefixed(string alias) => string.Join(", ", Columns.Split(", ").Select(c => alias + "." + c));

    private static async Task<int> PairCountAsync(DbConnection conn, DbTransaction? tx, long low, long high, CancellationToken ct)
    {
        // the next number after the pair's last, not a count: old battles may have been let go
        await using var count = Command(conn, tx, "SELECT COALESCE(MAX(pair_index) + 1, 0) FROM ladder_battles WHERE low_id = @low AND high_id = @high");
        Put(count, "low", low);
        Put(count, "high", high);
        return Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    private async Task UpdateRatingAsync(DbConnection conn, DbTransaction tx, long id, Rating rating, double score, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, """
            UPDATE ladder_builds SET rating = @r, deviation = @d, volatility = @v, battles = battles + 1, wins = wins + @score, rated_at = @at
            WHERE id = @id
            """);
        PutRating(cmd, rating);
        Put(cmd, "score", score);
        Put(cmd, "at", DateTime.UtcNow.Ticks);
        Put(cmd, "id", id);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private async Task QuarantineAsync(DbConnection conn, DbTransaction tx, long id, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, $"UPDATE ladder_builds SET quarantined = {True} WHERE id = @id");
        Put(cmd, "id", id);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private async Task<List<LadderBuild>> ReadAsync(string sql, Action<DbCommand> bind, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        return await ReadBuildsAsync(conn, null, sql, bind, ct, skipTaken: false);
    }

    /// <param name="skipTaken">for a rater choosing its builds: leave out those another rater of this process is fighting</param>
    private async Task<List<LadderBuild>> ReadBuildsAsync(DbConnection conn, DbTransaction? tx, string sql, Action<DbCommand> bind, CancellationToken ct,
        bool skipTaken = true)
    {
        await using var cmd = Command(conn, tx, sql);
        bind(cmd);
        var builds = new List<LadderBuild>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            var build = new LadderBuild(
                reader.GetInt64(0),
                new Rank(Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture)),
                reader.GetString(3),
                reader.GetString(4),
                Convert.ToBoolean(reader.GetValue(5), CultureInfo.InvariantCulture),
                new Rating(reader.GetDouble(6), reader.GetDouble(7), reader.GetDouble(8)),
                Convert.ToInt32(reader.GetValue(9), CultureInfo.InvariantCulture),
                reader.GetDouble(10),
                Convert.ToBoolean(reader.GetValue(11), CultureInfo.InvariantCulture));
            if (skipTaken && Taken(build.Id))
                continue;
            builds.Add(build);
        }
        return builds;
    }

    private static async Task<List<LadderBattle>> ReadBattlesAsync(DbCommand cmd, CancellationToken ct)
    {
        var battles = new List<LadderBattle>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            battles.Add(new LadderBattle(
                reader.GetInt64(0),
                new Rank(Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture)),
                reader.GetInt64(3),
                reader.GetInt64(4),
                Convert.ToInt32(reader.GetValue(5), CultureInfo.InvariantCulture),
                Convert.ToInt32(reader.GetValue(6), CultureInfo.InvariantCulture),
                reader.IsDBNull(7) ? null : reader.GetInt64(7),
                Convert.ToInt32(reader.GetValue(8), CultureInfo.InvariantCulture),
                DateTime.Parse(reader.GetString(9), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
        }
        return battles;
    }

    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    protected static void Put(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static void PutRating(DbCommand cmd, Rating rating)
    {
        Put(cmd, "r", rating.Value);
        Put(cmd, "d", rating.Deviation);
        Put(cmd, "v", rating.Volatility);
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}

/// <summary>The two builds of a rated battle, by side, with the battle's seed.</summary>
public sealed record LadderPairing(LadderBuild Self, LadderBuild Enemy, int PairIndex, int Seed)
{
    /// <summary>The build that came due (the other is its opponent); set aside when the battle cannot be fought, unless generated.</summary>
    public LadderBuild? Due { get; init; }

    /// <summary>The build a battle that cannot be fought is blamed on: the one that came due, unless it is a rank's generated yardstick.</summary>
    public LadderBuild Culprit
    {
        get
        {
            var due = Due ?? Self;
            var other = ReferenceEquals(due, Self) || due.Id == Self.Id ? Enemy : Self;
            return due.Generated ? other : due;
        }
    }
}
