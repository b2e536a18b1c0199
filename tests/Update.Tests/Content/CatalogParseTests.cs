/*
 * Checks how a catalog's JSON becomes records: which strings the parse shares, which values it
 * keeps, which errors it raises and what a text with too many bundles costs. Most texts are put
 * together from a fixed header and raw JSON pieces, and the large ones come from
 * CatalogFixtures.Text. Reading and checking are separate steps: Parse raises JsonException for
 * malformed or mistyped JSON, while the bundle limit shows only when Validate is called on the
 * record. The limit tests run against both the whole read and the outline.
 */
using System.Text;
using System.Text.Json;
using Engine;
using GameClient;

public sealed class CatalogParseTests
{
    /// <summary>
    /// Ends in a comma inside an open object, so the text added to it must begin with a property
    /// and close the object.
    /// </summary>
    private const string Header = """{"platform":"Android","version":"1.0.0.0","versionConfig":"{}",""";
    private const string Md5 = CatalogFixtures.Md5;

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Both lists are raw JSON, so they can hold escapes, nulls or values of the wrong type; the
    /// name goes between quotes unchanged.
    /// </summary>
    private static string BundleText(string name, string dependencies = "[]", string assets = "[]") =>
        $$"""{"name":"{{name}}","bytes":1,"md5":"{{Md5}}","dependencies":{{dependencies}},"assets":{{assets}}}""";

    /// <summary>
    /// Assert.Same compares references, so equal text in separate strings fails. The sharing has to
    /// span bundle names, dependencies, assets, scenes, startup and embedded, whichever place comes
    /// first in the text.
    /// </summary>
    [Fact]
    public void Parse_ANameAndEveryReferenceToIt_AreOneString()
    {
        // a.pck refers to b.pck before b.pck is listed, once with an escape in it.
        var text = Header + "\"bundles\":["
            + BundleText("packageinfo.pak") + ","
            + BundleText("a.pck", """["b.pck","b\u002epck"]""", """["ui/x.prefab","Maps/Tile.png"]""") + ","
            + BundleText("b.pck", """["a.pck"]""", """["ui/x.prefab"]""") + "],"
            + "\"scenes\":[{\"path\":\"s\",\"bundles\":[\"a.pck\"]}],\"startup\":[\"b.pck\"],\"embedded\":[\"a.pck\",\"packageinfo.pak\"]}";

        var catalog = ProgressiveContentCatalog.Parse(Utf8(text))!;

        var (info, a, b) = (catalog.bundles![0], catalog.bundles[1], catalog.bundles[2]);
        Assert.Equal(["b.pck", "b.pck"], a.dependencies!);
        Assert.Same(b.name, a.dependencies![0]);
        Assert.Same(b.name, a.dependencies[1]);
        Assert.Same(a.name, b.dependencies![0]);
        Assert.Same(b.name, catalog.startup![0]);
        Assert.Same(a.name, catalog.embedded![0]);
        Assert.Same(info.name, catalog.embedded[1]);
        Assert.Same(a.name, catalog.scenes![0].bundles![0]);
        Assert.Same(a.assets![0], b.assets![0]);
        // An empty list in the text must give the shared empty array, not a new one for each
        // bundle.
        Assert.Same(Array.Empty<string>(), info.dependencies);
        Assert.Same(Array.Empty<string>(), info.assets);
        // a.pck and b.pck depend on each other, and validation still accepts all three bundles.
        Assert.Equal(3, catalog.Validate().Count);
    }

    // Read as any record is, outside a catalog parse, the same text gives the same values, and a catalog writes
    // as the serializer writes its fields.
    [Fact]
    public void ReadAndWrite_OutsideAParse_SameValuesAndTheSerializersForm()
    {
        // Holds a null dependency and a null bundle. Reading keeps both in place, as judging them
        // is not its task.
        var text = Header + "\"bundles\":[" + BundleText("packageinfo.pak", """[null,"a.pck"]""", """["x"]""") + ",null],"
            + "\"scenes\":[],\"startup\":[\"a.pck\"],\"embedded\":[]}";

        var parsed = ProgressiveContentCatalog.Parse(Utf8(text))!;
        var read = RecordJson.Read<ProgressiveContentCatalog>(text)!;

        // Comparing the written forms covers the serialized fields, nulls included, without
        // comparing the records one field at a time.
        Assert.Equal(RecordJson.Write(read), RecordJson.Write(parsed));
        // schemaVersion, controlUrls and streamingPlan are absent from the input, yet are written
        // with their defaults. The expected text also fixes the order of the fields.
        Assert.Equal(
            """{"schemaVersion":1,"platform":"Android","version":"1.0.0.0","versionConfig":"{}","controlUrls":null,"bundles":["""
            + BundleText("packageinfo.pak", """[null,"a.pck"]""", """["x"]""")
            + """,null],"scenes":[],"startup":["a.pck"],"embedded":[],"streamingPlan":null}""",
            RecordJson.Write(read));
        Assert.Equal(new string?[] { null, "a.pck" }, read.bundles![0]!.dependencies);
        Assert.Null(read.bundles[1]);
    }

