/*
 * Drives CodeStartupUpdate.Prepare against a local content server and checks what it leaves on
 * disk: cached bundles, a catalog copy named by its digest, and the receipt that ties them
 * together. A typical test packages a catalog and reads it back through ReadControl (see
 * Installed), publishes a remote catalog, then calls Prepare with a delivery. The delivery's
 * version decides whether the remote catalog is requested at all. ReadControl has to come first,
 * because the receipt records the static InstalledCatalogHash that belongs to the packaged text. A
 * refused preparation shows as a null receipt and a logged warning.
 */
using System.Security.Cryptography;
using Engine;
using Fixtures;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Update.Tests.Startup;

[Collection(EngineState.Name)]
public sealed class PrepareTests : IDisposable
{
    /// <summary>
    /// Prefix of the warning logged when a preparation fails. The tests append the exception's
    /// message and compare the whole text, so a change to either part breaks them.
    /// </summary>
    private const string NotReady = "[CodeStartup] 候选配对未就绪，使用本地已验证版本：";
    private const string PreparingText = "正在准备游戏程序所需资源...\n校验完整配对后进入初始化";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own world, server and empty content cache, and Dispose ends them.
    /// </summary>
    private readonly StartupContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void RemoteCatalog_LoginBundlesDownloadedCopyStoredReceiptCommitted()
    {
        var installed = Installed();
        var login = _content.Bundle("ui_login.pck", 3000);
        var font = _content.Bundle("uiflatten_font_main.pck", 800);
        var other = _content.Bundle("world.pck", 900);
        var remote = _content.Catalog("2.0.1.3", [login, font, other], startup: ["ui_login.pck"]);
        // world.pck is not listed in startup, so it can enter the login set only as a dependency
        // of ui_login.pck. The font bundle is listed in neither place and still has to appear in
        // the receipt.
        remote.bundles![0].dependencies = ["world.pck"];
        var text = _content.PublishCatalog(remote);
        var progress = new List<(int, string)>();

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"), (p, t) => progress.Add((p, t)));

        Assert.NotNull(receipt);
        // Progress is reported a single time, with -1 in place of a percentage, although three
        // bundles are downloaded.
        Assert.Equal([(-1, PreparingText)], progress);
        // The digest is taken over the exact text the server sent. It appears twice: as lower-case
        // hex in the copy's file name and as Base64 inside the copy's record.
        var digest = SHA256.HashData(RecordJson.Encoding.GetBytes(text));
        var copyPath = Path.Combine(_content.ContentCache, "catalogs", "Android-2.0.1.3-" + Convert.ToHexStringLower(digest) + ".json");
        Assert.Equal(copyPath, receipt.catalogPath);
        var copy = File.ReadAllText(copyPath);
        Assert.Equal(RecordJson.Write(new CopyForm { payload = text, digest = Convert.ToBase64String(digest) }), copy);
        // catalogHash covers the copy file as stored, wrapper included, so it differs from the
        // payload digest in the file name.
        Assert.Equal(CodePackage.HashFile(copyPath), receipt.catalogHash);
        Assert.Equal(("base-1", "c0de", "2.0.1.3", "Android"), (receipt.baseline, receipt.codeHash, receipt.resourceVersion, receipt.platform));
        Assert.Equal(CodeStartupUpdate.InstalledCatalogHash, receipt.installedCatalogHash);
        // The comparison above would also hold for two nulls, so the hash is checked for presence
        // separately.
        Assert.NotNull(receipt.installedCatalogHash);
        Assert.Equal(_content.Server.RootAddresses, receipt.roots);

        // Login set order: the font seed last added comes first, then the start-up bundle and its dependency.
        string Cached(ProgressiveBundle b) => Path.Combine(_content.ContentCache, "cache", b.md5!, b.name!);
        // packageinfo.pak, which the Catalog builder adds, is in the catalog but not in the login
        // set, so it is neither expected here nor stamped.
        Assert.Equal([Cached(font), Cached(login), Cached(other)], receipt.files!.Select(f => f.path));
        // Each stamp holds the size and last write time of the cached file, so touching or
        // rewriting a bundle after the preparation makes its stamp differ.
        Assert.All(receipt.files!, f =>
        {
            Assert.Equal(new FileInfo(f.path!).Length, f.bytes);
            Assert.Equal(File.GetLastWriteTimeUtc(f.path!).Ticks, f.ticks);
        });
        Assert.Equal(RecordJson.Write(receipt), File.ReadAllText(_content.ReceiptPath));
        Assert.NotNull(PreparedContentVersion.Read(null, _content.ReceiptPath, "Android"));
        Assert.Empty(_content.Warnings);
    }

