using Engine;
using GameClient.CodeHotUpdate;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineState.Name)]
public sealed class ReadBytesTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly List<string> _events = new();
    private readonly List<long> _transfers = new();
    private byte[]? _bytes;
    private string? _failure;

    public void Dispose()
    {
        // The server goes first, so no request is being served while the world is torn down.
        _server.Dispose();
        _world.Dispose();
    }

    private Routine Start(string path, long limit, int timeout, bool track)
    {
        // Passing null instead of a callback is what makes a download untracked, and that also
        // switches off the stall timeout.
        Action<long, float>? transfer = track
            ? (count, speed) =>
            {
                _transfers.Add(count);
                _events.Add("transfer " + count);
            }
            : null;
        return FrameLoop.Start(CodeHotUpdateManager.ReadBytes(path, limit, timeout, bytes =>
        {
            _bytes = bytes;
            _events.Add("done");
        }, text =>
        {
            _failure = text;
            _events.Add("failed");
        }, transfer));
    }

    private string Url(string name) => _server.BaseAddress + "/" + name;

    [Fact]
    public void PlainFile_OfExactlyTheLimit_IsReadWithinTheFirstStep()
    {
        var path = _world.Package("Code/bootstrap.json", new byte[100]);

        var routine = Start(path, 100, 10, track: false);

        // No frame has been stepped yet: a plain file is read before the routine first yields. The
        // limit is inclusive, so 100 bytes at a limit of 100 pass.
        Assert.True(routine.IsFinished);
        Assert.Equal(100, _bytes!.Length);
        Assert.Equal(["done"], _events);
        Assert.Empty(_world.Logs.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlainFile_OverTheLimitOrMissing_Fails(bool exists)
    {
        var path = Path.Combine(_world.ReadOnly, "Code", "big.bin");
        if (exists)
            _world.Package("Code/big.bin", new byte[101]);

        var routine = Start(path, 100, 10, track: false);

        Assert.True(routine.IsFinished);
        // A missing file and one of 101 bytes against a limit of 100 share one message, so callers
        // can't tell them apart by text.
        Assert.Equal("文件不存在或超出大小限制：" + path, _failure);
        Assert.Null(_bytes);
    }

    [Fact]
    public void Streaming_JoinsTheReadOnlyFolderWithoutDoubleSeparators()
    {
        Assert.Equal(_world.ReadOnly + "/Code/AOTMetadata/a.dll.bytes", CodeHotUpdateManager.Streaming("AOTMetadata/a.dll.bytes"));
        // Trailing slashes of the configured folder are dropped before joining; a doubled
        // separator would make a different address inside a jar.
        App.Configure("1", "jar:file:///base.apk!/assets//", _world.Writable, _world.Clock);
        Assert.Equal("jar:file:///base.apk!/assets/Code/x", CodeHotUpdateManager.Streaming("x"));
    }

    [Fact]
    public void PackageAddress_IsNeitherLoggedNorTracked()
    {
        var path = _world.Package("Code/code_manifest.json", new byte[64]);

        // As a file address the same kind of package file goes through the request path and needs
        // frames to finish. Tracking is on, yet no transfer event may appear.
        var routine = Start(new Uri(path).AbsoluteUri, 1000, 10, track: true);
        _world.StepUntil(() => routine.IsFinished, secondsPerFrame: 1);

        Assert.Equal(["done"], _events);
        Assert.Empty(_world.Logs.Lines);
    }

    [Fact]
    public void TrackedDownload_ReportsFinalCountBeforeDoneAndLogsTheResponse()
    {
        _server.Handler = c => c.Response.Body.WriteAsync(new byte[5000]).AsTask();
        var url = Url("Assembly-CSharp.dll.bytes?sha256=ab");

        var routine = Start(url, long.MaxValue, 30, track: true);
        _world.StepUntil(() => routine.IsFinished, secondsPerFrame: 0.1);

        Assert.Equal(5000, _bytes!.Length);
        // Earlier counts depend on how the bytes arrive, so just the last two events are fixed:
        // the full count has to come before done.
        Assert.Equal(["transfer 5000", "done"], _events.TakeLast(2));
        Assert.Equal(
            [
                "[CodeHotUpdate] HTTP GET " + url,
                "[CodeHotUpdate] HTTP 响应 status=200; result=Success; bytes=5000; requestUrl=" + url + "; responseUrl=" + url + "; error=",
            ],
            _world.Logs.Lines.Select(l => l.Text));
        // Feeding the last reported count into the progress text gives the finished line, which
        // would be missing if the final report fell short of 5000.
        Assert.Equal("下载完成", CodeHotUpdateManager.DownloadDetails(_transfers[^1], 5000, 0).Split('\n')[1]);
    }

    [Fact]
    public void TrackedDownload_DataEvery29Seconds_NeverStalls()
    {
        // Each burst is above the low-speed floor's window, so only the no-data rule could end the download.
        const int burst = 32 * 1024;
        var gate = new SemaphoreSlim(0);
        var sent = new SemaphoreSlim(0);
        _server.Handler = async c =>
        {
            c.Response.ContentLength = 3 * burst;
            await c.Response.StartAsync();
            for (var i = 0; i < 3; i++)
            {
                await gate.WaitAsync(c.RequestAborted);
                await c.Response.Body.WriteAsync(Enumerable.Repeat((byte)i, burst).ToArray());
                await c.Response.Body.FlushAsync();
                sent.Release();
            }
        };
        var started = _world.Clock.Seconds;

        var routine = Start(Url("slow"), long.MaxValue, 30, track: true);
        for (var i = 1; i <= 3; i++)
        {
            _world.Step(28.9);
            Assert.False(routine.IsFinished);
            gate.Release();
            Assert.True(sent.Wait(TimeSpan.FromSeconds(5)));
            // Let the burst reach the client before the clock moves on, so the wait for it costs no stall time.
            Thread.Sleep(200);
            var expected = i * burst;
            _world.StepUntil(() => _transfers.Count > 0 && _transfers[^1] == expected || routine.IsFinished, secondsPerFrame: 0.3, sleepMs: 20);
        }
        _world.StepUntil(() => routine.IsFinished, secondsPerFrame: 0.3);

        Assert.Null(_failure);
        Assert.Equal(Enumerable.Range(0, 3).SelectMany(i => Enumerable.Repeat((byte)i, burst)), _bytes);
        Assert.True(_world.Clock.Seconds - started > 85);
    }

    [Fact]
    public void TrackedDownload_AByteEverySecond_FailsLikeAStallAndAbortsTheRequest()
    {
        // The no-data rule never fires on a trickle; the low-speed floor ends it after its window.
        var aborted = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            c.Response.ContentLength = 1000;
            try
            {
                for (var i = 0; i < 1000; i++)
                {
                    await c.Response.Body.WriteAsync(new byte[1], c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(20, c.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
                aborted.TrySetResult();
            }
        };
        var started = _world.Clock.Seconds;

        var routine = Start(Url("trickle"), long.MaxValue, 30, track: true);
        _world.StepUntil(() => routine.IsFinished, secondsPerFrame: 1, sleepMs: 20);

        Assert.Equal("网络连续 30 秒无数据，下载超时。", _failure);
        Assert.InRange(_world.Clock.Seconds - started, 30, 31.01);
        Assert.True(aborted.Task.Wait(TimeSpan.FromSeconds(5)));
        Assert.Contains("; requestUrl=" + Url("trickle") + ";", _world.Logs.Lines[^1].Text);
    }

    [Fact]
    public void TrackedDownload_NothingFor30Seconds_FailsAndAbortsTheRequest()
    {
        var aborted = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            c.Response.ContentLength = 10;
            await c.Response.StartAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                aborted.TrySetResult();
            }
        };
        var started = _world.Clock.Seconds;

        var routine = Start(Url("stalled"), long.MaxValue, 30, track: true);
        _world.StepUntil(() => routine.IsFinished, secondsPerFrame: 1, sleepMs: 5);

        Assert.Equal("网络连续 30 秒无数据，下载超时。", _failure);
        // The stall is noticed on a frame, and frames last one second here, so the failure may
        // come up to a second late; the extra 0.01 absorbs rounding.
        Assert.InRange(_world.Clock.Seconds - started, 30, 31.01);
        // The server sees its request cancelled, which shows that the client closed the connection
        // and didn't just stop waiting.
        Assert.True(aborted.Task.Wait(TimeSpan.FromSeconds(5)));
        Assert.StartsWith("[CodeHotUpdate] HTTP 响应 status=", _world.Logs.Lines[^1].Text);
        Assert.Contains("; requestUrl=" + Url("stalled") + ";", _world.Logs.Lines[^1].Text);
    }

    [Fact]
    public void UntrackedDownload_IsNotCutOffByStalls()
    {
        var release = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            await c.Response.StartAsync();
            await release.Task;
            await c.Response.Body.WriteAsync(new byte[3]);
        };

        var routine = Start(Url("manifest"), 100, 10, track: false);
        // Sixty simulated seconds pass with headers sent but no body, more than a tracked download
        // would be allowed.
        for (var i = 0; i < 60; i++)
            _world.Step(1);
        Assert.False(routine.IsFinished);
        release.SetResult();
        _world.StepUntil(() => routine.IsFinished);

        Assert.Equal(3, _bytes!.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MoreThanTheLimitWhileRunning_FailsAndAborts(bool track)
    {
        var aborted = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            // The server sends 2000 bytes and then holds the response open, so the limit of 1000
            // has to be enforced while the request runs. With frames of 0.01 seconds the stall
            // limit is some 3000 frames away and can't fail first.
            await c.Response.Body.WriteAsync(new byte[2000]);
            await c.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                aborted.TrySetResult();
            }
        };

        var routine = Start(Url("big"), 1000, 30, track);
        _world.StepUntil(() => routine.IsFinished, secondsPerFrame: 0.01, sleepMs: 5);

        Assert.Equal("下载超出大小限制。", _failure);
        Assert.True(aborted.Task.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void CompleteResponseOverTheLimit_FailsAsTooLarge()
    {
        _server.Handler = c => c.Response.Body.WriteAsync(new byte[10]).AsTask();
        var routine = Start(Url("ten"), 9, 30, track: false);

        // Let the whole response arrive before the routine polls again, so only the final check sees it.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_server.Requests.Count == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        // A recorded request proves that it reached the server, not that the reply is back, hence
        // the extra pause.
        Thread.Sleep(200);
        _world.StepUntil(() => routine.IsFinished);

        Assert.Equal("下载超出大小限制。", _failure);
        Assert.Null(_bytes);
    }

    [Fact]
    public void ProtocolError_FailsWithTheRequestsErrorAndIsLogged()
    {
        // No handler is set, so the server answers 404. The failure text is the request's own
        // error, and the log line repeats it.
        var url = Url("code_manifest.json?t=1");

        var routine = Start(url, 100, 10, track: false);
        _world.StepUntil(() => routine.IsFinished);

        Assert.Equal("HTTP/1.1 404 Not Found", _failure);
        Assert.Equal("[CodeHotUpdate] HTTP 响应 status=404; result=ProtocolError; bytes=0; requestUrl=" + url + "; responseUrl=" + url + "; error=HTTP/1.1 404 Not Found", _world.Logs.Lines[^1].Text);
    }

    [Fact]
    public void StoppedRoutine_ReleasesItsRequest()
    {
        var aborted = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            await c.Response.StartAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                aborted.TrySetResult();
            }
        };
        var routine = Start(Url("hang"), 100, 0, track: false);
        // Stopping before the server has the request would leave nothing whose abort could be
        // observed.
        _world.StepUntil(() => _server.Requests.Count > 0);

        routine.Stop();

        Assert.True(aborted.Task.Wait(TimeSpan.FromSeconds(5)));
        // A stopped routine calls neither done nor failed, so its caller must not wait for a
        // result.
        Assert.Empty(_events);
    }
}
