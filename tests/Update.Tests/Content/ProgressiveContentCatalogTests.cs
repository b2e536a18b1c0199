using Engine;
using GameClient;
using static CatalogFixtures;

public class ProgressiveContentCatalogTests
{
    /// <summary>
    /// Each row changes a valid catalog whose bundles are packageinfo.pak at 0, a.pck at 1
    /// (depending on b.pck) and b.pck at 2, and gives the exact message expected. A null name
    /// appears in a message as empty text. A digest of 31 characters fails the general bundle rule,
    /// while one of 32 with a "g" gets the digest message. The two scene paths count as duplicates
    /// because both normalise to "scenes/login". The catalog with too many bundles also lacks
    /// packageinfo.pak, yet the header message wins.
    /// </summary>
    public static TheoryData<Action<ProgressiveContentCatalog>, string> BrokenCatalogs => new()
    {
        { c => c.schemaVersion = 2, "Invalid progressive content catalog header." },
        { c => c.bundles = null, "Invalid progressive content catalog header." },
        { c => c.bundles = [], "Invalid progressive content catalog header." },
        { c => c.bundles = Enumerable.Range(0, ProgressiveContentCatalog.MaxBundles + 1).Select(i => Bundle($"b{i}.pck")).ToArray(), "Invalid progressive content catalog header." },
        { c => c.startup = null, "Invalid progressive content catalog header." },
        { c => c.embedded = null, "Invalid progressive content catalog header." },
        { c => c.scenes = null, "Invalid progressive content catalog header." },
        { c => c.version = "1.0.0", "Invalid progressive content catalog header." },
        { c => c.versionConfig = "", "Invalid progressive content catalog header." },
        { c => c.platform = "android", "Invalid progressive content catalog header." },
        { c => c.platform = "Windows", "Invalid progressive content catalog header." },
        { c => c.controlUrls = Enumerable.Range(0, 9).Select(i => $"http://c{i}/control.json").ToArray(), "Too many download control addresses." },
        { c => c.controlUrls = ["http://c/control.json?x=1", "http://c/control.json#f"], "Invalid progressive update address." },
        { c => c.bundles![0] = null!, "Invalid progressive bundle: null" },
        { c => c.bundles![1].name = "UI.pck", "Invalid progressive bundle: UI.pck" },
        { c => c.bundles![1].name = null, "Invalid progressive bundle: " },
        { c => c.bundles![1].bytes = 0, "Invalid progressive bundle: a.pck" },
        { c => c.bundles![1].md5 = Md5[..31], "Invalid progressive bundle: a.pck" },
        { c => c.bundles![1].md5 = null, "Invalid progressive bundle: a.pck" },
        { c => c.bundles![1].dependencies = null, "Invalid progressive bundle: a.pck" },
        { c => c.bundles![1].assets = null, "Invalid progressive bundle: a.pck" },
        { c => c.bundles![1].md5 = "g" + Md5[1..], "Invalid bundle digest: a.pck" },
        { c => c.bundles![2].name = "a.pck", "Duplicate bundle: a.pck" },
        { c => c.bundles![0].name = "other.pck", "Missing packageinfo.pak." },
        { c => c.bundles![1].dependencies = ["b.pck", "zz.pck"], "Missing dependency: zz.pck" },
        { c => c.bundles![1].dependencies = [null!], "Missing dependency: " },
        { c => c.startup = ["a.pck", "nope.pck"], "Missing startup bundle: nope.pck" },
        { c => c.startup = [null!], "Missing startup bundle: " },
        { c => c.embedded = ["nope.pck"], "Missing embedded bundle: nope.pck" },
        { c => c.scenes = [null!], "Invalid/duplicate scene group." },
        { c => c.scenes = [new ProgressiveScene { path = "", bundles = [] }], "Invalid/duplicate scene group." },
        { c => c.scenes = [new ProgressiveScene { path = "s/a", bundles = null }], "Invalid/duplicate scene group." },
        {
            c => c.scenes =
            [
                new ProgressiveScene { path = "Assets/Resources/Scenes/Login.scene", bundles = [] },
                new ProgressiveScene { path = @"scenes\login", bundles = [] },
            ],
            "Invalid/duplicate scene group."
        },
        { c => c.scenes = [new ProgressiveScene { path = "s/a", bundles = ["A.PCK", "nope.pck"] }], "Missing scene bundle: nope.pck" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogs))]
    public void Validate_BrokenRule_RaisesItsMessage(Action<ProgressiveContentCatalog> breakIt, string message)
    {
        // The order of these bundles matters: the rows address them by index, after the
        // packageinfo.pak that Catalog puts at 0.
        var catalog = Catalog(Bundle("a.pck", ["b.pck"]), Bundle("b.pck"));
        breakIt(catalog);

        var error = Assert.Throws<InvalidDataException>(() => catalog.Validate());

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Validate_FirstBrokenRuleDecides()
    {
        // Two faults in one catalog: a.pck comes first but has a missing dependency, while Bad.pck
        // has a capital in its name. The name is reported, so all bundles pass their own checks
        // before dependencies are looked up.
        var catalog = Catalog(Bundle("a.pck", ["missing.pck"]), Bundle("Bad.pck"));

        var error = Assert.Throws<InvalidDataException>(() => catalog.Validate());

        Assert.Equal("Invalid progressive bundle: Bad.pck", error.Message);
    }

    [Fact]
    public void Validate_Passes_MapFindsNamesInAnyCase()
    {
        // Gathers what must be tolerated: a cycle between a and b, a dependency on a later bundle,
        // an upper-case digest, references in another case, and a control address with a query.
        var catalog = Catalog(
            Bundle("a.pck", ["B.PCK"]),
            Bundle("b.pck", ["a.pck"]),
            Bundle("c.pck", ["d.pck"]),
            Bundle("d.pck"));
        catalog.bundles![2].md5 = Md5.ToUpperInvariant();
        catalog.startup = ["A.pck"];
        catalog.embedded = ["Packageinfo.PAK"];
        catalog.scenes = [new ProgressiveScene { path = "Assets/Scenes/Login.level", bundles = ["C.pck"] }];
        catalog.controlUrls = ["https://ctl.example/control.json?channel=release"];

        var map = catalog.Validate();

        // Four bundles plus packageinfo.pak make five. Assert.Same shows that the map holds the
        // catalog's own objects, so d.pck is bundles[4] itself.
        Assert.Equal(5, map.Count);
        Assert.Same(catalog.bundles[4], map["D.PCK"]);
        Assert.Equal("packageinfo.pak", map["PACKAGEINFO.PAK"].name);
    }

    // Each row: a bundle name, another spelling, and whether the two are the same name ordinally ignoring case.
    [Theory]
    [InlineData("\u00e4.pck", "\u00c4.PCK", true)]
    [InlineData("\u00e4.pck", "a.pck", false)]
    [InlineData("stra\u00dfe.pck", "STRASSE.PCK", false)]
    [InlineData("stra\u00dfe.pck", "STRA\u1e9eE.PCK", false)]
    [InlineData("\u0131.pck", "I.PCK", false)]
    [InlineData("i.pck", "\u0130.PCK", false)]
    [InlineData("k.pck", "\u212a.PCK", false)]
    [InlineData("\u00e9.pck", "e\u0301.pck", false)]
    [InlineData("\u01c6.pck", "\u01c5.PCK", true)]
    [InlineData("\u03c2.pck", "\u03a3.PCK", true)]
    [InlineData("\u00b5.pck", "\u039c.PCK", true)]
    [InlineData("\u043a\u0438\u0440\u0438\u043b\u043b\u0438\u0446\u0430.pck", "\u041a\u0418\u0420\u0418\u041b\u041b\u0418\u0426\u0410.PCK", true)]
    [InlineData("\U00010428.pck", "\U00010400.PCK", true)]
    [InlineData("a\U0001F600.pck", "A\U0001F600.PCK", true)]
    [InlineData("ui_main.pck", "UI_MAIN.PCK", true)]
    [InlineData("ui_main.pck", "ui_main.pck ", false)]
    public void Validate_ReferencesMatchNamesAsOrdinalIgnoringCase(string name, string spelling, bool same)
    {
        // The spelling is used in all four kinds of reference, so a matching row proves each of
        // them. In a row that does not match, the dependency is reported, as it is checked before
        // the other three.
        var catalog = Catalog(Bundle("user.pck", [spelling]), Bundle(name));
        catalog.startup = [spelling];
        catalog.embedded = [spelling];
        catalog.scenes = [new ProgressiveScene { path = "s/a", bundles = [spelling] }];

        var error = Record.Exception(() => catalog.Validate());

        // Checks the row itself against .NET's ordinal comparison, so a wrong expectation in the
        // table cannot pass as a rule of the catalog.
        Assert.Equal(same, string.Equals(name, spelling, StringComparison.OrdinalIgnoreCase));
        if (same)
            Assert.Null(error);
        else
            Assert.Equal("Missing dependency: " + spelling, Assert.IsType<InvalidDataException>(error).Message);
    }

    // Dependencies are checked in groups that span bundles; the first missing one in catalog order is reported,
    // wherever it falls in a group.
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(1499)]
    public void Validate_LargeCatalog_FirstMissingDependencyInCatalogOrder(int missingAt)
    {
        var catalog = LargeCatalog(500);
        // Flattens the dependencies in catalog order. 500 bundles with three each give 1500
        // entries, so 1499 is the last; packageinfo.pak adds none. Entry 64 is dependency 1 of
        // bundle_00021.pck, as 21 * 3 + 1 = 64.
        var entries = catalog.bundles!.SelectMany(b => b.dependencies!.Select((_, d) => (b, d))).ToArray();
        var (bundle, index) = entries[missingAt];
        bundle.dependencies![index] = "missing.pck";
        // Plants a second fault, a null in the last entry. Were it reported first, the message
        // would end without a name. For 1499 it is left out, because it would overwrite the very
        // entry under test.
        if (missingAt + 1 < entries.Length)
            entries[^1].b.dependencies![entries[^1].d] = null!;

        var error = Assert.Throws<InvalidDataException>(() => catalog.Validate());

        Assert.Equal("Missing dependency: missing.pck", error.Message);
    }

    [Fact]
    public void Validate_LargeCatalog_NullDependencyAfterGoodOnes()
    {
        var catalog = LargeCatalog(500);
        // Index 300 is bundle_00299.pck, since packageinfo.pak holds index 0. The null must come
        // out as a missing dependency with an empty name, not as an exception from a lookup with a
        // null key.
        catalog.bundles![300].dependencies![1] = null!;

        var error = Assert.Throws<InvalidDataException>(() => catalog.Validate());

        Assert.Equal("Missing dependency: ", error.Message);
    }

    [Fact]
    public void Validate_LargeCatalog_CyclesAndAnyCase_Pass()
    {
        var catalog = LargeCatalog(5000);

        var map = catalog.Validate();

        // 5000 generated bundles plus packageinfo.pak. The check below looks up each dependency as
        // spelled, which includes the capitals.
        Assert.Equal(5001, map.Count);
        Assert.All(catalog.bundles!.SelectMany(b => b.dependencies!), d => Assert.True(map.ContainsKey(d)));
    }

    // Checking the largest catalog allocates its bundle map and, the first time, the index arrays it rents, and
    // nothing per bundle beyond them: a launch checks a catalog before the rules' code has been optimized.
    [Fact]
    public void Validate_LargestCatalog_AllocatesNoMoreThanItsMapAndIndex()
    {
        var catalog = ProgressiveContentCatalog.Parse(CatalogFixtures.Text(ProgressiveContentCatalog.MaxBundles))!;

        Dictionary<string, ProgressiveBundle>? map = null;
        var allocated = CatalogFixtures.Allocated(() => map = catalog.Validate());

        // The map's entries and buckets take about 30 bytes a bundle, the index's arrays about 20.
        Assert.Equal(ProgressiveContentCatalog.MaxBundles, map!.Count);
        Assert.True(allocated < 64L * ProgressiveContentCatalog.MaxBundles, $"checking {map.Count} bundles allocated {allocated} bytes");
    }

    // Every bundle but the package info depends on three others, forward, backward and on itself, some spelled in
    // capitals: cycles throughout.
    private static ProgressiveContentCatalog LargeCatalog(int count)
    {
        // The modulo keeps both computed references inside the array. With 500 bundles, bundle 499
        // depends on 0 (wrapped round), on 496 in capitals (499 * 7 + 3 = 3496, modulo 500) and on
        // itself.
        var names = Enumerable.Range(0, count).Select(i => $"bundle_{i:D5}.pck").ToArray();
        var bundles = names.Select((name, i) => Bundle(name,
        [
            names[(i + 1) % count],
            names[(i * 7 + 3) % count].ToUpperInvariant(),
            name,
        ])).ToArray();
        return Catalog(bundles);
    }

    [Fact]
    public void Validate_DocumentWithoutStartupKey_FailsHeader_EmptyStartupPasses()
    {
        // Leaves out schemaVersion on purpose; the assertion further down shows that it then reads
        // as 1.
        const string withStartup = """
            {"platform":"Android","version":"1.0.0.0","versionConfig":"{}","bundles":[{"name":"packageinfo.pak","bytes":1,"md5":"0123456789abcdef0123456789abcdef","dependencies":[],"assets":[]}],
             "scenes":[],"embedded":[],"startup":[]}
            """;
        // The comma goes with the key, so the document stays valid JSON and the failure comes from
        // Validate, not from the reader. An absent list must stay distinguishable from an empty
        // one: giving startup an empty default would make this test fail.
        var withoutStartup = withStartup.Replace(""","startup":[]""", "");

        var passing = RecordJson.Read<ProgressiveContentCatalog>(withStartup)!;
        var failing = RecordJson.Read<ProgressiveContentCatalog>(withoutStartup)!;

        Assert.Equal(1, passing.schemaVersion);
        Assert.Single(passing.Validate());
        Assert.Equal("Invalid progressive content catalog header.", Assert.Throws<InvalidDataException>(() => failing.Validate()).Message);
    }

    /// <summary>
    /// A name must be packageinfo.pak exactly or end in ".pck", with no capitals, path separators,
    /// "..", colon, "?", "#", "%" or NUL. Letters outside ASCII are allowed, and null answers false
    /// without raising. This strictness is for a bundle's own name; references to it may use any
    /// case.
    /// </summary>
    [Theory]
    [InlineData("packageinfo.pak", true)]
    [InlineData("ui_login.pck", true)]
    [InlineData("a.b.pck", true)]
    [InlineData("测试.pck", true)]
    [InlineData("UI.pck", false)]
    [InlineData("ui.PCK", false)]
    [InlineData("ui/login.pck", false)]
    [InlineData(@"ui\login.pck", false)]
    [InlineData("ui:login.pck", false)]
    [InlineData("ui?.pck", false)]
    [InlineData("ui#.pck", false)]
    [InlineData("ui%20.pck", false)]
    [InlineData("ui\0.pck", false)]
    [InlineData("ui..login.pck", false)]
    [InlineData("ui.bundle", false)]
    [InlineData("packageinfo.pck.pak", false)]
    [InlineData("Packageinfo.pak", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsBundleName_Table(string? name, bool expected) =>
        Assert.Equal(expected, ProgressiveContentCatalog.IsBundleName(name));

    /// <summary>
    /// The part after the colon must go before the extension does: "x/y.png:sub.name" cut at its
    /// last dot first would end as "x/y.png", not "x/y". Only the last extension of the last
    /// segment is dropped, so "a.tar.gz" keeps ".tar" and the folder "a.b" stays whole.
    /// "Assets/Resources/" is removed, but "Assets/" alone is kept. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/Login.asset", "ui/login")]
    [InlineData(@"ui\a.b\c", "ui/a.b/c")]
    [InlineData("x/y.png:sprite_0", "x/y")]
    [InlineData("x/y.png:sub.name", "x/y")]
    [InlineData(".word", "")]
    [InlineData("Assets/Scenes/Login.level", "assets/scenes/login")]
    [InlineData("assets/resources/", "")]
    [InlineData("a.tar.gz", "a.tar")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void NormalizeAsset_Table(string? path, string expected) =>
        Assert.Equal(expected, ProgressiveContentCatalog.NormalizeAsset(path));

    [Fact]
    public void NormalizeAsset_LongPath_SameRules()
    {
        // 500 characters of folders, to show that length changes nothing about the slashes, case,
        // prefix, extension or sub-asset rules.
        var folder = string.Concat(Enumerable.Repeat("Deep/", 100));

        Assert.Equal("ui/" + folder.ToLowerInvariant() + "x", ProgressiveContentCatalog.NormalizeAsset(@"Assets\Resources\UI\" + folder + "X.prefab:sub"));
    }

    /// <summary>
    /// Appends the platform in lower case unless the last segment already equals it in any case; an
    /// existing segment keeps its spelling, so "res/Android" is not lowered. The whole segment has
    /// to match: "steamy" does not count as Steam. A trailing slash is dropped.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/res", "Android", "http://cdn.example/res/android")]
    [InlineData("http://cdn.example/res/", "Android", "http://cdn.example/res/android")]
    [InlineData("http://cdn.example/res/Android", "Android", "http://cdn.example/res/Android")]
    [InlineData("http://cdn.example/res/android/", "Android", "http://cdn.example/res/android")]
    [InlineData("https://cdn.example", "iOS", "https://cdn.example/ios")]
    [InlineData("http://cdn.example/steamy", "Steam", "http://cdn.example/steamy/steam")]
    public void PlatformRoot_Table(string root, string platform, string expected) =>
        Assert.Equal(expected, ProgressiveContentCatalog.PlatformRoot(root, platform));

    /// <summary>
    /// Refused are a query, a fragment, user information, a scheme other than http or https, a
    /// relative path and null. Null raises the same InvalidDataException as the rest, so callers
    /// have one failure to handle.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/res?x=1")]
    [InlineData("http://cdn.example/res#x")]
    [InlineData("http://u@cdn.example/res")]
    [InlineData("ftp://cdn.example/res")]
    [InlineData("res/android")]
    [InlineData(null)]
    public void PlatformRoot_BadRoot_Raises(string? root)
    {
        var error = Assert.Throws<InvalidDataException>(() => ProgressiveContentCatalog.PlatformRoot(root, "Android"));

        Assert.Equal("Invalid resource root.", error.Message);
    }
}
