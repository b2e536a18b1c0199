/*
 * Tests the parts of UpdateEndpointResolver that turn text into addresses and records without
 * sending a request. They cover building the API address, normalising root addresses, checking the
 * two packaged config texts, and parsing the plain and the progressive answer. Refusals are told
 * apart by the exact message of an InvalidDataException, so the messages are held as constants
 * here. The helpers at the end build the JSON inputs, and callers change just the piece under
 * test.
 */
using System.Text.Json;
using GameClient.CodeHotUpdate;

public class UpdateEndpointAddressTests
{
    /// <summary>
    /// These repeat the resolver's texts word for word, so a change of wording there must be made
    /// here too. They are const because attribute arguments require it.
    /// </summary>
    private const string AuthorityError = "serverconfig.json 主服务器必须为主机名/IP，可带端口";
    private const string ApiPathError = "updateserver.json 的 apiPath 必须是站内路径";
    private const string ChannelError = "更新 channel 必须为 release 或 debug";
    private const string ConfigError = "更新 API 配置无效：timeoutSeconds 应为 3~30，retryCount 应为 1~3";
    private const string RootError = "更新 API 返回的目录地址无效";
    private const string ResponseError = "更新 API 响应格式或平台不匹配";

    /// <summary>
    /// The authority is trimmed and lower-cased, and the default port 80 disappears, so
    /// "Game.Example:80" becomes "game.example". The progressive flag changes the format value and
    /// nothing else in the address.
    /// </summary>
    [Theory]
    [InlineData("game.example:8080", "/api/update", "release", false, "http://game.example:8080/api/update?format=json&platform=android&channel=release")]
    [InlineData("  10.0.0.2  ", "/", "debug", true, "http://10.0.0.2/?format=progressive&platform=android&channel=debug")]
    [InlineData("Game.Example:80", "/a/b", "release", false, "http://game.example/a/b?format=json&platform=android&channel=release")]
    [InlineData("[::1]:9000", "/u", "release", false, "http://[::1]:9000/u?format=json&platform=android&channel=release")]
    public void BuildApiUrl_Accepted(string authority, string apiPath, string channel, bool progressive, string expected) =>
        Assert.Equal(expected, UpdateEndpointResolver.BuildApiUrl(authority, apiPath, channel, UpdateEndpointResolver.Platform, progressive));

    /// <summary>
    /// A space becomes %20 and a slash %2F, so a platform name can't add path or query parts of its
    /// own.
    /// </summary>
    [Fact]
    public void BuildApiUrl_EscapesPlatformOnly() =>
        Assert.Equal(
            "http://h/p?format=json&platform=a%20b%2Fc&channel=release",
            UpdateEndpointResolver.BuildApiUrl("h", "/p", "release", "a b/c", false));

    /// <summary>
    /// Rules run in the order authority, path, channel, and the first broken one names the error;
    /// the last two rows break several at once to show it. "/a/../b" is refused rather than folded,
    /// "//api" is refused although it starts with a slash, and channel names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(null, "/p", "release", AuthorityError)]
    [InlineData("", "/p", "release", AuthorityError)]
    [InlineData("   ", "/p", "release", AuthorityError)]
    [InlineData("host/path", "/p", "release", AuthorityError)]
    [InlineData(@"host\path", "/p", "release", AuthorityError)]
    [InlineData("host?q", "/p", "release", AuthorityError)]
    [InlineData("host#f", "/p", "release", AuthorityError)]
    [InlineData("user@host", "/p", "release", AuthorityError)]
    [InlineData("host:port", "/p", "release", AuthorityError)]
    [InlineData("ho st", "/p", "release", AuthorityError)]
    [InlineData("host", null, "release", ApiPathError)]
    [InlineData("host", "", "release", ApiPathError)]
    [InlineData("host", "api", "release", ApiPathError)]
    [InlineData("host", "//api", "release", ApiPathError)]
    [InlineData("host", "/api?x", "release", ApiPathError)]
    [InlineData("host", "/api#x", "release", ApiPathError)]
    [InlineData("host", "/a:b", "release", ApiPathError)]
    [InlineData("host", @"/a\b", "release", ApiPathError)]
    [InlineData("host", "/a/../b", "release", ApiPathError)]
    [InlineData("host", "/p", "Release", ChannelError)]
    [InlineData("host", "/p", "DEBUG", ChannelError)]
    [InlineData("host", "/p", "beta", ChannelError)]
    [InlineData("host", "/p", null, ChannelError)]
    [InlineData("bad/host", "bad", "bad", AuthorityError)]
    [InlineData("host", "bad", "bad", ApiPathError)]
    public void BuildApiUrl_Refused_FirstBrokenRuleDecides(string? authority, string? apiPath, string? channel, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.BuildApiUrl(authority, apiPath, channel, "android", false));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Surrounding spaces go, and the result ends in exactly one slash however many the input had:
    /// none and three both give one.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/res///", "http://cdn.example/res/")]
    [InlineData("  https://cdn.example  ", "https://cdn.example/")]
    [InlineData("HTTP://CDN.example:8080/a/./b", "http://cdn.example:8080/a/b/")]
    public void NormalizeRoot_Accepted(string value, string expected) =>
        Assert.Equal(expected, UpdateEndpointResolver.NormalizeRoot(value));

