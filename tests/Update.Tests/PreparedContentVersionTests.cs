/*
 * Checks how a prepared-content receipt is committed to disk, read back and paired with a code
 * hash. A test builds a receipt over real catalog and bundle files, commits it, alters the receipt
 * or those files, and asserts whether Read still returns it and what was logged. Read is expected
 * to give the receipt, a silent null when the record is absent or no longer matches the disk, or a
 * null with one warning when the record is malformed. The tests share the folder paths set up in
 * the constructor.
 */
using System.Text.Json;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class PreparedContentVersionTests : IDisposable
{
    private const string Rejected = "[StartupTiming] Prepared pair rejected: ";
    private readonly TestWorld _world = new();
    private readonly string _content;
    private readonly string _receiptPath;

    /// <summary>
    /// Repeats the default path that Location yields for this world, so calls with a null path and
    /// calls with _receiptPath meet in the same file. _world is set by its field initialiser before
    /// this body runs.
    /// </summary>
    public PreparedContentVersionTests()
    {
        _content = Path.Combine(_world.Writable, "ProgressiveContent");
        _receiptPath = Path.Combine(_content, "prepared-version.json");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Creates parent folders, so a call also brings _content into being for tests that then write
    /// straight into it. The same text written twice gives an equal stamp.
    /// </summary>
    private string WriteContent(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // A past write time, so that writing the file again later certainly moves it.
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        return path;
    }

    /// <summary>
    /// Holds length and write time but no content hash, so it must be taken after the file is
    /// written and its time set.
    /// </summary>
    private static PreparedContentVersion.FileStamp Stamp(string path)
    {
        var info = new FileInfo(path);
        return new PreparedContentVersion.FileStamp { path = path, bytes = info.Length, ticks = info.LastWriteTimeUtc.Ticks };
    }

    /// <summary>
    /// Builds a receipt that Read accepts as it stands, because catalogHash and the stamps are
    /// taken from the files just written. With no bundles, files is an empty array and not null, a
    /// difference that Read acts on.
    /// </summary>
    private PreparedContentVersion Receipt(params string[] bundles)
    {
        var catalog = WriteContent("catalogs/Android-1.0.0.2-abc.json", "{\"version\":\"1.0.0.2\"}");
        return new PreparedContentVersion
        {
            baseline = "base-1",
            codeHash = new string('a', 64),
            resourceVersion = "1.0.0.2",
            platform = "Android",
            catalogPath = catalog,
            catalogHash = CodePackage.HashFile(catalog),
            installedCatalogHash = new string('b', 64),
            roots = ["http://127.0.0.1:1/content"],
            files = bundles.Select(b => Stamp(WriteContent("cache/" + b, "bundle " + b))).ToArray(),
        };
    }

    private PreparedContentVersion? ReadBack(string? expectedPlatform = "Android") =>
        PreparedContentVersion.Read(null, _receiptPath, expectedPlatform);

    /// <summary>
    /// Nested, this is a test class of its own to xUnit: the outer constructor does not run, so the
    /// test creates a world before it reads Location.
    /// </summary>
    public sealed class Paths
    {
        [Fact]
        public void Location_IsReceiptFileInContentCacheOfWritableFolder()
        {
            using var world = new TestWorld();

            Assert.Equal(Path.Combine(world.Writable, "ProgressiveContent", "prepared-version.json"), PreparedContentVersion.Location);
        }
    }

    [Fact]
    public void CommitThenRead_IntactFiles_ReturnsTheReceipt()
    {
        var receipt = Receipt("ui.bundle", "login.bundle");

        PreparedContentVersion.Commit(receipt);
        var read = PreparedContentVersion.Read(null, null, "Android");

        Assert.NotNull(read);
        Assert.Equal(RecordJson.Write(receipt), RecordJson.Write(read));
        Assert.Empty(_world.Logs.Lines);
    }

    [Fact]
    public void Commit_WritesCompactJsonInDeclarationOrder_WithoutByteOrderMark()
    {
        PreparedContentVersion.Commit(Receipt("ui.bundle"), _receiptPath);

        var bytes = File.ReadAllBytes(_receiptPath);
        var text = RecordJson.Encoding.GetString(bytes);
        using var document = JsonDocument.Parse(text);

        Assert.Equal((byte)'{', bytes[0]);
        Assert.DoesNotContain('\n', text);
        Assert.Equal(["baseline", "codeHash", "resourceVersion", "platform", "catalogPath", "catalogHash", "installedCatalogHash", "roots", "files"],
            document.RootElement.EnumerateObject().Select(p => p.Name));
        var stamp = document.RootElement.GetProperty("files")[0];
        Assert.Equal(["path", "bytes", "ticks"], stamp.EnumerateObject().Select(p => p.Name));
        // Ticks for 2024 are about 6.4e17, beyond the 2^53 (about 9.0e15) up to which a double
        // holds every integer, so the value needs a 64-bit integer on reading.
        Assert.Equal(JsonValueKind.Number, stamp.GetProperty("ticks").ValueKind);
    }

    [Fact]
    public void Commit_MissingFolder_IsCreated()
    {
        var path = Path.Combine(_world.Root, "deep", "er", "receipt.json");

        PreparedContentVersion.Commit(Receipt(), path);

        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Commit_Twice_LeavesOnlySecondReceiptAndNoTemporaryFile()
    {
        var first = Receipt("ui.bundle");
        // Rewrites the same files with the same bytes and time, so both receipts are valid and the
        // code hash tells them apart.
        var second = Receipt("ui.bundle");
        second.codeHash = new string('c', 64);
        Directory.CreateDirectory(_content);
        File.WriteAllText(_receiptPath + ".tmp", "stale half-written receipt");

        PreparedContentVersion.Commit(first, _receiptPath);
        PreparedContentVersion.Commit(second, _receiptPath);

        Assert.Equal(second.codeHash, ReadBack()!.codeHash);
        // GetFiles does not descend, so the catalogs and cache folders made by Receipt do not
        // count here.
        Assert.Equal(["prepared-version.json"], Directory.GetFiles(_content).Select(Path.GetFileName));
    }

    /// <summary>
    /// A killed commit leaves a uniquely named temporary file behind. The next commit clears such
    /// files whatever they hold: one here is cut-off JSON, the other complete.
    /// </summary>
    [Fact]
    public void Commit_RemovesTheTemporaryFilesOfKilledCommits()
    {
        Directory.CreateDirectory(_content);
        File.WriteAllText(_receiptPath + ".0123456789abcdef0123456789abcdef.tmp", "{\"baseline\":");
        File.WriteAllText(_receiptPath + ".fedcba9876543210fedcba9876543210.tmp", "{}");

        PreparedContentVersion.Commit(Receipt("ui.bundle"), _receiptPath);

        Assert.Equal(["prepared-version.json"], Directory.GetFiles(_content).Select(Path.GetFileName));
    }

    /// <summary>
    /// The receipt name takes 230 + 5 = 235 bytes and fits. A temporary suffix in the form seen in
    /// the test above, a dot, 32 digits and .tmp, adds 37 and makes 272, which does not. So the
    /// test can write the receipt directly while Commit fails before replacing it.
    /// </summary>
    [Fact]
    public void Commit_TemporaryFileCannotBeWritten_RaisesAndKeepsPreviousReceipt()
    {
        // A receipt name that leaves no room for the temporary file's longer name (255 bytes at most).
        var path = Path.Combine(_content, new string('r', 230) + ".json");
        var before = RecordJson.WriteBytes(Receipt("ui.bundle"));
        File.WriteAllBytes(path, before);
        var next = Receipt("ui.bundle");
        next.codeHash = new string('d', 64);

        // The file system's own error, whatever its type.
        var error = Record.Exception(() => PreparedContentVersion.Commit(next, path));

        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Commit_NullReceipt_RaisesArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => PreparedContentVersion.Commit(null!, _receiptPath));
    }

    [Fact]
    public void Read_NoFile_ReturnsNullSilently()
    {
        Assert.Null(ReadBack());
        Assert.Null(PreparedContentVersion.Read(null, null, null));
        Assert.Empty(_world.Logs.Lines);
    }

    /// <summary>
    /// Both texts hold no record and count as having no receipt, not as a malformed one, hence no
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void Read_NoRecordInFile_ReturnsNullSilently(string text)
    {
        Directory.CreateDirectory(_content);
        File.WriteAllText(_receiptPath, text);

        Assert.Null(ReadBack());
        Assert.Empty(_world.Logs.Lines);
    }

    [Fact]
    public void Read_NotJson_ReturnsNullWithOneWarningCarryingReadersMessage()
    {
        Directory.CreateDirectory(_content);
        File.WriteAllText(_receiptPath, "{not json");
        // The expected message comes from running the same reader on the same text, so the test
        // does not depend on the JSON library's wording.
        var expected = Assert.ThrowsAny<JsonException>(() => RecordJson.Read<PreparedContentVersion>("{not json")).Message;

        Assert.Null(ReadBack());

        Assert.Equal([Rejected + expected], _world.Logs.Texts(LogLevel.Warning));
        Assert.Single(_world.Logs.Lines);
    }

    /// <summary>
    /// A null expected platform switches the check off, even for a receipt without a platform. Once
    /// one is expected, a receipt that names none is refused.
    /// </summary>
    [Theory]
    [InlineData("android", "Android", true)]
    [InlineData("android", "iOS", false)]
    [InlineData("android", null, true)]
    [InlineData(null, "Android", false)]
    [InlineData(null, null, true)]
    public void Read_Platform_ComparedIgnoringCaseWhenExpected(string? platform, string? expected, bool accepted)
    {
        var receipt = Receipt("ui.bundle");
        receipt.platform = platform;
        PreparedContentVersion.Commit(receipt, _receiptPath);

        Assert.Equal(accepted, ReadBack(expected) is not null);
    }

    /// <summary>
    /// Read judges the files and not who may use them: neither a different baseline nor a malformed
    /// code hash rejects the receipt. Pairing by code hash is a separate step, done by ForCode.
    /// </summary>
    [Fact]
    public void Read_IgnoresBaselineAndTheCallersFields()
    {
        var receipt = Receipt("ui.bundle");
        receipt.baseline = null;
        receipt.codeHash = "not a digest";
        receipt.resourceVersion = "garbage";
        receipt.installedCatalogHash = null;
        PreparedContentVersion.Commit(receipt, _receiptPath);

        Assert.NotNull(PreparedContentVersion.Read("other-baseline", _receiptPath, "Android"));
    }

    /// <summary>
    /// Each value is handled in exactly one of the two switches below: changes to receipt fields go
    /// in before Commit, changes to files on disk after it.
    /// </summary>
    public enum Change { RootsEmpty, RootsAbsent, FilesAbsent, CatalogChanged, CatalogDeleted, CatalogPathAbsent, CatalogHashUpperCase, BundleRewrittenSameBytes, BundleDeleted, BundleLonger }

    [Theory]
    [InlineData(Change.RootsEmpty)]
    [InlineData(Change.RootsAbsent)]
    [InlineData(Change.FilesAbsent)]
    [InlineData(Change.CatalogChanged)]
    [InlineData(Change.CatalogDeleted)]
    [InlineData(Change.CatalogPathAbsent)]
    [InlineData(Change.CatalogHashUpperCase)]
    [InlineData(Change.BundleRewrittenSameBytes)]
    [InlineData(Change.BundleDeleted)]
    [InlineData(Change.BundleLonger)]
    public void Read_AnythingChangedSinceCommit_ReturnsNullSilently(Change change)
    {
        var receipt = Receipt("ui.bundle", "login.bundle");
        // The second stamp is the one altered, so a check that stopped after the first file would
        // be caught.
        var bundle = receipt.files![1].path!;
        switch (change)
        {
            case Change.RootsEmpty: receipt.roots = []; break;
            case Change.RootsAbsent: receipt.roots = null; break;
            case Change.FilesAbsent: receipt.files = null; break;
            case Change.CatalogPathAbsent: receipt.catalogPath = null; break;
            case Change.CatalogHashUpperCase: receipt.catalogHash = receipt.catalogHash!.ToUpperInvariant(); break;
        }
        PreparedContentVersion.Commit(receipt, _receiptPath);
        switch (change)
        {
            case Change.CatalogChanged: File.AppendAllText(receipt.catalogPath!, " "); break;
            case Change.CatalogDeleted: File.Delete(receipt.catalogPath!); break;
            // Length and content stay the same but the write time moves on from 2024, so ticks
            // alone reject the bundle.
            case Change.BundleRewrittenSameBytes: File.WriteAllBytes(bundle, File.ReadAllBytes(bundle)); break;
            case Change.BundleDeleted: File.Delete(bundle); break;
            case Change.BundleLonger:
                // Putting the old write time back leaves the length as the sole difference, which
                // tests the size check by itself.
                var time = File.GetLastWriteTimeUtc(bundle);
                File.AppendAllText(bundle, "x");
                File.SetLastWriteTimeUtc(bundle, time);
                break;
        }

        Assert.Null(ReadBack());
        Assert.Empty(_world.Logs.Lines);
    }

    /// <summary>
    /// An empty array means there is no bundle to check, whereas the test above shows that a null
    /// one is refused.
    /// </summary>
    [Fact]
    public void Read_EmptyFilesWithIntactCatalog_IsAccepted()
    {
        PreparedContentVersion.Commit(Receipt(), _receiptPath);

        var read = ReadBack();

        Assert.NotNull(read);
        Assert.Empty(read.files!);
    }

    [Theory]
    [InlineData("[null]", "The receipt holds an empty file stamp.")]
    [InlineData("[{\"bytes\":1,\"ticks\":2}]", "A file stamp of the receipt has no path.")]
    public void Read_BrokenStamp_ReturnsNullWithOneWarning(string files, string message)
    {
        var receipt = Receipt();
        // Edits the text because Receipt cannot produce such stamps. The replacement finds its
        // target because the JSON is compact and Receipt was called without bundles.
        var text = RecordJson.Write(receipt).Replace("\"files\":[]", "\"files\":" + files);
        Directory.CreateDirectory(_content);
        File.WriteAllText(_receiptPath, text);

        Assert.Null(ReadBack());

        Assert.Equal([Rejected + message], _world.Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Read_ReceiptPathIsAFolder_ReturnsNullWithoutRaising()
    {
        Directory.CreateDirectory(_receiptPath);

        Assert.Null(ReadBack());
    }

    /// <summary>
    /// The comparison is exact and case-sensitive. Null pairs with null but not with an empty
    /// string, so a missing code hash is a value of its own.
    /// </summary>
    public static TheoryData<string?, string?, bool> Pairings => new()
    {
        { new string('a', 64), new string('a', 64), true },
        { new string('a', 64), new string('A', 64), false },
        { new string('a', 64), null, false },
        { null, null, true },
        { null, "", false },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void ForCode_PairsOnlyExactCodeHash(string? codeHash, string? activeHash, bool paired)
    {
        var receipt = new PreparedContentVersion { codeHash = codeHash };

        Assert.Equal(paired ? receipt : null, PreparedContentVersion.ForCode(receipt, activeHash));
        Assert.Null(PreparedContentVersion.ForCode(null, activeHash));
    }
}
