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
    public async Task Keeps_the_ladder_contract()
    {
        var path = _folder.File("ladder.db");
        await using var snapshots = new SqliteSnapshotStore(path, 100, 10);
        await snapshots.InitializeAsync();
        // one server owns an SQLite file: its raters share one store
        var ladder = new QiankunBag.Server.Ladder.SqliteLadderStore(path);
        await LadderStoreContract.RunAsync(snapshots, () => Task.FromResult<QiankunBag.Server.Ladder.LadderStore>(ladder));
    }

    [Fact]
    public async Task A_build_rated_by_another_rater_after_the_due_list_was_read_keeps_that_rating()
    {
        var path = _folder.File("race.db");
        await using var snapshots = new SqliteSnapshotStore(path, 100, 10);
        await snapshots.InitializeAsync();
        var rank = new Rank(0, 1);
        for (int i = 0; i < 4; i++)
            await snapshots.AddAsync(rank, LadderTests.Build(0, 1, (ulong)(60 + i)), $"10.2.0.{i}");
        var ladder = new QiankunBag.Server.Ladder.SqliteLadderStore(path);
        await ladder.InitializeAsync();
        await ladder.SyncAsync(_ => []);
        var ids = (await ladder.ListAsync(rank)).Select(b => b.Id).Order().ToList();

        // while the first rater fights builds 1 and 2, a second rater of the server fights 3 against 4; the
        // first then takes 3 from the list it read before, and fights 3 and 4 again
        bool inner = false;
        QiankunBag.Server.Ladder.RatedOutcome? Play(QiankunBag.Server.Ladder.LadderPairing p)
        {
            if (!inner)
            {
                inner = true;
                ladder.RateAsync(minBattles: 1, refine: false, batch: 4, Play).GetAwaiter().GetResult();
            }
            return new QiankunBag.Server.Ladder.RatedOutcome(p.Self.Id < p.Enemy.Id ? 0 : 1, 100);
        }
        await ladder.RateAsync(minBattles: 1, refine: false, batch: 3, Play);

        var after = (await ladder.ListAsync(rank)).ToDictionary(b => b.Id);
        var (third, fourth) = (after[ids[2]], after[ids[3]]);
        Assert.Equal(2, third.Battles);
        Assert.Equal(2, fourth.Battles);
        // the same two battles, won by one and lost by the other: mirror images, unless one side's rating was
        // written from what it was before the other rater's battle
        Assert.Equal(fourth.Rating.Deviation, third.Rating.Deviation, 6);
        Assert.Equal(1500 - fourth.Rating.Value, third.Rating.Value - 1500, 6);
    }

    [Fact]
    public async Task Two_servers_rating_one_file_lose_no_rating_update()
    {
        var path = _folder.File("shared.db");
        await using var snapshots = new SqliteSnapshotStore(path, 100, 10);
        await snapshots.InitializeAsync();
        var rank = new Rank(0, 1);
        for (int i = 0; i < 8; i++)
            await snapshots.AddAsync(rank, LadderTests.Build(0, 1, (ulong)(80 + i)), $"10.4.0.{i}");
        // two stores are two servers: neither knows which builds the other is fighting
        var stores = new[] { new QiankunBag.Server.Ladder.SqliteLadderStore(path), new QiankunBag.Server.Ladder.SqliteLadderStore(path) };
        await stores[0].InitializeAsync();
        await stores[0].SyncAsync(_ => []);
        QiankunBag.Server.Ladder.RatedOutcome? Play(QiankunBag.Server.Ladder.LadderPairing p)
        {
            // long enough that the other server reads and writes the same builds meanwhile
            Thread.Sleep(3);
            return new QiankunBag.Server.Ladder.RatedOutcome((p.Self.Id + p.PairIndex) % 3 == 0 ? 1 : 0, 100);
        }
        await Task.WhenAll(stores.Select(store => Task.Run(async () =>
        {
            for (int idle = 0; idle < 3;)
                idle = await store.RateAsync(minBattles: 16, refine: false, batch: 4, Play) > 0 ? 0 : idle + 1;
        })));

        // every stored battle, in the order it was written, moves both builds on from where the one before left them
        var expected = new Dictionary<long, QiankunBag.Server.Ladder.Rating>();
        await using (var conn = new SqliteConnection($"Data Source={path}.ladder;Pooling=False"))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT self_id, enemy_id, winner_id FROM ladder_battles ORDER BY id";
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                long self = reader.GetInt64(0), enemy = reader.GetInt64(1);
                double score = reader.IsDBNull(2) ? 0.5 : reader.GetInt64(2) == self ? 1 : 0;
                var (s, e) = (expected.GetValueOrDefault(self, QiankunBag.Server.Ladder.Rating.Initial), expected.GetValueOrDefault(enemy, QiankunBag.Server.Ladder.Rating.Initial));
                expected[self] = QiankunBag.Server.Ladder.Glicko2.Update(s, [new QiankunBag.Server.Ladder.RatedResult(e, score)]);
                expected[enemy] = QiankunBag.Server.Ladder.Glicko2.Update(e, [new QiankunBag.Server.Ladder.RatedResult(s, 1 - score)]);
            }
        }
        var builds = await stores[0].ListAsync(rank);
        Assert.All(builds, b => Assert.True(b.Battles >= 16, $"build {b.Id} fought {b.Battles}"));
        Assert.All(builds, b =>
        {
            Assert.Equal(expected[b.Id].Value, b.Rating.Value, 9);
            Assert.Equal(expected[b.Id].Deviation, b.Rating.Deviation, 9);
        });
        var (_, repeated) = await stores[0].BattleCountsAsync();
        Assert.Equal(0, repeated);
    }

    [Fact]
    public async Task Builds_being_fought_still_show_in_the_rank_and_by_id()
    {
        var path = _folder.File("shown.db");
        await using var snapshots = new SqliteSnapshotStore(path, 100, 10);
        await snapshots.InitializeAsync();
        var rank = new Rank(0, 1);
        for (int i = 0; i < 2; i++)
            await snapshots.AddAsync(rank, LadderTests.Build(0, 1, (ulong)(70 + i)), $"10.3.0.{i}");
        var ladder = new QiankunBag.Server.Ladder.SqliteLadderStore(path);
        await ladder.InitializeAsync();
        await ladder.SyncAsync(_ => []);

        // what the pages, the JSON and the matchmaker read while the rater holds both builds
        List<long> listed = [];
        var found = new List<QiankunBag.Server.Ladder.LadderBuild?>();
        await ladder.RateAsync(minBattles: 1, refine: false, batch: 2, p =>
        {
            listed = ladder.ListAsync(rank).GetAwaiter().GetResult().Select(b => b.Id).ToList();
            found.Add(ladder.FindAsync(p.Self.Id).GetAwaiter().GetResult());
            found.Add(ladder.FindAsync(p.Enemy.Id).GetAwaiter().GetResult());
            return new QiankunBag.Server.Ladder.RatedOutcome(0, 100);
        });
        Assert.Equal(2, listed.Count);
        Assert.Equal(2, found.Count);
        Assert.All(found, Assert.NotNull);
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
    public async Task After_a_checkpoint_the_log_starts_again_instead_of_growing()
    {
        // Copied beside the writer only, the log kept every commit's pages: 300 MB in seconds of uploads.
        var path = _folder.File("steady.db");
        var body = "{\"characterInfo\":{\"gold\":1},\"pad\":\"" + new string('x', 500) + "\"}";
        var store = new SqliteSnapshotStore(path, maxPerRank: 20, maxPerUploader: 1000, checkpointInterval: TimeSpan.FromHours(1));
        await store.InitializeAsync();
        // under steady uploads some always land while the bulk of the log is copied
        store.BetweenCheckpointSteps = () => store.AddAsync(new Rank(0, 0), body, "10.0.0.1");
        async Task<long> UploadAndCheckpoint(int count)
        {
            for (var i = 0; i < count; i++)
                await store.AddAsync(new Rank(0, 0), body, "10.0.0.1");
            var size = new FileInfo(path + "-wal").Length;
            await store.CheckpointAsync();
            return size;
        }

        var first = await UploadAndCheckpoint(100);
        var later = new List<long>();
        for (var round = 0; round < 3; round++)
            later.Add(await UploadAndCheckpoint(100));
        // each round's 100 commits are written over the start of the same file; growing, the log
        // would be 2, 3 and 4 times the first round's
        Assert.All(later, size => Assert.InRange(size, 1, first * 3 / 2));
        Assert.Equal(20, store.Pool.Count(new Rank(0, 0)));

        // all of it copied, the upload made during the copy too: the database file alone has the newest row
        var alone = _folder.File("alone.db");
        File.Copy(path, alone);
        await using (var conn = new SqliteConnection($"Data Source={alone};Pooling=False"))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT MAX(id) FROM snapshots";
            Assert.Equal(store.Pool.LastId, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
        }
        await store.DisposeAsync();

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
