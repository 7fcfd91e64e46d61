/*
 * Runs a real snapshot server over a temporary SQLite database, sends it builds from several
 * loopback addresses and checks what the ladder and the match endpoint make of them. Players are
 * told apart by source address, so ClientFrom gives each simulated player its own. Ratings come
 * from battles fought in the background after an upload is answered, so the server tests poll,
 * over HTTP or through LadderStore, until enough battles exist or a deadline passes, and only then
 * assert. The matchmaking tests start from RatedRankAsync, which waits for a rank to be rated
 * first. The time-limit and nearest-two tests need no server and call LadderFight, LadderRater and
 * Matchmaker directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using QiankunBag.Game;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Ladder;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Tests;

/// <summary>
/// A rank is named in words in URLs and by numbers in Build and Rank: Lianqi/Qq goes with (0, 0),
/// Lianqi/Zq with (0, 1), Lianqi/Hq with (0, 2) and Zhuji/Qq with (1, 0). A test that uses both
/// forms must keep them on the same rank, or it waits for battles in the wrong place.
/// </summary>
public class LadderTests
{
    /// <summary>
    /// Loaded once for the class; MatchmakingTests and MatchFromTheGameTests share it too, through
    /// Build.
    /// </summary>
    private static readonly GameContent Content = GameContent.Load();

    /// <summary>A build a player could have bought on the way to the rank.</summary>
    internal static string Build(int realm, int stage, ulong seed) =>
        BagHelper.Serialize(new OpponentBuilder(Content.Items).Build(realm, stage, seed).Snapshot);

    /// <summary>A client whose connections come from another loopback address, so the server sees another player.</summary>
    internal static HttpClient ClientFrom(string localAddress, Uri server)
    {
        // The connect callback is where the local end of a connection can be chosen. It runs for
        // each new connection in the pool, so later connections of the same client keep the same
        // source address.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                // The socket is IPv4 only, so localAddress has to be an IPv4 address.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it with the connection;
                    // until then a failed bind or connect leaves it to the catch block to dispose.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server };
    }

    /// <summary>
    /// The database lives in the given folder, so declare the folder before the server: using
    /// declarations are disposed in reverse order, and the server then stops before its database
    /// file is deleted.
    /// </summary>
    private static Task<RunningSnapshotServer> StartAsync(TempFolder folder, params string[] args) =>
        SnapshotServer.StartAsync(new SnapshotServerOptions
        {
            SqlitePath = folder.File("snapshots.db"),
            Rules = GameSnapshotRules.Load(),
            Args = args,
            ConfigureLogging = logging => logging.ClearProviders(),
        });

    /// <summary>
    /// The uploads go round three addresses by i % 3, so the second address sends 1 and 4 and the
    /// third sends only 2. That gives the ladder builds of different owners to mark as the asker's
    /// or not.
    /// </summary>
    [Fact]
    public async Task Every_upload_of_a_fresh_server_is_rated_within_a_minute_and_the_ladder_says_whose_it_is()
    {
        using var folder = new TempFolder();
        await using var server = await StartAsync(folder);
        var clients = new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" }.Select(a => ClientFrom(a, server.BaseAddress)).ToArray();
        for (int i = 0; i < 5; i++)
        {
            using var body = new StringContent(Build(0, 0, (ulong)(100 + i)), System.Text.Encoding.UTF8, "application/json");
            var posted = await clients[i % 3].PostAsync("Lianqi/Qq/", body);
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }

        JsonElement builds = default;
        // Running out of time does not fail by itself: the loop just ends, and the assertions
        // after it judge the last ladder that was read.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            using var ladder = JsonDocument.Parse(await clients[0].GetStringAsync("ladder/Lianqi/Qq"));
            // Clone detaches the element from its document, which is disposed at the end of each
            // pass; without it, reading builds after the loop would throw.
            builds = ladder.RootElement.GetProperty("builds").Clone();
            var uploads = builds.EnumerateArray().Where(b => !b.GetProperty("generated").GetBoolean()).ToList();
            // The count is tested as well because All is true for an empty list, which would end
            // the wait before a single upload was listed.
            if (uploads.Count == 5 && uploads.All(b => b.GetProperty("battles").GetInt32() >= 20))
                break;
            await Task.Delay(250);
        }
        var all = builds.EnumerateArray().ToList();
        var mine = all.Where(b => !b.GetProperty("generated").GetBoolean()).ToList();
        // The exit condition of the loop is asserted again, so a run that hit the deadline fails
        // here or on the next line, with the build's battle count in the message.
        Assert.Equal(5, mine.Count);
        Assert.All(mine, b => Assert.True(b.GetProperty("battles").GetInt32() >= 20, $"build {b.GetProperty("id")} has {b.GetProperty("battles")} battles"));
        // best first, and the figures a program needs
        var ratings = all.Select(b => b.GetProperty("rating").GetDouble()).ToList();
        // The sort compares ratings alone, so builds with equal ratings may stand in either order
        // without failing this.
        Assert.Equal(ratings.OrderByDescending(r => r), ratings);
        var first = mine[0];
        Assert.InRange(first.GetProperty("winRate").GetDouble(), 0, 1);
        // The comparison is strict: a build whose deviation still stood at 350 would fail.
        Assert.True(first.GetProperty("deviation").GetDouble() < 350);
        Assert.True(first.GetProperty("volatility").GetDouble() > 0);
        Assert.False(string.IsNullOrEmpty(first.GetProperty("career").GetString()));
        Assert.NotEmpty(first.GetProperty("items").EnumerateArray());
        // uploads 0 and 3 came from 127.0.0.2, the asker here
        Assert.Equal(2, all.Count(b => b.GetProperty("mine").GetBoolean()));
        // Places must run 1, 2, 3 and so on in listing order, with no gap and no shared place.
        Assert.Equal(Enumerable.Range(1, all.Count), all.Select(b => b.GetProperty("place").GetInt32()));

        // the best one and the asker's own wherever they stand, with their places in the whole rank
        using (var top = JsonDocument.Parse(await clients[0].GetStringAsync("ladder/Lianqi/Qq?top=1")))
        {
            // The count stays that of the whole rank even though top=1 shortens the list.
            Assert.Equal(all.Count, top.RootElement.GetProperty("count").GetInt32());
            var kept = top.RootElement.GetProperty("builds").EnumerateArray().ToList();
            Assert.Equal(1, kept[0].GetProperty("place").GetInt32());
            Assert.All(kept.Skip(1), b => Assert.True(b.GetProperty("mine").GetBoolean()));
            // If the asker's builds stand at places 4 and 7, the answer holds places 1, 4 and 7;
            // if one of them is itself first, it holds two builds, not three. Comparing whole
            // sequences checks the order and rules out a duplicate.
            Assert.Equal(all.Where(b => b.GetProperty("mine").GetBoolean() || b.GetProperty("place").GetInt32() == 1).Select(b => b.GetProperty("id").GetInt64()),
                kept.Select(b => b.GetProperty("id").GetInt64()));
        }
        // Zero is refused as a bad request instead of being answered with an empty list.
        Assert.Equal(HttpStatusCode.BadRequest, (await clients[0].GetAsync("ladder/Lianqi/Qq?top=0")).StatusCode);
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// A player alone with the game's own server never uploads at most ranks; the rank's generated opponents
    /// still join its ladder once someone plays it or looks at it, rated, so matching and the ladder have builds.
    /// </summary>
    [Fact]
    public async Task A_rank_nobody_uploaded_to_shows_its_rated_guardians_once_it_is_played_or_looked_at()
    {
        using var folder = new TempFolder();
        await using var server = await StartAsync(folder);
        using var client = ClientFrom("127.0.0.2", server.BaseAddress);
        // Asking for a match sends a build but does not put it on the ladder: the assertions below
        // expect generated builds only, none of them the asker's.
        using (var body = new StringContent(Build(0, 1, 7), System.Text.Encoding.UTF8, "application/json"))
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("match/Lianqi/Zq/", body)).StatusCode);
        List<JsonElement> guardians = [];
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            using var ladder = JsonDocument.Parse(await client.GetStringAsync("ladder/Lianqi/Zq"));
            guardians = ladder.RootElement.GetProperty("builds").EnumerateArray().Select(b => b.Clone()).ToList();
            if (guardians.Count > 0 && guardians.All(b => b.GetProperty("battles").GetInt32() >= 20))
                break;
            await Task.Delay(250);
        }
        Assert.True(guardians.Count >= 5, $"{guardians.Count} generated builds on the ladder");
        Assert.All(guardians, b =>
        {
            Assert.True(b.GetProperty("generated").GetBoolean());
            Assert.False(b.GetProperty("mine").GetBoolean());
            Assert.True(b.GetProperty("battles").GetInt32() >= 20, $"build {b.GetProperty("id")} has {b.GetProperty("battles")} battles");
        });

        // looking at a rank is enough; the one nobody asked about still costs nothing
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The first look may still find the rank empty, since looking is what brings the opponents
        // in, so the request is repeated until something is listed.
        int count = 0;
        while (DateTime.UtcNow < deadline && count == 0)
        {
            using var ladder = JsonDocument.Parse(await client.GetStringAsync("ladder/Jiedan/Qq"));
            count = ladder.RootElement.GetProperty("count").GetInt32();
            if (count == 0) await Task.Delay(250);
        }
        Assert.True(count >= 5);
        // The untouched rank is read through the server's own store, not over HTTP, because a
        // ladder request for it would itself bring its opponents in and spoil the check.
        var store = server.Services.GetService(typeof(LadderStore)) as LadderStore;
        Assert.NotNull(store);
        Assert.Empty(await store.ListAsync(new Rank(2, 1)));
    }

    /// <summary>
    /// Fights stored battles again from the two bodies and the seed alone. It holds only while a
    /// battle is fully determined by those three, so randomness drawn from anywhere else in the
    /// engine would show up here.
    /// </summary>
    [Fact]
    public async Task A_rated_battle_fought_again_from_its_seed_ends_as_stored()
    {
        using var folder = new TempFolder();
        await using var server = await StartAsync(folder);
        using var client = ClientFrom("127.0.0.5", server.BaseAddress);
        for (int i = 0; i < 2; i++)
        {
            using var body = new StringContent(Build(1, 0, (ulong)(7 + i)), System.Text.Encoding.UTF8, "application/json");
            (await client.PostAsync("Zhuji/Qq/", body)).EnsureSuccessStatusCode();
        }
        var store = (LadderStore)server.Services.GetService(typeof(LadderStore))!;
        // This is the server's own instance, so the second fight runs with the same content and
        // time limit as the first.
        var fight = (LadderFight)server.Services.GetService(typeof(LadderFight))!;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        List<LadderBattle> battles = [];
        while (DateTime.UtcNow < deadline && battles.Count < 5)
        {
            var builds = await store.ListAsync(new Rank(1, 0));
            // A battle can be returned for both of its builds; DistinctBy keeps it from counting
            // twice towards the five.
            battles = builds.Count > 0 ? (await Task.WhenAll(builds.Select(b => store.BattlesOfAsync(b.Id, 50)))).SelectMany(x => x).DistinctBy(b => b.Id).ToList() : [];
            await Task.Delay(200);
        }
        Assert.True(battles.Count >= 5, $"only {battles.Count} rated battles");
        foreach (var battle in battles.Take(5))
        {
            var self = await store.FindAsync(battle.SelfId);
            var enemy = await store.FindAsync(battle.EnemyId);
            // a build being fought at this moment is still found: only the raters pass over each other's
            Assert.True(self != null && enemy != null, $"battle {battle.Id}: build {battle.SelfId} or {battle.EnemyId} not found");
            // The seed comes from the pair with the smaller id first, plus the pair's index, so
            // the sides do not matter: builds 7 and 3 give For(3, 7, index) whichever of them was
            // self.
            Assert.Equal(LadderSeed.For(Math.Min(self.Id, enemy.Id), Math.Max(self.Id, enemy.Id), battle.PairIndex), battle.Seed);
            var again = fight.Fight(self.Body, enemy.Body, battle.Seed);
            Assert.Equal(battle.Steps, again.Steps);
            // Fight reports the winner as a side, 0 for its first argument and 1 for its second,
            // so self must be passed first. Any other value means nobody won, which is stored as
            // null.
            Assert.Equal(battle.WinnerId, again.Winner switch { 0 => self.Id, 1 => enemy.Id, _ => (long?)null });
        }
    }

    [Fact]
    public void A_battle_past_its_time_limit_gives_no_outcome_and_its_build_is_logged_once()
    {
        // no battle is over within a tick of the clock
        var slow = new LadderFight(Content, TimeSpan.FromTicks(1));
        var a = Build(7, 2, 3);
        var b = Build(7, 2, 4);
        Assert.Throws<LadderFight.Refused>(() => slow.Fight(a, b, 1));
        // Cut-off JSON is refused with the same exception type as a battle that runs out of time,
        // so a caller can handle both alike.
        Assert.Throws<LadderFight.Refused>(() => slow.Fight("{\"characterInfo\":", b, 1));

        var logs = new LogCapture();
        using var factory = LoggerFactory.Create(l => l.AddProvider(logs));
        // Play must get by without the three collaborators passed as null here; if it began to use
        // one of them, this test would stop with a null reference.
        var rater = new LadderRater(null!, null!, slow, null!, factory.CreateLogger<LadderRater>());
        var build = new LadderBuild(5, new Rank(7, 2), "10.0.0.1", a, false, Rating.Initial, 0, 0, false);
        var yardstick = new LadderBuild(-1, new Rank(7, 2), "generated", b, true, Rating.Initial, 0, 0, false);
        // Each of the three fights is refused and gives null, yet only one log line is expected,
        // so the rater has to remember which build it has already reported.
        for (int i = 0; i < 3; i++)
            Assert.Null(rater.Play(new LadderPairing(yardstick, build, i, i)));
        var line = Assert.Single(logs.Lines, l => l.Contains("set aside"));
        // The space after the 5 matters: without it, build 50 would match as well.
        Assert.Contains("build 5 ", line);
        // the one that came due is blamed, whichever side it fought on, unless it is a rank's yardstick
        var other = build with { Id = 6 };
        // The two builds differ in id only, so Due alone decides. Due on the second side gives 6;
        // when Due is the yardstick with id -1, the blame falls on the uploaded build 5 instead.
        Assert.Equal(6, new LadderPairing(build, other, 0, 0) { Due = other }.Culprit.Id);
        Assert.Equal(5, new LadderPairing(build, yardstick, 0, 0) { Due = yardstick }.Culprit.Id);
    }
}

/// <summary>
/// The server tests here all work on rank (0, 2). It is written out in RatedRankAsync, in the JSON
/// of Weak, in AskAsync and in the tests' own URLs, so moving to another rank means changing all of
/// them together.
/// </summary>
public class MatchmakingTests
{
    /// <summary>
    /// Returns once the ten uploads are listed and each build of the rank, generated ones included,
    /// has 20 battles, or after 60 seconds without complaint. The caller takes over both the server
    /// and the folder and must dispose them.
    /// </summary>
    private static async Task<(RunningSnapshotServer Server, TempFolder Folder)> RatedRankAsync(params string[] args)
    {
        var folder = new TempFolder();
        var server = await SnapshotServer.StartAsync(new SnapshotServerOptions
        {
            SqlitePath = folder.File("snapshots.db"),
            Rules = GameSnapshotRules.Load(),
            Args = args,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        // ten builds of five other players (enough uploaders that the plain draw serves uploads alone),
        // from a bag with one cheap item to whole bought builds
        for (int i = 0; i < 10; i++)
        {
            using var client = LadderTests.ClientFrom($"127.0.1.{i % 5 + 1}", server.BaseAddress);
            // Uploads 0 and 1 are the weak ones, so they belong to the first two addresses; the
            // other eight are bought builds from seeds 302 to 309.
            var body = i < 2 ? Weak(i) : LadderTests.Build(0, 2, (ulong)(300 + i));
            using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            (await client.PostAsync("Lianqi/Hq/", content)).EnsureSuccessStatusCode();
        }
        var store = (LadderStore)server.Services.GetService(typeof(LadderStore))!;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var builds = await store.ListAsync(new Rank(0, 2));
            if (builds.Count(b => !b.Generated) == 10 && builds.All(b => b.Battles >= 20)) break;
            await Task.Delay(200);
        }
        return (server, folder);
    }

    /// <summary>A player who bought one cheap item and stopped.</summary>
    private static string Weak(int i) =>
        "{\"characterInfo\":{\"gold\":40,\"level\":0,\"littleLevel\":2,\"career\":" + i
        + ",\"leftLife\":3,\"inBattle\":false,\"winCount\":2,\"moneyUpTime\":1},"
        + "\"inventoryItems\":[{\"id\":\"乾坤圈\",\"leftUpLocation\":{\"x\":0,\"y\":0},\"level\":0}],\"GridSize\":{\"x\":3,\"y\":3}}";

    /// <summary>
    /// Asks for an opponent several times and returns the ladder ids of those handed out. The
    /// answer carries no id that is read here, so the opponent is recognised by its body.
    /// </summary>
    private static async Task<List<long>> AskAsync(HttpClient client, string body, int times, LadderStore store)
    {
        var ids = new List<long>();
        var builds = await store.ListAsync(new Rank(0, 2));
        for (int i = 0; i < times; i++)
        {
            using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var answer = await client.PostAsync("match/Lianqi/Hq/", content);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            // The reply has a code of its own beside the HTTP status; the opponent is read from
            // data only after that code is 0.
            Assert.Equal(0, doc.RootElement.GetProperty("code").GetInt32());
            var data = doc.RootElement.GetProperty("data").GetRawText();
            // The raw text must equal a stored body character for character. Single throws if no
            // build listed before the loop has that body, or if two share it.
            ids.Add(builds.Single(b => b.Body == data).Id);
        }
        return ids;
    }

    /// <summary>
    /// The choice of opponent varies from one request to the next, so the test compares the average
    /// rating over 30 matches for each asker, not single matches.
    /// </summary>
    [Fact]
    public async Task A_stronger_asker_meets_stronger_opponents_never_its_own_and_not_one_uploaders_builds_alone()
    {
        var (server, folder) = await RatedRankAsync();
        await using (server)
        using (folder)
        {
            var store = (LadderStore)server.Services.GetService(typeof(LadderStore))!;
            // Ratings are read once, before the matches, so both averages are measured on the same
            // scale even if battles go on meanwhile.
            var rating = (await store.ListAsync(new Rank(0, 2))).ToDictionary(b => b.Id);
            // the asker of 127.0.1.1 uploaded builds 0 and 5 (a weak one and a bought one)
            using var asker = LadderTests.ClientFrom("127.0.1.1", server.BaseAddress);
            var strongMatches = await AskAsync(asker, LadderTests.Build(0, 2, 777), 30, store);
            var weakMatches = await AskAsync(asker, Weak(5), 30, store);
            var own = rating.Values.Where(b => b.Uploader == "127.0.1.1").Select(b => b.Id).ToHashSet();
            // Guards the next check: with an empty set of own builds, DoesNotContain would pass
            // without showing anything.
            Assert.Equal(2, own.Count);
            Assert.DoesNotContain(strongMatches.Concat(weakMatches), own.Contains);
            Assert.True(strongMatches.Average(id => rating[id].Rating.Value) > weakMatches.Average(id => rating[id].Rating.Value),
                "the stronger asker should meet stronger opponents");
            // more than one opponent: the fitting builds are shared out, not one handed out every time
            Assert.True(strongMatches.Distinct().Count() > 1 || weakMatches.Distinct().Count() > 1);
        }
    }

    /// <summary>
    /// For aim 0.45 the nearest chances on either side are 0.90 and 0.20, so the first must be
    /// drawn with probability 0.25 / 0.70, about 0.36, for the mean to come out at 0.45; for 0.60
    /// it is 0.40 / 0.70, about 0.57. Aims 0.03 and 0.97 lie outside all four chances, so the same
    /// build is drawn each time.
    /// </summary>
    [Theory]
    [InlineData(0.45, 0.45)]
    [InlineData(0.60, 0.60)]
    // builds on one side only: the nearest of them
    [InlineData(0.03, 0.05)]
    [InlineData(0.97, 0.95)]
    public void Where_nothing_fits_the_draw_between_the_nearest_two_is_expected_to_give_the_aim(double aim, double expected)
    {
        LadderBuild Build(long id) => new(id, new Rank(0, 0), "10.0.0." + id, "{}", false, Rating.Initial, 20, 10, false);
        // a rank decided surely: the asker beats these nearly always or nearly never
        var measured = new List<(LadderBuild, double)> { (Build(1), 0.95), (Build(2), 0.90), (Build(3), 0.20), (Build(4), 0.05) };
        // One draw strays from the mean by at most 0.35 as a standard deviation, so the mean of
        // 20,000 draws strays by about 0.0025. The tolerance of 0.015 is six times that, which
        // keeps chance failures very rare.
        double mean = Enumerable.Range(0, 20_000).Average(_ => Matchmaker.Between(measured, aim).Chance);
        Assert.Equal(expected, mean, 0.015);
    }

    [Fact]
    public async Task A_bad_body_is_refused_and_the_random_mode_answers_as_the_download_does()
    {
        // four uploaders: with the fresh-rank share a plain download would be generated one time in five
        var (server, folder) = await RatedRankAsync("--Matchmaking:Mode=Random", "--Opponents:MinUploaders=1");
        await using (server)
        using (folder)
        {
            // This address has uploaded nothing, so none of the stored builds is the asker's own.
            using var client = LadderTests.ClientFrom("127.0.2.1", server.BaseAddress);
            // The body is valid JSON, but characterInfo is a number where an object belongs, so it
            // is the content check that has to answer 400.
            using (var bad = new StringContent("{\"characterInfo\":5}", System.Text.Encoding.UTF8, "application/json"))
                Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("match/Lianqi/Hq/", bad)).StatusCode);
            using (var good = new StringContent(LadderTests.Build(0, 2, 1), System.Text.Encoding.UTF8, "application/json"))
            {
                var answer = await client.PostAsync("match/Lianqi/Hq/", good);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                // Single also requires that the source header appears exactly once.
                Assert.Equal("uploaded", answer.Headers.GetValues(SnapshotEndpoints.SourceHeader).Single());
            }
            // The body is the one accepted just above, so only the unknown rank name can cause the
            // 404.
            using (var unknown = new StringContent(LadderTests.Build(0, 2, 1), System.Text.Encoding.UTF8, "application/json"))
                Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("match/Nowhere/Qq/", unknown)).StatusCode);
        }
    }
}
