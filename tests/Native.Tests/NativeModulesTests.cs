/*
 * Tests how the bridge assembly finds its native libraries. The constructor copies the assembly
 * into an empty folder and loads it in its own load context, and the tests then place or omit
 * library files beside it. Since the copy's types differ from those referenced at compile time,
 * its methods are reached by reflection through Invoke.
 */
using System.Reflection;
using System.Runtime.Loader;
using GameClient.CodeHotUpdate;

/// <summary>
/// Module resolution, on a private copy of the bridge assembly in a folder of its own: our libraries are looked
/// for beside that copy, so the test decides which of them exist, and when.
/// </summary>
public sealed class NativeModulesTests : IDisposable
{
    private static readonly string s_bridge = typeof(NativeBaseCalls).Assembly.Location;
    private static readonly string s_ourFolder = Path.GetDirectoryName(s_bridge)!;

    private readonly string _folder = Directory.CreateTempSubdirectory("gameclient-modules-").FullName;
    private readonly Assembly _copy;

    public NativeModulesTests()
    {
        File.Copy(s_bridge, Path.Combine(_folder, Path.GetFileName(s_bridge)));
        // A separate context gives the copy its own static state and native library bindings, so
        // modules already loaded by other tests do not count here.
        _copy = new AssemblyLoadContext("bridge copy").LoadFromAssemblyPath(Path.Combine(_folder, Path.GetFileName(s_bridge)));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void MissingModule_RaisesDllNotFoundUntilItAppearsThenTheCallSucceeds()
    {
        var error = Assert.Throws<DllNotFoundException>(() => Ping());
        Assert.Equal($"Native module \"enet\" is missing: {Path.Combine(_folder, "libenet.so")} does not exist.", error.Message);
        // The second failure, followed by a success once the file exists, shows that a failed
        // lookup is not remembered.
        Assert.Throws<DllNotFoundException>(() => Ping());

        File.Copy(Path.Combine(s_ourFolder, "libenet.so"), Path.Combine(_folder, "libenet.so"));

        Assert.Equal(-1, Ping()); // the connector's answer to a null handle
    }

    [Fact]
    public void MissingEntryPoint_RaisesEntryPointNotFoundOnEveryCall()
    {
        // A library named like ours that lacks the encoder's functions.
        File.Copy(Path.Combine(s_ourFolder, "libenet.so"), Path.Combine(_folder, "libbase.so"));

        Assert.Throws<EntryPointNotFoundException>(() => EncodeInt8());
        // The first call has already loaded the wrong library, so this one checks that the error
        // is the same afterwards.
        var error = Assert.Throws<EntryPointNotFoundException>(() => EncodeInt8());

        Assert.Contains("encode_int8", error.Message);
    }

    [Fact]
    public void SystemModules_ResolveThroughTheVersionedNames()
    {
        var snappy = _copy.GetType("Snappy", throwOnError: true)!.GetMethod("Compress")!;
        var compressedLength = 64L;
        object?[] arguments = [new byte[] { 1, 2, 3 }, 3L, new byte[64], compressedLength];

        Assert.Equal(0u, Invoke(snappy, arguments));
        // Reflection writes a by-reference argument back into the array, so the new length is in
        // arguments[3] while the local variable remains 64.
        Assert.InRange((long)arguments[3]!, 1, 64);
    }

    private int Ping() => (int)Invoke(_copy.GetType("UdpDLL", throwOnError: true)!.GetMethod("tarvik_udpconnector_ping")!, [IntPtr.Zero])!;

    private int EncodeInt8()
    {
        var encode = _copy.GetType(typeof(NativeBaseCalls).FullName!, throwOnError: true)!.GetMethod("encode_int8")!;
        return (int)Invoke(encode, [new byte[1], 0, (byte)1])!;
    }

    /// <summary>
    /// Reflection wraps exceptions in TargetInvocationException. Assert.Throws wants the exact
    /// type, so the inner exception is rethrown.
    /// </summary>
    private static object? Invoke(MethodInfo method, object?[] arguments)
    {
        try
        {
            return method.Invoke(null, arguments);
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException is { } inner)
        {
            throw inner;
        }
    }
}
