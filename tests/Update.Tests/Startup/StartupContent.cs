using System.Security.Cryptography;
using Engine;
using Fixtures;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Update.Tests.Startup;

/// <summary>
/// A fresh engine world with a content server (roots r0 and r1) that serves bundles, controls and catalogs, and
/// builders for the packaged catalog and the documents the start-up content update reads.
/// </summary>
internal sealed class StartupContent : IDisposable
{
    public const string VersionConfig = """{"clientVersion":12,"clientShortVersion":"3"}""";

    public StartupContent()
    {
        World = new TestWorld();
        Server = ContentServer.Start("r0", "r1");
    }

    public TestWorld World { get; }

    public ContentServer Server { get; }

    public string ContentCache => Path.Combine(World.Writable, "ProgressiveContent");

    public string ReceiptPath => Path.Combine(ContentCache, "prepared-version.json");

    /// <summary>A bundle with random bytes, served under every root.</summary>
    public ProgressiveBundle Bundle(string name, int size = 600, params string[] assets)
    {
        var bytes = RandomNumberGenerator.GetBytes(size);
        return new ProgressiveBundle { name = name, bytes = size, md5 = Server.AddBundle(name, bytes), dependencies = [], assets = assets };
    }

    /// <summary>A catalog that passes the catalog rules; "packageinfo.pak" is added unless given.</summary>
    public ProgressiveContentCatalog Catalog(string version, ProgressiveBundle[] bundles, string[]? startup = null, string[]? embedded = null, string[]? controlUrls = null, string platform = "Android", string versionConfig = VersionConfig)
    {
        if (!bundles.Any(b => b.name == "packageinfo.pak"))
            bundles = [.. bundles, Bundle("packageinfo.pak", 64)];
        return new ProgressiveContentCatalog
        {
            platform = platform,
            version = version,
            versionConfig = versionConfig,
            controlUrls = controlUrls,
            bundles = bundles,
            scenes = [],
            startup = startup ?? [],
            embedded = embedded ?? [],
        };
    }

    /// <summary>Writes the packaged catalog, pretty-printed so that its text differs from the compact form; returns the text.</summary>
    public string Package(ProgressiveContentCatalog catalog) => Package(RecordJson.Write(catalog, pretty: true));

    public string Package(string text)
    {
        World.Package("ProgressiveContent/installed.json", text);
        return text;
    }

    /// <summary>The text of a download control that passes the control rules.</summary>
    public string ControlText(string resourceVersion, string platform = "Android", string downloadMode = "progressive", string catalogUrl = "catalog.json", string codeRoot = "http://code.example/v1//") =>
        RecordJson.Write(new ProgressiveContentControl
        {
            platform = platform,
            codeRoot = codeRoot,
            resourceVersion = resourceVersion,
            downloadMode = downloadMode,
            catalogUrl = catalogUrl,
            resourceRoots = Server.RootAddresses,
        });

    /// <summary>Serves a control at a path and returns its address.</summary>
    public string PublishControl(string path, string resourceVersion, string platform = "Android", string downloadMode = "progressive") =>
        Server.Publish(path, ControlText(resourceVersion, platform, downloadMode));

    /// <summary>A control as the start-up content update hands it on, read from "/content/control.json": its catalog is at <see cref="CatalogPath"/>.</summary>
    public ProgressiveContentControl Delivery(string resourceVersion)
    {
        var control = RecordJson.Read<ProgressiveContentControl>(ControlText(resourceVersion))!;
        control.Validate(Server.BaseAddress + "/content/control.json");
        return control;
    }

    public const string CatalogPath = "/content/catalog.json";

    /// <summary>Serves a catalog at <see cref="CatalogPath"/>; returns its text.</summary>
    public string PublishCatalog(ProgressiveContentCatalog catalog)
    {
        var text = RecordJson.Write(catalog);
        Server.Publish(CatalogPath, text);
        return text;
    }

    /// <summary>Runs ReadControl frame by frame to its end; the completion must come exactly once.</summary>
    public (ProgressiveContentCatalog? Catalog, ProgressiveContentControl? Control) ReadControl(bool allowNetwork = true, Func<string, string?>? select = null)
    {
        var calls = 0;
        (ProgressiveContentCatalog?, ProgressiveContentControl?) result = default;
        World.Run(CodeStartupUpdate.ReadControl((c, d) => { calls++; result = (c, d); }, select, allowNetwork));
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>Runs Prepare frame by frame to its end; the completion must come exactly once.</summary>
    public PreparedContentVersion? Prepare(ProgressiveContentCatalog installed, ProgressiveContentControl delivery, Action<int, string>? progress = null, string codeHash = "c0de")
    {
        var calls = 0;
        PreparedContentVersion? result = null;
        World.Run(CodeStartupUpdate.Prepare(installed, delivery, "base-1", codeHash, progress, r => { calls++; result = r; }));
        Assert.Equal(1, calls);
        return result;
    }

    public IReadOnlyList<string> Warnings => World.Logs.Texts(LogLevel.Warning);

    public int BundleRequests => Server.Requests.Count(r => r.PathAndQuery.Contains("/bundles/", StringComparison.Ordinal));

    public void Dispose()
    {
        Server.Dispose();
        World.Dispose();
    }
}
