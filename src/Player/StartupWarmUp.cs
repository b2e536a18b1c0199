using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;
using GameClient.CodeHotUpdate;

namespace Player;

/// <summary>
/// Pays one-time costs of the launch on background threads while the command line and the build are read and the
/// window opens: the serializer's contracts of the records a launch reads first, the picture decoder, the web
/// client's path up to a refused connection (which an offline launch meets first), the hashing and signature
/// library, the player's assemblies and the reflection scan for start-up methods. It changes nothing that the main thread then does: every step repeats
/// there in its own order, finding the work done. Failures are left for the main thread to meet and report.
/// </summary>
internal static class StartupWarmUp
{
    // A PNG file of 2 x 2 pixels in 8-bit RGB, as pictures are commonly stored.
    private static readonly byte[] s_picture =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x02,
        0x00, 0x00, 0x00, 0x02, 0x08, 0x02, 0x00, 0x00, 0x00, 0xFD, 0xD4, 0x9A, 0x73, 0x00, 0x00, 0x00, 0x10, 0x49, 0x44, 0x41,
        0x54, 0x78, 0x9C, 0x63, 0xE0, 0x12, 0x91, 0x03, 0x22, 0x06, 0x08, 0x05, 0x00, 0x06, 0x4E, 0x00, 0xF1, 0x38, 0x63, 0x32,
        0x81, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    ];

    /// <summary>Starts what needs nothing from the command line; call it first.</summary>
    public static void Begin()
    {
        Start("web", WarmWeb);
        // One thread for the records: more threads starting the serializer at once only wait for each other.
        Start("records", () =>
        {
            WarmBuildRecords();
            WarmCodeRecords();
        });
    }

    /// <summary>Loads the player's assemblies and those of a build folder and scans them for start-up methods.</summary>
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

    // The records every launch reads before its first frame, the local time of the log's lines and the picture
    // decoder, which the first scene's background meets first. Fresh records touch nothing else; the scene has a
    // behaviour entry, whose field values are kept as raw JSON.
    private static void WarmBuildRecords()
    {
        _ = DateTime.Now;
        RecordJson.Read<SceneDocument>("""{"entities":[{"behaviours":[{"type":"","fields":{"field":""}}]}]}""");
        Texture.Decode(s_picture, "start-up warm-up");
    }

    // The code hot update's first records and the start-up layout (whose contract the serializer still builds by
    // reflection).
    private static void WarmCodeRecords()
    {
        RoundTrip(new CodeBootstrapConfig());
        RoundTrip(new CodeEnvelope());
        RoundTrip(new CodeManifest());
        RoundTrip(new CodeStartupLayout());
    }

    private static void WarmWeb()
    {
        RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
        RefusedRequest();
        SHA256.HashData(ReadOnlySpan<byte>.Empty);
        using var rsa = RSA.Create();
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
