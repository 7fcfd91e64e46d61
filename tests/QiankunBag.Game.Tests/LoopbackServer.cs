using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QiankunBag.Game.Tests;

/// <summary>A real HTTP server on a free loopback port that answers every request with the test's handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Filled by the background loop under a lock on the list itself.
    /// </summary>
    public readonly List<(string Method, string Path, string? ContentType, string Body)> Requests = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>A port nobody listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose a free port; the number can be read from LocalEndpoint
        // only once the listener has started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static Func<HttpListenerContext, Task> Answer(int status, string body) => async ctx =>
    {
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    };

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how Dispose gets the
            // loop to return.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The body is consumed and its stream closed here, so a handler can't read it again
            // from the context.
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
            {
                var body = await reader.ReadToEndAsync();
                lock (Requests) Requests.Add((ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.ContentType, body));
            }
            // The handler gets its own task, so a slow answer doesn't hold up the next request.
            _ = Task.Run(async () =>
            {
                try { await _handler(ctx); }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
