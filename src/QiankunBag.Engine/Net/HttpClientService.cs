using System.Net;
using System.Net.Sockets;

namespace QiankunBag.Engine;

/// <summary>
/// The HTTP client of one world: a single shared connection pool, and the timeouts that requests start with.
/// Requests find it through <see cref="Of"/>; a host that wants other defaults registers its own instance with
/// <see cref="World.SetSingleton{T}"/> before the first request.
/// </summary>
public sealed class HttpClientService : IDisposable
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("QiankunBag.Engine.ConnectTimeout");

    /// <summary>The largest answer body a request accepts; a longer one ends the request in its error state.</summary>
    public const int MaxResponseBytes = 1024 * 1024;

    private TimeSpan _defaultTimeout = TimeSpan.FromSeconds(60);
    private TimeSpan _defaultConnectTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Creates a client with its own connection pool.</summary>
    public HttpClientService()
    {
        var handler = new SocketsHttpHandler
        {
            // connecting is done by ConnectAsync, which takes the deadline from the request itself: one pool
            // serves requests with different connect timeouts
            ConnectTimeout = System.Threading.Timeout.InfiniteTimeSpan,
            ConnectCallback = ConnectAsync,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // the overall deadline is per request, not per client; answers are read whole into memory, so a
        // server (or anything pretending to be one) cannot make the game hold more than this
        Client = new HttpClient(handler)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    /// <summary>The world's client, created and registered on first use. Main thread only.</summary>
    public static HttpClientService Of(World world)
    {
        var service = world.GetSingleton<HttpClientService>();
        if (service == null)
        {
            service = new HttpClientService();
            world.SetSingleton(service);
        }
        return service;
    }

    /// <summary>Overall timeout a new request starts with (60 s unless changed).</summary>
    public TimeSpan DefaultTimeout
    {
        get => _defaultTimeout;
        set => _defaultTimeout = CheckTimeout(value);
    }

    /// <summary>Connect timeout a new request starts with (20 s unless changed).</summary>
    public TimeSpan DefaultConnectTimeout
    {
        get => _defaultConnectTimeout;
        set => _defaultConnectTimeout = CheckTimeout(value);
    }

    internal HttpClient Client { get; }

    internal static TimeSpan CheckTimeout(TimeSpan value)
    {
        if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(value), value, "a timeout must be positive or infinite");
        return value;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t)
            ? t
            : System.Threading.Timeout.InfiniteTimeSpan;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, deadline.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpConnectTimeoutException(context.DnsEndPoint.Host, context.DnsEndPoint.Port, timeout);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Closes the pool; requests still in flight end in <see cref="HttpRequestState.Error"/>.</summary>
    public void Dispose() => Client.Dispose();
}
