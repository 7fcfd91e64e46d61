using QiankunBag.Server.Ladder;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

/// <summary>What the ladder's store must do on each real database: follow the uploads, rate, never fight a battle twice.</summary>
internal static class LadderStoreContract
{
    /// <param name="snapshots">a fresh, initialised snapshot store over the database</param>
    /// <param name="ladder">a new ladder store over the same database (called once per rater, as separate servers would)</param>
    public static async Task RunAsync(SnapshotStore snapshots, Func<Task<LadderStore>> ladder)
    {
        var rank = new Rank(0, 1);
        for (int i = 0; i < 6; i++)
            await snapshots.AddAsync(rank, LadderTests.Build(0, 1, (ulong)(40 + i)), $"10.1.0.{i % 3}");

        var raters = new List<LadderStore>();
        for (int i = 0; i < 3; i++)
            raters.Add(await ladder());
        await raters[0].InitializeAsync();
        await raters[1].InitializeAsync();
        IReadOnlyList<(long, string)> Generated(Rank r) => [(LadderRater.GeneratedId(r, 0), LadderTests.Build(r.Realm, r.Stage, 999))];
        await raters[0].SyncAsync(Generated);
        await raters[1].SyncAsync(Generated);

        var builds = await raters[0].ListAsync(rank);
        Assert.Equal(7, builds.Count);
        Assert.Single(builds, b => b.Generated);
        Assert.All(builds, b => Assert.Equal(Rating.Initial, b.Rating));

        // three raters at once, each with its own connections, as three instances would be
        int played = 0;
        RatedOutcome? Play(LadderPairing p)
        {
            Interlocked.Increment(ref played);
            // the lower id wins: a plain order the ratings must come to show
            return new RatedOutcome(p.Self.Id < p.Enemy.Id ? 0 : 1, 100);
        }
        await Task.WhenAll(raters.Select(r => Task.Run(async () =>
        {
            for (int idle = 0; idle < 3;)
                idle = await r.RateAsync(minBattles: 12, refine: false, batch: 4, Play) > 0 ? 0 : idle + 1;
        })));

        builds = await raters[2].ListAsync(rank);
        Assert.All(builds, b => Assert.True(b.Battles >= 12, $"build {b.Id} fought {b.Battles}"));
        var (battles, repeated) = await raters[2].BattleCountsAsync();
        Assert.Equal(0, repeated);
        Assert.Equal(played, battles);
        Assert.Equal(2 * battles, builds.Sum(b => (long)b.Battles));
        // ratings follow the results: the builds that beat most are on top, those that lost most at the bottom
        var byId = builds.Select(b => b.Id).Order().ToList();
        Assert.Contains(builds[0].Id, byId.Take(2));
        Assert.Contains(builds[^1].Id, byId.TakeLast(2));
        Assert.True(builds.Take(3).Average(b => byId.IndexOf(b.Id)) < builds.TakeLast(3).Average(b => byId.IndexOf(b.Id)));
        Assert.All(builds, b => Assert.True(b.Rating.Deviation < 200));

        // a pushed-out upload leaves the ladder at the next sync; the generated yardstick stays
        var oldest = builds.Where(b => !b.Generated).Min(b => b.Id);
        await DeleteSnapshotAsync(snapshots, oldest);
        await raters[0].SyncAsync(Generated);
        Assert.DoesNotContain(await raters[0].ListAsync(rank), b => b.Id == oldest);
        Assert.Contains(await raters[0].ListAsync(rank), b => b.Generated);

        // a battle that cannot be fought sets the build that came due aside, never the rank's yardstick
        var kept = (await raters[0].ListAsync(rank)).Count;
        await raters[0].RateAsync(minBattles: 1000, refine: false, batch: 1, _ => null);
        var left = await raters[0].ListAsync(rank);
        Assert.Equal(kept - 1, left.Count);
        Assert.Contains(left, b => b.Generated);

        // the battles of a build, newest first, with what decides them kept
        var some = builds.First(b => !b.Generated && b.Id != oldest);
        var recent = await raters[1].BattlesOfAsync(some.Id, 5);
        Assert.Equal(5, recent.Count);
        Assert.Equal(recent.Select(b => b.Id).OrderDescending(), recent.Select(b => b.Id));
        Assert.All(recent, b => Assert.Equal(LadderSeed.For(Math.Min(b.SelfId, b.EnemyId), Math.Max(b.SelfId, b.EnemyId), b.PairIndex), b.Seed));

        foreach (var r in raters) await r.DisposeAsync();
    }

    private static Task DeleteSnapshotAsync(SnapshotStore store, long id) => store switch
    {
        SqliteSnapshotStore s => Sqlite(s.Path, id),
        _ => Postgres(id),
    };

    private static async Task Sqlite(string path, long id)
    {
        await using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"DELETE FROM snapshots WHERE id = {id}";
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task Postgres(long id)
    {
        await using var conn = new Npgsql.NpgsqlConnection(PostgresDatabase.ConnectionString());
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DELETE FROM qiankun_snapshots WHERE id = {id}", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
