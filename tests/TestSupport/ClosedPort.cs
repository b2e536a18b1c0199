using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback TCP port where nothing listens, held for as long as the test needs it. The port stays bound, so no
/// server started meanwhile (by this or a parallel test process) can take it and receive what was meant to be
/// refused; connecting to it is refused at once.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port".</summary>
    public string Authority => "127.0.0.1:" + Port;

    public void Dispose() => _socket.Dispose();
}
