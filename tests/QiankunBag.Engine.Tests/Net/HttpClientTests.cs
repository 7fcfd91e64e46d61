/*
 * Tests HttpRequestHandle and its helpers against a loopback server, with no outside network. A
 * transfer runs on a worker, while its completion callback is queued and delivered by
 * World.RunFrame on the thread that runs frames. The tests therefore follow one pattern: create a
 * World and a Completion, send, run frames until the callback has come, then check the final
 * state, the response and what the server saw. The last tests call the failure classifier and the
 * text decoding directly, without a transfer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QiankunBag.Engine.Tests;

public class HttpClientTests
{
    /// <summary>
    /// Upper limit for polling on real time. A passing test leaves as soon as its condition holds,
    /// so only a hang costs the full ten seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Records the completion callback: how often, with what, on which thread, and whether inside a frame.</summary>
    private sealed class Completion
    {
        private readonly World _world;
        public int Calls;
        public HttpRequestHandle? Request;
        public HttpResponseHandle? Response;
        public HttpRequestState StateSeen;
        public int ThreadId;
        public bool InsideFrame;

        public Completion(World world) => _world = world;

        /// <summary>
        /// Only records and asserts nothing itself. The state is copied because the request could
        /// read differently by the time the test looks at it.
        /// </summary>
        public void OnFinished(HttpRequestHandle req, HttpResponseHandle? resp)
        {
            Calls++;
            Request = req;
            Response = resp;
            StateSeen = req.State;
            ThreadId = Environment.CurrentManagedThreadId;
            InsideFrame = _frameRunning;
        }

        private bool _frameRunning;

        /// <summary>Runs frames on this thread until the callback ran, then one more to show it does not run again.</summary>
        public void RunFramesUntilCalled()
        {
            var until = DateTime.UtcNow + Patience;
            while (Calls == 0)
            {
                // The deadline turns a lost callback into a failure with a message instead of an
                // endless loop.
                Assert.True(DateTime.UtcNow < until, "the completion callback never ran");
                Frame();
                // The pause gives the worker time to make progress. It is skipped once the
                // callback has come, so the extra frame below follows directly.
                if (Calls == 0) Thread.Sleep(5);
            }
            Frame();
        }

        public void Frame()
        {
            // The flag is up only while RunFrame is running, so a callback made straight from Send
            // or Abort would record false. A worker could still call during a frame, which is why
            // the thread id is recorded as well.
            _frameRunning = true;
            try { _world.RunFrame(0.016f); }
            finally { _frameRunning = false; }
        }
    }

    private static (World world, Completion done) NewWorld()
    {
        var world = new World();
        return (world, new Completion(world));
    }

    /// <summary>
    /// Sets no timeouts, so the request uses the defaults of the world's client unless the test
    /// changes them before Send.
    /// </summary>
    private static HttpRequestHandle Get(World world, Completion done, Uri uri) =>
        new(world, HttpMethodKind.Get, uri, done.OnFinished);

    /// <summary>
    /// Polls without running frames. That lets a test reach the end of a transfer while its
    /// callback is still undelivered, which RunFramesUntilCalled cannot show.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting: {what}");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Get_200_delivers_the_body_and_headers_once_inside_a_frame_on_the_frame_thread()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.AddHeader("X-Realm", "Lianqi");
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"炼气\"}"));
            ctx.Response.Close();
        });
        var (world, done) = NewWorld();
        var req = Get(world, done, new Uri(server.BaseUri, "Lianqi/Qq/"));
        Assert.Equal(HttpRequestState.Initial, req.State);
        Assert.Equal(HttpMethodKind.Get, req.Method);

        req.Send();
        // The worker races this thread, so the request may already be at any stage from Queued to
        // Finished. The range check relies on the declared order of the enum members.
        Assert.InRange(req.State, HttpRequestState.Queued, HttpRequestState.Finished);

        // the transfer ends on a worker; the callback must wait for a frame
        WaitUntil(() => req.IsDone, "request end");
        // Gives a callback wrongly made from the worker a moment to show itself before the count
        // is checked.
        Thread.Sleep(20);
        Assert.Equal(0, done.Calls);
        Assert.Equal(HttpRequestState.Finished, req.State);

        done.RunFramesUntilCalled();
        Assert.Equal(1, done.Calls);
        Assert.True(done.InsideFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, done.ThreadId);
        Assert.Same(req, done.Request);
        // The callback receives the very object that the request exposes, not a second copy.
        Assert.Same(req.Response, done.Response);
        Assert.Equal(HttpRequestState.Finished, done.StateSeen);

        var resp = done.Response!;
        Assert.Equal(200, resp.StatusCode);
        Assert.True(resp.IsSuccess);
        Assert.Equal("{\"code\":0,\"msg\":\"炼气\"}", resp.DataAsText);
        // Encoding the text again must give the received bytes, which shows that the non-ASCII
        // characters survived both ways.
        Assert.Equal(Encoding.UTF8.GetBytes(resp.DataAsText), resp.Data);
        // Sent as X-Realm and read as x-realm: header lookup ignores case.
        Assert.Equal("Lianqi", resp.GetHeader("x-realm"));
        Assert.Null(req.Exception);

        var seen = Assert.Single(server.Seen);
        Assert.Equal(("GET", "/Lianqi/Qq/", ""), (seen.Method, seen.Path, seen.Body));
    }

    [Fact]
    public void An_answer_longer_than_the_limit_ends_in_error_instead_of_filling_memory()
    {
        // The letter x takes one byte, so the body exceeds the limit by exactly one.
        using var server = LoopbackHttpServer.Answering(200, new string('x', HttpClientService.MaxResponseBytes + 1));
        var (world, done) = NewWorld();
        var req = Get(world, done, server.BaseUri);
        req.Send();
        done.RunFramesUntilCalled();
        Assert.Equal(HttpRequestState.Error, req.State);
        // The part read before the limit is dropped, so the caller gets no response at all instead
        // of a truncated one.
        Assert.Null(done.Response);
    }

    /// <summary>
    /// Finished means that an HTTP answer arrived, not that it was a good one. Callers have to
    /// check IsSuccess or the status, since a 404 or 500 ends in the same state as a 201.
    /// </summary>
    [Theory]
    [InlineData(201, true)]
    [InlineData(204, true)]
    [InlineData(304, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Any_http_answer_finishes_with_its_status(int status, bool success)
    {
        using var server = LoopbackHttpServer.Answering(status, "no such rank");
        var (world, done) = NewWorld();
        var req = Get(world, done, server.BaseUri);
        req.Send();
        done.RunFramesUntilCalled();

        Assert.Equal(HttpRequestState.Finished, req.State);
        Assert.NotNull(done.Response);
        Assert.Equal(status, done.Response!.StatusCode);
        Assert.Equal(success, done.Response.IsSuccess);
        // HTTP allows no body with 204 or 304, so the text is empty there even though the server
        // was given one.
        Assert.Equal(status is 204 or 304 ? "" : "no such rank", done.Response.DataAsText);
    }

    [Fact]
    public void Post_sends_the_headers_and_the_text_body()
    {
        using var server = LoopbackHttpServer.Answering(200, "");
        var (world, done) = NewWorld();
        var req = new HttpRequestHandle(world, HttpMethodKind.Post, new Uri(server.BaseUri, "Xian/Zq/"), done.OnFinished);
        const string json = "{\"characterInfo\":{\"name\":\"道友\"}}";
        req.SetUploadBody(json, "application/json; charset=utf-8");
        // AddHeader keeps both values under one name, while SetHeader replaces the earlier value
        // even when the name differs in case. The expectations below are "1" and "2" for the first
        // header and only "b" for the second.
        req.AddHeader("X-Build", "1");
        req.AddHeader("X-Build", "2");
        req.SetHeader("X-Player", "a");
        req.SetHeader("x-player", "b");
        req.Send();
        done.RunFramesUntilCalled();

        Assert.Equal(HttpMethodKind.Post, done.Request!.Method);
        Assert.Equal(HttpRequestState.Finished, req.State);
        var seen = Assert.Single(server.Seen);
        Assert.Equal(("POST", "/Xian/Zq/", json), (seen.Method, seen.Path, seen.Body));
        Assert.Equal("application/json; charset=utf-8", seen.Headers["Content-Type"]);
        // The length counts bytes, not characters. The two Chinese characters take three bytes
        // each in UTF-8, so the header is 4 higher than json.Length.
        Assert.Equal(Encoding.UTF8.GetByteCount(json).ToString(), seen.Headers["Content-Length"]);
        Assert.Equal(new[] { "1", "2" }, seen.Headers["X-Build"].Split(',').Select(v => v.Trim()));
        Assert.Equal("b", seen.Headers["X-Player"]);
    }

    /// <summary>Fixes its bytes at construction and rewinds before each send, as the game's JSON upload does.</summary>
    private sealed class FixedUpload : HttpUploadStream
    {
        private MemoryStream? _bytes;
        public int BeforeSendCalls;
        public bool Disposed;

        public FixedUpload(string text) => _bytes = new MemoryStream(Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// Called by the request before its headers go out, the last chance to set one. The rewind
        /// matters because a stream that was read before would otherwise start at its end.
        /// </summary>
        public override void BeforeSendHeaders(HttpRequestHandle request)
        {
            BeforeSendCalls++;
            request.SetHeader("Content-Type", "application/json; charset=utf-8");
            _bytes!.Position = 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _bytes!.Length;
        /// <summary>
        /// Position and Seek throw and CanSeek is false, so the test also proves that the sender
        /// gets by with Length and Read.
        /// </summary>
        public override long Position { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _bytes!.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();
        public override void SetLength(long value) => throw new NotImplementedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            Disposed = true;
            // The null check lets Dispose run twice. Length, Read and BeforeSendHeaders cannot be
            // used afterwards, because they dereference the field.
            _bytes?.Dispose();
            _bytes = null;
        }
    }

    [Fact]
    public void Post_with_an_upload_stream_lets_it_set_its_header_and_sends_it_whole()
    {
        using var server = LoopbackHttpServer.Answering(500, "ignored");
        var (world, done) = NewWorld();
        var req = new HttpRequestHandle(world, HttpMethodKind.Post, server.BaseUri, done.OnFinished);
        // a stream already read once must still go out from its first byte
        var upload = new FixedUpload("{\"GridSize\":{\"x\":3,\"y\":3}}");
        // The text is 26 bytes long, so this one read empties the stream. Without the rewind
        // nothing would be left to send.
        int alreadyRead = upload.Read(new byte[64], 0, 64);
        Assert.True(alreadyRead > 0);
        req.UploadStream = upload;
        req.Send();
        done.RunFramesUntilCalled();

        var seen = Assert.Single(server.Seen);
        Assert.Equal("{\"GridSize\":{\"x\":3,\"y\":3}}", seen.Body);
        Assert.Equal("application/json; charset=utf-8", seen.Headers["Content-Type"]);
        // One call and one request seen by the server: a 500 is handed to the caller and not
        // retried.
        Assert.Equal(1, upload.BeforeSendCalls);
        // The request takes ownership of the stream and disposes it when it ends, so the test does
        // not do so itself.
        Assert.True(upload.Disposed);
        Assert.Equal(HttpRequestState.Finished, req.State);
        Assert.Equal(500, done.Response!.StatusCode);
    }

    [Fact]
    public void A_server_slower_than_the_overall_timeout_ends_timed_out()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            // Ten times the timeout, so the deadline passes long before the server answers.
            await Task.Delay(3000);
            ctx.Response.Close();
        });
        var (world, done) = NewWorld();
        var req = Get(world, done, server.BaseUri);
        req.Timeout = TimeSpan.FromMilliseconds(300);
        req.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        req.Send();
        done.RunFramesUntilCalled();

        Assert.Equal(1, done.Calls);
        // Both limits are 300 ms, but connecting on loopback succeeds quickly, so it is the
        // overall limit that runs out.
        Assert.Equal(HttpRequestState.TimedOut, done.StateSeen);
        Assert.Null(done.Response);
        Assert.Null(req.Response);
        Assert.NotNull(req.Exception);
    }

    [Fact]
    public void Nothing_listening_ends_in_error_with_a_reason()
    {
        // Asks for a port without starting a server on it, so the connection is refused.
        int port = LoopbackHttpServer.FreePort();
        var (world, done) = NewWorld();
        var req = Get(world, done, new Uri($"http://127.0.0.1:{port}/Lianqi/Qq/"));
        req.Send();
        done.RunFramesUntilCalled();

        Assert.Equal(1, done.Calls);
        Assert.Equal(HttpRequestState.Error, done.StateSeen);
        Assert.Null(done.Response);
        Assert.False(string.IsNullOrEmpty(req.ErrorMessage));
    }

    [Theory]
    [InlineData("Lianqi/Qq/")] // relative: the game's base address was never set
    [InlineData("ftp://127.0.0.1/x")]
    public void An_address_that_is_not_http_ends_in_error_without_throwing(string address)
    {
        var (world, done) = NewWorld();
        var req = Get(world, done, new Uri(address, UriKind.RelativeOrAbsolute));
        req.Send();
        Assert.Equal(HttpRequestState.Error, req.State);
        // The failure is known inside Send, but the callback still waits for a frame. Callers can
        // rely on it not running before Send returns.
        Assert.Equal(0, done.Calls);
        done.RunFramesUntilCalled();
        Assert.Equal(1, done.Calls);
        Assert.Null(done.Response);
    }

    [Fact]
    public async Task A_connect_that_hangs_ends_connection_timed_out()
    {
        // a listener that never accepts, with its accept queue filled: the kernel drops further SYNs, so the
        // next connect hangs on loopback exactly as it would towards a dead host
        using var jammed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back from LocalEndPoint below.
        jammed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        jammed.Listen(1);
        var endpoint = (IPEndPoint)jammed.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            while (true)
            {
                // Guards against a system whose queue does not fill in this way: the test then
                // fails after 64 sockets instead of looping on.
                Assert.True(fillers.Count < 64, "could not fill the accept queue");
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so the finally block also disposes the socket whose
                // connect is cancelled.
                fillers.Add(s);
                using var cts = new CancellationTokenSource(200);
                // A connect that succeeds has taken a place in the queue. The first one that fails
                // to complete within 200 ms shows that the queue is full, and the loop ends.
                try { await s.ConnectAsync(endpoint, cts.Token); }
                catch (OperationCanceledException) { break; }
            }

            var (world, done) = NewWorld();
            var req = Get(world, done, new Uri($"http://127.0.0.1:{endpoint.Port}/"));
            // Far below the overall 5 s, so the state can tell which of the two limits ended the
            // request.
            req.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            req.Timeout = TimeSpan.FromSeconds(5);
            req.Send();
            done.RunFramesUntilCalled();

            Assert.Equal(HttpRequestState.ConnectionTimedOut, done.StateSeen);
            Assert.Null(done.Response);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void Abort_in_flight_ends_aborted_at_once_and_calls_back_once()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            await Task.Delay(500);
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        });
        var (world, done) = NewWorld();
        var req = Get(world, done, server.BaseUri);
        req.Send();
        // Aborting before the server has the request would test the unsent case. Waiting for it
        // makes sure that the transfer is really in flight.
        WaitUntil(() => !server.Seen.IsEmpty, "the server to see the request");

        req.Abort();
        // The state changes inside Abort itself, without waiting for the worker or a frame. The
        // second Abort below must have no effect.
        Assert.Equal(HttpRequestState.Aborted, req.State);
        req.Abort();
        done.RunFramesUntilCalled();
        // past the moment the server answers: a late answer must not change the end nor call back again
        Thread.Sleep(700);
        done.Frame();

        Assert.Equal(1, done.Calls);
        Assert.Equal(HttpRequestState.Aborted, req.State);
        Assert.Null(done.Response);
        Assert.Null(req.Response);
    }

    /// <summary>
    /// Abort on an unsent request is a full ending: it releases the upload stream, blocks a later
    /// Send and still delivers one callback through a frame. The address is never contacted.
    /// </summary>
    [Fact]
    public void Abort_before_send_ends_the_request_and_send_then_refuses()
    {
        var (world, done) = NewWorld();
        var req = Get(world, done, new Uri("http://127.0.0.1:9/"));
        var upload = new FixedUpload("{}");
        req.UploadStream = upload;
        req.Abort();
        Assert.Equal(HttpRequestState.Aborted, req.State);
        Assert.True(upload.Disposed);
        Assert.Throws<InvalidOperationException>(req.Send);
        done.RunFramesUntilCalled();
        Assert.Equal(1, done.Calls);
        Assert.Equal(HttpRequestState.Aborted, done.StateSeen);
    }

    [Fact]
    public void A_sent_request_cannot_be_sent_or_changed_again()
    {
        using var server = LoopbackHttpServer.Answering(200, "ok");
        var (world, done) = NewWorld();
        var req = Get(world, done, server.BaseUri);
        req.Send();
        // Holds however far the transfer has come, as the request is closed to changes from the
        // moment Send is called.
        Assert.Throws<InvalidOperationException>(req.Send);
        Assert.Throws<InvalidOperationException>(() => req.SetHeader("X", "y"));
        Assert.Throws<InvalidOperationException>(() => req.Timeout = TimeSpan.FromSeconds(1));
        done.RunFramesUntilCalled();
        Assert.Equal(1, done.Calls);
        // The refused calls left the running transfer alone: the server saw one request and the
        // callback came once.
        Assert.Single(server.Seen);
    }

    [Fact]
    public void Requests_take_their_timeouts_from_the_worlds_client_and_reject_non_positive_ones()
    {
        using var world = new World();
        var service = HttpClientService.Of(world);
        // Of returns the same client for the same world and another one for another world, so
        // changed defaults do not leak between worlds.
        Assert.Same(service, HttpClientService.Of(world));
        Assert.NotSame(service, HttpClientService.Of(new World()));
        service.DefaultTimeout = TimeSpan.FromSeconds(3);
        service.DefaultConnectTimeout = TimeSpan.FromSeconds(2);

        // Created after the defaults were changed, so it shows that the constructor takes them
        // from the world's client.
        var req = new HttpRequestHandle(world, HttpMethodKind.Get, new Uri("http://127.0.0.1/"));
        Assert.Equal((TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(2)), (req.Timeout, req.ConnectTimeout));
        // InfiniteTimeSpan is -1 ms, yet it must be accepted as "no limit". Zero and other
        // negative spans are rejected.
        req.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Assert.Throws<ArgumentOutOfRangeException>(() => req.Timeout = TimeSpan.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => req.ConnectTimeout = TimeSpan.FromSeconds(-1));
    }

    /// <summary>
    /// Each row gives a label, the exception, whether the request was aborted, whether the overall
    /// deadline had passed, and the expected state. Together the rows fix the precedence: abort
    /// first, then a connect timeout, then the overall deadline, and Error for the rest. A connect
    /// timeout may be nested as the inner exception, so the classifier has to look below the outer
    /// HttpRequestException.
    /// </summary>
    public static TheoryData<string, Exception, bool, bool, HttpRequestState> Failures => new()
    {
        { "refused", new HttpRequestException("refused", new SocketException((int)SocketError.ConnectionRefused)), false, false, HttpRequestState.Error },
        { "own connect deadline", new HttpRequestException("x", new HttpConnectTimeoutException("h", 1, TimeSpan.FromSeconds(3))), false, false, HttpRequestState.ConnectionTimedOut },
        { "kernel connect timeout", new HttpRequestException("x", new SocketException((int)SocketError.TimedOut)), false, false, HttpRequestState.ConnectionTimedOut },
        { "connect deadline beats overall", new HttpRequestException("x", new HttpConnectTimeoutException("h", 1, TimeSpan.FromSeconds(3))), false, true, HttpRequestState.ConnectionTimedOut },
        { "overall deadline", new TaskCanceledException("x"), false, true, HttpRequestState.TimedOut },
        { "socket torn down by the deadline", new HttpRequestException("x", new IOException("reset")), false, true, HttpRequestState.TimedOut },
        { "abort beats everything", new HttpRequestException("x", new HttpConnectTimeoutException("h", 1, TimeSpan.FromSeconds(3))), true, true, HttpRequestState.Aborted },
        { "cancelled without deadline or abort", new TaskCanceledException("x"), false, false, HttpRequestState.Error },
    };

    /// <summary>
    /// Classify decides from its three arguments alone, so orders of events that are hard to
    /// provoke with real sockets can be checked directly. The label only names the case in the test
    /// output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_told_apart(string why, Exception error, bool aborted, bool deadlinePassed, HttpRequestState expected)
    {
        Assert.Equal(expected, HttpFailure.Classify(error, aborted, deadlinePassed));
    }

    /// <summary>
    /// Covers a leading byte order mark, a missing content type, a charset in quotes and an unknown
    /// charset. The last must fall back to a usable encoding instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, "application/json", "{}")]
    [InlineData(new byte[] { 0xE4, 0xB9, 0xBE }, null, "乾")]
    [InlineData(new byte[] { 0x41, 0x00 }, "text/plain; charset=\"utf-16\"", "A")]
    [InlineData(new byte[] { 0x41 }, "text/plain; charset=no-such-set", "A")]
    public void Body_text_follows_the_charset_and_drops_a_byte_order_mark(byte[] data, string? contentType, string text)
    {
        // Without a content type the header argument is null, not an empty array, so the
        // constructor has to accept null as well.
        var headers = contentType == null ? null : new[] { new KeyValuePair<string, string>("Content-Type", contentType) };
        Assert.Equal(text, new HttpResponseHandle(200, data, headers).DataAsText);
    }
}
