using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;
using GameClient.CodeHotUpdate;

namespace Player;

/// <summary>
/// Pays one-time costs of the launch on a background thread while the main thread reads the build and starts the
/// serializer: loading the player's assemblies, the reflection scan for start-up methods, the serializer's
/// reflection-built contracts of the first code update records, the first use of the web client (up to a refused
/// connection, which an offline launch meets first) and of the hashing and signature library. It changes nothing
/// that the main thread then does: every step repeats there in its own order, finding the work done. Failures are
/// left for the main thread to meet and report.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin(string buildFolder)
    {
        var thread = new Thread(() => Run(buildFolder)) { IsBackground = true, Name = "start-up warm-up" };
        thread.Start();
    }

    private static void Run(string buildFolder)
    {
        try
        {
            var assemblies = PlayerBuild.AssemblyFiles(buildFolder).Select(TryLoad).OfType<Assembly>();
            EarliestStartup.Find(assemblies.Where(EarliestStartup.UsesEngine).ToList());
            RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
            WarmRecords();
            RefusedRequest();
            SHA256.HashData(ReadOnlySpan<byte>.Empty);
            using var rsa = RSA.Create();
        }
        catch (Exception)
        {
            // Nothing may escape a background thread, and whatever failed here fails again on the main thread,
            // which reports it where it belongs (the log file is not open yet).
        }
    }

    // The launch's first web request goes to the update API, and an offline launch waits for its refusal: the
    // client's handler chain and the path of a refused connection are built on first use. A client of its own,
    // whose connect step fails at once, goes through the same code without sending anything anywhere.
    private static void RefusedRequest()
    {
        using var client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
            ConnectCallback = async (_, _) =>
            {
                await Task.Yield();
                throw new SocketException((int)SocketError.ConnectionRefused);
            },
        });
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/");
            using var response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        }
        catch (HttpRequestException)
        {
        }
    }

    // The code hot update reads these records first, by the serializer's reflection-built contracts, whose
    // machinery is built on first use. Fresh records, written and read back, touch nothing else.
    private static void WarmRecords()
    {
        RoundTrip(new CodeBootstrapConfig());
        RoundTrip(new CodeEnvelope());
        RoundTrip(new CodeManifest());
        RoundTrip(new CodeStartupLayout());
    }

    private static void RoundTrip<T>(T record) where T : class => RecordJson.Read<T>(RecordJson.Write(record));

    private static Assembly? TryLoad(string file)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(AssemblyName.GetAssemblyName(file));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null; // a native library, or one that the main thread loads by its path
        }
    }
}
