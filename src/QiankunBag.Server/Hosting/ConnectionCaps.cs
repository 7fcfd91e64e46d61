using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// How many connections a listener holds at once, in all and per client address (an IPv6 client by its /64),
/// checked the moment a connection is accepted; one over either is closed at once, before the server spends
/// anything on it. A few addresses holding slow or silent connections then fill only their own allowance,
/// and everybody else still gets in. Connections from a trusted proxy carry many players each, so they count
/// only towards the total: the proxy's own per-client limits stand in for this one.
/// </summary>
internal sealed class ConnectionCaps
{
    /// <summary>Where an admitted connection keeps its place, to give it back when it ends.</summary>
    private const string PlaceItem = "qiankun.connection-place";

    private readonly int _total;
    private readonly int _perClient;
    private readonly Func<IPAddress, bool> _trusted;
    private readonly ServerMetrics? _metrics;
    private readonly ILogger? _log;
    private readonly string _listener;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, int> _byClient = new(StringComparer.Ordinal);
    private int _open;
    private long _nextWarning;
    private int _refusedSinceWarning;

    /// <param name="perClient">0: no per-client cap.</param>
    public ConnectionCaps(string listener, int total, int perClient, Func<IPAddress, bool> trusted, ServerMetrics? metrics, ILogger? log)
    {
        _listener = listener;
        _total = total;
        _perClient = perClient;
        _trusted = trusted;
        _metrics = metrics;
        _log = log;
    }

    /// <summary>Connections open now.</summary>
    public int Open
    {
        get { lock (_lock) return _open; }
    }

    /// <summary>Connections open now from one client address, counted per client.</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (_lock) return _byClient.GetValueOrDefault(ClientAddress.Key(address));
    }

    /// <summary>
    /// A place for a connection from <paramref name="remote"/>, or null when it must be closed; a place taken
    /// is given back by <see cref="Admit"/>'s connection when it ends.
    /// </summary>
    public Place? TryEnter(IPAddress? remote)
    {
        if (remote is not null && remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        var client = _perClient > 0 && remote is not null && !_trusted(remote) ? ClientAddress.Key(remote) : null;
        string? refused = null;
        lock (_lock)
        {
            var held = client is null ? 0 : _byClient.GetValueOrDefault(client);
            if (_open >= _total)
                refused = "total";
            else if (client is not null && held >= _perClient)
                refused = "per_client";
            else
            {
                if (client is not null)
                    _byClient[client] = held + 1;
                _open++;
            }
        }
        if (refused is null)
            return new Place(this, client);
        Refused(refused);
        return null;
    }

    /// <summary>Hands the place to the connection it was taken for.</summary>
    public static void Admit(ConnectionContext connection, Place place) => connection.Items[PlaceItem] = place;

    /// <summary>The connection middleware: gives an admitted connection's place back when it ends.</summary>
    public static ConnectionDelegate GiveBackAtEnd(ConnectionDelegate next) => async connection =>
    {
        try
        {
            await next(connection);
        }
        finally
        {
            if (connection.Items.TryGetValue(PlaceItem, out var place))
                ((Place)place!).Leave();
        }
    };

    private void Leave(string? client)
    {
        lock (_lock)
        {
            _open--;
            if (client is null)
                return;
            var held = _byClient[client] - 1;
            if (held == 0)
                _byClient.Remove(client);
            else
                _byClient[client] = held;
        }
    }

    /// <summary>Counted every time, said in the log at most once every ten seconds: a flood must not flood the log too.</summary>
    private void Refused(string reason)
    {
        _metrics?.ConnectionRefused(_listener, reason);
        if (_log is null)
            return;
        var now = Environment.TickCount64;
        int count;
        lock (_lock)
        {
            _refusedSinceWarning++;
            if (now < _nextWarning)
                return;
            _nextWarning = now + 10_000;
            count = _refusedSinceWarning;
            _refusedSinceWarning = 0;
        }
        _log.LogWarning("{Listener} listener: closed {Count} connection(s) on arrival ({Reason} cap: {Total} in all, {PerClient} per client address)",
            _listener, count, reason == "total" ? "the total" : "a client's", _total, _perClient);
    }

    /// <summary>One connection's place, given back once.</summary>
    public sealed class Place(ConnectionCaps caps, string? client)
    {
        private int _left;

        public void Leave()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0)
                caps.Leave(client);
        }
    }
}
