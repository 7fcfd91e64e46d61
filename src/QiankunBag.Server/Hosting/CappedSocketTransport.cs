using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// Kestrel's socket transport with the connection caps applied at the accept: a connection over a cap is
/// closed as a bare socket, before the pipes, buffers and HTTP state of a connection are made for it, so a
/// crowd that keeps coming back costs the server next to nothing, and a connection within the caps gets
/// that state only once it sends something. Endpoints that are not IP addresses are left to Kestrel's own
/// transport.
/// </summary>
internal sealed class CappedSocketTransport(Listeners listeners, ServerSettings settings, IMemoryPoolFactory<byte> pools, ILoggerFactory loggers)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    // The connection factory's own default pool hands the HTTP layer buffers it cannot write into; Kestrel's
    // pool is the one its own transport uses, set where the public constructor leaves no way to.
    private static readonly System.Reflection.PropertyInfo? PoolSetting =
        typeof(SocketConnectionFactoryOptions).GetProperty("MemoryPoolFactory", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>Room for a burst of arrivals, so a player's connection is not dropped while a crowd is being turned away.</summary>
    public const int Backlog = 4096;

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var ip = (IPEndPoint)endpoint;
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // as Kestrel's transport does: [::] takes IPv4 clients too
            if (ip.Address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            socket.Bind(ip);
            socket.Listen(Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var caps = listeners.IsOpsPort(ip.Port) ? listeners.Ops : listeners.Public;
        var options = new SocketConnectionFactoryOptions();
        if (PoolSetting is null || !PoolSetting.PropertyType.IsInstanceOfType(pools))
            throw new InvalidOperationException("this ASP.NET Core has no memory pool setting for socket connections; the server needs the version it was built with");
        PoolSetting.SetValue(options, pools);
        var factory = new SocketConnectionContextFactory(options, loggers.CreateLogger("QiankunBag.Server.Transport"));
        return new ValueTask<IConnectionListener>(new Listener(socket, caps, factory, settings.KeepAliveTimeout));
    }

    /// <summary>
    /// Accepts on a loop of its own. HTTP clients speak first, so a connection stays a bare socket waiting for
    /// its first byte, which costs next to nothing, and Kestrel builds its side only once the client speaks;
    /// one that says nothing within the keep-alive time is closed here.
    /// </summary>
    private sealed class Listener : IConnectionListener
    {
        private readonly Socket _socket;
        private readonly ConnectionCaps _caps;
        private readonly SocketConnectionContextFactory _factory;
        private readonly TimeSpan _silence;
        private readonly CancellationTokenSource _stop = new();
        private readonly Channel<(Socket Socket, ConnectionCaps.Place Place)> _spoken =
            Channel.CreateUnbounded<(Socket, ConnectionCaps.Place)>(new UnboundedChannelOptions { SingleWriter = false });

        public Listener(Socket socket, ConnectionCaps caps, SocketConnectionContextFactory factory, TimeSpan silence)
        {
            _socket = socket;
            _caps = caps;
            _factory = factory;
            _silence = silence;
            EndPoint = socket.LocalEndPoint!;
            _ = AcceptLoopAsync();
        }

        public EndPoint EndPoint { get; }

        private async Task AcceptLoopAsync()
        {
            try
            {
                while (true)
                {
                    Socket accepted;
                    try
                    {
                        accepted = await _socket.AcceptAsync(_stop.Token);
                    }
                    catch (SocketException e) when (e.SocketErrorCode != SocketError.OperationAborted)
                    {
                        // reset before it was accepted: the next one
                        continue;
                    }
                    var place = _caps.TryEnter((accepted.RemoteEndPoint as IPEndPoint)?.Address);
                    if (place is null)
                    {
                        accepted.Dispose();
                        continue;
                    }
                    _ = HandOverWhenItSpeaksAsync(accepted, place);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // unbound
            }
            finally
            {
                _spoken.Writer.TryComplete();
            }
        }

        private async Task HandOverWhenItSpeaksAsync(Socket accepted, ConnectionCaps.Place place)
        {
            try
            {
                using var silence = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                silence.CancelAfter(_silence);
                // a read of nothing: returns once there is something to read (or the client has closed)
                await accepted.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, silence.Token);
                if (_spoken.Writer.TryWrite((accepted, place)))
                    return;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
            place.Leave();
            accepted.Dispose();
        }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                var (accepted, place) = await _spoken.Reader.ReadAsync(cancellationToken);
                accepted.NoDelay = true;
                var connection = _factory.Create(accepted);
                ConnectionCaps.Admit(connection, place);
                return connection;
            }
            catch (ChannelClosedException)
            {
                return null;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _stop.Cancel();
            _socket.Dispose();
            return default;
        }

        public ValueTask DisposeAsync()
        {
            _stop.Cancel();
            _socket.Dispose();
            while (_spoken.Reader.TryRead(out var waiting))
            {
                waiting.Place.Leave();
                waiting.Socket.Dispose();
            }
            _factory.Dispose();
            _stop.Dispose();
            return default;
        }
    }
}