    [Fact]
    public void SameResourceVersion_NoCatalogRequestAndCopyOfTheWrittenRecord()
    {
        // Packaged and delivered version are equal, so the installed catalog itself is copied. No
        // catalog is published here, and the request log must show that none was asked for.
        var installed = Installed(version: "2.0.1.3");

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        Assert.NotNull(receipt);
        Assert.DoesNotContain(_content.Server.Requests, r => r.PathAndQuery.EndsWith(".json", StringComparison.Ordinal));
        // Package stores the catalog pretty-printed, while the copy holds the record written again
        // in compact form. The two texts therefore hash differently, and the copy's name follows
        // the compact one.
        var written = RecordJson.Write(installed);
        Assert.EndsWith("Android-2.0.1.3-" + CodePackage.Hash(RecordJson.Encoding.GetBytes(written)) + ".json", receipt.catalogPath);
        Assert.NotEqual(CodeStartupUpdate.InstalledCatalogHash, CodePackage.Hash(RecordJson.Encoding.GetBytes(written)));
        Assert.Equal(written, RecordJson.Read<CopyForm>(File.ReadAllText(receipt.catalogPath!))!.payload);
    }

    /// <summary>
    /// Each row changes one half of the identity: the first the version, the second the platform.
    /// Either mismatch alone must be enough to refuse the catalog.
    /// </summary>
    [Theory]
    [InlineData("Android", "2.0.1.4")]
    [InlineData("iOS", "2.0.1.3")]
    public void RemoteCatalogOfAnotherIdentity_WarningAndNothingWritten(string platform, string version)
    {
        var installed = Installed();
        _content.PublishCatalog(_content.Catalog(version, [_content.Bundle("ui_login.pck")], startup: ["ui_login.pck"], platform: platform));

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        Assert.Null(receipt);
        Assert.Equal([NotReady + "Startup catalog identity mismatch"], _content.Warnings);
        // The missing folder shows that the identity is checked before any directory, copy or
        // bundle is created.
        Assert.False(Directory.Exists(_content.ContentCache));
        Assert.Equal(0, _content.BundleRequests);
    }

    [Fact]
    public void EmbeddedUnchangedBundle_NeitherDownloadedNorStamped_CaseChangedMd5Downloaded()
    {
        var same = _content.Bundle("ui_login.pck");
        var recased = _content.Bundle("ui_select.pck");
        // ui_login.pck matches its packaged entry exactly. ui_select.pck has the same content, but
        // its name in the embedded list and, further down, its MD5 in the remote catalog differ in
        // letter case.
        var installed = Installed(bundles: [Copy(same), Copy(recased)], embedded: ["ui_login.pck", "UI_SELECT.pck"]);
        var upper = Copy(recased);
        upper.md5 = upper.md5!.ToUpperInvariant();
        _content.PublishCatalog(_content.Catalog("2.0.1.3", [Copy(same), upper], startup: ["ui_login.pck", "ui_select.pck"]));

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        // Only the recased bundle is fetched and stamped. Its cache folder and its request use the
        // lower-case MD5 even though the remote catalog carries it in upper case.
        Assert.Equal([Path.Combine(_content.ContentCache, "cache", recased.md5!, "ui_select.pck")], receipt!.files!.Select(f => f.path));
        Assert.Equal(1, _content.BundleRequests);
        Assert.Contains(_content.Server.Requests, r => r.PathAndQuery.Contains("/bundles/" + recased.md5 + "/ui_select.pck", StringComparison.Ordinal));
    }

