/*
 * Answers real HTTP requests for tests over the loopback address. The constructor binds a listener
 * and starts a background accept loop, which hands each request to a task of its own. That task
 * reads the whole body, records the request in the shared Seen queue and only then runs the
 * handler, so a client that has its answer can already find its request there. The handler has to
 * close the response itself, as Answering does. Dispose aborts the listener, which also ends the
 * loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace QiankunBag.Engine.Tests;

/// <summary>A real HTTP server on 127.0.0.1 with a free port; each request is answered by the given handler.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>What the server saw, one entry per request, in arrival order.</summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public Uri BaseUri { get; }

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // the port can be taken between probing and listening; try a few
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUri = new Uri($"http://127.0.0.1:{port}/");
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Attempts 0 to 4 end up here and try another port; a sixth failure, at attempt 5,
                // does not pass the filter and leaves the constructor.
                listener.Close();
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    public static LoopbackHttpServer Answering(int status, string body, string contentType = "text/plain; charset=utf-8") =>
        new(async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            // Responses with status 204 or 304 have no body in HTTP, so the given text is dropped
            // for them.
            if (status != 304 && status != 204) await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });

    /// <summary>
    /// Port 0 makes the system pick a free port. It is released again before the return, so another
    /// process can take it first.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // The wait takes no token; aborting the listener makes it throw, and that is how a
            // waiting loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(ctx.Request.InputStream, System.Text.Encoding.UTF8);
                // This uses up the request stream, so a handler that needs the body must take it
                // from Seen.
                var body = await reader.ReadToEndAsync();
                var headers = ctx.Request.Headers.AllKeys.Where(k => k != null)
                    .ToDictionary(k => k!, k => ctx.Request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
                Seen.Enqueue(new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body));
                // A handler that throws gets its connection aborted, so the client sees a failure
                // instead of waiting for an answer.
                try { await _handler(ctx); }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Abort(); } catch (Exception) { }
    }
}

internal sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);
