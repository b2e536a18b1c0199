/*
 * Tests of bundle archives: how they are opened, what loading from them gives, and how bad ones
 * are refused. Good archives come from BundleWriter; broken ones are put together with Zip,
 * ZipArchive or RawZip, because they need contents chosen entry by entry. The bytes go through
 * Bundle.FromBytes, which checks the archive and manifest at once, while pictures are decoded only
 * by a later load, so a bad picture or sprite region shows up there. Asynchronous loads advance
 * only when the test runs frames of _world. Opened bundles gather in the static Bundle.Loaded,
 * which is why each test has its own world and disposes it.
 */
using System.Drawing;
using System.IO.Compression;
using System.Text;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// Bundle.Loaded is shared by the whole process.
/// </summary>
[Collection(EngineState.Name)]
public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each row of a theory starts with a
    /// fresh world.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The 8x4 picture is split into two 4x4 halves, left at x 0 and right at x 4. Upper and lower
    /// case are mixed in the names and the text is not plain ASCII, so that tests can check case
    /// handling and UTF-8 with the same bundle.
    /// </summary>
    private static byte[] SampleBundle() => new BundleWriter("startup-resources")
        .AddTexture("Assets/Resources/UI/bg.png", TestPictures.Png(8, 4),
            new SpriteRegion("left", new Rectangle(0, 0, 4, 4)), new SpriteRegion("right", new Rectangle(4, 0, 4, 4)))
        .AddText("assets/resources/config.txt", "配置 text")
        .AddScene("Assets/Scenes/Login.scene", new SceneDocument())
        .AddScene("Assets/Scenes/Lobby.scene", new SceneDocument())
        .ToBytes();

    [Fact]
    public void FromBytes_WrittenBundle_ListsNamesAndScenePathsInOrder()
    {
        // No source name is passed here; the name checked below is the one given to the writer,
        // read back from the bytes.
        var bundle = Bundle.FromBytes(SampleBundle());

        Assert.Equal("startup-resources", bundle.Name);
        // The comparison is case-sensitive and ordered: names come back spelled as they were
        // added, even though lookups ignore case.
        Assert.Equal(["Assets/Resources/UI/bg.png", "assets/resources/config.txt"], bundle.AssetNames);
        Assert.Equal(["Assets/Scenes/Login.scene", "Assets/Scenes/Lobby.scene"], bundle.ScenePaths);
        Assert.Contains(bundle, Bundle.Loaded);
    }

    [Fact]
    public void Load_IgnoresCaseAndGivesTheSameObjectTwice()
    {
        var bundle = Bundle.FromBytes(SampleBundle());

        // Both the folders and the file name differ in case from the stored
        // Assets/Resources/UI/bg.png.
        var texture = bundle.Load<Texture>("assets/resources/ui/BG.PNG");
        // Asking for the base type EngineObject matches the texture itself, not one of its
        // sprites, so the result can be compared with the typed load.
        var again = bundle.Load("Assets/Resources/UI/bg.png", typeof(EngineObject));
        var text = bundle.Load<TextResource>("assets/resources/config.txt");

        Assert.NotNull(texture);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // A pixel takes four bytes, so this slice is the first pixel of the decoded picture.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, texture.Pixels[..4].ToArray());
        Assert.Same(texture, again);
        Assert.Equal("配置 text", text!.Text);
    }

    [Fact]
    public void LoadWithSubAssets_GivesTextureThenSpritesOverIt()
    {
        var bundle = Bundle.FromBytes(SampleBundle());

        // EngineObject filters nothing out: one texture and two sprites give the three objects
        // expected below. The Sprite call on the next line keeps only the two sprites.
        var all = bundle.LoadWithSubAssets("assets/resources/ui/bg.png", typeof(EngineObject));
        var sprites = bundle.LoadWithSubAssets<Sprite>("assets/resources/ui/bg.png");
        var first = bundle.Load<Sprite>("assets/resources/ui/bg.png");

        Assert.Equal(3, all.Length);
        var texture = Assert.IsType<Texture>(all[0]);
        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        Assert.Equal(new Rectangle(4, 0, 4, 4), sprites[1].Region);
        // A single load of type Sprite on a texture asset gives its first sprite, and the same
        // object as the list does, since repeated loads share their results.
        Assert.Same(sprites[0], first);
        Assert.Same(all[1], sprites[0]);
    }

    /// <summary>
    /// An unknown name and a known name asked for as the wrong type end alike: null or an empty
    /// array, without an exception.
    /// </summary>
    [Fact]
    public void Load_MissingAssetOrType_GivesNoneAndEmpty()
    {
        var bundle = Bundle.FromBytes(SampleBundle());

        Assert.Null(bundle.Load<Texture>("assets/resources/ui/missing.png"));
        Assert.Empty(bundle.LoadWithSubAssets<Texture>("assets/resources/ui/missing.png"));
        // The text asset exists but holds no sprite, so this exercises the type filter rather than
        // the name lookup.
        Assert.Null(bundle.Load<Sprite>("assets/resources/config.txt"));
        Assert.Null(bundle.Load<TextResource>("assets/resources/ui/bg.png"));
        Assert.False(bundle.Contains("missing"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadAsync_IsDoneInALaterFrameWithTheAsset(bool withSubAssets)
    {
        var bundle = Bundle.FromBytes(SampleBundle());

        // The first form asks for everything under the name and ends with three assets; the second
        // asks for the texture alone and ends with one.
        var load = withSubAssets
            ? bundle.LoadWithSubAssetsAsync("assets/resources/ui/bg.png", typeof(EngineObject))
            : bundle.LoadAsync("assets/resources/ui/bg.png", typeof(Texture));
        // Running the coroutine steps frames until the load it yields is done; without frames the
        // load would not finish.
        _world.Run(Wait(load));

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Null(load.Error);
        // The synchronous load afterwards must give the object the asynchronous one produced, not
        // a second decoded copy.
        Assert.Same(bundle.Load<Texture>("assets/resources/ui/bg.png"), load.Asset);
        Assert.Equal(withSubAssets ? 3 : 1, load.Assets.Count);
    }

    /// <summary>
    /// A name the bundle lacks is an ordinary outcome for an asynchronous load as well: it
    /// completes with nothing in Asset, Assets or Error.
    /// </summary>
    [Fact]
    public void LoadAsync_MissingAsset_IsDoneWithNoAssetAndNoError()
    {
        var bundle = Bundle.FromBytes(SampleBundle());

        var load = bundle.LoadAsync("nothing", typeof(Texture));
        _world.StepUntil(() => load.IsDone);

        Assert.Null(load.Asset);
        Assert.Empty(load.Assets);
        Assert.Null(load.Error);
    }

    [Fact]
    public void Load_DamagedPicture_RaisesInvalidDataSyncAndReportsItAsync()
    {
        // Four bytes that are no picture still open as a bundle, since decoding waits for the
        // load. The second argument is the name used in messages, b.bundle, as distinct from the
        // manifest's name b.
        var bundle = Bundle.FromBytes(new BundleWriter("b").AddTexture("broken.png", [1, 2, 3, 4]).ToBytes(), "b.bundle");

        var error = Assert.Throws<InvalidDataException>(() => bundle.Load<Texture>("broken.png"));
        // The same damage is met a second time, but here it ends up in Error and in the log
        // instead of being thrown at the caller.
        var load = bundle.LoadAsync("broken.png", typeof(Texture));
        _world.StepUntil(() => load.IsDone);

        Assert.StartsWith("The asset broken.png of the bundle b.bundle is damaged: ", error.Message);
        Assert.IsType<InvalidDataException>(load.Error);
        Assert.Null(load.Asset);
        Assert.Contains(_world.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken.png"));
    }

    [Fact]
    public void FromBytes_NotAZip_RaisesInvalidData()
    {
        var error = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(Encoding.ASCII.GetBytes("not a zip at all"), "x.bundle"));

        Assert.StartsWith("The bundle x.bundle is not a zip archive: ", error.Message);
    }

    [Fact]
    public void FromBytes_TruncatedBundle_RaisesInvalidData()
    {
        // A zip keeps its directory at the end, so the first half of the bytes is an archive
        // without one.
        var bytes = SampleBundle();

        Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(bytes[..(bytes.Length / 2)], "half.bundle"));
    }

    /// <summary>
    /// The rows cover a leading parent step, a leading slash, parent steps that climb out from
    /// inside, a dot segment, a drive letter, backslashes and an empty segment.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("data/../../x")]
    [InlineData("data/./x")]
    [InlineData("C:/x.png")]
    [InlineData("data\\..\\x")]
    [InlineData("data//x")]
    public void FromBytes_EntryPathRootedOrEscaping_IsRejected(string entryPath)
    {
        // The manifest does not mention this entry, yet its mere presence in the archive must
        // reject the bundle.
        var inArchive = Zip(("bundle-manifest.json", """{"format":1,"name":"b"}"""), (entryPath, "x"));
        // Serializing the path adds the quotes and escapes the backslashes; pasted in raw, the
        // backslash row would break the JSON and fail for another reason. The archive has no such
        // entry, so the expected message also shows that the path is checked before the entry is
        // looked up.
        var inManifest = Zip(("bundle-manifest.json", $$"""{"format":1,"name":"b","assets":[{"name":"a","type":"Text","entry":{{System.Text.Json.JsonSerializer.Serialize(entryPath)}}}]}"""));

        var first = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(inArchive, "b1"));
        var second = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(inManifest, "b2"));

        Assert.Equal($"The bundle b1 has an entry with a rooted or escaping path: {entryPath}", first.Message);
        Assert.Equal($"The bundle b2 stores a at the rooted or escaping entry path \"{entryPath}\".", second.Message);
    }

    /// <summary>
    /// Each row has one fault, and the whole message is compared, so a change of wording in the
    /// bundle reader must be made here too. The duplicate rows differ only in case, a and A or S
    /// and s, because names and scene paths are unique regardless of case.
    /// </summary>
    [Theory]
    [InlineData("""{"format":2}""", "The bundle b has manifest format 2; this engine reads format 1.")]
    [InlineData("""{"format":1,"assets":[{"name":"a","type":"Text","entry":"d"},{"name":"A","type":"Text","entry":"d"}]}""", "The bundle b lists the asset A twice.")]
    [InlineData("""{"format":1,"assets":[{"name":"a","type":"Mesh","entry":"d"}]}""", "The bundle b gives the asset a the unknown type \"Mesh\".")]
    [InlineData("""{"format":1,"assets":[{"name":"a","type":"Text","entry":"missing"}]}""", "The bundle b stores a at the entry missing, which the archive lacks.")]
    [InlineData("""{"format":1,"assets":[{"name":"a","type":"Texture","entry":"d","subAssets":[{"name":"s","type":"Sprite","width":0,"height":2}]}]}""", "The bundle b gives the sprite s of a the empty or negative region 0,0 0x2.")]
    [InlineData("""{"format":1,"scenes":[{"path":"S","entry":"d"},{"path":"s","entry":"d"}]}""", "The bundle b lists the scene s twice.")]
    public void FromBytes_BadManifest_IsRejected(string manifest, string message)
    {
        // The entry d really exists, so rows that point at it get past the missing-entry check and
        // reach the fault they are about.
        var bytes = Zip(("bundle-manifest.json", manifest), ("d", "x"));

        var error = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(bytes, "b"));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The three bounded kinds of entry: the manifest, an asset and a scene. All are checked while
    /// the bundle opens, before anything is loaded from it.
    /// </summary>
    [Theory]
    [InlineData(Bundle.ManifestEntry, Bundle.MaxManifestBytes)]
    [InlineData("data/0.txt", Bundle.MaxEntryBytes)]
    [InlineData("scenes/0.json", Bundle.MaxEntryBytes)]
    public void FromBytes_EntryInflatingPastItsBound_RejectsTheBundle(string entry, int bound)
    {
        // A small archive whose entry inflates to one byte more than the bound.
        const string manifest = """{"format":1,"name":"b","assets":[{"name":"a","type":"Text","entry":"data/0.txt"}],"scenes":[{"path":"S","entry":"scenes/0.json"}]}""";
        using var memory = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken from memory.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // All three entries are written every time, so that the padded one is the only thing
            // wrong with the bundle.
            foreach (var name in new[] { Bundle.ManifestEntry, "data/0.txt", "scenes/0.json" })
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                var content = Encoding.UTF8.GetBytes(name == Bundle.ManifestEntry ? manifest : "{}");
                stream.Write(content);
                // Blanks fill the entry to bound + 1 bytes in total. For the two-byte content {}
                // that is bound - 1 blanks.
                if (name == entry)
                    WriteBlanks(stream, bound + 1 - content.Length);
            }
        }
        var bytes = memory.ToArray();

        var error = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(bytes, "b"));

        // Guards the test itself: the archive must be over fifty times smaller than the bound, so
        // its own size cannot be what gets it refused. The long factor keeps the product from
        // overflowing an int.
        Assert.True(bytes.Length * 50L < bound, $"{bytes.Length} bytes");
        Assert.Equal($"The entry {entry} of the bundle b inflates to more than {bound} bytes.", error.Message);
    }

    /// <summary>
    /// The counterpart of the test above: the bound is inclusive, so a manifest of exactly that
    /// many bytes must open.
    /// </summary>
    [Fact]
    public void FromBytes_ManifestOfExactlyItsBound_Opens()
    {
        const string manifest = """{"format":1,"name":"b"}""";
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry(Bundle.ManifestEntry, CompressionLevel.Fastest).Open();
            stream.Write(Encoding.UTF8.GetBytes(manifest));
            // The manifest is plain ASCII, so its length in characters is also its length in bytes
            // and the total comes to exactly the bound.
            WriteBlanks(stream, Bundle.MaxManifestBytes - manifest.Length);
        }

        Assert.Equal("b", Bundle.FromBytes(memory.ToArray(), "b").Name);
    }

    /// <summary>
    /// The writer keeps the same bound as the reader and refuses when the asset is added, so no
    /// bundle is written that could not be opened.
    /// </summary>
    [Fact]
    public void Writer_AssetPastTheBound_IsRefused()
    {
        var writer = new BundleWriter("b");

        var error = Assert.Throws<ArgumentException>(() => writer.AddText("big.txt", new byte[Bundle.MaxEntryBytes + 1]));

        Assert.StartsWith($"The asset big.txt holds {Bundle.MaxEntryBytes + 1} bytes; a bundle entry holds at most {Bundle.MaxEntryBytes}.", error.Message);
    }

    private static void WriteBlanks(Stream stream, long count)
    {
        // JSON allows blanks after the value, so a padded manifest is still a valid one.
        var blanks = new byte[1 << 20];
        Array.Fill(blanks, (byte)' ');
        // The count drops by a whole buffer each round and may end below zero. For 1.5 MiB it
        // writes 1 MiB, then the remaining half, and stops; a count of zero or less writes
        // nothing.
        for (; count > 0; count -= blanks.Length)
            stream.Write(blanks, 0, (int)Math.Min(count, blanks.Length));
    }

    [Fact]
    public void FromBytes_NoManifestOrNotJson_IsRejected()
    {
        // This archive is a valid zip with an entry in it, so the missing manifest is the only
        // fault.
        var none = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(Zip(("d", "x")), "b"));
        var notJson = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(Zip(("bundle-manifest.json", "{nope")), "b"));

        Assert.Equal("The bundle b has no bundle-manifest.json entry.", none.Message);
        Assert.StartsWith("The bundle-manifest.json of the bundle b cannot be read: ", notJson.Message);
    }

    /// <summary>
    /// The first row simply overlaps the edge: 2 + 4 is 6, past 4. The others make x + width or y +
    /// height overflow an int: 2147483000 + 1000 wraps to a negative number, which a plain sum
    /// compared with 4 would let through.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 4, 4)]
    [InlineData(2147483000, 0, 1000, 1)]
    [InlineData(1, 0, int.MaxValue, 1)]
    [InlineData(0, 2147483000, 1, 1000)]
    [InlineData(0, 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Load_SpriteOutsideItsTexture_RaisesInvalidData(int x, int y, int width, int height)
    {
        // Neither the writer nor opening the bundle compares the region with the picture's size;
        // that happens when the texture is loaded.
        var bytes = new BundleWriter("b").AddTexture("t.png", TestPictures.Png(4, 4), new SpriteRegion("s", new Rectangle(x, y, width, height))).ToBytes();
        var bundle = Bundle.FromBytes(bytes, "b");

        var error = Assert.Throws<InvalidDataException>(() => bundle.Load<Texture>("t.png"));
        // The Sprite constructor makes the same check on its own. The 64 bytes are 4 x 4 pixels of
        // four bytes each.
        var direct = Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", Texture.FromRgba(4, 4, new byte[64]), new Rectangle(x, y, width, height)));

        Assert.Equal("The sprite s of t.png in the bundle b lies outside its 4x4 texture.", error.Message);
        Assert.Equal("region", direct.ParamName);
    }

    [Fact]
    public void Load_TexturesClaimingMorePixelsThanTheBundleHolds_AreRefusedBeforeDecoding()
    {
        // Many assets naming one picture, each of which would decode afresh: the pixels claimed by its header
        // count for each asset, once.
        var zip = new RawZip();
        // Five assets, t0 to t4, share one entry, so the archive stays small while the claimed
        // pixels add up.
        var assets = string.Join(",", Enumerable.Range(0, 5).Select(i => $$"""{"name":"t{{i}}","type":"Texture","entry":"data/0.png"}"""));
        zip.Add(Bundle.ManifestEntry, $$"""{"format":1,"name":"b","assets":[{{assets}}]}""");
        // At four bytes a pixel, 8192x8192 comes to 268,435,456 bytes for each asset that names
        // this picture.
        zip.Add("data/0.png", TestPictures.Claiming(8192, 8192));
        var bytes = zip.ToBytes();
        var bundle = Bundle.FromBytes(bytes, "b");

        // These three are counted and fit, then fail in decoding, hence damaged rather than
        // refused. ToArray makes the loads run here; left lazy, they would run after t3 and the
        // count would be reached in another order.
        var damaged = Enumerable.Range(0, 3).Select(i => Assert.Throws<InvalidDataException>(() => bundle.Load<Texture>($"t{i}"))).ToArray();
        var refused = Assert.Throws<InvalidDataException>(() => bundle.Load<Texture>("t3"));
        // Loading t0 again must fail as damaged, not as refused: its pixels were counted the first
        // time and are not added again.
        var again = Assert.Throws<InvalidDataException>(() => bundle.Load<Texture>("t0"));
        var writer = new BundleWriter("w");
        // The writer counts claimed pixels in the same way: three such textures are accepted and
        // the fourth is refused on being added.
        for (var i = 0; i < 3; i++)
            writer.AddTexture($"t{i}.png", TestPictures.Claiming(8192, 8192));
        var written = Assert.Throws<ArgumentException>(() => writer.AddTexture("t3.png", TestPictures.Claiming(8192, 8192)));

        Assert.All(damaged.Append(again), e => Assert.StartsWith("The asset t", e.Message));
        Assert.All(damaged.Append(again), e => Assert.Contains(" is damaged: The picture t", e.Message));
        Assert.StartsWith("The texture t3 of the bundle b is refused: its 8192x8192 pixels would bring the bundle to ", refused.Message);
        Assert.EndsWith($" bytes; a bundle inflates to at most {Bundle.MaxInflatedBytes}.", refused.Message);
        Assert.StartsWith("The asset t3.png would bring the bundle w to ", written.Message);
    }

    /// <summary>
    /// Both kinds of name are compared without regard to case, matching the reader's rejection of
    /// duplicates.
    /// </summary>
    [Fact]
    public void Writer_DuplicateNames_AreRefused()
    {
        var writer = new BundleWriter("b").AddText("a.txt", "x").AddScene("s.scene", new SceneDocument());

        Assert.Throws<ArgumentException>(() => writer.AddText("A.TXT", "y"));
        Assert.Throws<ArgumentException>(() => writer.AddScene("S.scene", new SceneDocument()));
    }

    [Fact]
    public void Writer_Save_WritesAFileThatOpens()
    {
        var path = Path.Combine(_world.Root, "out.bundle");

        new BundleWriter("saved").AddText("a.txt", "x").Save(path);
        var bundle = Bundle.FromFile(path);

        Assert.Equal("saved", bundle.Name);
        Assert.Equal(path, bundle.Source);
        // No temporary file may be left beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Unload_BundleCountsAsNoneAndLoadsFail_LoadedAssetsStay()
    {
        var bundle = Bundle.FromBytes(SampleBundle());
        var text = bundle.Load<TextResource>("assets/resources/config.txt");

        bundle.Unload();

        Assert.DoesNotContain(bundle, Bundle.Loaded);
        Assert.Throws<ObjectDisposedException>(() => bundle.Load<TextResource>("assets/resources/config.txt"));
        Assert.Equal("配置 text", text!.Text);
        // The variable still refers to the object, as the failing load above shows. The comparison
        // is true because the operator treats an unloaded bundle as null, so Assert.Null, which
        // looks at the reference, would not do here.
        Assert.True(bundle == null);
    }

    /// <summary>
    /// Writes the entries exactly as given, without the checks BundleWriter makes, so the archive
    /// can lack a manifest or hold a path that must be rejected.
    /// </summary>
    internal static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // An archive being created allows one open entry at a time; the stream is disposed
                // at the end of each round, before the next entry begins.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    private static System.Collections.IEnumerator Wait(AssetLoad load)
    {
        // Progress must already be full if the load is done; a load still under way passes
        // whatever its progress is.
        Assert.False(load.IsDone && load.Progress < 1f);
        yield return load;
        Assert.True(load.IsDone);
    }
}
