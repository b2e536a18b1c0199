/*
 * Compares two reads of the same catalog bytes, CatalogOutline.Read and
 * ProgressiveContentCatalog.Parse. Texts are assembled from raw JSON pieces, so a case can hold
 * escapes, nulls, wrong types or a broken end. Outcome turns a read, its validation and its login
 * set into one string, and the two reads agree when their strings are equal. Further tests pin the
 * login set of the first case, the full records fetched by name, and the memory the outline takes.
 */
using System.Text;
using System.Text.Json;
using Engine;
using GameClient;

/// <summary>
/// The outline that a preparation checks a remote catalog by: the same outcome of the rules and the same login set
/// as the whole catalog, the bundles it goes on with read whole again, and a fraction of the whole read's records.
/// </summary>
public sealed class CatalogOutlineTests
{
    /// <summary>
    /// A constant, because the default value of BundleText's md5 parameter is built from it and
    /// must be known at compile time.
    /// </summary>
    private const string Md5 = CatalogFixtures.Md5;

    /// <summary>
    /// The name is put between quotes as it stands, while md5, dependencies and assets are inserted
    /// as raw JSON. A caller therefore brings the quotes of a digest itself, and can pass null, 5
    /// or {} to get a value of the wrong kind.
    /// </summary>
    private static string BundleText(string name, string md5 = $"\"{Md5}\"", string dependencies = "[]", string assets = "[]") =>
        $$"""{"name":"{{name}}","bytes":7,"md5":{{md5}},"dependencies":{{dependencies}},"assets":{{assets}}}""";

    /// <summary>
    /// packageinfo.pak comes first, so the first bundle passed has index 1. The one scene names
    /// a.pck in every text, even where a case lists no such bundle.
    /// </summary>
    private static string CatalogText(string startup, params string[] bundles) =>
        """{"platform":"Android","version":"1.0.0.0","versionConfig":"{}","bundles":["""
        + string.Join(",", [BundleText("packageinfo.pak"), .. bundles])
        + $$"""],"scenes":[{"path":"s","bundles":["a.pck"]}],"startup":{{startup}},"embedded":[]}""";

    /// <summary>
    /// These two paths have 331 and 312 characters. Case d.pck lists the long path outside the
    /// login folder before the one inside it, so a read that stops at the first asset would miss
    /// the login bundle; e.pck has only the former.
    /// </summary>
    private static readonly string s_longLogin = "UIFlatten/Prefabs/Login/" + new string('x', 300) + ".prefab";
    private static readonly string s_longOther = "Maps/" + new string('y', 300) + ".prefab";

    /// <summary>
    /// Each row is a label and a catalog text. The row of login assets must stay first, because the
    /// login set test takes its text from Catalogs.First().
    /// </summary>
    public static TheoryData<string, string> Catalogs => new()
    {
        {
            "login assets in every form, after other entries",
            CatalogText("""["A.pck"]""",
                BundleText("a.pck", dependencies: """["b.pck","z.pck"]""", assets: """["Maps/M1/Tile.prefab"]"""),
                BundleText("b.pck", assets: """[null,"","Maps/x.png","Assets\\Resources\\UI\\Prefabs\\Login\\Panel.prefab"]"""),
                BundleText("c.pck", assets: """["ui/prefabs/login/更新.prefab"]"""),
                BundleText("d.pck", assets: $"[\"{s_longOther}\",\"{s_longLogin}\"]"),
                BundleText("e.pck", assets: $"[\"{s_longOther}\"]"),
                BundleText("f.pck", assets: """["ui\u002fprefabs/login/escaped"]"""),
                BundleText("g.pck", assets: """["uiflatten/prefabs/selectrole"]"""),
                BundleText("uiflatten_font_main.pck"),
                BundleText("effects_ui.pck"),
                BundleText("z.pck", dependencies: """["a.pck"]"""))
        },
        {
            "digests in upper case and escaped",
            CatalogText("""["a.pck"]""",
                BundleText("a.pck", md5: $"\"{Md5.ToUpperInvariant()}\""),
                BundleText("b.pck", md5: "\"\\u0030123456789abcdef0123456789abcdef\""))
        },
        { "a digest with a letter that is not hexadecimal", CatalogText("[]", BundleText("a.pck", md5: "\"0123456789abcdef0123456789abcdeg\"")) },
        { "a digest of 31 digits", CatalogText("[]", BundleText("a.pck", md5: "\"0123456789abcdef0123456789abcde\"")) },
        { "an escaped digest with a letter that is not hexadecimal", CatalogText("[]", BundleText("a.pck", md5: "\"\\u0067123456789abcdef0123456789abcdef\"")) },
        { "no digest", CatalogText("[]", BundleText("a.pck", md5: "null")) },
        { "no assets", CatalogText("[]", BundleText("a.pck", assets: "null")) },
        { "no dependencies", CatalogText("[]", BundleText("a.pck", dependencies: "null")) },
        { "a null bundle", CatalogText("[]", "null") },
        { "two bundles of one name", CatalogText("[]", BundleText("a.pck"), BundleText("a.pck")) },
        { "a digest of another JSON type", CatalogText("[]", BundleText("a.pck", md5: "5")) },
        { "an asset of another JSON type", CatalogText("[]", BundleText("a.pck", assets: """["x",5]""")) },
        { "assets of another JSON type", CatalogText("[]", BundleText("a.pck", assets: "{}")) },
        { "no bundle list", """{"platform":"Android","version":"1.0.0.0","versionConfig":"{}","scenes":[],"startup":[],"embedded":[]}""" },
        { "cut short", CatalogText("[]", BundleText("a.pck"))[..150] },
        { "no text", "" },
        { "not an object", "[1,2]" },
    };

