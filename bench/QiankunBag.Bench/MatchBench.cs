/*
 * Starts a snapshot server inside the bench process on a throwaway database, fills chosen ranks
 * with uploaded builds, and waits until its ladder has rated them. It then times match requests at
 * the last rank and runs the same climb twice, once asking for matched opponents and once for
 * plain draws, printing a win table for each. The order matters: a climb begun before the rating
 * wait would meet a half-filled ladder. All HTTP goes through one helper, which puts the caller's
 * address in a forwarding header, and each group of callers uses its own address range so that
 * none is taken for another.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using QiankunBag.Game;
using QiankunBag.Server;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Ladder;
using QiankunBag.Server.Rules;

namespace QiankunBag.Bench;

/// <summary>
/// The simulator's player models climbing the first ranks against opponents handed out by a real server's
/// matchmaking (POST /match on loopback), beside the same players meeting the plain download's draw (GET) on the
/// same server in the same run. The server is seeded as a busy one would be: at every rank, builds of each model
/// uploaded by other players, and the rank's generated opponents, all rated by the ladder before the climb.
/// </summary>
internal static class MatchBench
{
    private const int Ranks = DifficultyTargets.EarlyRanks;
    /// <summary>
    /// Uploads for each model at each seeded rank; the rating wait multiplies it by the model count
    /// to know how many uploads to expect.
    /// </summary>
    private const int UploadsPerModel = 8;

    /// <param name="solo">no uploads at all: the server a player alone meets, its ranks' generated opponents rated once asked for</param>
    public static void Run(int players, int seed = 0, bool solo = false)
    {
        // Zero also removes the upload term from the rating wait, which then depends on the
        // generated builds alone.
        int uploadsPerModel = solo ? 0 : UploadsPerModel;
        var content = GameContent.Load();
        var folder = Directory.CreateTempSubdirectory("qiankun-match-bench-");
        try
        {
            var server = SnapshotServer.StartAsync(new SnapshotServerOptions
            {
                SqlitePath = Path.Combine(folder.FullName, "snapshots.db"),
                Rules = GameSnapshotRules.Load(),
                // every upload and every asker its own player, told by the address a trusted proxy forwards
                Args = ["--ForwardedHeaders:KnownProxies:0=127.0.0.1", "--RateLimit:DownloadsPerWindow=100000000",
                    "--RateLimit:UploadsPerWindow=100000000", "--Ladder:RefineBattlesPerSecond=0", $"--Opponents:Seed={seed}",
                    $"--Ladder:Cores={Math.Min(4, Environment.ProcessorCount)}"],
                ConfigureLogging = logging => logging.ClearProviders(),
            }).GetAwaiter().GetResult();
            // Declared before the client, so it is disposed after it; both are gone before the
            // finally block deletes the folder that holds the database.
            using var stop = new ServerStop(server);
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            var builder = new OpponentBuilder(content.Items);

            // the early ranks the players climb, and the last, whose big bags make the slowest battles of /match
            var seeded = Enumerable.Range(0, Ranks).Append(PlayerClimb.RankCount - 1).ToList();
            int address = 0;
            foreach (var model in PlayerModels.All)
                for (int u = 0; u < uploadsPerModel; u++)
                    foreach (int rank in seeded)
                    {
                        var at = PlayerClimb.RankAt(rank);
                        // The build seed mixes run seed, upload number and model but not the rank:
                        // with run seed 0, upload 2 of the model valued 1 uses 900,069 at every
                        // seeded rank.
                        var me = builder.Build(at.Realm, at.Stage, (ulong)(900_000 + seed * 1_000 + u * 31 + (int)model * 7), shopper: model.Shopper()).Snapshot;
                        Send(http, HttpMethod.Post, $"{Rank.RealmNames[at.Realm]}/{Rank.StageNames[at.Stage]}/", me, $"10.20.{address / 250}.{address % 250 + 1}");
                        address++;
                    }
            // a rank that someone looks at takes its generated opponents in, uploads or not
            foreach (int rank in seeded)
            {
                var at = PlayerClimb.RankAt(rank);
                Send(http, HttpMethod.Get, $"ladder/{Rank.RealmNames[at.Realm]}/{Rank.StageNames[at.Stage]}", null, "10.50.0.1");
            }
            var store = (LadderStore)server.Services.GetService(typeof(LadderStore))!;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                // Sums what is still missing at each rank: builds with under 20 battles, expected
                // uploads not yet listed, and one if no generated build is there. The last two
                // terms keep an empty list from passing as finished. With 24 uploads expected, 20
                // listed, a generated build present and all well fought, the rank still counts 4.
                var unrated = seeded.Sum(r =>
                {
                    var at = PlayerClimb.RankAt(r);
                    var builds = store.ListAsync(new Rank(at.Realm, at.Stage)).GetAwaiter().GetResult();
                    return builds.Count(b => b.Battles < 20) + Math.Max(0, PlayerModels.All.Count * uploadsPerModel - builds.Count(b => !b.Generated))
                        + (builds.Any(b => b.Generated) ? 0 : 1);
                });
                if (unrated == 0) break;
                Thread.Sleep(500);
            }
            Console.WriteLine($"server seeded: {PlayerModels.All.Count * uploadsPerModel} uploads a rank from as many players, the ranks' generated opponents, all rated in {waited.Elapsed.TotalSeconds:F0} s");
            LastRank(http, builder, seed);

            // Both passes use the same run seed, so players start with the same bags and battle
            // random streams, and the tables differ by where the opponents come from.
            foreach (var matched in new[] { true, false })
            {
                var times = new List<double>();
                int plain = 0;
                var cells = Climb(content, http, builder, players, seed, matched, times, ref plain);
                Console.WriteLine();
                Console.WriteLine(matched ? "POST /match (opponents of the asker's strength):" : "GET (the plain draw of the same server):");
                // Only the matched pass records times; the list stays empty for the plain one, and
                // indexing it would throw.
                if (matched)
                {
                    times.Sort();
                    // Takes the sorted value at the truncated position, clamped to the last: of
                    // 200 times, 0.5 reads index 100 and 0.99 reads index 198.
                    double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
                    Console.WriteLine($"{times.Count} requests: median {At(0.5):F1} ms, p99 {At(0.99):F1} ms, most {times[^1]:F1} ms; " +
                        $"{plain} refused (a record beyond the server's margin) and asked for plainly, as the game does");
                }
                Console.WriteLine("rank        " + string.Join("  ", PlayerModels.All.Select(m => m.Name().PadLeft(14))));
                foreach (var byRank in cells.GroupBy(c => c.At))
                    Console.WriteLine($"{byRank.Key,-10}  " + string.Join("  ", PlayerModels.All.Select(m =>
                    {
                        var c = byRank.First(x => x.Model == m);
                        return $"{c.WinRate * 100:F0}% of {c.Battles}".PadLeft(14);
                    })));
                var misses = DifficultyTargets.Misses(cells);
                Console.WriteLine(misses.Count == 0 ? "every difficulty target met" : "missed: " + string.Join("; ", misses));
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the server has stopped,
            // which on some systems blocks the delete. A folder that still cannot be removed is
            // left behind rather than failing the bench.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>/match at the last rank, where the bags are biggest and a battle slowest: its time per request.</summary>
    private static void LastRank(HttpClient http, OpponentBuilder builder, int seed)
    {
        var at = PlayerClimb.RankAt(PlayerClimb.RankCount - 1);
        string path = $"match/{Rank.RealmNames[at.Realm]}/{Rank.StageNames[at.Stage]}/";
        var times = new List<double>();
        int asks = 0;
        // 192 requests, with the models taking turns. Half the processors at most send them,
        // leaving the rest to the server, which shares this process.
        Parallel.For(0, 8 * 3 * 8, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, job =>
        {
            var model = PlayerModels.All[job % 3];
            var me = builder.Build(at.Realm, at.Stage, (ulong)(500_000 + seed * 1_000 + job), shopper: model.Shopper()).Snapshot;
            // Started after the build, so the time covers serialising the bag, the request and
            // reading the answer. Refused requests are left out of it.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (Send(http, HttpMethod.Post, path, me, $"10.40.{job / 250}.{job % 250 + 1}", refusable: true) is not null)
            {
                lock (times) times.Add(clock.Elapsed.TotalMilliseconds);
                Interlocked.Increment(ref asks);
            }
        });
        times.Sort();
        Console.WriteLine($"{at}: {asks} requests to /match, median {times[times.Count / 2]:F1} ms, p99 {times[Math.Min(times.Count - 1, (int)(0.99 * times.Count))]:F1} ms, most {times[^1]:F1} ms");
    }

    private sealed class ServerStop(RunningSnapshotServer server) : IDisposable
    {
        /// <summary>
        /// Blocks on the asynchronous shutdown so that a plain using in a synchronous method can
        /// stop the server.
        /// </summary>
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>As <see cref="PlayerClimb"/> climbs, but each opponent comes from the server.</summary>
    private static List<PlayerClimb.Cell> Climb(GameContent content, HttpClient http, OpponentBuilder builder, int players, int runSeed, bool matched,
        List<double> times, ref int plain)
    {
        // A ref parameter cannot be captured by the lambda below, so refusals are counted in a
        // local and copied out after the loop.
        int refused = 0;
        var models = PlayerModels.All;
        // The last index holds battles, wins and capped battles, in that order. Each job writes
        // only its own model and player, so the counters need no lock.
        var tallies = new int[models.Count, players, Ranks, 3];
        Parallel.For(0, models.Count * players, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, job =>
        {
            var model = models[job / players];
            int p = job % players;
            // The model is not part of the seed, so player p has the same one under every model
            // and in both passes; with run seed 0, player 2 gets 77,015,838.
            ulong seed = unchecked(77_000_000UL + (ulong)runSeed * 100_003UL + (ulong)p * 7_919UL);
            var rng = new SplitMix64(seed ^ 0xC3C3UL);
            string asker = $"10.30.{job / 250}.{job % 250 + 1}";
            int losses = 0;
            for (int rank = 0; rank < Ranks; rank++)
            {
                var at = PlayerClimb.RankAt(rank);
                bool won = false;
                for (int tries = 0; tries < PlayerClimb.MaxTriesPerRank && !won; tries++)
                {
                    // Rebuilt for every try, because the loss count, which carries over from rank
                    // to rank, goes into the build and grows with each defeat.
                    var me = builder.Build(at.Realm, at.Stage, seed, new OpponentBuilder.Path(losses, at.Realm + 1), shopper: model.Shopper()).Snapshot;
                    string path = $"{Rank.RealmNames[at.Realm]}/{Rank.StageNames[at.Stage]}/";
                    string? answer = null;
                    if (matched)
                    {
                        var clock = System.Diagnostics.Stopwatch.StartNew();
                        answer = Send(http, HttpMethod.Post, "match/" + path, me, asker, refusable: true);
                        // Refused requests are timed here too, unlike at the last rank.
                        lock (times) times.Add(clock.Elapsed.TotalMilliseconds);
                        if (answer is null) Interlocked.Increment(ref refused);
                    }
                    // Reached with null in the plain pass or after a refusal, so a refused try is
                    // still fought and counted in the matched table.
                    answer ??= Send(http, HttpMethod.Get, path, null, asker)!;
                    var them = Opponent(answer);
                    // The remainder keeps the battle seed between 0 and int.MaxValue - 1, so the
                    // cast cannot turn it negative.
                    var outcome = HeadlessBattle.Run(content, me, them, (int)(rng.NextULong() % int.MaxValue));
                    tallies[(int)model, p, rank, 0]++;
                    if (outcome.Capped) tallies[(int)model, p, rank, 2]++;
                    // Any result other than a win for side 0, the player's, adds a loss.
                    won = outcome.Winner == 0;
                    if (won) tallies[(int)model, p, rank, 1]++;
                    else losses++;
                }
                // A player who uses up the tries climbs no further, so later ranks can show fewer
                // battles.
                if (!won) break;
            }
        });
        plain = refused;
        var cells = new List<PlayerClimb.Cell>();
        for (int rank = 0; rank < Ranks; rank++)
            foreach (var m in models)
            {
                int b = 0, w = 0, c = 0;
                for (int p = 0; p < players; p++)
                {
                    b += tallies[(int)m, p, rank, 0];
                    w += tallies[(int)m, p, rank, 1];
                    c += tallies[(int)m, p, rank, 2];
                }
                // Added even when nobody reached the rank, because the table looks up a cell for
                // every model in each row.
                cells.Add(new PlayerClimb.Cell(PlayerClimb.RankAt(rank), m, b, w, c));
            }
        return cells;
    }

    /// <param name="refusable">a 422 (a record the server will not rate) answers null, as the game then asks plainly</param>
    private static string? Send(HttpClient http, HttpMethod method, string path, ZzEnemySave? body, string from, bool refusable = false)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Forwarded-For", from);
        if (body != null) request.Content = new StringContent(BagHelper.Serialize(body), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var response = http.Send(request);
        // Read before the status is checked, so that the exception can carry the server's own
        // message.
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (refusable && (int)response.StatusCode == 422)
            return null;
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {text}");
        return text;
    }

    private static ZzEnemySave Opponent(string envelope)
    {
        using var doc = JsonDocument.Parse(envelope);
        // The snapshot sits under the answer's "data" property; its raw JSON goes through the
        // game's own deserialiser, the counterpart of the serialiser used for sending.
        return BagHelper.DeSerialize<ZzEnemySave>(doc.RootElement.GetProperty("data").GetRawText())
            ?? throw new InvalidOperationException("the answer holds no snapshot");
    }
}
