using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VideoLibrary.LocalService;

/// <summary>
/// A socket listening on 127.0.0.1 before the service that answers on it has started. Its address is
/// known at once, so a client can be set up while the service reads its library and starts; the
/// connections it makes meanwhile wait in the socket's queue and are answered once the service runs.
/// Give it to one service (<see cref="LocalServiceOptions.Listener"/>), which then owns the socket.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    private readonly object _gate = new();
    private Socket? _socket;
    private bool _taken;

    private LoopbackListener(Socket socket)
    {
        _socket = socket;
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        BaseAddress = new Uri("http://127.0.0.1:" + EndPoint.Port.ToString(CultureInfo.InvariantCulture) + "/");
    }

    /// <summary>The bound address and port.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Binds <paramref name="port"/> on 127.0.0.1 (0, the default, takes a free ephemeral port) and starts listening.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The port is not 0 or a port number.</exception>
    /// <exception cref="SocketException">The port cannot be bound.</exception>
    public static LoopbackListener Bind(int port = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return new LoopbackListener(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Hands the socket to the service that will answer on it; once only.</summary>
    /// <exception cref="InvalidOperationException">Already handed over.</exception>
    /// <exception cref="ObjectDisposedException">Disposed before it was handed over.</exception>
    internal Socket Take()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_socket is null && !_taken, this);
            if (_taken) throw new InvalidOperationException("The listener already serves a service.");
            _taken = true;
            var socket = _socket!;
            _socket = null;
            return socket;
        }
    }

    /// <summary>Closes the socket unless a service took it (the service closes it when it stops).</summary>
    public void Dispose()
    {
        Socket? socket;
        lock (_gate)
        {
            socket = _socket;
            _socket = null;
        }

        socket?.Dispose();
    }
}
