/*
 * Drives the UDP connector binding against an ENet server on the loopback address. The constructor
 * creates a connector and Dispose releases it, so each test starts unconnected; a test then
 * connects, sends, and polls for messages through Receive and Poll. Because the server's side
 * becomes visible only after a delay, the tests wait for its records with a time limit. Texts go
 * to the native side as zero-terminated UTF-8 made by Text.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

public sealed class UdpDLLTests : IDisposable
{
    /// <summary>
    /// These are the connector's return codes and have to match the native side. For checkdata, 0
    /// means that nothing is waiting and 1 that a message was delivered.
    /// </summary>
    private const int Connected = 0;
    private const int NotConnected = -2;
    private const int TimedOut = -3;
    private const int BufferSmall = -6;
    private const int Busy = -7;

    private static readonly byte[] s_loopback = Text("127.0.0.1");
    private readonly string _folder = Directory.CreateTempSubdirectory("gameclient-udp-").FullName;
    private readonly IntPtr _connector;

    public UdpDLLTests()
    {
        _connector = UdpDLL.tarvik_udpconnector_initialize(null);
        Assert.NotEqual(IntPtr.Zero, _connector);
    }

    public void Dispose()
    {
        // The connector is released before the folder goes, as its log files are kept there.
        Assert.Equal(0, UdpDLL.tarvik_udpconnector_deinitialize(_connector));
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Connector_ExchangesReliableAndUnreliableMessagesWithAnEnetServer()
    {
        using var server = new EnetPeer();

        Assert.Equal(Connected, UdpDLL.tarvik_udpconnector_connect(_connector, s_loopback, server.Port, 4242, 2000));
        var reliable = new byte[3000]; // larger than one datagram: ENet fragments it
        new Random(1).NextBytes(reliable);
        var unreliable = "unreliable 不可靠"u8.ToArray();
        Assert.Equal(0, UdpDLL.tarvik_udpconnector_senddata(_connector, reliable, (uint)reliable.Length, 1));
        Assert.Equal(0, UdpDLL.tarvik_udpconnector_senddata(_connector, unreliable, (uint)unreliable.Length, 0));

        // The server's echoes are taken in whatever order they come. Reliable and unreliable
        // messages use different channels, and ENet keeps order only within a channel, so the
        // checks below use Contains.
        var echoes = new[] { Receive(), Receive() };

        Assert.Equal([4242u], server.Connects);
        var seen = server.Received.ToArray();
        Assert.Equal(2, seen.Length);
        Assert.Equal(reliable, seen[0].Data);
        // A last argument of 1 to senddata means reliable delivery on channel 0, and 0 means
        // unreliable delivery on channel 1.
        Assert.Equal((true, (byte)0), (seen[0].Reliable, seen[0].Channel));
        Assert.Equal(unreliable, seen[1].Data);
        Assert.Equal((false, (byte)1), (seen[1].Reliable, seen[1].Channel));
        Assert.Contains(echoes, e => e.SequenceEqual(reliable));
        Assert.Contains(echoes, e => e.SequenceEqual(unreliable));
    }

    [Fact]
    public void CheckData_MessageLargerThanTheCapacity_StaysQueuedAndReportsItsSize()
    {
        using var server = new EnetPeer();
        Connect(server);
        var message = SendReliable("twenty bytes message");

        var small = new byte[4];
        var length = (uint)small.Length;
        var result = Poll(() => UdpDLL.tarvik_udpconnector_checkdata(_connector, small, ref length), ref length, small.Length);

        // The text has 20 characters and Text adds the terminator, so 21 bytes do not fit into 4.
        // The length then reports the 21 bytes needed.
        Assert.Equal(BufferSmall, result);
        Assert.Equal((uint)message.Length, length);
        // Receiving the full message now proves that the refused call did not remove it from the
        // queue.
        Assert.Equal(message, Receive());
        // With the queue empty, the length has to be set to 0 and not left at the capacity of 10.
        var none = 10u;
        Assert.Equal(0, UdpDLL.tarvik_udpconnector_checkdata(_connector, new byte[10], ref none));
        Assert.Equal(0u, none);
    }

    [Fact]
    public void Ping_AfterConnecting_GivesALoopbackRoundTrip()
    {
        using var server = new EnetPeer();
        Assert.Equal(NotConnected, UdpDLL.tarvik_udpconnector_ping(_connector));
        Connect(server);
        SendReliable("x");
        Receive();

        var rtt = UdpDLL.tarvik_udpconnector_ping(_connector);

        Assert.InRange(rtt, 0, 100);
    }

    [Fact]
    public void Connect_ToAClosedPort_TimesOutAfterTheGivenMilliseconds()
    {
        ushort port;
        // Binding to port 0 lets the system choose a free port. Disposing the probe frees it
        // again, so nothing should be listening there when the connector tries.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            port = (ushort)((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var clock = Stopwatch.StartNew();

        var result = UdpDLL.tarvik_udpconnector_connect(_connector, s_loopback, port, 7, 300);

        Assert.Equal(TimedOut, result);
        // The lower limit sits slightly under the 300 ms timeout to allow for timer precision, and
        // the upper one leaves room for a busy machine.
        Assert.InRange(clock.ElapsedMilliseconds, 280, 3000);
        Assert.Equal(NotConnected, UdpDLL.tarvik_udpconnector_senddata(_connector, [1], 1, 1));
    }

    [Fact]
    public void Disconnect_SendsTheUidAndAllowsANewConnection()
    {
        using var server = new EnetPeer();
        Assert.Equal(Connected, UdpDLL.tarvik_udpconnector_connect(_connector, s_loopback, server.Port, 5, 2000));
        // Connecting again while connected is refused, and the disconnect below shows that the
        // first connection survives it.
        Assert.Equal(Busy, UdpDLL.tarvik_udpconnector_connect(_connector, s_loopback, server.Port, 5, 2000));

        Assert.Equal(0, UdpDLL.tarvik_udpconnector_disconnect(_connector, 77));

        // The log tells the connector's own disconnect apart from the server closing the connection.
        var saved = Path.Combine(_folder, "disconnect.log");
        UdpDLL.tarvik_udpconnector_save_log(Text(saved));
        var texts = File.ReadAllLines(saved).Select(line => line[28..]).ToList(); // past "YYYY-MM-DD HH:MM:SS.mmm UTC "
        // Only the lines after this test's own connect entry count; the port and uid in the text
        // identify it. Exactly one line may follow.
        Assert.Equal(["disconnect uid 77: done"], texts[(texts.LastIndexOf($"connect 127.0.0.1:{server.Port} uid 5: connected") + 1)..]);
        // The server notices the disconnect on its own schedule, so the check waits up to two
        // seconds before comparing the uid.
        Assert.True(SpinWait.SpinUntil(() => !server.Disconnects.IsEmpty, 2000));
        Assert.Equal([77u], server.Disconnects);
        Assert.Equal(NotConnected, UdpDLL.tarvik_udpconnector_disconnect(_connector, 77));
        Assert.Equal(Connected, UdpDLL.tarvik_udpconnector_connect(_connector, s_loopback, server.Port, 6, 2000));
        Assert.True(SpinWait.SpinUntil(() => server.Connects.Count == 2, 2000));
        Assert.Equal([5u, 6u], server.Connects);
    }

    [Fact]
    public void ServerClosingTheConnection_HandsOutWhatArrivedThenReportsNotConnected()
    {
        using var server = new EnetPeer();
        Connect(server);
        SendReliable("last words");
        // The server must have the message before it closes the connection, otherwise there might
        // be no echo left to hand out.
        Assert.True(SpinWait.SpinUntil(() => !server.Received.IsEmpty, 2000));
        server.Kick();

        var buffer = new byte[64];
        var length = 0u;
        var results = new List<int>();
        var clock = Stopwatch.StartNew();
        // LastOrDefault gives 0 for an empty list, so the loop starts. It ends at the first
        // NotConnected, which is why that code can occur only once in the results.
        while (clock.ElapsedMilliseconds < 3000 && results.LastOrDefault() != NotConnected)
        {
            // checkdata overwrites the length, so the capacity has to be set again before each
            // call.
            length = (uint)buffer.Length;
            var result = UdpDLL.tarvik_udpconnector_checkdata(_connector, buffer, ref length);
            // Zero only means that nothing has arrived yet, so it is left out and the list shows
            // just the message and then the lost connection.
            if (result != 0)
                results.Add(result);
            Thread.Sleep(2);
        }

        Assert.Equal([1, NotConnected], results);
    }

    [Fact]
    public void Log_OpenLogAppendsLinesAndSaveLogWritesTheLinesInMemory()
    {
        var appended = Path.Combine(_folder, "连接.log");
        var saved = Path.Combine(_folder, "saved.log");
        UdpDLL.tarvik_udpconnector_open_log(Text(appended));

        // A label over 63 bytes fails inside the resolver, so no name query leaves the machine.
        var name = new string('n', 64) + ".invalid";
        var result = UdpDLL.tarvik_udpconnector_connect(_connector, Text(name), 1, 3, 10);
        // Null ends the appending, so the file is complete when it is read below. The lines in
        // memory are still there for save_log.
        UdpDLL.tarvik_udpconnector_open_log(null);
        UdpDLL.tarvik_udpconnector_save_log(Text(saved));

        Assert.Equal(-4, result);
        var line = Assert.Single(File.ReadAllLines(appended));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} UTC connect n{64}\.invalid:1 failed: the address does not resolve$", line);
        // The saved log may hold earlier lines too, so only its last one is compared with the
        // appended line.
        Assert.EndsWith(line, File.ReadAllLines(saved)[^1]);
        Assert.False(File.Exists(saved + ".tmp"));
    }

    [Fact]
    public void Texts_WithoutTheirTerminator_AreRefused()
    {
        // 256 digits with no zero byte: the connector has to stop looking for the end of the text
        // and refuse it with -1.
        Assert.Equal(-1, UdpDLL.tarvik_udpconnector_connect(_connector, Encoding.ASCII.GetBytes(new string('1', 256)), 1, 1, 10));
        Assert.Equal(-1, UdpDLL.tarvik_udpconnector_connect(_connector, null, 1, 1, 10));
        Assert.Equal(-1, UdpDLL.tarvik_udpconnector_ping(IntPtr.Zero));
    }

    /// <summary>
    /// Appends the zero byte by which the native side finds the end of a text.
    /// </summary>
    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text + "\0");

    private void Connect(EnetPeer server) =>
        Assert.Equal(Connected, UdpDLL.tarvik_udpconnector_connect(_connector, s_loopback, server.Port, 1, 2000));

    /// <summary>
    /// Returns the bytes as sent, terminator included, so that a test can compare them with the
    /// echo.
    /// </summary>
    private byte[] SendReliable(string text)
    {
        var message = Text(text);
        Assert.Equal(0, UdpDLL.tarvik_udpconnector_senddata(_connector, message, (uint)message.Length, 1));
        return message;
    }

    /// <summary>
    /// Waits for one message and returns just its bytes. If none comes in time, Poll returns 0 and
    /// the assertion fails instead of the test hanging.
    /// </summary>
    private byte[] Receive()
    {
        var buffer = new byte[8192];
        var length = (uint)buffer.Length;
        var result = Poll(() => UdpDLL.tarvik_udpconnector_checkdata(_connector, buffer, ref length), ref length, buffer.Length);
        Assert.Equal(1, result);
        return buffer[..(int)length];
    }

    // Messages come over a real socket: poll until one is there, resetting the capacity before each call.
    private static int Poll(Func<int> check, ref uint length, int capacity)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The callback captures the same variable that is passed here by reference, so this
            // reset is what the next native call sees as its capacity.
            length = (uint)capacity;
            var result = check();
            // Any non-zero code ends the wait, errors included. After three seconds the last 0 is
            // returned and the caller decides what it means.
            if (result != 0 || clock.ElapsedMilliseconds > 3000)
                return result;
            Thread.Sleep(1);
        }
    }
}