    /// <summary>
    /// Null, blank, relative, non-HTTP and query-bearing roots all end in the same message, so a
    /// caller can't tell the reasons apart by it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("cdn.example/res")]
    [InlineData("ftp://cdn.example/res")]
    [InlineData("http://cdn.example/res?x=1")]
    [InlineData("https://cdn.example/res#x")]
    [InlineData("http://u:p@cdn.example/res")]
    [InlineData("file:///res")]
    public void NormalizeRoot_Refused(string? value)
    {
        var error = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.NormalizeRoot(value));

        Assert.Equal(RootError, error.Message);
    }

    /// <summary>
    /// There is no assertion because ValidateConfig reports trouble by throwing; returning at all
    /// is the pass. Both ends of 3 to 30 seconds and of 1 to 3 attempts are allowed.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(30, 3)]
    public void ValidateConfig_BoundsInclusive_Pass(int timeout, int retries) =>
        UpdateEndpointResolver.ValidateConfig(Server("h:1"), Api(timeout: timeout, retries: retries));

    /// <summary>
    /// Each row puts one number just outside its range and keeps the other valid, so the failure
    /// has a single cause.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(31, 1)]
    [InlineData(3, 0)]
    [InlineData(3, 4)]
    public void ValidateConfig_OutOfBounds_Fails(int timeout, int retries)
    {
        var error = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.ValidateConfig(Server("h:1"), Api(timeout: timeout, retries: retries)));

        Assert.Equal(ConfigError, error.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants and can't call the helpers, so the words "server" and
    /// "api" mark the side that gets valid JSON. Null or empty text on the other side is passed on
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "api")]
    [InlineData("", "api")]
    [InlineData("server", null)]
    [InlineData("server", "")]
    public void ValidateConfig_MissingText_FailsWithConfigMessage(string? server, string? api)
    {
        var error = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.ValidateConfig(
            server == "server" ? Server("h") : server, api == "api" ? Api() : api));

        Assert.Equal(ConfigError, error.Message);
    }

    /// <summary>
    /// Broken JSON is not turned into the config message; the parser's own exception comes through.
    /// ThrowsAny is needed because System.Text.Json throws a type derived from JsonException, which
    /// Throws would reject.
    /// </summary>
    [Fact]
    public void ValidateConfig_NotJson_PassesReaderError() =>
        Assert.ThrowsAny<JsonException>(() => UpdateEndpointResolver.ValidateConfig("{not json", Api()));

    /// <summary>
    /// A filled apiAuthority is used in place of the server address, so "bad/host" does no harm in
    /// the first call. Three spaces still count as filled and are refused as an authority, while an
    /// empty string falls back to the server address.
    /// </summary>
    [Fact]
    public void ValidateConfig_ApiAuthority_ReplacesServerAddress()
    {
        UpdateEndpointResolver.ValidateConfig(Server("bad/host"), Api(authority: "api.example:81"));

        var blank = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.ValidateConfig(Server("good"), Api(authority: "   ")));
        var packaged = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.ValidateConfig(Server("bad/host"), Api(authority: "")));

        Assert.Equal(AuthorityError, blank.Message);
        Assert.Equal(AuthorityError, packaged.Message);
    }

    [Fact]
    public void ParseResponse_NormalisesRoots()
    {
        // Answer pastes its arguments in as raw JSON, so the strings carry their own quotes.
        var data = UpdateEndpointResolver.ParseResponse(
            Answer(roots: """[" http://cdn1.example/res// ","HTTPS://CDN2.example"]""", code: "\"http://code.example/c\"", control: "\"HTTP://Ctl.example/control.json?ch=1\""),
            "android");

        Assert.Equal(["http://cdn1.example/res/", "https://cdn2.example/"], data.resourceRoots!);
        Assert.Equal("http://code.example/c/", data.codeRoot);
        // Unlike the roots, the control address keeps its query and gets no slash at the end.
        Assert.Equal("http://ctl.example/control.json?ch=1", data.progressiveControlUrl);
    }

    /// <summary>
    /// The platform comparison is case-sensitive, a missing schemaVersion fails like a wrong one,
    /// and zero or nine roots are refused. A missing codeRoot passes the format check and fails as
    /// a root. Empty text gives the format message, not a parser exception.
    /// </summary>
    [Theory]
    [InlineData("""{"schemaVersion":1,"platform":"Android","resourceRoots":["http://c/"],"codeRoot":"http://c/"}""", ResponseError)]
    [InlineData("""{"schemaVersion":2,"platform":"android","resourceRoots":["http://c/"],"codeRoot":"http://c/"}""", ResponseError)]
    [InlineData("""{"platform":"android","resourceRoots":["http://c/"],"codeRoot":"http://c/"}""", ResponseError)]
    [InlineData("""{"schemaVersion":1,"platform":"android","resourceRoots":[],"codeRoot":"http://c/"}""", ResponseError)]
    [InlineData("""{"schemaVersion":1,"platform":"android","codeRoot":"http://c/"}""", ResponseError)]
    [InlineData("""{"schemaVersion":1,"platform":"android","resourceRoots":["http://c/","http://c/","http://c/","http://c/","http://c/","http://c/","http://c/","http://c/","http://c/"],"codeRoot":"http://c/"}""", ResponseError)]
    [InlineData("""{"schemaVersion":1,"platform":"android","resourceRoots":["http://c/"]}""", RootError)]
    [InlineData("""{"schemaVersion":1,"platform":"android","resourceRoots":["http://c/?x"],"codeRoot":"http://c/"}""", RootError)]
    [InlineData("""{"schemaVersion":1,"platform":"android","resourceRoots":["http://c/"],"codeRoot":"http://c/","progressiveControlUrl":"http://c/x#f"}""", "Invalid progressive update address.")]
    [InlineData("", ResponseError)]
    public void ParseResponse_Refused(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.ParseResponse(json, "android"));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Eight roots is the upper limit, and the table above refuses nine. A null control address is
    /// allowed and stays null.
    /// </summary>
    [Fact]
    public void ParseResponse_EightRootsNoControl_Passes()
    {
        var data = UpdateEndpointResolver.ParseResponse(Answer(roots: "[" + string.Join(",", Enumerable.Range(0, 8).Select(i => $"\"http://c{i}/\"")) + "]"), "android");

        Assert.Equal(8, data.resourceRoots!.Length);
        Assert.Null(data.progressiveControlUrl);
    }

    /// <summary>
    /// The catalog is resolved against the full request address, so "/gate/update?..." gives
    /// "/gate/catalog.json". codeRoot gets the same trimming and single closing slash as other
    /// roots.
    /// </summary>
    [Fact]
    public void ParseProgressive_ResolvesCatalogBesideApiPath()
    {
        var control = UpdateEndpointResolver.ParseProgressive(
            """{"platform":"Android","codeRoot":" http://code.example/v1//","resourceVersion":"1.0.2.0","resourceRoots":["http://cdn/"]}""",
            "Android",
            "http://api.example:8080/gate/update?format=progressive&platform=android&channel=release");

        Assert.Equal("http://api.example:8080/gate/catalog.json", control.catalogAddress);
        Assert.Equal("http://code.example/v1/", control.codeRoot);
    }

    /// <summary>
    /// Here the platform must match "Android" with its capital, while the plain answer uses
    /// "android". The message shows which step refused: the platform comparison, the control's own
    /// Validate, or the normalising of codeRoot, which also refuses a missing value.
    /// </summary>
    [Theory]
    [InlineData("""{"platform":"android","codeRoot":"http://c/","resourceVersion":"1.0.0.0","resourceRoots":["http://cdn/"]}""", "微端更新接口平台不匹配")]
    [InlineData("", "微端更新接口平台不匹配")]
    [InlineData("""{"platform":"Android","codeRoot":"http://c/","resourceVersion":"1.0.0","resourceRoots":["http://cdn/"]}""", "Invalid progressive download control.")]
    [InlineData("""{"platform":"Android","codeRoot":"ftp://c/","resourceVersion":"1.0.0.0","resourceRoots":["http://cdn/"]}""", RootError)]
    [InlineData("""{"platform":"Android","resourceVersion":"1.0.0.0","resourceRoots":["http://cdn/"]}""", RootError)]
    public void ParseProgressive_Refused(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => UpdateEndpointResolver.ParseProgressive(json, "Android", "http://api/u?format=progressive"));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The address goes in without JSON escaping, so callers must not pass quotes or backslashes.
    /// </summary>
    private static string Server(string address) => $$"""{"GLOBAL_SERVER_ADDRESS":"{{address}}"}""";

    /// <summary>
    /// A null authority writes JSON null and "" writes an empty string. The default time-out and
    /// retry count lie within the allowed ranges.
    /// </summary>
    private static string Api(string? authority = null, int timeout = 5, int retries = 1) =>
        $$"""{"apiPath":"/api/update","apiAuthority":{{(authority is null ? "null" : $"\"{authority}\"")}},"channel":"release","timeoutSeconds":{{timeout}},"retryCount":{{retries}}}""";

    /// <summary>
    /// All three parameters are JSON fragments: a string needs its quotes inside the argument, and
    /// "null" writes a JSON null.
    /// </summary>
    private static string Answer(string roots = """["http://cdn.example/"]""", string code = "\"http://code.example/\"", string control = "null") =>
        $$"""{"schemaVersion":1,"platform":"android","resourceRoots":{{roots}},"codeRoot":{{code}},"progressiveControlUrl":{{control}}}""";
}
