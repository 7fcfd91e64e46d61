/*
 * Runs scripts/cluster.sh as a child process for start, kill, revive and stop, handing each call
 * the same state file path through the environment. The output of start yields the cluster's URL
 * and its PostgreSQL connection string, so it has to come first. Twelve workers then post uploads
 * numbered by a shared counter, and each number travels inside its upload as the win count. At the
 * end the stored bodies are read straight from the database, turned back into numbers and compared
 * with the acknowledged ones.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace QiankunBag.Server.Tests;

/// <summary>
/// The cluster script for real: nginx in front of two instances over one PostgreSQL, on loopback.
/// One instance is killed with kill -9 three times during a stream of uploads; no upload that was
/// acknowledged may be missing afterwards.
/// </summary>
[Trait("Needs", "database")]
public sealed class ClusterTests
{
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test's output folder towards the drive root and takes the first folder that
    /// holds scripts/cluster.sh, so the build's folder depth does not matter.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "cluster.sh")))
                return dir.FullName;
        throw new InvalidOperationException("scripts/cluster.sh not found above the test folder");
    }

    /// <summary>
    /// Blocks until the script ends and returns its standard output. A non-zero exit fails the test
    /// with the script's error output as the message.
    /// </summary>
    private static string Script(string state, params string[] args)
    {
        var info = new ProcessStartInfo("bash", [Path.Combine(Root, "scripts", "cluster.sh"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["QIANKUN_CLUSTER_STATE"] = state;
        info.Environment["QIANKUN_SERVER_DLL"] = Path.Combine(AppContext.BaseDirectory, "QiankunBag.Server.dll");
        // Every upload goes to one rank and is stored under one uploader, up to 20000 of them, so
        // the limits are set far above that; otherwise refusals or evictions would look like
        // losses.
        info.Environment["QIANKUN_CLUSTER_ARGS"] =
            "--RateLimit:UploadsPerWindow=1000000 --Store:MaxPerUploader=1000000 --Store:MaxPerRank=1000000";
        // the test's twelve uploaders all come from one address
        info.Environment["QIANKUN_CLUSTER_CONN_PER_CLIENT"] = "64";
        using var process = Process.Start(info)!;
        // Both pipes are drained while the script runs. If they were read only after the exit, a
        // full pipe buffer could block the script and the wait below would run out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"cluster.sh {string.Join(' ', args)} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"cluster.sh {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }

    private static string Value(string exports, string name)
    {
        // Finds name=' and steps over the name plus two characters, then reads to the next quote:
        // for A='xy' the start is index 3 and the result is xy. The name must occur in the output,
        // and a value cannot itself contain a single quote.
        var start = exports.IndexOf(name + "='", StringComparison.Ordinal) + name.Length + 2;
        return exports[start..exports.IndexOf('\'', start)];
    }

    [SkippableFact]
    public async Task Two_instances_behind_nginx_lose_no_acknowledged_upload_when_one_is_killed_three_times()
    {
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        var hasNginx = File.Exists("/usr/sbin/nginx");
        // A missing nginx is a failure in CI but only a skip on a developer's machine, so CI
        // cannot silently pass without running this test.
        Assert.False(inCi && !hasNginx, "nginx is not installed: test.sh installs it");
        Skip.IfNot(hasNginx, "nginx is not installed");

        using var folder = new TempFolder();
        var state = folder.File("cluster.state");
        var exports = Script(state, "start");
        try
        {
            var url = Value(exports, "QIANKUN_CLUSTER_URL");
            var pg = Value(exports, "QIANKUN_CLUSTER_PG");
            using var client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(20) };

            // uploads go on until the kills are over, and at most this many
            const int most = 20000;
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<int>();
            // The last number handed out. It starts at -1 so that the first Interlocked.Increment
            // yields 0.
            var next = -1;
            var enough = false;
            // Each worker takes a fresh number per round and does not retry it. Only a success
            // status counts as acknowledged; a connection broken by a kill is swallowed, because
            // that upload was promised to nobody, whether or not it was stored. A client timeout
            // is a TaskCanceledException, which is not caught, so it surfaces at Task.WhenAll.
            async Task Uploader()
            {
                int i;
                while (!Volatile.Read(ref enough) && (i = Interlocked.Increment(ref next)) < most)
                {
                    // the win count makes every upload its own: at the top realm any count from 21 is reachable
                    var body = Json.Snapshot(Json.Character(7, 0, gold: 5, wins: 21 + i, lives: 5), 6, 7);
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/Xian/Qq/")
                    {
                        Content = new StringContent(body, Encoding.UTF8, "application/json"),
                    };
                    // a client's claim about itself; nginx replaces it with what it saw
                    request.Headers.Add("X-Forwarded-For", "203.0.113.66");
                    try
                    {
                        using var response = await client.SendAsync(request);
                        if (response.IsSuccessStatusCode)
                            acknowledged.Add(i);
                    }
                    catch (HttpRequestException)
                    {
                    }
                }
            }

            var workers = Enumerable.Range(0, 12).Select(_ => Task.Run(Uploader)).ToList();
            var atKill = new List<int>();
            for (var kill = 1; kill <= 3; kill++)
            {
                // bounded waits for a few hundred uploads to go through between kills
                var from = Volatile.Read(ref next);
                // Waits for 300 more numbers, at most 1200 * 25 ms = 30 seconds. The kill follows
                // either way, so a stalled cluster cannot hang the test.
                for (var wait = 0; wait < 1200 && Volatile.Read(ref next) < from + 300; wait++)
                    await Task.Delay(25);
                atKill.Add(Volatile.Read(ref next));
                Script(state, "kill", "1");
                Script(state, "revive", "1");
            }
            // One more stretch of uploads after the last revival, so the stream also covers the
            // time after it.
            var last = Volatile.Read(ref next);
            for (var wait = 0; wait < 1200 && Volatile.Read(ref next) < last + 300; wait++)
                await Task.Delay(25);
            Volatile.Write(ref enough, true);
            await Task.WhenAll(workers);
            // Workers that meet the limit still increment the counter once more before they stop,
            // so it can pass 20000 and is capped here.
            var sent = Math.Min(Volatile.Read(ref next), most);
            // Had the stream hit the limit before the last kill, atKill[^1] would be at least
            // 20000 and sent exactly 20000, so the strict comparison fails.
            Assert.True(atKill[^1] < sent, $"the stream was over before the last kill ({string.Join(", ", atKill)} of {sent})");
            Assert.True(acknowledged.Count > sent / 2, $"only {acknowledged.Count} of {sent} uploads acknowledged");

            var stored = new HashSet<int>();
            var uploaders = new HashSet<string>();
            await using (var conn = new NpgsqlConnection(pg))
            {
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand("SELECT body, uploader FROM qiankun_snapshots WHERE realm = 7", conn);
                await using var reader = await cmd.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    using var doc = JsonDocument.Parse(reader.GetString(0));
                    // Reverses the numbering of the uploads: upload 5 was sent with 26 wins and
                    // comes back as 5.
                    stored.Add(doc.RootElement.GetProperty("characterInfo").GetProperty("winCount").GetInt32() - 21);
                    uploaders.Add(reader.GetString(1));
                }
            }
            // Only acknowledged numbers are looked up. An upload that was stored but whose reply
            // was lost is no error.
            var lost = acknowledged.Where(i => !stored.Contains(i)).Order().ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} acknowledged uploads lost, e.g. {string.Join(", ", lost.Take(5))}");
            // the uploader is the address nginx saw, not the one the client claimed
            Assert.Equal(["127.0.0.1"], uploaders);
        }
        finally
        {
            Script(state, "stop");
        }
    }
}
