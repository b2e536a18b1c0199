/*
 * Checks how start-up reads the packaged catalog and then settles on a download control. Each test
 * packages a catalog, publishes control documents on the test server, runs ReadControl to its end
 * and compares the returned pair, the logged warnings and the requests the server saw. Results
 * also land in the static StartupDelivery and InstalledCatalogHash of CodeStartupUpdate, so tests
 * that read twice rely on what the first read left there. Packaging, publishing and App.Configure
 * must come before the read that uses them.
 */
using Engine;
using Fixtures;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Update.Tests.Startup;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the code under
/// test keeps its results in static members.
/// </summary>
[Collection(EngineState.Name)]
public sealed class ReadControlTests : IDisposable
{
    /// <summary>
    /// The three prefixes tell the failure stages apart: a packaged catalog that was read but
    /// rejected, a control document that was read but rejected, and a request that brought no
    /// document. Several tests compare the whole line, so prefix and message must match the logged
    /// text exactly.
    /// </summary>
    private const string Unusable = "[CodeStartup] 本地资源清单不可用：";
    private const string Ignored = "[CodeStartup] 忽略不可用的更新配置：";
    private const string Unavailable = "[CodeStartup] 更新检查暂不可用：";

    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so every case gets
    /// its own world and server.
    /// </summary>
    private readonly StartupContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void PackagedCatalogAndControl_BothDeliveredAndPublished()
    {
        var address = _content.PublishControl("/controls/android.json", "1.0.5.0");
        var text = _content.Package(Packaged(address));

        var (catalog, control) = _content.ReadControl();

        Assert.Equal("1.0.5.0", catalog!.version);
        Assert.Equal("1.0.5.0", control!.resourceVersion);
        // The control names its catalog just "catalog.json"; validation resolves that against the
        // control's own address, hence the /controls/ folder.
        Assert.Equal(_content.Server.BaseAddress + "/controls/catalog.json", control.catalogAddress);
        // ControlText supplies the code root with two trailing slashes, and one is left after
        // validation.
        Assert.Equal("http://code.example/v1/", control.codeRoot);
        Assert.Same(control, CodeStartupUpdate.StartupDelivery);
        // The hash covers the text exactly as packaged. Package writes it pretty-printed, so
        // hashing a compact rewrite of the parsed catalog would fail here.
        Assert.Equal(CodePackage.Hash(RecordJson.Encoding.GetBytes(text)), CodeStartupUpdate.InstalledCatalogHash);
        Assert.Empty(_content.Warnings);
    }

    [Fact]
    public void ReadOnlyFolderThatIsAnAddress_PackagedCatalogReadFromIt()
    {
        var text = RecordJson.Write(Packaged());
        _content.Server.Publish("/package/ProgressiveContent/installed.json", text);
        // The two trailing slashes must not reach the request path, which is checked below with
        // single slashes.
        App.Configure("1.0.0", _content.Server.BaseAddress + "/package//", _content.World.Writable, _content.World.Clock);

        // Forbidding the network holds back only the control fetch; the packaged catalog is still
        // requested over HTTP when the read-only folder is an address.
        var (catalog, _) = _content.ReadControl(allowNetwork: false);

        Assert.Equal("1.0.5.0", catalog!.version);
        Assert.Equal("/package/ProgressiveContent/installed.json", Assert.Single(_content.Server.Requests).PathAndQuery);
        Assert.Equal(CodePackage.Hash(RecordJson.Encoding.GetBytes(text)), CodeStartupUpdate.InstalledCatalogHash);
    }

