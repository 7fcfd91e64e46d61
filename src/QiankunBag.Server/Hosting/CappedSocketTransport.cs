using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// Kestrel's socket transport with the connection caps applied at the accept: a connection over a cap is
/// closed as a bare socket, before the pipes, buffers and HTTP state of a connection are made for it, so a
/// crowd that keeps coming back costs the server next to nothing. Endpoints that are not IP addresses are
/// left to Kestrel's own transport.
/// </summary>
internal sealed class CappedSocketTransport(Listeners listeners, IMemoryPoolFactory<byte> pools, ILoggerFactory loggers) : IConnectionListenerFactory, IConnectionListenerFactorySelector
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
        return new ValueTask<IConnectionListener>(new Listener(socket, caps, factory));
    }

    private sealed class Listener(Socket socket, ConnectionCaps caps, SocketConnectionContextFactory factory) : IConnectionListener
    {
        public EndPoint EndPoint => socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await socket.AcceptAsync(cancellationToken);
                }
                catch (ObjectDisposedException)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null;
                }
                catch (SocketException)
                {
                    // reset before it was accepted: the next one
                    continue;
                }

                var place = caps.TryEnter((accepted.RemoteEndPoint as IPEndPoint)?.Address);
                if (place is null)
                {
                    accepted.Dispose();
                    continue;
                }
                accepted.NoDelay = true;
                var connection = factory.Create(accepted);
                ConnectionCaps.Admit(connection, place);
                return connection;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return default;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            factory.Dispose();
            return default;
        }
    }
}