    [Fact]
    public void BundleAlreadyValidInCache_NoRequestButStamped()
    {
        var installed = Installed();
        var login = _content.Bundle("ui_login.pck");
        _content.PublishCatalog(_content.Catalog("2.0.1.3", [login], startup: ["ui_login.pck"]));
        // The first run fills the cache. The request count is taken after it, so the second run
        // has to leave that count unchanged.
        _content.Prepare(installed, _content.Delivery("2.0.1.3"));
        var requests = _content.BundleRequests;

        // A different code hash makes the second receipt distinguishable from the first, so
        // reading c0de2 back proves that the receipt was written again and not merely left in
        // place.
        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"), codeHash: "c0de2");

        Assert.Equal(requests, _content.BundleRequests);
        Assert.Single(receipt!.files!);
        Assert.Equal("c0de2", PreparedContentVersion.Read(null, _content.ReceiptPath, "Android")!.codeHash);
    }

    [Fact]
    public void NoLoginBundles_CopyAndReceiptWithEmptyFiles()
    {
        var installed = Installed();
        // With an empty startup list and no font bundle the login set is empty. That is a valid
        // outcome, not a failure: the copy and the receipt are still written. The call also shows
        // that a null progress callback is accepted.
        _content.PublishCatalog(_content.Catalog("2.0.1.3", [_content.Bundle("world.pck")]));

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"), progress: null);

        Assert.Empty(receipt!.files!);
        Assert.True(File.Exists(receipt.catalogPath));
        Assert.True(File.Exists(_content.ReceiptPath));
        Assert.Equal(0, _content.BundleRequests);
    }

    [Fact]
    public void BundleThatNoRootDelivers_HalfWayFailureLeavesEarlierReceipt()
    {
        var installed = Installed();
        _content.PublishCatalog(_content.Catalog("2.0.1.3", [_content.Bundle("ui_login.pck")], startup: ["ui_login.pck"]));
        // A successful preparation comes first, so that there is a receipt and a catalog copy
        // which the failing run could damage.
        var earlier = _content.Prepare(installed, _content.Delivery("2.0.1.3"));
        var receiptBytes = File.ReadAllBytes(_content.ReceiptPath);
        var catalogs = Directory.GetFiles(Path.Combine(_content.ContentCache, "catalogs"));

        var first = _content.Bundle("ui_first.pck");
        var broken = _content.Bundle("ui_second.pck");
        _content.Server.RemoveBundle(broken.name!, broken.md5!);
        // The seed added last is handled first, so listing ui_second.pck before ui_first.pck lets
        // ui_first.pck download before the other one fails. Its presence in the cache below proves
        // that the failure came half-way.
        _content.PublishCatalog(_content.Catalog("2.0.1.3", [first, broken], startup: ["ui_second.pck", "ui_first.pck"]));
        var progress = 0;

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"), (_, _) => progress++);

        Assert.Null(receipt);
        Assert.Equal(1, progress);
        Assert.Equal([NotReady + "Resource download failed: ui_second.pck"], _content.Warnings);
        Assert.True(File.Exists(Path.Combine(_content.ContentCache, "cache", first.md5!, "ui_first.pck")));
        // The receipt must be unchanged byte for byte and the catalogs folder must hold the same
        // files. Bundles already fetched may stay in the cache, since the old receipt does not
        // name them.
        Assert.Equal(receiptBytes, File.ReadAllBytes(_content.ReceiptPath));
        Assert.Equal(catalogs, Directory.GetFiles(Path.Combine(_content.ContentCache, "catalogs")));
        Assert.Equal(earlier!.codeHash, PreparedContentVersion.Read(null, _content.ReceiptPath, "Android")!.codeHash);
    }

    // Later launches and the downloaded game reach a copy only through the receipt: once a newer one is
    // committed, the older copy goes and the named one stays.
    [Fact]
    public void NewerVersionPrepared_OlderCopyRemoved_NamedCopyKept()
    {
        var installed = Installed();
        _content.PublishCatalog(_content.Catalog("2.0.1.3", [_content.Bundle("ui_login.pck")], startup: ["ui_login.pck"]));
        var older = _content.Prepare(installed, _content.Delivery("2.0.1.3"))!;
        // Version and bundle bytes both change, so the new copy gets another file name and does
        // not simply overwrite the older one.
        _content.PublishCatalog(_content.Catalog("2.0.1.4", [_content.Bundle("ui_login.pck", 700)], startup: ["ui_login.pck"]));

        var newer = _content.Prepare(installed, _content.Delivery("2.0.1.4"))!;

        Assert.NotEqual(older.catalogPath, newer.catalogPath);
        Assert.Equal([newer.catalogPath!], Directory.GetFiles(Path.Combine(_content.ContentCache, "catalogs")));
        Assert.NotNull(PreparedContentVersion.Read(null, _content.ReceiptPath, "Android"));
        Assert.Empty(_content.Warnings);
    }