    [Theory]
    [InlineData("pkg%41 100%")]
    [InlineData("my package #1")]
    public void ReadOnlyFolderWithEscapeLikeCharacters_PackagedCatalogStillFound(string folderName)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_content.World.Root, folderName)).FullName;
        var text = RecordJson.Write(Packaged());
        Directory.CreateDirectory(Path.Combine(folder, "ProgressiveContent"));
        File.WriteAllText(Path.Combine(folder, "ProgressiveContent", "installed.json"), text);
        App.Configure("1.0.0", folder, _content.World.Writable, _content.World.Clock);

        var (catalog, _) = _content.ReadControl(allowNetwork: false);

        Assert.Equal("1.0.5.0", catalog!.version);
        Assert.Empty(_content.Warnings);
    }

    [Fact]
    public void NoPackagedCatalog_NullsAndTheReadWarning()
    {
        var (catalog, control) = _content.ReadControl();

        Assert.Null(catalog);
        Assert.Null(control);
        // An absent file counts as a failed read, unlike the empty file in the next test, which is
        // read and then found unusable.
        Assert.StartsWith(Unavailable, Assert.Single(_content.Warnings));
        Assert.Null(CodeStartupUpdate.InstalledCatalogHash);
    }

    [Fact]
    public void EmptyPackagedCatalog_MissingCatalogAndNoSelectorCall()
    {
        _content.Package("");
        var selected = 0;

        // The selector receives the installed catalog's hash, so without a catalog there is
        // nothing to ask it; the counter proves it is not called.
        var (catalog, control) = _content.ReadControl(select: _ => { selected++; return null; });

        Assert.Null(catalog);
        Assert.Null(control);
        Assert.Equal([Unusable + "Missing startup catalog"], _content.Warnings);
        Assert.Equal(0, selected);
    }

    /// <summary>
    /// The refused numbers are a fraction, a negative, 2147483648 (one above the 32-bit maximum), a
    /// boolean and 1e2, which is refused although it equals 100. Key names are case-sensitive and
    /// both are required. Strings pass if they hold such an integer, even with spaces and a plus
    /// sign as in " +7 ", and unknown keys are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"clientVersion":1.5,"clientShortVersion":1}""", "clientVersion")]
    [InlineData("""{"clientVersion":-1,"clientShortVersion":1}""", "clientVersion")]
    [InlineData("""{"clientVersion":2147483648,"clientShortVersion":1}""", "clientVersion")]
    [InlineData("""{"clientVersion":true,"clientShortVersion":1}""", "clientVersion")]
    [InlineData("""{"clientVersion":1e2,"clientShortVersion":1}""", "clientVersion")]
    [InlineData("""{"ClientVersion":1,"clientShortVersion":1}""", "clientVersion")]
    [InlineData("""{"clientVersion":1}""", "clientShortVersion")]
    [InlineData("""{"clientVersion":"12","clientShortVersion":" +7 "}""", null)]
    [InlineData("""{"clientVersion":0,"clientShortVersion":"2147483647","other":[1]}""", null)]
    public void VersionConfig_EachKeyANonNegative32BitInteger(string versionConfig, string? failingKey)
    {
        _content.Package(_content.Catalog("1.0.5.0", [], versionConfig: versionConfig));

        var (catalog, _) = _content.ReadControl(allowNetwork: false);

        if (failingKey is null)
        {
            Assert.NotNull(catalog);
            Assert.Empty(_content.Warnings);
            return;
        }
        Assert.Null(catalog);
        Assert.Equal([Unusable + "Invalid startup version config: " + failingKey], _content.Warnings);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"clientVersion\":")]
    public void VersionConfigNotOneObject_ReaderErrorMakesCatalogUnusable(string versionConfig)
    {
        _content.Package(_content.Catalog("1.0.5.0", [], versionConfig: versionConfig));

        var (catalog, _) = _content.ReadControl(allowNetwork: false);

        Assert.Null(catalog);
        // Only the prefix is checked because the rest of the line is the JSON reader's own
        // message.
        Assert.StartsWith(Unusable, Assert.Single(_content.Warnings));
    }

    [Fact]
    public void CatalogFailingValidation_WarningWithItsMessageAndHashKept()
    {
        _content.Package(Packaged());
        // This good read stores the hash that the failing read must leave alone.
        _content.ReadControl(allowNetwork: false);
        var hash = CodeStartupUpdate.InstalledCatalogHash;
        var broken = Packaged();
        // The platform is compared with case, so "android" instead of "Android" is enough to fail
        // the header. The text now differs from the first catalog, so an overwritten hash would
        // show.
        broken.platform = "android";
        _content.Package(broken);

        var (catalog, _) = _content.ReadControl(allowNetwork: false);

        Assert.Null(catalog);
        Assert.Equal([Unusable + "Invalid progressive content catalog header."], _content.Warnings);
        Assert.Equal(hash, CodeStartupUpdate.InstalledCatalogHash);
    }

    [Fact]
    public void NetworkNotAllowed_SelectorCalledOnceAndDeliveryKept()
    {
        var address = _content.PublishControl("/controls/android.json", "1.0.5.0");
        _content.Package(Packaged(address));
        var (_, accepted) = _content.ReadControl();
        // With the document gone, a forbidden fetch could not quietly succeed; the single request
        // counted at the end is the one from the first read.
        _content.Server.Unpublish("/controls/android.json");
        var seen = new List<string>();

        // The selector still runs without network and gets the catalog hash. The returned control
        // is null, yet the earlier StartupDelivery stays, whereas a control that is fetched and
        // refused clears it.
        var (catalog, control) = _content.ReadControl(allowNetwork: false, select: hash => { seen.Add(hash); return "1.0.5.9"; });

        Assert.NotNull(catalog);
        Assert.Null(control);
        Assert.Equal([CodeStartupUpdate.InstalledCatalogHash!], seen);
        Assert.Same(accepted, CodeStartupUpdate.StartupDelivery);
        Assert.Single(_content.Server.Requests);
    }

    [Fact]
    public void ControlAddresses_TicksAppendedWithAmpersandOrQuestionMark()
    {
        // The iOS control is passed over, which forces the second request, so one read shows both
        // address forms: one with a query already and one without.
        _content.PublishControl("/a.json", "1.0.5.0", platform: "iOS");
        var second = _content.PublishControl("/b.json", "1.0.5.0");
        var before = DateTime.UtcNow.Ticks;
        _content.Package(Packaged(_content.Server.BaseAddress + "/a.json?channel=x", second));

        var (_, control) = _content.ReadControl();

        var requests = _content.Server.Requests.Select(r => r.PathAndQuery).ToArray();
        Assert.Equal(2, requests.Length);
        Assert.StartsWith("/a.json?channel=x&t=", requests[0]);
        Assert.StartsWith("/b.json?t=", requests[1]);
        // Everything after "t=" must parse as a number, so the ticks stand last in the address,
        // and they must fall between the start of the test and now.
        Assert.All(requests, r => Assert.InRange(long.Parse(r[(r.IndexOf("t=", StringComparison.Ordinal) + 2)..]), before, DateTime.UtcNow.Ticks));
        // A control of another platform is passed over without a word; the catalog address is the listed one's.
        Assert.Equal(_content.Server.BaseAddress + "/catalog.json", control!.catalogAddress);
        Assert.Empty(_content.Warnings);
    }

    [Fact]
    public void ControlOfLowerCasePlatform_SkippedSilentlyForTheNext()
    {
        var first = _content.PublishControl("/a.json", "1.0.5.0", platform: "android");
        var second = _content.PublishControl("/b.json", "1.0.5.1");
        _content.Package(Packaged(first, second));

        var (_, control) = _content.ReadControl();

        Assert.Equal("1.0.5.1", control!.resourceVersion);
        Assert.Empty(_content.Warnings);
    }

    [Fact]
    public void FirstControlFailsValidation_OneWarningAndTheSecondTaken()
    {
        // The quotes in the replacement limit it to the download mode value, whose spelling is
        // case-sensitive.
        var first = _content.Server.Publish("/a.json", _content.ControlText("1.0.5.0").Replace("\"progressive\"", "\"Progressive\""));
        var second = _content.PublishControl("/b.json", "1.0.5.2");
        var third = _content.Server.Publish("/c.json", "");
        var fourth = _content.Server.Publish("/d.json", "not json");
        // The good control comes last, so all three bad ones are tried first: wrong mode, empty
        // body and text that is not JSON. Each adds one warning in list order.
        _content.Package(Packaged(first, third, fourth, second));

        var (_, control) = _content.ReadControl();

        Assert.Equal("1.0.5.2", control!.resourceVersion);
        var warnings = _content.Warnings;
        Assert.Equal(3, warnings.Count);
        Assert.Equal(Ignored + "Invalid progressive download control.", warnings[0]);
        Assert.All(warnings, w => Assert.StartsWith(Ignored, w));
    }

    [Fact]
    public void ControlWithBadCodeRoot_Ignored()
    {
        // An ftp code root fails the control's validation; the catalog is unaffected and still
        // returned.
        var first = _content.Server.Publish("/a.json", _content.ControlText("1.0.5.0", codeRoot: "ftp://code.example/"));
        _content.Package(Packaged(first));

        var (catalog, control) = _content.ReadControl();

        Assert.NotNull(catalog);
        Assert.Null(control);
        Assert.StartsWith(Ignored, Assert.Single(_content.Warnings));
    }

    [Fact]
    public void ControlDocumentSize_65536BytesReadAnd65537Not()
    {
        var exact = _content.Server.Publish("/exact.json", Padded(_content.ControlText("1.0.5.3"), 65536));
        var over = _content.Server.Publish("/over.json", Padded(_content.ControlText("1.0.5.4"), 65537));
        // The oversized document is listed first, so it must be rejected before the one of exactly
        // 65536 bytes is reached; the version tells which was taken.
        _content.Package(Packaged(over, exact));

        var (_, control) = _content.ReadControl();

        Assert.Equal("1.0.5.3", control!.resourceVersion);
        // Logged when the request had ended before a frame saw the byte count pass the limit, silent when a frame
        // caught it still running: on a busy machine either can happen.
        Assert.Subset(new HashSet<string> { Unavailable }, _content.Warnings.ToHashSet());
    }

    [Fact]
    public void ControlStillArrivingBeyondItsLimit_AbortedWithoutLogLine()
    {
        // The server stops at 100,000 of 200,000 bytes, already past the 65,536 limit, so the
        // request is certain to be still running when a frame checks the count. It can only end by
        // being aborted, which logs nothing.
        var stalled = _content.Server.Publish("/stalled.json", Padded(_content.ControlText("1.0.5.0"), 200_000), ContentFault.StallAfter(100_000));
        var good = _content.PublishControl("/good.json", "1.0.5.1");
        _content.Package(Packaged(stalled, good));

        var (_, control) = _content.ReadControl();

        Assert.Equal("1.0.5.1", control!.resourceVersion);
        Assert.Empty(_content.Warnings);
    }

    [Fact]
    public void NoControlAnywhere_NullDeliveryAndWarnings()
    {
        var missing = _content.Server.BaseAddress + "/missing.json";
        var failing = _content.Server.Publish("/failing.json", "x", ContentFault.ServerError);
        _content.Package(Packaged(missing, failing));

        var (catalog, control) = _content.ReadControl();

        Assert.NotNull(catalog);
        Assert.Null(control);
        Assert.Null(CodeStartupUpdate.StartupDelivery);
        // A missing path and a server error each give a line that goes on with the HTTP status.
        // Only these lines are counted, so other warnings would not fail the test.
        Assert.Equal(2, _content.Warnings.Count(w => w.StartsWith(Unavailable + "HTTP/", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("1.0.5.0", null, true)]
    [InlineData("1.2.5.7", null, true)]
    [InlineData("1.0.4.9", null, false)]
    [InlineData("1.1.6.0", null, false)]
    [InlineData("1.1.05.0", null, false)]
    [InlineData("1.0.5.3", "1.0.5.9", false)]
    [InlineData("1.0.5.9", "1.0.5.9", true)]
    [InlineData("1.0.5.3", "0.0.5.9", true)]
    [InlineData("1.0.5.3", "not a version", true)]
    public void Acceptance_MinimumVersionAndThirdPart(string resourceVersion, string? selected, bool accepted)
    {
        var address = _content.PublishControl("/c.json", resourceVersion);
        _content.Package(Packaged(address));

        var (_, control) = _content.ReadControl(select: _ => selected);

        Assert.Equal(accepted, control is not null);
        Assert.Equal(accepted, CodeStartupUpdate.StartupDelivery is not null);
    }

    [Theory]
    [InlineData("maintenance", false, false)]
    [InlineData("full", true, false)]
    [InlineData("Maintenance", false, true)]
    public void Acceptance_MaintenanceNeverDelivered(string downloadMode, bool accepted, bool invalid)
    {
        // Only the exact word is refused by acceptance; other spellings already fail the control rules.
        var address = _content.PublishControl("/c.json", "1.0.5.0", downloadMode: downloadMode);
        _content.Package(Packaged(address));

        var (_, control) = _content.ReadControl();

        Assert.Equal(accepted, control is not null);
        // The full list is compared, so refusing "maintenance" must also be silent.
        Assert.Equal(invalid ? [Ignored + "Invalid progressive download control."] : [], _content.Warnings);
    }

    [Fact]
    public void RefusedControl_ClearsEarlierDelivery()
    {
        var address = _content.PublishControl("/c.json", "1.0.5.0");
        _content.Package(Packaged(address));
        _content.ReadControl();
        Assert.NotNull(CodeStartupUpdate.StartupDelivery);
        _content.PublishControl("/c.json", "1.0.4.0");

        var (_, control) = _content.ReadControl();

        Assert.Null(control);
        Assert.Null(CodeStartupUpdate.StartupDelivery);
    }

    [Fact]
    public void NoControlAddresses_UpdateApiAskedInProgressiveFormatOnce()
    {
        ConfigureUpdateApi();
        _content.Server.Publish("/api/update", _content.ControlText("1.0.5.0"));
        _content.Package(Packaged());

        var (_, first) = _content.ReadControl();
        // The update API's answer is kept between reads: the same object comes back and the server
        // sees one request. Controls from listed addresses are fetched anew on each read.
        var (_, second) = _content.ReadControl();

        Assert.Equal("1.0.5.0", first!.resourceVersion);
        Assert.Same(first, second);
        Assert.StartsWith("/api/update?format=progressive&", Assert.Single(_content.Server.Requests).PathAndQuery);
    }

    [Fact]
    public void NoControlAddresses_ResolvedControlOfAnotherPlatformGivesNull()
    {
        ConfigureUpdateApi();
        _content.Server.Publish("/api/update", _content.ControlText("1.0.5.0", platform: "iOS"));
        _content.Package(Packaged());

        var (catalog, control) = _content.ReadControl();

        Assert.NotNull(catalog);
        Assert.Null(control);
    }

    [Fact]
    public void FetchControl_NullAddressesAskTheUpdateApi()
    {
        ConfigureUpdateApi();
        _content.Server.Publish("/api/update", _content.ControlText("1.0.5.0"));
        ProgressiveContentControl? control = null;

        // Calls the fetch directly, without a packaged catalog, to cover null addresses;
        // Packaged() with no arguments passes an empty array instead.
        _content.World.Run(CodeStartupUpdate.FetchControl(null, "Android", false, c => control = c));

        Assert.Equal("1.0.5.0", control!.resourceVersion);
    }

    /// <summary>
    /// Each call creates a bundle with new random bytes, so two calls give catalogs with different
    /// hashes. The start-up entry names a bundle that is in the list.
    /// </summary>
    private ProgressiveContentCatalog Packaged(params string[] controlUrls) =>
        _content.Catalog("1.0.5.0", [_content.Bundle("ui_login.pck")], startup: ["ui_login.pck"], controlUrls: controlUrls);

    /// <summary>
    /// Points the update API at the test server; Authority gives host and port without the scheme.
    /// The apiPath must equal the path the tests publish. Call this before the read, since both
    /// files are packaged configuration.
    /// </summary>
    private void ConfigureUpdateApi()
    {
        _content.World.Package("serverconfig.json", $$"""{"GLOBAL_SERVER_ADDRESS":"{{new Uri(_content.Server.BaseAddress).Authority}}"}""");
        _content.World.Package("updateserver.json", """{"apiPath":"/api/update","apiAuthority":"","channel":"release","timeoutSeconds":5,"retryCount":1}""");
    }

    /// <summary>
    /// Puts spaces before the closing brace, so the JSON stays valid and has exactly the given
    /// size: a 300-byte text padded to 65536 gets 65,236 spaces. The text must end in "}" and be no
    /// larger than the size, because a negative count makes the string constructor throw.
    /// </summary>
    private static string Padded(string json, int size) => json[..^1] + new string(' ', size - RecordJson.Encoding.GetByteCount(json)) + "}";
}
