using System.Runtime.InteropServices;

// In the global namespace; the class, the constant, the entry points and their parameter names are fixed by the
// contract with downloaded code.

/// <summary>
/// Bindings of the UDP connector (module "enet", our libenet.so over ENet). Texts pass as NUL-terminated bytes
/// that the caller encodes; the time-out is in milliseconds. docs/native.md and native/udpconnector.h give
/// the meaning of every argument and result.
/// </summary>
public partial class UdpDLL
{
    private const string udpDLL = "enet";

    /// <summary>A new connector, writing its log also to <paramref name="logFileName"/> when given; null on failure.</summary>
    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_initialize")]
    public static partial IntPtr tarvik_udpconnector_initialize(byte[]? logFileName);

    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_connect")]
    public static partial int tarvik_udpconnector_connect(IntPtr network, byte[]? ip, ushort port, uint uid, uint timeout);

    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_senddata")]
    public static partial int tarvik_udpconnector_senddata(IntPtr network, byte[]? buff, uint buffSize, byte reliable);

    /// <summary>1 and one message in <paramref name="data"/>, 0 when nothing arrived; <paramref name="dataLength"/> is the capacity on entry.</summary>
    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_checkdata")]
    public static partial int tarvik_udpconnector_checkdata(IntPtr network, byte[]? data, ref uint dataLength);

    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_disconnect")]
    public static partial int tarvik_udpconnector_disconnect(IntPtr network, uint uid);

    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_deinitialize")]
    public static partial int tarvik_udpconnector_deinitialize(IntPtr network);

    /// <summary>The mean round-trip time in milliseconds, or a negative code.</summary>
    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_ping")]
    public static partial int tarvik_udpconnector_ping(IntPtr network);

    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_save_log")]
    public static partial void tarvik_udpconnector_save_log(byte[]? logFileName);

    [LibraryImport(udpDLL, EntryPoint = "tarvik_udpconnector_open_log")]
    public static partial void tarvik_udpconnector_open_log(byte[]? logFileName);
}
