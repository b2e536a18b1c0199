using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using GameClient.CodeHotUpdate;
using Microsoft.AspNetCore.Http;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class UpdateEndpointResolveTests : IDisposable
{
    private const string ConfigError = "更新 API 配置无效：timeoutSeconds 应为 3~30，retryCount 应为 1~3";
    /// <summary>
    /// In these tests a status code, " / " and a reason follow this prefix; the status is 0 when no
    /// answer arrived.
    /// </summary>
    private const string FailurePrefix = "更新接口请求失败：HTTP ";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world and the server are
    /// fresh each time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly LoopbackServer _server = LoopbackServer.Start();

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void JsonAnswer_PublishesNormalisedAnswer()
    {
        Configure();
        Answer(JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        var current = UpdateEndpointResolver.Current;
        Assert.NotNull(current);
        Assert.Equal(["http://cdn.example/res/"], current.resourceRoots!);
        Assert.Equal("http://code.example/code/", current.codeRoot);
        Assert.Null(UpdateEndpointResolver.LastError);
        Assert.Null(UpdateEndpointResolver.CurrentProgressive);
        // LastApiUrl leaves out the "t" parameter that the sent request carries, so it stays the
        // same between attempts.
        Assert.Equal($"{_server.BaseAddress}/api/update?format=json&platform=android&channel=release", UpdateEndpointResolver.LastApiUrl);
        var request = Assert.Single(_server.Requests);
        Assert.StartsWith("/api/update?format=json&platform=android&channel=release&t=", request);
        // The recorded request is path plus query, so joining it to the base address gives the
        // full address that was logged.
        Assert.Equal(
            ["[UpdateAPI] 请求 " + _server.BaseAddress + request + "；尝试 1", "[UpdateAPI] 传统更新配置已获取，平台=android"],
            _world.Logs.Texts(LogLevel.Info));
        Assert.Empty(_world.Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void PackagedConfiguration_IsReadWithoutWaitingAFrame()
    {
        // Both packaged files are read within their sends, so the first attempt goes out in the step that starts the run.
        Configure();
        Answer(JsonAnswer());

        var routine = FrameLoop.Start(UpdateEndpointResolver.Resolve());

        Assert.StartsWith("[UpdateAPI] 请求 ", Assert.Single(_world.Logs.Texts(LogLevel.Info)));
        _world.StepUntil(() => routine.IsFinished);
        Assert.NotNull(UpdateEndpointResolver.Current);
    }

    [Fact]
    public void RequestAddress_CarriesTicksOfItsMoment()
    {
        Configure(retries: 2);
        // A failing server forces the second attempt, which makes two request times available to
        // compare.
        Fail(HttpStatusCode.ServiceUnavailable);
        var before = DateTime.UtcNow.Ticks;

        _world.Run(UpdateEndpointResolver.Resolve());

        // Takes the digits behind "&t=", which is three characters long. They are UTC ticks, read
        // anew for each attempt, so the second must be larger.
        var ticks = _server.Requests.Select(r => long.Parse(r[(r.LastIndexOf("&t=", StringComparison.Ordinal) + 3)..])).ToArray();
        Assert.Equal(2, ticks.Length);
        Assert.All(ticks, t => Assert.InRange(t, before, DateTime.UtcNow.Ticks));
        Assert.True(ticks[1] > ticks[0]);
    }

    [Fact]
    public void ProgressiveAnswer_PublishesControlWithCatalogBesideApi()
    {
        Configure();
        Answer("""{"platform":"Android","codeRoot":"http://code.example/v2","resourceVersion":"1.0.3.0","resourceRoots":["http://cdn.example/"]}""");

        _world.Run(UpdateEndpointResolver.ResolveProgressive(false));

        var control = UpdateEndpointResolver.CurrentProgressive;
        Assert.NotNull(control);
        Assert.Equal(_server.BaseAddress + "/api/catalog.json", control.catalogAddress);
        Assert.Equal("http://code.example/v2/", control.codeRoot);
        // The two kinds of answer are published separately; a progressive run leaves Current
        // unset.
        Assert.Null(UpdateEndpointResolver.Current);
        // The request says "android" in lower case, although the control it fetches must name
        // "Android".
        Assert.StartsWith("/api/update?format=progressive&platform=android&channel=release&t=", Assert.Single(_server.Requests));
        Assert.Contains("[UpdateAPI] 微端更新配置已获取，平台=Android；资源版本=1.0.3.0", _world.Logs.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Both kinds of failure, a refused connection and an HTTP 500, must follow the same retry
    /// rhythm: three attempts with a one-second pause after the first and second.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThreeFailedAttempts_WaitOneSecondBetween_NoneAfterLast(bool unreachable)
    {
        using var closed = new ClosedPort();
        Configure(retries: 3, authority: unreachable ? closed.Authority : null);
        Fail(HttpStatusCode.InternalServerError);
        var requestedAt = new List<double>();
        var failedAt = new List<double>();
        var routine = FrameLoop.Start(UpdateEndpointResolver.Resolve());

        while (!routine.IsFinished)
        {
            // Each pass stamps new log lines with the world clock before stepping on. A step is
            // 0.05 s of game time, and the short sleep gives the sockets real time to work.
            Note(requestedAt, "[UpdateAPI] 请求 ", LogLevel.Info);
            Note(failedAt, "[UpdateAPI] ", LogLevel.Warning);
            _world.Step(0.05);
            Thread.Sleep(1);
        }
        // The last step can log its warning and finish the routine together, which ends the loop
        // before that line is noted, so both lists are brought up to date once more.
        Note(requestedAt, "[UpdateAPI] 请求 ", LogLevel.Info);
        Note(failedAt, "[UpdateAPI] ", LogLevel.Warning);
        var endedAt = _world.Clock.Seconds;

        Assert.Equal(unreachable ? 0 : 3, _server.Requests.Count);
        // "；尝试 " is four characters long, so the slice is the attempt number.
        Assert.Equal(["1", "2", "3"], _world.Logs.Texts(LogLevel.Info).Select(t => t[(t.LastIndexOf("；尝试 ", StringComparison.Ordinal) + 4)..]));
        Assert.Equal(3, requestedAt.Count);
        Assert.Equal(3, failedAt.Count);
        // The pause may overrun by up to one 0.05 s frame, because the routine looks at the clock
        // once a step. The 1e-6 absorbs rounding in the summed steps.
        for (var i = 0; i < 2; i++)
            Assert.InRange(requestedAt[i + 1] - failedAt[i], 1.0 - 1e-6, 1.05 + 1e-6);
        // A pause after the third failure would put the end about a second later than its warning.
        Assert.Equal(failedAt[2], endedAt, 6);
        // Without a connection there is no status, so 0 and a transport message are reported;
        // otherwise the code is followed by the status line.
        var failure = unreachable
            ? "更新接口请求失败：HTTP 0 / Cannot connect to destination host"
            : "更新接口请求失败：HTTP 500 / HTTP/1.1 500 Internal Server Error";
        Assert.Equal(failure, UpdateEndpointResolver.LastError);
        Assert.Equal(Enumerable.Repeat("[UpdateAPI] " + failure, 3), _world.Logs.Texts(LogLevel.Warning));
        Assert.Null(UpdateEndpointResolver.Current);
    }

    /// <summary>
    /// An answer that arrives but fails validation uses up an attempt just like an HTTP error. The
    /// later success clears LastError.
    /// </summary>
    [Fact]
    public void RefusedThenAccepted_OneWarningThenSuccess()
    {
        Configure(retries: 3);
        var calls = 0;
        // The first body names the platform "Android", which the plain format refuses. Interlocked
        // is used because handlers run on server threads.
        _server.Handler = c => c.Response.WriteAsync(Interlocked.Increment(ref calls) == 1 ? JsonAnswer().Replace("\"android\"", "\"Android\"") : JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.Equal(2, calls);
        Assert.Equal(["[UpdateAPI] 更新 API 响应格式或平台不匹配"], _world.Logs.Texts(LogLevel.Warning));
        Assert.EndsWith("传统更新配置已获取，平台=android", _world.Logs.Texts(LogLevel.Info).Last());
        Assert.Null(UpdateEndpointResolver.LastError);
        Assert.NotNull(UpdateEndpointResolver.Current);
    }

    [Fact]
    public void NotJsonAnswer_SerializerMessageBecomesLastError()
    {
        Configure();
        Answer("<html>");

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.NotNull(UpdateEndpointResolver.LastError);
        // The request itself succeeded, so the parser's message is kept without the HTTP prefix.
        Assert.DoesNotContain(FailurePrefix, UpdateEndpointResolver.LastError);
        Assert.Equal(["[UpdateAPI] " + UpdateEndpointResolver.LastError], _world.Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// The limit is inclusive: 65536 bytes pass and one more fails.
    /// </summary>
    [Theory]
    [InlineData(65536, true)]
    [InlineData(65537, false)]
    public void AnswerSize_LimitIs65536Bytes(int size, bool accepted)
    {
        Configure();
        // Padding keeps the JSON valid, so size is the one possible reason for a refusal.
        var body = Padded(JsonAnswer(), size);
        _server.Handler = c => c.Response.Body.WriteAsync(body).AsTask();

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.Equal(accepted, UpdateEndpointResolver.Current is not null);
        if (accepted)
            Assert.Null(UpdateEndpointResolver.LastError);
        else
            Assert.StartsWith(FailurePrefix, UpdateEndpointResolver.LastError);
    }

    /// <summary>
    /// The server sends 70,000 bytes and then holds the response open, so the run can end just by
    /// the client giving up.
    /// </summary>
    [Fact]
    public async Task OversizedAnswer_IsAbortedWhileStreaming()
    {
        Configure(timeout: 30);
        var aborted = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            c.RequestAborted.Register(() => aborted.TrySetResult());
            await c.Response.Body.WriteAsync(new byte[70_000]);
            await c.Response.Body.FlushAsync();
            // Waits until the client disconnects; the empty continuation swallows the cancellation
            // so that the handler ends normally.
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        };

        _world.Run(UpdateEndpointResolver.Resolve(), sleepMs: 5);

        // Status 200 shows that the headers had arrived, which tells this from a time-out,
        // reported with 0.
        Assert.StartsWith(FailurePrefix + "200 / ", UpdateEndpointResolver.LastError);
        // The server must see the disconnect too; the client may not merely stop reading.
        await aborted.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void SlowAnswer_IsAwaitedFrameByFrame()
    {
        Configure();
        var gate = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            await gate.Task;
            await c.Response.WriteAsync(JsonAnswer());
        };
        var routine = FrameLoop.Start(UpdateEndpointResolver.Resolve());
        // Wait for the request to arrive first, so the twenty steps below are spent waiting for
        // the answer and not for the connection.
        _world.StepUntil(() => _server.Requests.Count == 1);

        for (var i = 0; i < 20; i++)
            _world.Step();
        Assert.False(routine.IsFinished);
        gate.SetResult();
        _world.StepUntil(() => routine.IsFinished);

        Assert.NotNull(UpdateEndpointResolver.Current);
    }

    [Fact]
    public void RequestTimeout_CountsAsFailedAttempt()
    {
        // One second lies below the allowed 3 to 30, so the run ends with the config message and
        // sends nothing.
        Configure(timeout: 1);
        _server.Handler = c => Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted).ContinueWith(_ => { });

        _world.Run(UpdateEndpointResolver.Resolve(), sleepMs: 10);

        // A time-out below 3 seconds is raised to 3 by the configuration check before it ever reaches a request.
        Assert.Equal(ConfigError, UpdateEndpointResolver.LastError);
        Assert.Empty(_server.Requests);

        // Three seconds is the shortest time-out allowed. The handler would take 30, so the
        // client's limit ends the request, and with a single attempt its message stays in
        // LastError.
        Configure(timeout: 3);
        _world.Run(UpdateEndpointResolver.Resolve(), sleepMs: 10);

        Assert.Equal(FailurePrefix + "0 / Request timeout", UpdateEndpointResolver.LastError);
    }

    /// <summary>
    /// A second call joins the run in progress, even when it asks for the other kind of answer. It
    /// then ends without a request of its own, so its caller may find the property it wanted still
    /// null.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SecondCallDuringRun_WaitsAndMakesNoRequest(bool firstProgressive, bool secondProgressive)
    {
        Configure();
        var gate = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            await gate.Task;
            await AnswerFor(c);
        };
        var first = FrameLoop.Start(Resolve(firstProgressive));
        // The first run must be in flight before the second call starts, or there would be nothing
        // to join.
        _world.StepUntil(() => _server.Requests.Count == 1);

        var second = FrameLoop.Start(Resolve(secondProgressive));
        for (var i = 0; i < 10; i++)
            _world.Step();
        Assert.False(second.IsFinished);
        gate.SetResult();
        _world.StepUntil(() => first.IsFinished && second.IsFinished);

        Assert.Single(_server.Requests);
        // Just the kind asked for by the first call is published.
        Assert.Equal(firstProgressive, UpdateEndpointResolver.CurrentProgressive is not null);
        Assert.Equal(!firstProgressive, UpdateEndpointResolver.Current is not null);
        Assert.Single(_world.Logs.Texts(LogLevel.Info), t => t.Contains("尝试", StringComparison.Ordinal));
    }

    [Fact]
    public void HeldAnswer_SecondCallEndsAtOnceWithoutLog()
    {
        Configure();
        Answer(JsonAnswer());
        _world.Run(UpdateEndpointResolver.Resolve());
        var held = UpdateEndpointResolver.Current;
        var lines = _world.Logs.Lines.Count;

        var again = FrameLoop.Start(UpdateEndpointResolver.Resolve());

        // No frame is stepped here: with an answer held, the routine is finished as soon as it is
        // started.
        Assert.True(again.IsFinished);
        Assert.Same(held, UpdateEndpointResolver.Current);
        Assert.Single(_server.Requests);
        Assert.Equal(lines, _world.Logs.Lines.Count);
    }

    /// <summary>
    /// A failure leaves nothing held, so the next call sends a request without needing the refresh
    /// flag.
    /// </summary>
    [Fact]
    public void FailedFirstCall_SecondCallRunsAgain()
    {
        Configure();
        Fail(HttpStatusCode.BadGateway);
        _world.Run(UpdateEndpointResolver.Resolve());
        Answer(JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.Equal(2, _server.Requests.Count);
        Assert.NotNull(UpdateEndpointResolver.Current);
        Assert.Null(UpdateEndpointResolver.LastError);
    }

    [Fact]
    public void Refresh_DropsHeldAnswerAtStart_AndStaysNullWhenItFails()
    {
        Configure(retries: 2);
        AnswerByFormat();
        _world.Run(UpdateEndpointResolver.Resolve());
        _world.Run(UpdateEndpointResolver.ResolveProgressive(false));
        var control = UpdateEndpointResolver.CurrentProgressive;
        Fail(HttpStatusCode.NotFound);

        var refresh = FrameLoop.Start(UpdateEndpointResolver.Resolve(true));
        // Checked before any frame is stepped: a refresh drops the old answer when it starts, not
        // when the new one arrives. Code that reads Current during a refresh must expect null.
        Assert.Null(UpdateEndpointResolver.Current);
        _world.StepUntil(() => refresh.IsFinished);

        Assert.Null(UpdateEndpointResolver.Current);
        Assert.Equal("更新接口请求失败：HTTP 404 / HTTP/1.1 404 Not Found", UpdateEndpointResolver.LastError);
        // Refreshing the plain answer leaves the progressive one alone.
        Assert.Same(control, UpdateEndpointResolver.CurrentProgressive);
        // Two successful calls plus two failed attempts of the refresh.
        Assert.Equal(4, _server.Requests.Count);
    }

    [Fact]
    public void Refresh_ReplacesHeldAnswer()
    {
        Configure();
        Answer(JsonAnswer());
        _world.Run(UpdateEndpointResolver.Resolve());
        var first = UpdateEndpointResolver.Current;

        _world.Run(UpdateEndpointResolver.Resolve(true));

        Assert.NotNull(UpdateEndpointResolver.Current);
        // Both answers have the same content, so comparing the references is what shows that a new
        // object was published.
        Assert.NotSame(first, UpdateEndpointResolver.Current);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void MissingApiConfig_WarnsAndMakesNoRequest()
    {
        Configure();
        File.Delete(Path.Combine(_world.ReadOnly, "updateserver.json"));

        _world.Run(UpdateEndpointResolver.Resolve());

        // The unreadable file is logged as a warning with its reason, but LastError holds the
        // general config message.
        Assert.Equal(ConfigError, UpdateEndpointResolver.LastError);
        var warning = Assert.Single(_world.Logs.Texts(LogLevel.Warning));
        Assert.StartsWith("[UpdateAPI] 无法读取包内 updateserver.json: ", warning);
        // Some reason must follow the prefix; its wording comes from the platform and is left
        // open.
        Assert.True(warning.Length > "[UpdateAPI] 无法读取包内 updateserver.json: ".Length);
        Assert.Empty(_server.Requests);
        Assert.Null(UpdateEndpointResolver.LastApiUrl);
    }

    /// <summary>
    /// Text made up of a byte order mark alone counts as empty, hence the config message in the
    /// first row.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF", ConfigError)]
    [InlineData("{\"GLOBAL_SERVER_ADDRESS\":\"a/b\"}", "serverconfig.json 主服务器必须为主机名/IP，可带端口")]
    public void BadPackagedConfig_EndsWithoutRequest_KeepsLastApiUrl(string serverText, string message)
    {
        Configure();
        Answer(JsonAnswer());
        _world.Run(UpdateEndpointResolver.Resolve());
        var previous = UpdateEndpointResolver.LastApiUrl;
        _world.Package("serverconfig.json", serverText);

        // The refresh flag is needed, since the answer held from the first run would otherwise end
        // this call before the config is read.
        _world.Run(UpdateEndpointResolver.Resolve(true));

        Assert.Equal(message, UpdateEndpointResolver.LastError);
        // The address is replaced just when a new one has been built, so the earlier one survives
        // the failed check.
        Assert.Equal(previous, UpdateEndpointResolver.LastApiUrl);
        Assert.Single(_server.Requests);
        Assert.Empty(_world.Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void PackagedFilesWithByteOrderMarks_Parse()
    {
        Configure();
        foreach (var file in new[] { "serverconfig.json", "updateserver.json" })
        {
            var path = Path.Combine(_world.ReadOnly, file);
            // Puts two UTF-8 byte order marks in front of each file. A decoder that drops one
            // would leave the second in the text, where a JSON parser stops on it.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
        }
        Answer(JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.NotNull(UpdateEndpointResolver.Current);
    }

    [Fact]
    public void ServerOverride_ReplacesPackagedAddress()
    {
        using var closed = new ClosedPort();
        // The packaged address leads to a closed port, so an answer proves that the override in
        // the writable folder was used. The spaces around its value are trimmed.
        Configure(packagedAddress: closed.Authority);
        File.WriteAllText(Path.Combine(_world.Writable, "serverconfig.json"), $$"""{"GLOBAL_SERVER_ADDRESS":" {{_server.Authority}} "}""");
        Answer(JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.NotNull(UpdateEndpointResolver.Current);
        Assert.StartsWith(_server.BaseAddress + "/api/update?", UpdateEndpointResolver.LastApiUrl);
        Assert.Empty(_world.Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// An override that is malformed or names an invalid host is ignored with a warning. One that
    /// is empty, blank or lacks the key counts as no override and is passed over silently. The
    /// packaged address serves in each case.
    /// </summary>
    [Theory]
    [InlineData("""{"GLOBAL_SERVER_ADDRESS":"evil.example/path"}""", "[UpdateAPI] 忽略无效主服务器覆盖：serverconfig.json 主服务器必须为主机名/IP，可带端口")]
    [InlineData("{broken", "[UpdateAPI] 忽略无效主服务器覆盖：")]
    [InlineData("", null)]
    [InlineData("""{"GLOBAL_SERVER_ADDRESS":"   "}""", null)]
    [InlineData("""{"other":1}""", null)]
    public void ServerOverride_Unusable_KeepsPackagedAddress(string overrideText, string? warning)
    {
        Configure();
        File.WriteAllText(Path.Combine(_world.Writable, "serverconfig.json"), overrideText);
        Answer(JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.NotNull(UpdateEndpointResolver.Current);
        Assert.StartsWith(_server.BaseAddress + "/api/update?", UpdateEndpointResolver.LastApiUrl);
        var warnings = _world.Logs.Texts(LogLevel.Warning);
        if (warning is null)
            Assert.Empty(warnings);
        else
            Assert.StartsWith(warning, Assert.Single(warnings));
    }

    [Fact]
    public void ApiAuthority_OverrideIsNotRead()
    {
        // With apiAuthority set, the server address from either place is out of play: "not/used"
        // would be refused as a host, and the broken override would leave a warning if it were
        // read.
        Configure(packagedAddress: "not/used", authority: _server.Authority);
        File.WriteAllText(Path.Combine(_world.Writable, "serverconfig.json"), "{broken");
        Answer(JsonAnswer());

        _world.Run(UpdateEndpointResolver.Resolve());

        Assert.NotNull(UpdateEndpointResolver.Current);
        Assert.Empty(_world.Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void StoppedRun_ReleasesRequestAndFlag()
    {
        // The long time-out keeps it from ending the request within the five seconds allowed
        // below.
        Configure(timeout: 30);
        var aborted = new TaskCompletionSource();
        _server.Handler = c =>
        {
            c.RequestAborted.Register(() => aborted.TrySetResult());
            return Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        };
        var routine = FrameLoop.Start(UpdateEndpointResolver.Resolve());
        _world.StepUntil(() => _server.Requests.Count == 1);

        // Stopping must do two things: abort the open request, which the handler sees, and clear
        // the mark of a running call. If that mark stayed set, the next call would wait for a run
        // that no longer exists.
        routine.Stop();

        Assert.True(aborted.Task.Wait(TimeSpan.FromSeconds(5)));
        Answer(JsonAnswer());
        _world.Run(UpdateEndpointResolver.Resolve());
        Assert.NotNull(UpdateEndpointResolver.Current);
    }

    [Fact]
    public void Reset_RunsAtEarliestStartup_InThirdPlace()
    {
        Configure();
        Answer(JsonAnswer());
        _world.Run(UpdateEndpointResolver.Resolve());

        // Finds the startup method by its attribute and its declaring type, so it may be renamed
        // freely but must stay the single one in the resolver.
        var reset = Assert.Single(EarliestStartup.Find([typeof(UpdateEndpointResolver).Assembly]), m => m.DeclaringType == typeof(UpdateEndpointResolver));
        // Building another world clears the resolver's static state, which the null checks below
        // confirm.
        using var next = new TestWorld();

        // Orders count from zero, so 2 is third place.
        Assert.Equal(2, reset.GetCustomAttributes(typeof(RunBeforeFirstSceneAttribute), false).Cast<RunBeforeFirstSceneAttribute>().Single().Order);
        Assert.Null(UpdateEndpointResolver.Current);
        Assert.Null(UpdateEndpointResolver.LastApiUrl);
        Assert.Null(UpdateEndpointResolver.LastError);
    }

    private static IEnumerator Resolve(bool progressive) =>
        progressive ? UpdateEndpointResolver.ResolveProgressive(false) : UpdateEndpointResolver.Resolve();

    /// <summary>
    /// Must come before a run, which reads both files from the package. By default apiAuthority is
    /// empty, so the server address from serverconfig.json, normally the loopback server, is the
    /// one used.
    /// </summary>
    private void Configure(int retries = 1, int timeout = 5, string? authority = null, string? packagedAddress = null)
    {
        _world.Package("serverconfig.json", $$"""{"GLOBAL_SERVER_ADDRESS":"{{packagedAddress ?? _server.Authority}}"}""");
        var apiAuthority = authority is null ? "" : authority;
        _world.Package("updateserver.json",
            $$"""{"apiPath":"/api/update","apiAuthority":"{{apiAuthority}}","channel":"release","timeoutSeconds":{{timeout}},"retryCount":{{retries}}}""");
    }

    private void Answer(string body) => _server.Handler = c => c.Response.WriteAsync(body);

    private void AnswerByFormat() => _server.Handler = AnswerFor;

    /// <summary>
    /// Picks the body by the "format" query value, so one handler can serve both kinds of run.
    /// </summary>
    private static Task AnswerFor(HttpContext c) =>
        c.Response.WriteAsync(c.Request.Query["format"] == "progressive" ? ControlAnswer() : JsonAnswer());

    /// <summary>
    /// Sends the status with an empty body.
    /// </summary>
    private void Fail(HttpStatusCode status) => _server.Handler = c =>
    {
        c.Response.StatusCode = (int)status;
        return Task.CompletedTask;
    };

    /// <summary>
    /// Adds the current clock time once for each matching log line not yet counted. If two are new
    /// since the last call, both get the same time, so it must be called every frame to be exact to
    /// one step.
    /// </summary>
    private void Note(List<double> times, string prefix, LogLevel level)
    {
        var count = _world.Logs.Texts(level).Count(t => t.StartsWith(prefix, StringComparison.Ordinal));
        while (times.Count < count)
            times.Add(_world.Clock.Seconds);
    }

    /// <summary>
    /// The roots lack a closing slash on purpose, so tests can see that the published ones were
    /// normalised.
    /// </summary>
    private static string JsonAnswer() =>
        """{"schemaVersion":1,"platform":"android","resourceRoots":["http://cdn.example/res"],"codeRoot":"http://code.example/code","progressiveControlUrl":null}""";

    private static string ControlAnswer() =>
        """{"platform":"Android","codeRoot":"http://code.example/","resourceVersion":"1.0.0.0","resourceRoots":["http://cdn.example/"]}""";

    /// <summary>
    /// Grows the JSON to an exact byte count by putting spaces before its closing brace. With 10
    /// bytes and size 15, it copies bytes 0 to 8, fills 9 to 13 with spaces and puts the brace at
    /// 14. The text must end in "}" and be no longer than size.
    /// </summary>
    private static byte[] Padded(string json, int size)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var padded = new byte[size];
        bytes.AsSpan(0, bytes.Length - 1).CopyTo(padded);
        padded.AsSpan(bytes.Length - 1, size - bytes.Length).Fill((byte)' ');
        padded[^1] = (byte)'}';
        return padded;
    }

}
