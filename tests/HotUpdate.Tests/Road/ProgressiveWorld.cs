using System.Security.Cryptography;
using Engine;
using Fixtures;
using GameClient;
using GameClient.CodeHotUpdate;

namespace HotUpdate.Tests.Road;

/// <summary>
/// The content side of a progressive launch: the packaged catalog "ProgressiveContent/installed.json" and its
/// marker, and a content server that publishes a download control, the catalog of the control's resource version
/// and the login bundles of that version.
/// </summary>
internal sealed class ProgressiveWorld : IDisposable
{
    public const string InstalledVersion = "1.0.5.0";
    public const string NextVersion = "1.0.5.1";

    private readonly LaunchWorld _launch;

    public ProgressiveWorld(LaunchWorld launch)
    {
        _launch = launch;
        Content = ContentServer.Start("r0");
        ControlAddress = Content.BaseAddress + "/control/control.json";
    }

    public ContentServer Content { get; }

    public string ControlAddress { get; }

    /// <summary>The bundles of the next resource version that the login screens need: name and bytes.</summary>
    public Dictionary<string, byte[]> LoginBundles { get; } = new()
    {
        ["packageinfo.pak"] = RandomNumberGenerator.GetBytes(300),
        ["login.pck"] = RandomNumberGenerator.GetBytes(5000),
        ["ui.pck"] = RandomNumberGenerator.GetBytes(7000),
    };

    public string ReceiptPath => Path.Combine(_launch.World.Writable, "ProgressiveContent", "prepared-version.json");

    public string ContentCache => Path.Combine(_launch.World.Writable, "ProgressiveContent", "cache");

    public static ProgressiveContentCatalog Catalog(string version, IReadOnlyDictionary<string, byte[]> bundles, string[]? controlUrls, string versionConfig = "{\"clientVersion\":1,\"clientShortVersion\":1}") => new()
    {
        platform = "Android",
        version = version,
        versionConfig = versionConfig,
        controlUrls = controlUrls,
        bundles = bundles.Select(b => new ProgressiveBundle
        {
            name = b.Key,
            bytes = b.Value.Length,
            md5 = CodePackage.Md5(b.Value),
            dependencies = b.Key == "login.pck" ? ["ui.pck"] : [],
            assets = [],
        }).ToArray(),
        scenes = [],
        startup = ["login.pck"],
        embedded = [],
    };

    /// <summary>Packs the installed catalog (and the marker) into the package.</summary>
    public void WritePackage(string versionConfig = "{\"clientVersion\":1,\"clientShortVersion\":1}")
    {
        var installed = Catalog(InstalledVersion, LoginBundles, [ControlAddress], versionConfig);
        _launch.World.Package("ProgressiveContent/installed.json", RecordJson.Write(installed));
        _launch.World.Package("ProgressiveContent/offline-login.json", "{}");
    }

    /// <summary>Publishes a control for a resource version, its catalog and its bundles.</summary>
    public void PublishControl(string resourceVersion = NextVersion, string downloadMode = "progressive")
    {
        var control = new ProgressiveContentControl
        {
            platform = "Android",
            codeRoot = _launch.CodeRoot,
            resourceVersion = resourceVersion,
            downloadMode = downloadMode,
            resourceRoots = [Content.RootAddresses[0]],
        };
        Content.Publish("/control/control.json", RecordJson.Write(control));
        Content.Publish("/control/catalog.json", RecordJson.Write(Catalog(resourceVersion, LoginBundles, null)));
        foreach (var (name, bytes) in LoginBundles)
            Content.AddBundle(name, bytes);
    }

    public int BundleRequests => Content.Requests.Count(r => r.PathAndQuery.Contains("/bundles/", StringComparison.Ordinal));

    public void Dispose() => Content.Dispose();
}
