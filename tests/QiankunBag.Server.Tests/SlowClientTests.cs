/*
 * Opens connections from chosen loopback addresses to check that slow or silent clients are capped
 * or cut off while others still get answers. The first three tests run a server inside the test
 * process with small limits and read its connection counters. The last starts the server program
 * as a process of its own and sends requests as one player while Drill keeps thousands of
 * connections coming. Accepting and closing happen in the background, so the tests poll for a
 * state instead of expecting it at once. Held sockets stay open until the checks are done, as
 * disposing one frees its place.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace QiankunBag.Server.Tests;

/// <summary>
/// Slow and silent clients on other loopback addresses (127.0.0.0/8 is all loopback) must not lock anybody
/// else out: the connection caps per client address, the whole-body deadline of an upload, and the
/// operators' listener.
/// </summary>
public sealed class SlowClientTests(ITestOutputHelper output)
{
    /// <summary>
    /// Port 0 lets the system pick an unused port, which is read back from the listener. The
    /// listener is disposed on return, so the server can bind the port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Binding before connecting is what makes the server see the chosen source address; port 0
    /// leaves the local port to the system. The caller owns the returned socket and has to dispose
    /// it.
    /// </summary>
    private static async Task<Socket> ConnectFrom(string source, Uri server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
            await socket.ConnectAsync(server.Host, server.Port);
            return socket;
        }
        catch
        {
            // The caller gets no reference when connecting fails, so the socket must be released
            // here.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Whether the server closes the connection within the time (a read returns nothing, or a reset).</summary>
    private static async Task<bool> ClosedWithin(Socket socket, TimeSpan time)
    {
        using var cancel = new CancellationTokenSource(time);
        try
        {
            // Zero bytes mean an orderly close. If the server sends an answer first, this returns
            // false at once, and a later call sees the close.
            return await socket.ReceiveAsync(new byte[64], SocketFlags.None, cancel.Token) == 0;
        }
        catch (OperationCanceledException)
        {
            // The time ran out with the connection still open. The socket stays usable, so a
            // caller can send more and ask again.
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>
    /// Tries 200 times with 50 ms between, about ten seconds, then evaluates the condition once
    /// more for the assertion. The text names the expected state and is shown when it was not
    /// reached.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        for (var i = 0; i < 200 && !condition(); i++)
            await Task.Delay(50);
        Assert.True(condition(), what);
    }

    /// <summary>
    /// The callback replaces the handler's own dialling so that requests leave from the given
    /// address. The stream owns the socket, so closing the connection in the handler also closes
    /// the socket.
    /// </summary>
    private static HttpClient ClientFrom(string source, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = await ConnectFrom(source, server);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task Each_client_address_holds_only_its_own_connections_and_a_trusted_proxy_only_counts_towards_the_total()
    {
        // The long keep-alive stops the server from closing idle held connections during the test,
        // which would look like the cap at work.
        await using var server = await ServerUnderTest.StartAsync(o => o.Args =
        [
            "--Limits:MaxConnectionsPerClient=4", "--Limits:KeepAliveSeconds=60",
            "--ForwardedHeaders:KnownProxies:0=127.0.0.3",
        ]);
        var at = server.Server.BaseAddress;
        var caps = server.Get<Hosting.Listeners>().Public;
        var held = new List<Socket>();
        try
        {
            // Six connections against a cap of four: four stay and two are closed.
            for (var i = 0; i < 6; i++)
                held.Add(await ConnectFrom("127.0.0.2", at));
            await Until(() => caps.OpenFrom(IPAddress.Parse("127.0.0.2")) == 4, "the first four from one address are let on");
            // The waits run side by side, so the whole check takes about two seconds and not two
            // per socket.
            var closed = await Task.WhenAll(held.Select(s => ClosedWithin(s, TimeSpan.FromSeconds(2))));
            Assert.Equal(2, closed.Count(c => c));

            // somebody else gets in and is answered
            using (var other = ClientFrom("127.0.0.4", at))
                Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/Lianqi/Qq/")).StatusCode);

            // the proxy carries many players: ten connections of it stay
            var proxy = new List<Socket>();
            for (var i = 0; i < 10; i++)
                proxy.Add(await ConnectFrom("127.0.0.3", at));
            // Added to the held list before the assertions, so the finally block releases these
            // sockets even when a check fails.
            held.AddRange(proxy);
            await Until(() => caps.Open == 14, "a trusted proxy's connections are not capped per address");
            Assert.DoesNotContain(true, await Task.WhenAll(proxy.Select(s => ClosedWithin(s, TimeSpan.FromSeconds(1)))));
        }
        finally
        {
            foreach (var s in held)
                s.Dispose();
        }
        // Runs after the finally block has disposed the sockets. If places were not given back,
        // the count would stay above zero and the wait would fail.
        await Until(() => caps.Open == 0, "closed connections are no longer counted");
    }

    [Fact]
    public async Task An_upload_whose_body_trickles_in_is_cut_off_at_the_deadline_and_stores_nothing()
    {
        await using var server = await ServerUnderTest.StartAsync(o => o.Args = ["--Limits:BodySeconds=1"]);
        // Spaces after the JSON are legal, so the body is long without being malformed. At 30
        // bytes per 100 ms, more than 3000 bytes need over ten seconds, far beyond the deadline of
        // one.
        var body = Encoding.UTF8.GetBytes(Json.Snapshot(0, 0, 3, 3) + new string(' ', 3000));
        using var socket = await ConnectFrom("127.0.0.5", server.Server.BaseAddress);
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"POST /Lianqi/Qq/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));

        // 300 bytes a second, above the minimum rate: only the whole-body deadline stops it
        var sent = 0;
        var cut = false;
        var clock = Stopwatch.StartNew();
        while (!cut && sent < body.Length)
        {
            try
            {
                // Moves on by the number of bytes actually taken, and the minimum keeps the last
                // piece inside the body.
                sent += await socket.SendAsync(body.AsMemory(sent, Math.Min(30, body.Length - sent)));
            }
            catch (SocketException)
            {
                // Once the server has reset the connection a send throws, which is as much a cut
                // as a close seen by reading.
                cut = true;
                break;
            }
            // Serves as both the 100 ms pause between pieces and the check for a close.
            cut = await ClosedWithin(socket, TimeSpan.FromMilliseconds(100));
        }

        Assert.True(cut, $"the upload was never cut off; {sent} of {body.Length} bytes sent in {clock.Elapsed.TotalSeconds:F1} s");
        // One second at this pace lets about 300 bytes through. Half of the body, over 1500 bytes,
        // leaves room for a slow machine and still shows that the upload did not run to its end.
        Assert.True(sent < body.Length / 2, $"{sent} bytes went in before the cut");
        Assert.Contains(server.Logs.Lines, line => line.Contains("did not arrive within 1 s", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs.Lines, line => line.Contains("   at ", StringComparison.Ordinal));
        // The part that arrived may already hold the complete JSON, so this shows that a cut
        // upload is not stored even then.
        Assert.Equal(0, await server.Get<Storage.ISnapshotStore>().CountAsync(new Rank(0, 0)));
        // an upload sent at once still goes in
        Assert.Equal(200, (await server.PostAsync("/Lianqi/Qq/", Json.Snapshot(0, 0, 3, 3))).Status);
    }

    [Fact]
    public async Task With_the_public_listener_full_health_and_metrics_answer_on_the_operators_listener()
    {
        var opsPort = FreePort();
        await using var server = await ServerUnderTest.StartAsync(o => o.Args =
        [
            "--Limits:MaxConnections=8", "--Limits:MaxConnectionsPerClient=2", "--Limits:KeepAliveSeconds=60",
            $"--Ops:Urls=http://127.0.0.1:{opsPort}",
        ]);
        var at = server.Server.BaseAddress;
        var caps = server.Get<Hosting.Listeners>().Public;
        using var ops = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{opsPort}"), Timeout = TimeSpan.FromSeconds(10) };
        var held = new List<Socket>();
        try
        {
            // Four addresses with two connections each make eight, which fills the total without
            // going over the cap of two per client.
            for (var n = 2; n <= 5; n++)
                for (var i = 0; i < 2; i++)
                    held.Add(await ConnectFrom($"127.0.0.{n}", at));
            await Until(() => caps.Open == 8, "the public listener fills");

            // This address holds no other connection, so a refusal here must come from the total
            // cap and not from the cap per client.
            using (var late = await ConnectFrom("127.0.0.6", at))
                Assert.True(await ClosedWithin(late, TimeSpan.FromSeconds(5)), "a connection beyond the total was let on");
            Assert.Equal(HttpStatusCode.OK, (await ops.GetAsync("/healthz")).StatusCode);
            var metrics = "";
            // The refusal may reach the metrics a little later, so they are read up to 20 times
            // with 200 ms between.
            for (var i = 0; i < 20 && !metrics.Contains("cap=\"total\""); i++)
            {
                using var scrape = await ops.GetAsync("/metrics");
                Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
                metrics = await scrape.Content.ReadAsStringAsync();
                if (!metrics.Contains("cap=\"total\""))
                    await Task.Delay(200);
            }
            Assert.Contains("qiankun_connections_refused_total{", metrics);
            Assert.Contains("listener=\"public\"", metrics);
            // the operators' listener serves nothing else
            Assert.Equal(HttpStatusCode.NotFound, (await ops.GetAsync("/Lianqi/Qq/")).StatusCode);
        }
        finally
        {
            foreach (var s in held)
                s.Dispose();
        }
        // The requests below use the public listener, which has to have free places again before
        // they can be answered.
        await Until(() => caps.Open == 0, "the public listener empties");
        // Full or not, the public listener does not offer the metrics, whatever the letter case or
        // trailing slash, while health and downloads answer there.
        Assert.Equal(404, (await server.GetAsync("/metrics")).Status);
        Assert.Equal(404, (await server.GetAsync("/METRICS/")).Status);
        Assert.Equal(200, (await server.GetAsync("/healthz")).Status);
        Assert.Equal(200, (await server.GetAsync("/Lianqi/Qq/")).Status);
    }

    /// <summary>
    /// The drill at full size against the program with its default settings: 3000 uploads trickling 300 bytes a
    /// second from 60 addresses and 10,000 silent connections from 100 more, each coming back as soon as the
    /// server lets it go, while a player on 127.0.0.1 opens a new connection for every download and upload.
    /// Every one of the player's requests is answered; how fast is for bench/server/slow-clients.sh to say.
    /// </summary>
    [Fact]
    public async Task Three_thousand_trickling_uploads_and_ten_thousand_silent_connections_lock_no_other_client_out()
    {
        using var folder = new TempFolder();
        var opsPort = FreePort();
        // A process of its own lets the server's memory be read by process id, apart from the
        // thousands of client sockets held by the test.
        var (process, address) = await OperationsTests.StartListeningAsync(Path.Combine(AppContext.BaseDirectory, "QiankunBag.Server.dll"), folder.Path,
            $"--Store:SqlitePath={folder.File("s.db")}", $"--Ops:Urls=http://127.0.0.1:{opsPort}");
        using var _ = process;
        try
        {
            var at = new Uri(address);
            using var player = new HttpClient { BaseAddress = at, Timeout = TimeSpan.FromSeconds(10) };
            // Shows that the server answers before the crowd arrives, and lets the memory reading
            // below include the cost of a first request.
            Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("/Lianqi/Qq/")).StatusCode);
            var idleRss = ResidentMegabytes(process.Id);
            using var attack = new CancellationTokenSource();
            var drill = new Drill(at);
            var attackers = new List<Task>();
            // 3000 uploads over 60 addresses are 50 for each, and the 10,000 silent connections
            // below are 100 for each of theirs. The two groups use different address ranges, so
            // neither uses up the other's cap per client.
            for (var i = 0; i < 3000; i++)
                attackers.Add(drill.TrickleAsync($"127.0.2.{1 + i % 60}", attack.Token));
            for (var i = 0; i < 10_000; i++)
                attackers.Add(drill.SilentAsync($"127.0.1.{1 + i % 100}", attack.Token));
            // until the caps have sorted the crowd
            await Task.Delay(3000);

            using var ops = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{opsPort}"), Timeout = TimeSpan.FromSeconds(10) };
            var times = new List<double>();
            var failures = new List<string>();
            var upload = Json.Snapshot(0, 0, 3, 3);
            var clock = Stopwatch.StartNew();
            var peakRss = idleRss;
            // within the upload allowance of 60 a minute: one request in ten is an upload
            for (var n = 0; clock.Elapsed < TimeSpan.FromSeconds(10) && n < 400; n++)
            {
                // Requests 9, 19, 29 and so on are uploads, so the limit of 400 requests holds at
                // most 40 of them.
                using var request = n % 10 == 9
                    ? new HttpRequestMessage(HttpMethod.Post, "/Lianqi/Qq/") { Content = new StringContent(upload, Encoding.UTF8, "application/json") }
                    : new HttpRequestMessage(HttpMethod.Get, "/Lianqi/Qq/");
                // a new connection every time, as a player coming back after a battle makes
                request.Headers.ConnectionClose = true;
                // Started before the send, so the time covers connecting, the request and reading
                // the whole body.
                var one = Stopwatch.StartNew();
                try
                {
                    using var response = await player.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.StatusCode != HttpStatusCode.OK)
                        failures.Add($"{request.Method} {(int)response.StatusCode}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Collected instead of asserted, so the drill runs on and the final message
                    // can show how many requests failed and how.
                    failures.Add($"{request.Method} {e.GetType().Name}: {e.Message}");
                }
                // Failed requests are timed too, so a timeout shows up in the maximum and the
                // percentiles.
                times.Add(one.Elapsed.TotalMilliseconds);
                if (n % 20 == 0)
                {
                    Assert.Equal(HttpStatusCode.OK, (await ops.GetAsync("/healthz")).StatusCode);
                    peakRss = Math.Max(peakRss, ResidentMegabytes(process.Id));
                }
                await Task.Delay(20);
            }
            // The loops stop on this signal. Waiting for them means that the counters no longer
            // change when they are printed and checked below.
            attack.Cancel();
            await Task.WhenAll(attackers);

            // The percentiles are read by position, so the list must be in order: with 200 times,
            // p50 is the entry at index 100. The loop above adds at least one time, so the last
            // entry exists.
            times.Sort();
            output.WriteLine($"{times.Count} requests, p50 {times[times.Count / 2]:F1} ms, p99 {times[(int)(times.Count * 0.99)]:F1} ms, " +
                             $"max {times[^1]:F1} ms; server {idleRss:F0} MB resident before, {peakRss:F0} MB at most; {drill}");
            Assert.True(failures.Count == 0, $"{failures.Count} of {times.Count} requests failed: {string.Join("; ", failures.Take(5))}; {drill}");
            Assert.True(times.Count >= 20, $"only {times.Count} requests in the drill");
            // the crowd really came and was held off: caps closed some on arrival, the deadline cut the uploads
            Assert.True(drill.Refused > 0 && drill.Cut >= 480 && drill.Closed > 0, drill.ToString());
        }
        finally
        {
            // The server would go on running after the test, so it is killed whether the checks
            // passed or not, and awaited so that it has exited before the temporary folder is
            // released.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Reads the resident size from Linux's /proc. A line such as "VmRSS: 204800 kB" splits into
    /// three fields, and the second divided by 1024 gives 200 MB. Gives 0 when there is no such
    /// line.
    /// </summary>
    private static double ResidentMegabytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        return 0;
    }

    /// <summary>The crowd: connections that come back as soon as they are let go, every loop bounded by the drill's end.</summary>
    private sealed class Drill(Uri server)
    {
        /// <summary>
        /// Must stay above Head, whose Content-Length uses it: static fields are initialized in the
        /// order they are written. The 3900 spaces alone take 13 seconds at 300 bytes a second, so
        /// the upload is still under way when a deadline shorter than that passes.
        /// </summary>
        private static readonly byte[] Body = Encoding.UTF8.GetBytes(Json.Snapshot(0, 0, 3, 3) + new string(' ', 3900));
        private static readonly byte[] Head = Encoding.ASCII.GetBytes(
            $"POST /Lianqi/Qq/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {Body.Length}\r\n\r\n");

        /// <summary>
        /// Thousands of loops raise these counters at the same time, hence the Interlocked
        /// increments and the volatile reads in the properties.
        /// </summary>
        private int _refused;
        private int _cut;
        private int _closed;

        /// <summary>Closed on arrival (no byte of a request read).</summary>
        public int Refused => Volatile.Read(ref _refused);

        /// <summary>Trickled uploads the server ended before their body was through.</summary>
        public int Cut => Volatile.Read(ref _cut);

        /// <summary>Silent connections the server closed after holding them.</summary>
        public int Closed => Volatile.Read(ref _closed);

        public override string ToString() => $"closed on arrival {Refused}, uploads cut off {Cut}, silent ones closed {Closed}";

        /// <summary>
        /// One uploader that keeps coming back. A connection closed within 200 ms of connecting
        /// counts as refused; otherwise the headers go out and the body follows in small pieces
        /// until it is through, the server ends it or the drill stops.
        /// </summary>
        public async Task TrickleAsync(string source, CancellationToken end)
        {
            while (!end.IsCancellationRequested)
            {
                var pause = TimeSpan.FromMilliseconds(100);
                try
                {
                    using var socket = await ConnectFrom(source, server);
                    // Runs alongside the sends for as long as the connection lasts, so a close is
                    // noticed between two pieces without a separate wait.
                    var closed = Closes(socket, end);
                    if (await Task.WhenAny(closed, Task.Delay(200, end)) == closed)
                    {
                        Interlocked.Increment(ref _refused);
                        // A refused client waits five seconds before its next try; after an upload
                        // that got under way the pause is 100 ms.
                        pause = TimeSpan.FromSeconds(5);
                    }
                    else
                    {
                        await socket.SendAsync(Head, end);
                        // 30 bytes every tenth of a second: 300 bytes a second, above the minimum rate
                        for (var sent = 0; sent < Body.Length; sent += 30)
                        {
                            if (closed.IsCompleted)
                            {
                                Interlocked.Increment(ref _cut);
                                break;
                            }
                            await socket.SendAsync(Body.AsMemory(sent, Math.Min(30, Body.Length - sent)), end);
                            await Task.Delay(100, end);
                        }
                    }
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    // A reset can surface as a failing send before the background read is looked
                    // at, so it is counted here.
                    Interlocked.Increment(ref _cut);
                }
                catch (OperationCanceledException)
                {
                    // The drill is over: leaving normally lets the final WhenAll complete without
                    // an exception.
                    return;
                }
                await Pause(pause, end);
            }
        }

        /// <summary>Ends when the server closes or resets the connection, or the drill ends.</summary>
        private static async Task Closes(Socket socket, CancellationToken end)
        {
            try
            {
                // Bytes that arrive are thrown away, so an error answer sent before the close does
                // not end the wait early. Reset and cancellation are swallowed below, and the
                // caller has to look at the token to tell the drill's end from a close.
                while (await socket.ReceiveAsync(new byte[256], SocketFlags.None, end) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
        }

        /// <summary>
        /// Connects, sends nothing and waits to be closed. How long the connection lasted decides
        /// the count: under 500 ms it was refused on arrival, from there on it was held first and
        /// then closed.
        /// </summary>
        public async Task SilentAsync(string source, CancellationToken end)
        {
            while (!end.IsCancellationRequested)
            {
                var pause = TimeSpan.FromMilliseconds(100);
                try
                {
                    using var socket = await ConnectFrom(source, server);
                    var held = Stopwatch.StartNew();
                    await Closes(socket, end);
                    // Closes returns normally at the drill's end too; without this check that
                    // would be counted as a close by the server.
                    if (end.IsCancellationRequested)
                        return;
                    if (held.Elapsed < TimeSpan.FromMilliseconds(500))
                    {
                        Interlocked.Increment(ref _refused);
                        pause = TimeSpan.FromSeconds(5);
                    }
                    else
                    {
                        Interlocked.Increment(ref _closed);
                    }
                }
                catch (SocketException)
                {
                    // A connection that cannot be made at all counts as refused and gets the same
                    // long pause.
                    Interlocked.Increment(ref _refused);
                    pause = TimeSpan.FromSeconds(5);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await Pause(pause, end);
            }
        }

        /// <summary>
        /// Swallows the cancellation so that the caller returns to its loop condition, which then
        /// ends the loop.
        /// </summary>
        private static async Task Pause(TimeSpan time, CancellationToken end)
        {
            try
            {
                await Task.Delay(time, end);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
