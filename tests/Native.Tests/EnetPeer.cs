/*
 * Gives tests a real ENet endpoint to connect to: they read Port, connect, and then watch the
 * concurrent queues Connects, Disconnects and Received fill up. The constructor creates the native
 * host before it starts the thread, and from then on Serve alone drives the host until Dispose
 * ends the loop. Kick does not call ENet itself but queues an action that Serve runs between two
 * polls. The nested structs mirror native memory, so their field order and sizes must not change.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

/// <summary>
/// A small server over Debian's ENet for the connector's tests: it accepts one client on 127.0.0.1, records what
/// it receives and echoes every message back with the same reliability. ENet hosts are not thread-safe, so the
/// host lives on its own thread and everything else reaches it through a queue.
/// </summary>
internal sealed unsafe class EnetPeer : IDisposable
{
    private const string Enet = "libenet.so.7";
    /// <summary>
    /// On a little-endian machine this value lies in memory as the bytes 7F 00 00 01, which is the
    /// order ENet expects.
    /// </summary>
    private const uint Loopback = 0x0100007F; // 127.0.0.1 in network byte order
    private const uint FlagReliable = 1;

    private readonly IntPtr _host;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Action> _work = new();
    /// <summary>
    /// Written by the disposing thread and read by Serve, so it is volatile to make the loop notice
    /// the change.
    /// </summary>
    private volatile bool _stopping;
    /// <summary>
    /// Read and written on the Serve thread alone, since Kick's lambda runs there too, so it needs
    /// no lock. Zero means that no client is connected.
    /// </summary>
    private IntPtr _client;

    public EnetPeer()
    {
        if (enet_initialize() != 0)
            throw new InvalidOperationException("ENet did not initialise.");
        // Port 0 lets the system pick a free port, so test runs do not collide on a fixed number.
        var address = new Address { Host = Loopback, Port = 0 };
        // Room for four peers with two channels; the two zeros leave the bandwidth unlimited in
        // both directions.
        _host = enet_host_create(&address, 4, 2, 0, 0);
        if (_host == IntPtr.Zero)
            throw new InvalidOperationException("No ENet server host.");
        // Offset 8 skips the 4-byte socket and the 4-byte host address. ReadInt16 is signed, and
        // the cast restores high ports: 50000 is read as -15536 and becomes 50000 again.
        Port = (ushort)Marshal.ReadInt16(_host, 8); // ENetHost.address.port, the port the socket was bound to
        _thread = new Thread(Serve) { IsBackground = true, Name = "ENet test peer" };
        _thread.Start();
    }

    public ushort Port { get; }

    /// <summary>Data of connect events: the client's user id.</summary>
    public ConcurrentQueue<uint> Connects { get; } = new();

    public ConcurrentQueue<uint> Disconnects { get; } = new();

    public ConcurrentQueue<(byte[] Data, bool Reliable, byte Channel)> Received { get; } = new();

    /// <summary>Closes the client's connection from the server's side.</summary>
    public void Kick() => _work.Enqueue(() =>
    {
        // The check is made when the action runs, because the client may have left after Kick was
        // called. The number 99 is sent to the client as the disconnect data.
        if (_client != IntPtr.Zero)
            enet_peer_disconnect(_client, 99);
    });

    public void Dispose()
    {
        // The order matters: the flag ends the loop, Join waits until Serve has made its last ENet
        // call, and only then may the host be destroyed.
        _stopping = true;
        _thread.Join();
        enet_host_destroy(_host);
    }

    private void Serve()
    {
        Event ev;
        while (!_stopping)
        {
            while (_work.TryDequeue(out var work))
                work();
            // Waits up to 5 ms for an event, which also bounds how long queued work or a stop
            // request waits on an idle host. Zero means no event and a negative value an error;
            // both go round the loop again.
            if (enet_host_service(_host, &ev, 5) <= 0)
                continue;
            // ENet's event types: 1 is a connection, 2 a disconnection and 3 a received packet.
            switch (ev.Type)
            {
                case 1:
                    _client = ev.Peer;
                    Connects.Enqueue(ev.Data);
                    break;
                case 2:
                    _client = IntPtr.Zero;
                    Disconnects.Enqueue(ev.Data);
                    break;
                case 3:
                    var packet = (Packet*)ev.Packet;
                    // Copies the payload into managed memory, because the native packet is
                    // destroyed a few lines below while the test may read the data much later.
                    var data = new ReadOnlySpan<byte>((void*)packet->Data, (int)packet->DataLength).ToArray();
                    var reliable = (packet->Flags & FlagReliable) != 0;
                    Received.Enqueue((data, reliable, ev.ChannelId));
                    // A received packet belongs to the receiver, which has to free it.
                    enet_packet_destroy(ev.Packet);
                    // enet_packet_create copies the bytes with these flags, so the array needs to
                    // stay pinned only for this statement.
                    fixed (byte* bytes = data)
                        enet_peer_send(ev.Peer, ev.ChannelId, enet_packet_create(bytes, (nuint)data.Length, reliable ? FlagReliable : 0));
                    // Sends the echo now instead of leaving it for the next service call.
                    enet_host_flush(_host);
                    break;
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Address
    {
        public uint Host;
        public ushort Port;
    }

    /// <summary>
    /// Sequential layout adds the same padding as C does: on a 64-bit system the fields start at 0,
    /// 8, 16, 20 and 24.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Event
    {
        public int Type;
        public IntPtr Peer;
        public byte ChannelId;
        public uint Data;
        public IntPtr Packet;
    }

    /// <summary>
    /// Covers just the leading fields of the native packet. That is enough because it is read
    /// through a pointer to ENet's memory and never allocated here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Packet
    {
        public nuint ReferenceCount;
        public uint Flags;
        public IntPtr Data;
        public nuint DataLength;
    }

    [DllImport(Enet)] private static extern int enet_initialize();
    [DllImport(Enet)] private static extern IntPtr enet_host_create(Address* address, nuint peers, nuint channels, uint incoming, uint outgoing);
    [DllImport(Enet)] private static extern void enet_host_destroy(IntPtr host);
    [DllImport(Enet)] private static extern int enet_host_service(IntPtr host, Event* ev, uint timeout);
    [DllImport(Enet)] private static extern void enet_host_flush(IntPtr host);
    [DllImport(Enet)] private static extern IntPtr enet_packet_create(byte* data, nuint length, uint flags);
    [DllImport(Enet)] private static extern void enet_packet_destroy(IntPtr packet);
    [DllImport(Enet)] private static extern int enet_peer_send(IntPtr peer, byte channel, IntPtr packet);
    [DllImport(Enet)] private static extern void enet_peer_disconnect(IntPtr peer, uint data);
}
