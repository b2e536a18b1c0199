/*
 * Exercises WebRead, the object a routine yields to wait for a web or file request, against a
 * loopback server and a clock that the test moves by hand. A test starts a routine through Yield,
 * steps the TestWorld, then looks at Failure, Error, Bytes and Text. Handlers run outside the
 * test's thread, so the two sides meet through gates and semaphores. The server is shared through
 * the class fixture, while the world is new for each test; a test that talks to the server sets
 * the handler before it starts its read.
 */
using System.Collections;
using Engine;
using Microsoft.AspNetCore.Http;
using TestSupport;

/// <summary>
/// Classes in one xunit collection do not run in parallel. That matters here because routines are
/// started through the static FrameLoop.
/// </summary>
[Collection(EngineState.Name)]
public sealed class WebReadTests : IDisposable, IClassFixture<WebServerFixture>
{
    private readonly TestWorld _world = new();
    private readonly LoopbackServer _server;

    /// <summary>
    /// Runs before each test. Several tests wait until the server has seen exactly one request, and
    /// requests left from an earlier test would upset that count.
    /// </summary>
    public WebReadTests(WebServerFixture fixture)
    {
        _server = fixture.Server;
        _server.ClearRequests();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With this option SetResult returns at once, and the waiting handler goes on elsewhere
    /// instead of inside the caller.
    /// </summary>
    private static TaskCompletionSource Gate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private string At(string path) => _server.BaseAddress + path;

    /// <summary>
    /// The smallest routine that can wait: it finishes when the frame loop considers the read over,
    /// so IsFinished reports the end of the wait.
    /// </summary>
    private static IEnumerator Yield(WebRead read)
    {
        yield return read;
    }

    /// <summary>
    /// The world is never stepped here: a small file has to be complete by the time Start returns,
    /// without costing a frame.
    /// </summary>
    [Fact]
    public void SmallPackagedFile_EndsInTheStepThatYieldsIt()
    {
        var path = _world.Package("CodeStartup/layout.json", "{\"scenes\":[]}");
        var read = new WebRead(FileAddress.From(path), 30);

        var routine = FrameLoop.Start(Yield(read));

        Assert.True(routine.IsFinished);
        Assert.True(read.Succeeded);
        Assert.Equal("{\"scenes\":[]}", read.Text);
        // The read hands out the request's own array, not a copy of it.
        Assert.Same(read.Request.Bytes, read.Bytes);
    }

    [Fact]
    public void Answer_IsWaitedForFrameByFrame_ThenHoldsBytesAndText()
    {
        var release = Gate();
        _server.Handler = async c =>
        {
            await release.Task;
            await c.Response.WriteAsync("answer");
        };
        var read = new WebRead(At("/answer"), 10);
        var routine = FrameLoop.Start(Yield(read));
        // The request must have reached the server before frames are counted; from then on the
        // five steps surely pass while the answer is being held back.
        _world.StepUntil(() => _server.Requests.Count == 1);
        for (var i = 0; i < 5; i++)
            _world.Step();

        // The state is taken now but compared after the release, so a failed check cannot leave
        // the handler waiting at its gate.
        var waiting = (routine.IsFinished, read.IsDone, read.Bytes);
        release.SetResult();
        _world.StepUntil(() => routine.IsFinished);

        Assert.Equal((false, false, (byte[]?)null), waiting);
        Assert.Equal(WebReadFailure.None, read.Failure);
        Assert.Null(read.Error);
        Assert.Equal("answer", read.Text);
        Assert.Equal("answer"u8.ToArray(), read.Bytes);
    }

    public enum Answer
    {
        NotFound,
        TooLarge,
        Refused,
    }

    [Theory]
    [InlineData(Answer.NotFound, WebReadFailure.Request, "HTTP/1.1 404 Not Found")]
    [InlineData(Answer.TooLarge, WebReadFailure.TooLarge, "Body larger than 10 bytes")]
    [InlineData(Answer.Refused, WebReadFailure.Request, "Cannot connect to destination host")]
    public void FailedRead_HoldsNoBodyAndSaysWhy(Answer answer, WebReadFailure failure, string error)
    {
        using var closed = new ClosedPort();
        _server.Handler = c =>
        {
            c.Response.StatusCode = answer == Answer.NotFound ? 404 : 200;
            // Despite its words this text is 12 bytes long, two more than the limit of 10. The 404
            // case sends it too and still expects the status as its error, so the status takes
            // precedence over the size.
            return c.Response.WriteAsync("eleven bytes");
        };
        var url = answer == Answer.Refused ? $"http://{closed.Authority}/x" : At("/x");
        var read = new WebRead(url, 10, maxBodyBytes: 10);

        _world.Run(Yield(read));

        Assert.Equal(failure, read.Failure);
        Assert.Equal(error, read.Error);
        Assert.False(read.Succeeded);
        Assert.Null(read.Bytes);
        Assert.Null(read.Text);
    }

    [Fact]
    public void Watch_StopsTheRequestWithItsText()
    {
        var serverSawAbort = Gate();
        _server.Handler = async c =>
        {
            using var _ = c.RequestAborted.Register(() => serverSawAbort.TrySetResult());
            await c.Response.Body.WriteAsync(new byte[100]);
            await c.Response.Body.FlushAsync();
            // The continuation absorbs the cancellation, so the handler ends normally once the
            // client has gone.
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        };
        var seen = new List<long>();
        // Watch receives the number of bytes so far; null lets the read go on, and any text stops
        // it and becomes its Error.
        var read = new WebRead(At("/watched"))
        {
            Watch = count =>
            {
                seen.Add(count);
                return count >= 100 ? "enough" : null;
            },
        };

        _world.Run(Yield(read));

        Assert.Equal(WebReadFailure.Stopped, read.Failure);
        Assert.Equal("enough", read.Error);
        // Smaller counts may come first, depending on how the bytes arrive, so just the last is
        // checked: after the stop Watch is not asked again.
        Assert.Equal(100, seen[^1]);
        Assert.True(serverSawAbort.Task.Wait(TimeSpan.FromSeconds(5)));
    }

    // (bytes the server sends per second of the test clock, total time-out, whether the floor ends the read)
    [Theory]
    [InlineData(1, 0, true)]          // a trickle without a time-out: only the floor ends it
    [InlineData(1000, 0, true)]       // just under 1 KiB a second
    [InlineData(1, 60, true)]         // a time-out longer than the floor's window
    [InlineData(2048, 0, false)]      // slow but steady above the floor
    [InlineData(0, 10, false)]        // a time-out within the window: the request's own time-out decides
    public void LowSpeedFloor_OnTheEngineClock_EndsOnlyATransferBelowIt(int bytesPerSecond, int timeout, bool ends)
    {
        // The test clock moves one second per frame; the server sends each second's bytes when the frame asks.
        var frames = new SemaphoreSlim(0);
        // Forms a handshake with frames: the test releases frames to ask for a second's bytes, and
        // the server releases this one when they are written.
        var sent = new SemaphoreSlim(0);
        var serverSawAbort = Gate();
        _server.Handler = async c =>
        {
            using var _ = c.RequestAborted.Register(() => serverSawAbort.TrySetResult());
            // A hundred seconds' worth is declared but at most 45 are sent, so the body cannot
            // complete by itself. Max keeps the length at 100 when the rate is 0, where a length
            // of 0 would already be a complete body.
            c.Response.ContentLength = 100 * Math.Max(1, bytesPerSecond);
            await c.Response.StartAsync();
            try
            {
                while (true)
                {
                    await frames.WaitAsync(c.RequestAborted);
                    if (bytesPerSecond > 0)
                    {
                        await c.Response.Body.WriteAsync(new byte[bytesPerSecond], c.RequestAborted);
                        await c.Response.Body.FlushAsync(c.RequestAborted);
                    }
                    sent.Release();
                }
            }
            catch (OperationCanceledException)
            {
            }
        };
        var read = new WebRead(At("/slow"), timeout);
        var started = _world.Clock.Seconds;
        var routine = FrameLoop.Start(Yield(read));
        _world.StepUntil(() => _server.Requests.Count == 1);

        long expected = 0;
        // 45 seconds go well past the floor's window of 30, so a read that is still waiting
        // afterwards was spared by the floor and not merely unfinished.
        for (var second = 0; second < 45 && !routine.IsFinished; second++)
        {
            frames.Release();
            Assert.True(sent.Wait(TimeSpan.FromSeconds(10)));
            expected += bytesPerSecond;
            // The frame looks at the count only once the second's bytes have arrived: the clock alone decides.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (read.Request.BytesReceived < expected && DateTime.UtcNow < deadline)
                Thread.Sleep(1);
            _world.Step(1);
        }

        // With a time-out of 10 the routine is still waiting after 45 seconds of the test clock,
        // so that time-out is not measured on this clock.
        Assert.Equal(ends, routine.IsFinished);
        if (!ends)
        {
            // Stopping the routine drops the connection, which is what releases the server's loop
            // from its wait for the next frame.
            routine.Stop();
            Assert.True(serverSawAbort.Task.Wait(TimeSpan.FromSeconds(5)));
            return;
        }
        Assert.Equal(WebReadFailure.TooSlow, read.Failure);
        Assert.Equal(new LowSpeedLimit().Describe(), read.Error);
        // The window is 30 seconds; the extra 1.5 leaves room for the whole-second steps in which
        // the clock moves.
        Assert.InRange(_world.Clock.Seconds - started, 30, 31.5);
        Assert.True(serverSawAbort.Task.Wait(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// Keeps the request unfinished after its body has arrived, until the gate opens. ProcessBody
    /// does not run on the test's thread: the test goes on stepping frames while it blocks.
    /// </summary>
    private sealed class SlowProcessing(string url, Task gate) : WebRequest(url)
    {
        protected override void ProcessBody(byte[] body) => gate.Wait();
    }

    [Fact]
    public void LowSpeedFloor_LeavesTheRequestsOwnWorkOnAFullBodyAlone()
    {
        // The body is all there; opening it takes longer than the floor's window on the engine's clock.
        var processed = Gate();
        _server.Handler = c =>
        {
            c.Response.ContentLength = 10;
            return c.Response.Body.WriteAsync(new byte[10]).AsTask();
        };
        var read = new WebRead(new SlowProcessing(At("/bundle"), processed.Task), timeoutSeconds: 60);
        var routine = FrameLoop.Start(Yield(read));
        _world.StepUntil(() => read.Request.BytesReceived == 10);

        // 45 seconds without a new byte would break the floor if it still applied after the last
        // byte.
        for (var i = 0; i < 45; i++)
            _world.Step(1);
        // Noted before the gate opens and checked afterwards, so that a failure does not leave the
        // processing thread blocked.
        var waiting = routine.IsFinished;
        processed.SetResult();
        _world.StepUntil(() => routine.IsFinished);

        Assert.False(waiting);
        Assert.True(read.Succeeded);
    }

    [Fact]
    public void StoppedRoutine_ReleasesTheRequest()
    {
        var serverSawAbort = Gate();
        _server.Handler = async c =>
        {
            using var _ = c.RequestAborted.Register(() => serverSawAbort.TrySetResult());
            // Sends the headers alone, so the read hangs with a response but no body.
            await c.Response.StartAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        };
        var read = new WebRead(At("/hang"));
        var routine = FrameLoop.Start(Yield(read));
        _world.StepUntil(() => _server.Requests.Count == 1);

        routine.Stop();

        Assert.True(serverSawAbort.Task.Wait(TimeSpan.FromSeconds(5)));
        // A stopped read counts as done, so other code that waits for it does not wait for ever,
        // but not as succeeded.
        Assert.True(read.IsDone);
        Assert.False(read.Succeeded);
    }
}
