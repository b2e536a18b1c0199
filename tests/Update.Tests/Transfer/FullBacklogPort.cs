using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Update.Tests.Transfer;

/// <summary>
/// A loopback port that listens but never accepts, with its accept queue already full: a new connection to it stays
/// in the middle of its handshake (the kernel drops its SYN and keeps resending), so a connect waits until it is
/// cancelled. Nothing leaves the machine.
/// </summary>
internal sealed class FullBacklogPort : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _queued = new();
    private readonly int _baseline;

    public FullBacklogPort()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        // Connections until one no longer completes its handshake: from then on the queue is full.
        for (var i = 0; i < 16; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            _queued.Add(socket);
            try
            {
                socket.Connect(_listener.LocalEndPoint!);
            }
            catch (SocketException error) when (error.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            if (!socket.Poll(200_000, SelectMode.SelectWrite))
            {
                _baseline = PendingConnects();
                return;
            }
        }
        throw new InvalidOperationException("The kernel accepted every connection; the accept queue never filled.");
    }

    public int Port { get; }

    public string Authority => "127.0.0.1:" + Port;

    /// <summary>Connections to this port, other than those that filled the queue, waiting for the handshake's answer.</summary>
    public int WaitingConnects() => PendingConnects() - _baseline;

    // The kernel's socket tables: the fourth column is the state, 02 a connection that has sent its SYN.
    private int PendingConnects() => File.ReadLines("/proc/net/tcp").Concat(File.ReadLines("/proc/net/tcp6"))
        .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Count(fields => fields.Length > 3 && fields[3] == "02"
            && fields[2].EndsWith(":" + Port.ToString("X4", CultureInfo.InvariantCulture), StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var socket in _queued)
            socket.Dispose();
        _listener.Dispose();
    }
}