    // What a player killed while it wrote a catalog copy leaves behind: the copy's temporary, half written.
    // The next preparation of another catalog removes it with the older copies.
    [Fact]
    public void KilledCopyWriteLeftATemporary_PreparingAnotherCatalogRemovesIt()
    {
        var installed = Installed();
        var catalogs = Directory.CreateDirectory(Path.Combine(_content.ContentCache, "catalogs")).FullName;
        // The name has the shape of a copy's temporary: the final file name, then 32 hex digits
        // and .tmp. A cleanup that matched only names ending in .json would leave it behind.
        var killed = Path.Combine(catalogs, "Android-2.0.1.3-" + new string('a', 64) + ".json.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(killed, "{\"payload\":\"{\\\"plat");
        // The receipt's own temporary lies beside the receipt, outside the catalogs folder, so it
        // needs its own removal and its own check.
        var killedReceipt = _content.ReceiptPath + ".fedcba9876543210fedcba9876543210.tmp";
        File.WriteAllText(killedReceipt, "{\"base");
        _content.PublishCatalog(_content.Catalog("2.0.1.4", [_content.Bundle("ui_login.pck")], startup: ["ui_login.pck"]));

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.4"))!;

        Assert.Equal([receipt.catalogPath!], Directory.GetFiles(catalogs));
        Assert.False(File.Exists(killedReceipt));
    }

    [Fact]
    public void CatalogNotServed_NullWithTheReadWarningOnly()
    {
        var installed = Installed();
        var progress = 0;

        // Nothing is published at the catalog path, so the request ends with an HTTP error.
        // Progress stays at zero and the warning is the update check's, not the NotReady one,
        // because the preparation proper has not begun.
        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"), (_, _) => progress++);

        Assert.Null(receipt);
        Assert.Equal(0, progress);
        Assert.StartsWith("[CodeStartup] 更新检查暂不可用：HTTP/", Assert.Single(_content.Warnings));
    }

    /// <summary>
    /// The rows fail at different depths: no text at all, a well-formed catalog whose version
    /// config lacks clientVersion, and a header with an unsupported schema version. The message of
    /// each check must reach the warning unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "Missing startup catalog")]
    [InlineData("""{"schemaVersion":1,"platform":"Android","version":"2.0.1.3","versionConfig":"{}","bundles":[{"name":"packageinfo.pak","bytes":1,"md5":"00000000000000000000000000000000","dependencies":[],"assets":[]}],"scenes":[],"startup":[],"embedded":[]}""", "Invalid startup version config: clientVersion")]
    [InlineData("""{"schemaVersion":2}""", "Invalid progressive content catalog header.")]
    public void UnusableRemoteCatalog_WarningWithItsMessage(string text, string message)
    {
        var installed = Installed();
        _content.Server.Publish(StartupContent.CatalogPath, text);

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        Assert.Null(receipt);
        Assert.Equal([NotReady + message], _content.Warnings);
    }

    [Fact]
    public void RemoteCatalogBeyond128MiB_NullWithoutPreparation()
    {
        var installed = Installed();
        // One byte more than 128 MiB: 128 * 1024 * 1024 = 134,217,728. The first size beyond the
        // limit is what pins the boundary.
        var text = new byte[134_217_729];
        Array.Fill(text, (byte)' ');
        _content.Server.Publish(StartupContent.CatalogPath, text);
        var progress = 0;

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"), (_, _) => progress++);

        Assert.Null(receipt);
        Assert.Equal(0, progress);
        Assert.False(Directory.Exists(_content.ContentCache));
    }

    // 32-bit numbers of the streaming plan beyond their range would read as infinities that cannot be written
    // back: the catalog is refused where it is read, the packaged one by ReadControl, a remote one by Prepare.
    [Theory]
    [InlineData("\"length\":1234.5", "\"length\":4e38")]
    [InlineData("\"x\":4321.5", "\"x\":-4e38")]
    public void StreamingPlanNumberBeyondItsRange_CatalogRefusedWhereRead(string written, string mutated)
    {
        var remote = _content.Catalog("2.0.1.3", [_content.Bundle("ui_login.pck")], startup: ["ui_login.pck"]);
        remote.streamingPlan = Plan();
        var text = RecordJson.Write(remote);
        // Replace leaves the text alone when it finds nothing, so this check ensures that the
        // mutation below really takes place. The value 4e38 lies beyond the largest 32-bit float,
        // about 3.4e38.
        Assert.Contains(written, text);
        _content.Server.Publish(StartupContent.CatalogPath, text.Replace(written, mutated));

        var receipt = _content.Prepare(Installed(), _content.Delivery("2.0.1.3"));

        Assert.Null(receipt);
        Assert.StartsWith(NotReady, Assert.Single(_content.Warnings));
        Assert.False(File.Exists(_content.ReceiptPath));

        // The same mutation is now applied to the packaged catalog. ReadControl must then hand on
        // neither a catalog nor a control, even without the network.
        var installed = _content.Catalog("2.0.0.3", [_content.Bundle("ui_old.pck")]);
        installed.streamingPlan = Plan();
        _content.Package(RecordJson.Write(installed).Replace(written, mutated));
        Assert.Equal((null, null), _content.ReadControl(allowNetwork: false));
        Assert.Contains(_content.Warnings, w => w.StartsWith("[CodeStartup] 本地资源清单不可用：", StringComparison.Ordinal));
    }

    // A record that cannot be written on the main thread ends the preparation like any other failure.
    [Fact]
    public void InstalledRecordThatCannotBeWritten_CompletesWithNullAndAWarning()
    {
        // Equal versions force Prepare to write this record itself; with another version it would
        // use the downloaded text and never meet the infinite number.
        var installed = Installed(version: "2.0.1.3");
        installed.streamingPlan = Plan();
        // Set on the object after reading, because a text with such a number would already be
        // refused by ReadControl.
        installed.streamingPlan.actorProfiles[0].animations[0].length = float.PositiveInfinity;

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        Assert.Null(receipt);
        Assert.StartsWith(NotReady, Assert.Single(_content.Warnings));
        Assert.False(File.Exists(_content.ReceiptPath));
    }

    /// <summary>
    /// A plan with two recognisable numbers, 1234.5 and 4321.5. Both are exact in 32-bit floats, so
    /// they are written with just these digits and the tests can find and replace them in the JSON
    /// text.
    /// </summary>
    private static StreamingPlan Plan() => new()
    {
        actorProfiles =
        [
            new ActorLogicProfile
            {
                modelScale = new System.Numerics.Vector3(4321.5f, 1, 1),
                animations = [new StreamingAnimation { name = "idle", length = 1234.5f }],
            },
        ],
    };

    // The packaged catalog as ReadControl hands it on, so that InstalledCatalogHash is the packaged text's.
    private ProgressiveContentCatalog Installed(string version = "2.0.0.3", ProgressiveBundle[]? bundles = null, string[]? embedded = null)
    {
        _content.Package(_content.Catalog(version, bundles ?? [_content.Bundle("ui_old.pck")], embedded: embedded));
        var (catalog, _) = _content.ReadControl(allowNetwork: false);
        return catalog!;
    }

    /// <summary>
    /// A separate object with the same name, size and MD5, so a test can alter one catalog's entry
    /// without changing the other's. Dependencies and assets are not carried over.
    /// </summary>
    private static ProgressiveBundle Copy(ProgressiveBundle bundle) =>
        new() { name = bundle.name, bytes = bundle.bytes, md5 = bundle.md5, dependencies = [], assets = [] };

    // The catalog copy's record, written as the host writes it.
    [Serializable]
    private sealed class CopyForm
    {
        /// <summary>
        /// The first test compares the copy's whole text with this form written by RecordJson, so
        /// renaming either field breaks that comparison.
        /// </summary>
        public string? payload;
        public string? digest;
    }
}
