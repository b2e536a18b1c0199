using Engine;
using GameClient.CodeHotUpdate;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace HotUpdate.Tests.Road;

// A code server that never ends a body, or trickles it: every attempt ends, memory stays bounded by what the
// signed manifest allows, and the launch goes on with the verified local version.
[Collection(EngineState.Name)]
public sealed class HostileServerTests : IDisposable
{
    private const string FetchFailed = "暂时无法更新，正在使用本地已验证版本";

    private readonly LaunchWorld _launch = new();

    public HostileServerTests() => _launch.WritePackage();

    public void Dispose() => _launch.Dispose();

    private static byte[] Upgrade => FixtureAssemblies.Bytes("Fixture.Entry.Upgrade");

    // Up to 64 MiB without a declared length, until the client goes away: a body that would not end by itself.
    private static async Task Endless(HttpContext context)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            for (var i = 0; i < 1024; i++)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private IEnumerable<string> ResponseLines(string path) => _launch.World.Logs.Lines
        .Select(l => l.Text)
        .Where(t => t.StartsWith("[CodeHotUpdate] HTTP 响应 ", StringComparison.Ordinal) && t.Contains("; requestUrl=" + _launch.CodeRoot + path, StringComparison.Ordinal));

    private void AssertBaselineStartedWithTheFetchNotice()
    {
        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(FetchFailed, CodeHotUpdateManager.NetworkNotice);
    }

    [Fact]
    public void EndlessCodeFile_EachAttemptEndsAtTheFirstByteBeyondTheSignedSize()
    {
        var published = _launch.Publish(7, Upgrade);
        _launch.CodeFileAnswer = Endless;

        _launch.Launch();

        AssertBaselineStartedWithTheFetchNotice();
        var lines = ResponseLines(published.dll!.path!).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Contains("; bytes=" + (published.dll.size + 1) + ";", line));
        Assert.Contains("[CodeHotUpdate] 更新未提交，继续使用本地代码：代码文件未下载到内容。", _launch.World.Logs.Texts(LogLevel.Warning));
        Assert.DoesNotContain(_launch.World.Logs.Texts(LogLevel.Warning), t => t.StartsWith("[CodeHotUpdate] CDN 文件尚未一致", StringComparison.Ordinal));
        Assert.Empty(_launch.CacheFiles());
    }

    [Fact]
    public void EndlessManifest_EndsAt64KiBAndTheUpdateIsGivenUp()
    {
        _launch.Publish(7, Upgrade);
        _launch.ManifestAnswer = Endless;

        _launch.Launch();

        AssertBaselineStartedWithTheFetchNotice();
        Assert.Contains("; bytes=65537;", Assert.Single(ResponseLines(CodePackage.ManifestName)));
        Assert.Contains("[CodeHotUpdate] 代码更新暂不可用，使用本地已验证版本：下载超出大小限制。", _launch.World.Logs.Texts(LogLevel.Warning));
        Assert.Equal(0, _launch.CodeDownloads);
    }

    [Fact]
    public void TricklingCodeFile_FailsBothAttemptsLikeAStallAndStartsTheVerifiedVersion()
    {
        // A byte every few milliseconds of real time, while the test clock moves a second a frame: the no-data
        // rule never fires, the low-speed floor ends each attempt after 30 seconds of the engine's clock.
        var published = _launch.Publish(7, Upgrade);
        var aborted = 0;
        _launch.CodeFileAnswer = async c =>
        {
            c.Response.ContentLength = published.dll!.size;
            try
            {
                for (var i = 0; i < published.dll.size; i++)
                {
                    await c.Response.Body.WriteAsync(new byte[1], c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(5, c.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref aborted);
            }
        };
        var started = _launch.World.Clock.Seconds;

        _launch.Launch(secondsPerFrame: 1);

        AssertBaselineStartedWithTheFetchNotice();
        Assert.Equal(2, _launch.CodeDownloads);
        Assert.Equal(
            ["正在下载游戏程序 · 版本 7\n正在连接服务器...", "正在重试下载游戏程序（2/2） · 版本 7\n正在连接服务器..."],
            _launch.Progress.Where(p => p.Text.EndsWith("正在连接服务器...", StringComparison.Ordinal)).Select(p => p.Text));
        Assert.DoesNotContain(_launch.Progress, p => p.Text.StartsWith("下载完成", StringComparison.Ordinal));
        Assert.Contains("[CodeHotUpdate] 更新未提交，继续使用本地代码：代码文件未下载到内容。", _launch.World.Logs.Texts(LogLevel.Warning));
        Assert.InRange(_launch.World.Clock.Seconds - started, 60, 90);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref aborted) == 2, TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData("%2e%2e/%2e%2e/x.dll.bytes")]
    [InlineData("%252e%252e/x.dll.bytes")]
    public void SignedManifestWhosePathLeavesTheCodeRootOnceDecoded_IsRefusedBeforeAnyDownload(string path)
    {
        var manifest = LaunchWorld.ManifestOf(7, Upgrade, path);
        _launch.ServerEnvelope = CodePackage.Sign(manifest, LaunchWorld.PrivateKey);

        _launch.Launch();

        AssertBaselineStartedWithTheFetchNotice();
        Assert.Contains("[CodeHotUpdate] 拒绝远端代码清单：代码文件地址超出其目录：" + path, _launch.World.Logs.Texts(LogLevel.Warning));
        Assert.All(_launch.Server.Requests, r => Assert.Matches(@"\A/(api/update|code/code_manifest\.json)\?", r));
    }
}