    /// <summary>
    /// The asset has 306 characters but 310 UTF-8 bytes, since its last two characters take three
    /// bytes each. Listing it twice checks a repeated long text as well.
    /// </summary>
    [Fact]
    public void Parse_LongTexts_ReadWhole()
    {
        var asset = "ui/" + new string('a', 300) + "/更新";
        var text = Header + "\"bundles\":[" + BundleText("packageinfo.pak", "[]", $"[\"{asset}\",\"{asset}\"]") + "],"
            + "\"scenes\":[],\"startup\":[],\"embedded\":[]}";

        var catalog = ProgressiveContentCatalog.Parse(Utf8(text))!;

        Assert.Equal([asset, asset], catalog.bundles![0]!.assets!);
    }

    [Theory]
    [InlineData("\"dependencies\":5")]
    [InlineData("\"dependencies\":[5]")]
    [InlineData("\"dependencies\":[[]]")]
    [InlineData("\"assets\":{}")]
    [InlineData("\"assets\":[true]")]
    [InlineData("\"name\":5")]
    public void Parse_ListOrNameOfAnotherJsonType_RaisesTheSerializersError(string field)
    {
        // Inserts the bad field before "bytes", so the bundle holds that property twice, once with
        // a valid value. For "dependencies":5 the valid list comes later and must not hide the
        // error.
        var bundle = BundleText("packageinfo.pak").Replace("\"bytes\":1", field + ",\"bytes\":1", StringComparison.Ordinal);
        var text = Header + "\"bundles\":[" + bundle + "],\"scenes\":[],\"startup\":[],\"embedded\":[]}";

        // ThrowsAny also accepts subclasses of JsonException. The parse and the plain record read
        // must both refuse the text.
        Assert.ThrowsAny<JsonException>(() => ProgressiveContentCatalog.Parse(Utf8(text)));
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read<ProgressiveContentCatalog>(text));
    }

    [Theory]
    [InlineData("\"bundles\":{}")]
    [InlineData("\"startup\":\"b1.pck\"")]
    [InlineData("\"embedded\":[1]")]
    public void Parse_CatalogListOfAnotherJsonType_RaisesTheSerializersError(string field)
    {
        // The other lists are absent and Validate is not called, so the error has to come from
        // reading the one bad field.
        var text = Header + field + "}";

        Assert.ThrowsAny<JsonException>(() => ProgressiveContentCatalog.Parse(Utf8(text)));
    }

    // Both reads for the rules: the whole records, and the outline that a preparation checks.
    private static ProgressiveContentCatalog? Read(string read, byte[] text) =>
        read == "outline" ? CatalogOutline.Read(text)?.Catalog : ProgressiveContentCatalog.Parse(text);

    // The limit of the header rule: a catalog of twice as many bundles costs no more to refuse than the largest
    // catalog that passes costs to read, since the records past the limit are never built.
    [Theory]
    [InlineData("whole")]
    [InlineData("outline")]
    public void Parse_MoreBundlesThanAllowed_RefusedWithoutBuildingTheRecordsPastTheLimit(string read)
    {
        var largest = CatalogFixtures.Text(ProgressiveContentCatalog.MaxBundles);
        var twice = CatalogFixtures.Text(2 * ProgressiveContentCatalog.MaxBundles);
        // Runs the chosen read once on ten bundles, so that first-use allocations do not inflate
        // the first measurement.
        Read(read, CatalogFixtures.Text(10));

        var readLargest = CatalogFixtures.Allocated(() => Read(read, largest));
        // The record is carried out of the measured lambda so that Validate, and the exception it
        // throws, stay outside the count.
        ProgressiveContentCatalog? refused = null;
        var readTwice = CatalogFixtures.Allocated(() => refused = Read(read, twice));

        // Exactly MaxBundles bundles must pass, so the limit itself is allowed.
        Assert.Equal(ProgressiveContentCatalog.MaxBundles, Read(read, largest)!.Validate().Count);
        var error = Assert.Throws<InvalidDataException>(() => refused!.Validate());
        Assert.Equal("Invalid progressive content catalog header.", error.Message);
        // The margin of a fifth leaves room for small differences. Building the records of both
        // halves would come to about twice the cost and break the bound.
        Assert.True(readTwice < readLargest * 1.2, $"refusing {twice.Length} bytes allocated {readTwice} bytes, reading the largest catalog {readLargest}");
    }

    // Past the limit the entries are still read as JSON: a text that is not JSON fails as such.
    [Theory]
    [InlineData("whole")]
    [InlineData("outline")]
    public void Parse_MoreBundlesThanAllowedInATextCutShort_RaisesTheSerializersError(string read)
    {
        // The text after the last bundle takes 41 bytes, so dropping 100 cuts 59 bytes into that
        // bundle, the second one past the limit. A read that stopped looking at the limit would
        // miss the damage.
        var text = CatalogFixtures.Text(ProgressiveContentCatalog.MaxBundles + 2);

        Assert.ThrowsAny<JsonException>(() => Read(read, text[..^100]));
    }
}