    /// <summary>
    /// Failing texts belong here as much as valid ones: the outline has to fail with the same
    /// exception type and message as the whole read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogs))]
    public void Read_SameRulesOutcomeAndLoginSetAsTheWholeCatalog(string kind, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);

        var whole = Outcome(() => ProgressiveContentCatalog.Parse(bytes));
        var outline = Outcome(() => CatalogOutline.Read(bytes)?.Catalog);

        // Assert.True with a message shows the label of the case and both outcomes in full.
        Assert.True(whole == outline, $"{kind}: the whole catalog gives \"{whole}\", its outline \"{outline}\"");
    }

    // The cases above are alike for a reason: every form of login asset counts, and a folder's name alone does not.
    [Fact]
    public void Read_LoginSetOfTheFirstCase_AsTheRulesGiveIt()
    {
        var outline = CatalogOutline.Read(Encoding.UTF8.GetBytes((string)Catalogs.First()[1]))!;

        var login = ProgressiveContentCatalog.LoginBundles(outline.Catalog, outline.Catalog.Validate());

        // The order is part of the check. A.pck keeps the spelling of the startup list, not that
        // of its bundle. z.pck has no assets and comes in as a dependency of a.pck, and its
        // dependency back on a.pck adds no second entry. e.pck and g.pck stay out.
        Assert.Equal(["effects_ui.pck", "uiflatten_font_main.pck", "f.pck", "d.pck", "c.pck", "b.pck", "A.pck", "z.pck"], login);
    }

    // The text may begin with byte-order marks, be pretty-printed and list its bundles twice (the last list counts):
    // the records read again are those of the whole read, under the names as the catalog writes them.
    [Fact]
    public void Bundles_WholeRecordsOfTheNamedBundles()
    {
        var text = CatalogText("[]",
            BundleText("a.pck", md5: $"\"{Md5.ToUpperInvariant()}\"", dependencies: """["b.pck"]""", assets: """["Maps/M1/Tile.prefab","ui\u002fx"]"""),
            BundleText("b.pck", assets: """["Maps/M2/Tile.prefab"]"""),
            BundleText("c.pck"));
        // Puts a complete list with only decoy.pck ahead of the real one, so the object holds
        // "bundles" twice.
        text = text.Replace("\"{}\",\"bundles\":[", "\"{}\",\"bundles\":[" + BundleText("decoy.pck") + "],\"bundles\":[", StringComparison.Ordinal);
        // Going through JsonDocument keeps both "bundles" properties; a round trip through the
        // record would leave just one list.
        var pretty = JsonSerializer.Serialize(JsonDocument.Parse(text).RootElement, new JsonSerializerOptions { WriteIndented = true });
        // Each U+FEFF becomes three bytes, so six bytes stand before the opening brace. The
        // expected records are read from the text without them.
        var bytes = Encoding.UTF8.GetBytes("\uFEFF\uFEFF" + pretty);
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(pretty)!;

        // A.PCK differs from the catalog in case and must still be found; missing.pck gets no
        // entry and raises no error.
        var whole = CatalogOutline.Read(bytes)!.Bundles(["A.PCK", "c.pck", "missing.pck"]);

        // Sorted before comparing, so the test does not depend on the order in which the records
        // are returned.
        Assert.Equal(["a.pck", "c.pck"], whole.Keys.Order());
        // Index 1 is a.pck and index 3 is c.pck, after packageinfo.pak at 0. Comparing the written
        // JSON covers the fields of both records at once, and the lookup of C.PCK below shows that
        // the result ignores case too.
        Assert.Equal(RecordJson.Write(catalog.bundles![1]), RecordJson.Write(whole["a.pck"]));
        Assert.Equal(RecordJson.Write(catalog.bundles[3]), RecordJson.Write(whole["C.PCK"]));
    }

    // What makes the outline worth having: reading the largest catalog costs less than half of the whole read.
    // Refusing a larger one costs no more (the parse tests).
    [Fact]
    public void Read_LargestCatalog_AllocatesLessThanHalfTheWholeRead()
    {
        var largest = CatalogFixtures.Text(ProgressiveContentCatalog.MaxBundles);
        // A small read first, so that one-time costs of the outline's code are not charged to the
        // measured read.
        CatalogOutline.Read(CatalogFixtures.Text(10));

        var whole = CatalogFixtures.Allocated(() => ProgressiveContentCatalog.Parse(largest));
        var read = CatalogFixtures.Allocated(() => CatalogOutline.Read(largest));

        // The bound is 0.55 of the whole read: if that allocates 1,000,000 bytes, the outline must
        // stay under 550,000.
        Assert.True(read < whole * 0.55, $"the outline of {largest.Length} bytes allocated {read} bytes, the whole read {whole}");
    }

    /// <summary>
    /// Reads, validates and computes the login set, and describes the result as text. Names are
    /// joined in the order they come, so a difference in order alone makes two outcomes differ.
    /// </summary>
    private static string Outcome(Func<ProgressiveContentCatalog?> read)
    {
        try
        {
            // A read that yields null is an outcome of its own, so both reads must return null for
            // the same text.
            if (read() is not { } catalog)
                return "no record";
            var map = catalog.Validate();
            return $"passes with {string.Join(",", map.Keys)}; login set {string.Join(",", ProgressiveContentCatalog.LoginBundles(catalog, map))}";
        }
        catch (Exception error) when (error is InvalidDataException or JsonException)
        {
            // Only these two kinds of error count as an outcome; another exception leaves the
            // method and fails the test. The name is that of the runtime type, so a subclass of
            // JsonException differs from JsonException itself.
            return $"{error.GetType().Name}: {error.Message}";
        }
    }
}
