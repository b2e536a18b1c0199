/*
 * Pins down which progressive download controls are accepted and which error text each refusal
 * carries. The static checks ValidVersion and HttpUri are tested on plain strings. Validate is
 * then run on whole controls, where it checks the fields and addresses and fills catalogAddress by
 * resolving catalogUrl against the address the control came from. The JSON tests read and write
 * the record through RecordJson. Most cases start from the valid record that Control() builds and
 * break one thing in it.
 */
using Engine;
using GameClient;

public class ProgressiveContentControlTests
{
    /// <summary>
    /// A version is exactly four dot-separated integers from 0 to 2147483647. Spaces and a plus
    /// sign around a part are tolerated, so " 1.+2.3 .4" passes, while exponents and thousands
    /// separators are not. The "\0" rows matter because .NET integer parsing ignores trailing null
    /// characters, so parsing alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("1.0.5.0", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData(" 1.+2.3 .4", true)]
    [InlineData("2147483647.0.0.0", true)]
    [InlineData("1.0.5", false)]
    [InlineData("1.0.5.0.1", false)]
    [InlineData("1..5.0", false)]
    [InlineData("1.-1.5.0", false)]
    [InlineData("1.0a.5.0", false)]
    [InlineData("1.2147483648.0.0", false)]
    [InlineData("1.0.5.1e2", false)]
    [InlineData("1.0.5.1,000", false)]
    [InlineData("1.0.5.0.5", false)]
    [InlineData("1.0.5.0\0", false)]
    [InlineData("1\0.0.5.0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ValidVersion_Table(string? version, bool expected) =>
        Assert.Equal(expected, ProgressiveContentControl.ValidVersion(version));

    [Theory]
    [InlineData("http://cdn.example/a/b", false, "http://cdn.example/a/b")]
    [InlineData("HTTPS://CDN.example:443/a/../b", false, "https://cdn.example/b")]
    [InlineData("http://cdn.example", false, "http://cdn.example/")]
    [InlineData("http://cdn.example/c?x=1", true, "http://cdn.example/c?x=1")]
    public void HttpUri_Accepted_ReturnsCanonicalAddress(string value, bool allowQuery, string absolute) =>
        Assert.Equal(absolute, ProgressiveContentControl.HttpUri(value, allowQuery).AbsoluteUri);

    /// <summary>
    /// User info, fragments, other schemes and relative addresses are refused even when a query is
    /// allowed. With allowQuery false a bare "?" already counts as a query.
    /// </summary>
    [Theory]
    [InlineData("http://user:pw@cdn.example/", true)]
    [InlineData("http://cdn.example/a#top", true)]
    [InlineData("http://cdn.example/a?x=1#top", true)]
    [InlineData("ftp://cdn.example/a", true)]
    [InlineData("file:///tmp/a", true)]
    [InlineData("a/b.json", true)]
    [InlineData("/a/b.json", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("http://cdn.example/c?x=1", false)]
    [InlineData("http://cdn.example/c?", false)]
    public void HttpUri_Refused_RaisesAddressError(string? value, bool allowQuery)
    {
        var error = Assert.Throws<InvalidDataException>(() => ProgressiveContentControl.HttpUri(value, allowQuery));

        Assert.Equal("Invalid progressive update address.", error.Message);
    }

    /// <summary>
    /// Resolution follows the usual relative URI rules: the query and last path segment of the
    /// source go first, so "/api/update?x" with "catalog.json" gives "/api/catalog.json". A leading
    /// "/" keeps just the host and port, and an absolute catalogUrl replaces the source entirely.
    /// </summary>
    [Theory]
    [InlineData("http://api.example:8080/api/update?format=progressive&t=1", "catalog.json", "http://api.example:8080/api/catalog.json")]
    [InlineData("http://api.example/api/update", "../v2/catalog.json", "http://api.example/v2/catalog.json")]
    [InlineData("http://api.example/api/update?x=1", "https://cdn.other/1.0.0.0/catalog.json", "https://cdn.other/1.0.0.0/catalog.json")]
    [InlineData("http://api.example/api/update", "/root.json", "http://api.example/root.json")]
    public void Validate_ResolvesCatalogAddress(string source, string catalogUrl, string expected)
    {
        var control = Control();
        control.catalogUrl = catalogUrl;

        control.Validate(source);

        Assert.Equal(expected, control.catalogAddress);
    }

    /// <summary>
    /// Delegates can't be attribute arguments, hence the member data. Broken fields give the
    /// "control" message and broken addresses the "address" message. Nine roots exceed the limit,
    /// modes are case-sensitive, and the row with a good first root and a bad second one shows that
    /// checking goes past the first.
    /// </summary>
    public static TheoryData<Action<ProgressiveContentControl>, string, string> RefusedControls => new()
    {
        { c => c.schemaVersion = 2, "http://a/c", "Invalid progressive download control." },
        { c => c.resourceVersion = "1.0.0", "http://a/c", "Invalid progressive download control." },
        { c => c.resourceVersion = null, "http://a/c", "Invalid progressive download control." },
        { c => c.downloadMode = "Progressive", "http://a/c", "Invalid progressive download control." },
        { c => c.downloadMode = null, "http://a/c", "Invalid progressive download control." },
        { c => c.resourceRoots = [], "http://a/c", "Invalid progressive download control." },
        { c => c.resourceRoots = null, "http://a/c", "Invalid progressive download control." },
        { c => c.resourceRoots = Enumerable.Range(0, 9).Select(i => $"http://cdn{i}/").ToArray(), "http://a/c", "Invalid progressive download control." },
        { c => c.catalogUrl = "", "http://a/c", "Invalid progressive download control." },
        { c => c.catalogUrl = "catalog.json?v=2", "http://a/c", "Invalid progressive update address." },
        { c => c.catalogUrl = "catalog.json#x", "http://a/c", "Invalid progressive update address." },
        { c => c.catalogUrl = "ftp://a/catalog.json", "http://a/c", "Invalid progressive update address." },
        { c => { }, "ftp://a/c", "Invalid progressive update address." },
        { c => { }, "http://a/c#x", "Invalid progressive update address." },
        { c => c.resourceRoots = ["http://cdn/", "http://cdn/?x=1"], "http://a/c", "Invalid progressive update address." },
        { c => c.resourceRoots = ["http://u@cdn/"], "http://a/c", "Invalid progressive update address." },
    };

    [Theory]
    [MemberData(nameof(RefusedControls))]
    public void Validate_Refused_RaisesItsMessage(Action<ProgressiveContentControl> change, string source, string message)
    {
        var control = Control();
        change(control);

        var error = Assert.Throws<InvalidDataException>(() => control.Validate(source));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The mode has no effect on address resolution: catalogAddress is filled for all three, here
    /// from the default "catalog.json" beside "/c".
    /// </summary>
    [Theory]
    [InlineData("progressive")]
    [InlineData("full")]
    [InlineData("maintenance")]
    public void Validate_EveryDownloadMode_Passes(string mode)
    {
        var control = Control();
        control.downloadMode = mode;

        control.Validate("http://a/c");

        Assert.Equal("http://a/catalog.json", control.catalogAddress);
    }

    [Fact]
    public void Json_WithoutOptionalKeys_KeepsInitialValuesAndPasses()
    {
        var control = RecordJson.Read<ProgressiveContentControl>(
            """{"platform":"Android","resourceVersion":"1.0.0.0","resourceRoots":["http://cdn/"],"catalogAddress":"http://evil/"}""")!;
        // Taken before Validate, which overwrites the property; a later read could not show that
        // the "catalogAddress" key in the JSON was ignored.
        var readAddress = control.catalogAddress;

        control.Validate("http://api/v1/update?format=progressive");

        Assert.Null(readAddress);
        Assert.Equal(1, control.schemaVersion);
        Assert.Equal("progressive", control.downloadMode);
        Assert.True(control.backgroundDownload);
        Assert.Equal("catalog.json", control.catalogUrl);
        Assert.Equal("http://api/v1/catalog.json", control.catalogAddress);
    }

    [Fact]
    public void Json_NeverWritesCatalogAddress_AndKeepsKeyOrder()
    {
        var control = Control();
        // Gives catalogAddress a value first, so its absence from the JSON can't be explained by
        // its being null.
        control.Validate("http://a/c");

        var json = RecordJson.Write(control);

        Assert.Equal(
            """{"schemaVersion":1,"platform":"Android","codeRoot":"http://code/","resourceVersion":"1.2.3.4","downloadMode":"progressive","backgroundDownload":true,"catalogUrl":"catalog.json","resourceRoots":["http://cdn/"]}""",
            json);
    }

    /// <summary>
    /// Sets just the fields without a usable initial value and leaves the schema version, mode,
    /// background flag and catalogUrl at their defaults. Each call returns a new object, so a test
    /// may change it freely.
    /// </summary>
    internal static ProgressiveContentControl Control() => new()
    {
        platform = "Android",
        codeRoot = "http://code/",
        resourceVersion = "1.2.3.4",
        resourceRoots = ["http://cdn/"],
    };
}
