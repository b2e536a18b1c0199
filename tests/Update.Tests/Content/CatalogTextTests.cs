using System.Security.Cryptography;
using System.Text;
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;
using Update.Tests.Startup;

/// <summary>
/// A catalog is read from the bytes of its text: the packaged one and a remote one as the web request decodes them,
/// and the catalog copy written from those bytes in the record's own form.
/// </summary>
[Collection(EngineState.Name)]
public sealed class CatalogTextTests : IDisposable
{
    private const string NotReady = "[CodeStartup] 候选配对未就绪，使用本地已验证版本：";

    private readonly StartupContent _content = new();

    public void Dispose() => _content.Dispose();

    public static TheoryData<string, byte[]> PackagedBytes()
    {
        var text = RecordJson.Write(Packaged());
        var utf8 = Encoding.UTF8.GetBytes(text);
        var notUtf8 = Encoding.UTF8.GetBytes(text.Replace("ui/login", "ui/\u00e9login", StringComparison.Ordinal));
        notUtf8[Array.IndexOf(notUtf8, (byte)0xC3)] = 0xFF;
        return new()
        {
            { "byte-order mark", [0xEF, 0xBB, 0xBF, .. utf8] },
            { "a byte that is not UTF-8", notUtf8 },
        };
    }

    // The hash is that of the text the bytes decode to: without the mark, and with the stray byte as U+FFFD.
    [Theory]
    [MemberData(nameof(PackagedBytes))]
    public void PackagedCatalog_HashOfItsTextAsDecoded(string kind, byte[] bytes)
    {
        _content.World.Package("ProgressiveContent/installed.json", bytes);

        var (catalog, _) = _content.ReadControl(allowNetwork: false);

        Assert.True(catalog is not null, kind);
        var text = Encoding.UTF8.GetString(bytes.AsSpan(bytes[0] == 0xEF ? 3 : 0));
        Assert.Equal(CodePackage.Hash(Encoding.UTF8.GetBytes(text)), CodeStartupUpdate.InstalledCatalogHash);
        Assert.Equal(RecordJson.Read<ProgressiveContentCatalog>(text)!.bundles![0].assets, catalog.bundles![0].assets);
    }

    // The copy holds the text as decoded, named and digested by its UTF-8 bytes, whatever the body's encoding.
    [Theory]
    [InlineData("application/json; charset=utf-16", "utf-16", false)]
    [InlineData("application/json; charset=utf-16", "utf-16", true)]
    [InlineData("application/json; charset=\"UTF-8\"", "utf-8", true)]
    [InlineData("application/json", "utf-8", false)]
    public void RemoteCatalog_CopyOfTheDecodedText(string contentType, string encodingName, bool byteOrderMark)
    {
        var installed = Installed();
        var text = RecordJson.Write(_content.Catalog("2.0.1.3", [_content.Bundle("ui_login.pck", 100, "UI/Prefabs/Login/更新.prefab")], startup: ["ui_login.pck"]));
        var encoding = Encoding.GetEncoding(encodingName);
        _content.Server.Publish(StartupContent.CatalogPath, [.. byteOrderMark ? encoding.GetPreamble() : [], .. encoding.GetBytes(text)], contentType: contentType);

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        Assert.NotNull(receipt);
        Assert.Single(receipt.files!);
        AssertCopy(text, receipt.catalogPath!);
    }

    // The copy is escaped piece by piece from the bytes read; characters and escapes across the pieces come out
    // as the serializer writes the whole record.
    [Fact]
    public void LargeRemoteCatalog_CopyAsTheRecordIsWritten()
    {
        var installed = Installed();
        var assets = Enumerable.Range(0, 8000).Select(i => $"maps/更新{i}/\"tile\"\\{i}.prefab").ToArray();
        var text = RecordJson.Write(_content.Catalog("2.0.1.3", [_content.Bundle("world.pck", 100, assets)]));
        Assert.True(Encoding.UTF8.GetByteCount(text) > 3 * 64 * 1024);
        _content.Server.Publish(StartupContent.CatalogPath, text);

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        AssertCopy(text, receipt!.catalogPath!);
    }

    [Fact]
    public void RemoteCatalogOfMoreBundlesThanAllowed_HeaderWarningAndNothingWritten()
    {
        var installed = Installed();
        _content.Server.Publish(StartupContent.CatalogPath, CatalogFixtures.Text(ProgressiveContentCatalog.MaxBundles + 1));

        var receipt = _content.Prepare(installed, _content.Delivery("2.0.1.3"));

        Assert.Null(receipt);
        Assert.Equal([NotReady + "Invalid progressive content catalog header."], _content.Warnings);
        Assert.False(Directory.Exists(_content.ContentCache));
    }

    private static void AssertCopy(string text, string copyPath)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        Assert.Equal("Android-2.0.1.3-" + Convert.ToHexStringLower(digest) + ".json", Path.GetFileName(copyPath));
        Assert.Equal(RecordJson.Write(new CopyForm { payload = text, digest = Convert.ToBase64String(digest) }), File.ReadAllText(copyPath));
    }

    private static ProgressiveContentCatalog Packaged() => new()
    {
        platform = "Android",
        version = "2.0.0.3",
        versionConfig = StartupContent.VersionConfig,
        bundles =
        [
            new ProgressiveBundle { name = "packageinfo.pak", bytes = 1, md5 = CatalogFixtures.Md5, dependencies = [], assets = [] },
            new ProgressiveBundle { name = "ui.pck", bytes = 1, md5 = CatalogFixtures.Md5, dependencies = ["packageinfo.pak"], assets = ["ui/login/panel"] },
        ],
        scenes = [],
        startup = [],
        embedded = [],
    };

    // The packaged catalog as ReadControl hands it on.
    private ProgressiveContentCatalog Installed()
    {
        _content.Package(RecordJson.Write(Packaged()));
        return _content.ReadControl(allowNetwork: false).Catalog!;
    }

    // The catalog copy's record, written as the host writes it.
    [Serializable]
    private sealed class CopyForm
    {
        public string? payload;
        public string? digest;
    }
}
