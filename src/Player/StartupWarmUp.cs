using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;
using GameClient.CodeHotUpdate;

namespace Player;

/// <summary>
/// Pays one-time costs of the launch on background threads while the main thread reads the command line and the
/// build: the serializer's contracts of the records a launch reads first, the web client's path up to a refused
/// connection (which an offline launch meets first), the hashing and signature library, the player's assemblies and
/// the reflection scan for start-up methods. It changes nothing that the main thread then does: every step repeats
/// there in its own order, finding the work done. Failures are left for the main thread to meet and report.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>Starts what needs nothing from the command line; call it first.</summary>
    public static void Begin()
    {
        Start("build records", WarmBuildRecords);
        Start("code records", WarmCodeRecords);
        Start("web", () =>
        {
            RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
            RefusedRequest();
            SHA256.HashData(ReadOnlySpan<byte>.Empty);
            using var rsa = RSA.Create();
        });
    }

    /// <summary>Loads the player's assemblies and scans them for start-up methods, once the build folder is known.</summary>
    public static void Scan(string buildFolder) => Start("assemblies", () =>
    {
        var assemblies = PlayerBuild.AssemblyFiles(buildFolder).Select(TryLoad).OfType<Assembly>();
        EarliestStartup.Find(assemblies.Where(EarliestStartup.UsesEngine).ToList());
    });

    private static void Start(string name, Action work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception)
            {
                // Nothing may escape a background thread, and whatever failed here fails again on the main thread,
                // which reports it where it belongs (the log file is not open yet).
            }
        })
        { IsBackground = true, Name = "start-up warm-up: " + name };
        thread.Start();
    }

    // The records every launch reads before its first frame, and the local time of the log's lines. Fresh records
    // touch nothing else; the scene has a behaviour entry, whose field values are kept as raw JSON.
    private static void WarmBuildRecords()
    {
        RecordJson.Read<PlayerSettings>(RecordJson.Write(new PlayerSettings()));
        _ = DateTime.Now;
        RecordJson.Read<SceneDocument>("""{"entities":[{"behaviours":[{"type":"","fields":{"field":""}}]}]}""");
    }

    // The code hot update's first records, whose contracts the serializer builds by reflection.
    private static void WarmCodeRecords()
    {
        RoundTrip(new CodeBootstrapConfig());
        RoundTrip(new CodeEnvelope());
        RoundTrip(new CodeManifest());
        RoundTrip(new CodeStartupLayout());
    }

    private static void RoundTrip<T>(T record) where T : class => RecordJson.Read<T>(RecordJson.Write(record));

    // An offline launch's first web request is refused, and the web client builds its handler chain, its socket
    // engine and the refused-connection path on first use. The same engine request, sent to a loopback port this
    // thread holds bound without listening, takes that path: the system refuses it at once and nothing is sent.
    private static void RefusedRequest()
    {
        using var port = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        port.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var request = WebRequest.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndPoint!).Port}/");
        request.TimeoutSeconds = 5;
        request.Send();
        while (!request.IsDone)
            Thread.Sleep(1);
    }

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
