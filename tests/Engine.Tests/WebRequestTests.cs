/*
 * Exercises WebRequest, which fetches a body over HTTP or from a file address and reports a
 * result, an error text and the bytes. Requests are made by Get or a derived class, started by
 * Send, and brought to their end by Finish, which steps the TestWorld; Fetch joins the three.
 * Server handlers are set per test and hold their answers at gates, so that a request can be
 * examined, aborted or disposed half-way. The memory tests measure what the whole process
 * allocates, so Serve and the file-based cases keep the sender's own share small.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Microsoft.AspNetCore.Http;
using TestSupport;
using WebRequest = Engine.WebRequest;

/// <summary>
/// Starts the server when xunit creates the fixture and stops it after the last test of the class.
/// Each class that asks for the fixture gets an instance of its own, and so its own server.
/// </summary>
public sealed class WebServerFixture : IDisposable
{
    public LoopbackServer Server { get; } = LoopbackServer.Start();

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// Tests of one collection do not overlap. Besides protecting the engine's state, this keeps other
/// tests of the collection out of the process-wide allocation counts taken below.
/// </summary>
[Collection(EngineState.Name)]
public sealed class WebRequestTests : IDisposable, IClassFixture<WebServerFixture>
{
    private readonly TestWorld _world = new();
    private readonly LoopbackServer _server;

    /// <summary>
    /// Some tests compare the complete list of requested paths, so it has to start empty each time.
    /// </summary>
    public WebRequestTests(WebServerFixture fixture)
    {
        _server = fixture.Server;
        _server.ClearRequests();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Counts how often a body is handed to ProcessBody and refuses it with an exception. This
    /// shows both what a failure there turns into and which answers never get that far.
    /// </summary>
    private sealed class RejectingRequest : WebRequest
    {
        public RejectingRequest(string url) : base(url) { }

        public int Calls;

        protected override void ProcessBody(byte[] body)
        {
            Calls++;
            throw new InvalidDataException($"not a bundle ({body.Length} bytes)");
        }
    }

    /// <summary>
    /// Continuations are queued, so opening a gate from the test's thread does not run handler code
    /// on that thread.
    /// </summary>
    private static TaskCompletionSource Gate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Sends the headers and the first bytes of a 5000-byte body (nothing at all when none are to be sent), then
    // holds the request until the client goes away.
    private static RequestDelegate Stalling(int sent, TaskCompletionSource? gone = null, TaskCompletionSource? arrived = null) => async c =>
    {
        // RequestAborted fires when the client's connection goes away, which makes gone the proof
        // that the client really let go.
        using var _ = c.RequestAborted.Register(() => gone?.TrySetResult());
        arrived?.TrySetResult();
        if (sent > 0)
        {
            // Declares more than is sent, so the client goes on waiting for the rest.
            c.Response.ContentLength = 5000;
            await c.Response.Body.WriteAsync(new byte[sent]);
            await c.Response.Body.FlushAsync();
        }
        try
        {
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    };

    private string At(string path) => _server.BaseAddress + path;

    /// <summary>
    /// A request's progress is followed from frame to frame, so the world is stepped until IsDone.
    /// Returning the same request lets callers finish and use it in one expression.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        _world.StepUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// Gives back a request that has ended, whether well or badly; the caller inspects it and has
    /// to dispose it.
    /// </summary>
    private WebRequest Fetch(string url, int timeoutSeconds = 0)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = timeoutSeconds;
        request.Send();
        return Finish(request);
    }

    [Fact]
    public void Success_FromARoutine_GivesCodeBodyAndAddress()
    {
        _server.Handler = c =>
        {
            c.Response.ContentType = "text/plain";
            return c.Response.WriteAsync("hello 世界");
        };
        using var request = WebRequest.Get(At("/ok?x=1"));
        // Yields what Send returns, so this routine waits for the request itself and does not poll
        // IsDone.
        IEnumerator Body()
        {
            yield return request.Send();
        }

        _world.Run(Body());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("Success", request.Result.ToString());
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("hello 世界", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello 世界"), request.Bytes);
        // Counts bytes, not characters: the text has 8 characters but takes 12 bytes, since 世 and
        // 界 need three each.
        Assert.Equal(request.Bytes!.Length, request.BytesReceived);
        Assert.Equal(At("/ok?x=1"), request.Url);
        Assert.Equal(At("/ok?x=1"), request.RequestUrl);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(new[] { "/ok?x=1" }, _server.Requests);
    }

    /// <summary>
    /// A body of no bytes is still a body: Text is "" and Bytes an empty array, whereas failed
    /// requests without a body have null in both.
    /// </summary>
    [Fact]
    public void EmptyBody_GivesEmptyText()
    {
        _server.Handler = c => Task.CompletedTask;

        using var request = Fetch(At("/empty"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes!);
    }

    /// <summary>
    /// The answer's own text stays readable after an error status, but is not passed to
    /// ProcessBody. If it were, RejectingRequest would turn the result into DataProcessingError and
    /// Calls would be 1.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(416, "HTTP/1.1 416 Range Not Satisfiable")]
    public void ErrorStatus_IsAProtocolError_AndKeepsTheBody(int status, string error)
    {
        _server.Handler = c =>
        {
            c.Response.StatusCode = status;
            return c.Response.WriteAsync("server says no");
        };

        using var request = new RejectingRequest(At("/missing"));
        request.Send();
        Finish(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("server says no", request.Text);
        Assert.Equal(0, request.Calls);
    }

    [Fact]
    public void DeclaredLength_DoesNotSizeTheBodyMemory()
    {
        // An answer that declares two billion bytes and sends a thousand.
        _server.Handler = async c =>
        {
            c.Response.ContentLength = 2_000_000_000;
            await c.Response.Body.WriteAsync(new byte[1000]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        };
        // Taken before the request is created, so that its own memory is counted. The figure
        // covers all threads of the process, the server's included.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        using var request = WebRequest.Get(At("/liar"));
        request.Send();
        // The second condition ends the wait if the request fails early; the check of
        // BytesReceived below then reports it.
        _world.StepUntil(() => request.BytesReceived >= 1000 || request.IsDone);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        request.Abort();
        Finish(request);

        Assert.Equal(1000, request.BytesReceived);
        // 64 << 20 is 67,108,864 bytes: ample for what server and test allocate besides, yet far
        // below the declared two billion.
        Assert.True(allocated < 64 << 20, $"{allocated} bytes allocated for a body of 1000 bytes");
    }

    /// <summary>
    /// Names the routes by which a body can arrive, since the size limit and the memory use have to
    /// hold on all of them.
    /// </summary>
    public enum Source
    {
        DeclaredLength,
        NoLength,
        SmallFile,
        LargeFile,
    }

    // A body is read from one of its sources: the server with and without a declared length, a file read at once
    // and one read on the pool (past the inline size). The server writes a piece at a time and waits for each to
    // leave, so that what it allocates itself stays small.
    private string Serve(Source source, int size)
    {
        // The byte at index i is i modulo 256, so the value of the last byte tells whether the end
        // of the body is in its place.
        var body = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        if (source is Source.DeclaredLength or Source.NoLength)
        {
            _server.Handler = async c =>
            {
                if (source == Source.DeclaredLength)
                    c.Response.ContentLength = size;
                // The last piece is shorter when the size is no multiple of 16 KiB: 100,000 bytes
                // go out as six pieces of 16,384 and one of 1,696.
                for (var offset = 0; offset < size; offset += 16 * 1024)
                {
                    await c.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(16 * 1024, size - offset)));
                    await c.Response.Body.FlushAsync();
                }
            };
            return At("/body");
        }
        switch (source)
        {
            default:
                // The large file gets InlineFileBytes zeros in front, which takes it past the size
                // read within Send. Callers must add the same amount to the length they expect.
                var padding = source == Source.LargeFile ? WebRequest.InlineFileBytes : 0;
                var path = _world.Package("body-" + source + size + ".bin", new byte[padding].Concat(body).ToArray());
                return FileAddress.From(path);
        }
    }

    [Theory]
    [InlineData(Source.DeclaredLength, 0)]
    [InlineData(Source.DeclaredLength, 1)]
    [InlineData(Source.NoLength, 0)]
    [InlineData(Source.NoLength, 1)]
    [InlineData(Source.SmallFile, 0)]
    [InlineData(Source.SmallFile, 1)]
    [InlineData(Source.LargeFile, 0)]
    [InlineData(Source.LargeFile, 1)]
    public void MaxBodyBytes_ABodyOfTheLimitIsKept_OneByteMoreStopsTheRequest(Source source, int beyond)
    {
        // The limit grows by the padding of the large file, so that beyond still means exactly
        // zero bytes or one byte past it.
        var limit = 100_000 + (source == Source.LargeFile ? WebRequest.InlineFileBytes : 0);
        var url = Serve(source, 100_000 + beyond);

        using var request = WebRequest.Get(url);
        request.MaxBodyBytes = limit;
        request.Send();
        Finish(request);

        if (beyond == 0)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.False(request.BodyTooLarge);
            Assert.Equal(limit, request.Bytes!.Length);
            // Index 99,999 holds 99,999 % 256 = 159. This is true of the large file as well,
            // because its padding comes before the pattern and not after it.
            Assert.Equal(99_999 % 256, request.Bytes[^1]);
            return;
        }
        // Too large a body counts as a processing error, not a connection error, and BodyTooLarge
        // tells it apart from a failure in ProcessBody.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.True(request.BodyTooLarge);
        Assert.Equal($"Body larger than {limit} bytes", request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        // The count depends on the source: it can be 0 where the known length already rules the
        // body out, and limit + 1 where the excess shows only on reading.
        Assert.InRange(request.BytesReceived, 0, limit + 1);
    }

    [Fact]
    public void MaxBodyBytes_EndlessBody_StopsAtTheFirstByteBeyondAndLetsTheServerGo()
    {
        // A body without a declared length that would never end: only the limit can stop it.
        var serverSawAbort = Gate();
        _server.Handler = async c =>
        {
            using var _ = c.RequestAborted.Register(() => serverSawAbort.TrySetResult());
            var chunk = new byte[64 * 1024];
            // The loop gives up after 16,384 chunks of 64 KiB, which is 1 GiB, so a client that
            // failed to stop would not keep the server busy without end.
            for (var i = 0; i < 16_384 && !c.RequestAborted.IsCancellationRequested; i++)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        };

        using var request = WebRequest.Get(At("/endless"));
        request.MaxBodyBytes = 1_000_000;
        request.Send();
        Finish(request);

        Assert.True(request.BodyTooLarge);
        // The server sends 64 KiB at a time, yet the count ends one byte past the limit: no more
        // is taken than is needed to know that the body is too long.
        Assert.Equal(1_000_001, request.BytesReceived);
        // The server sees the closed connection when its next write fails, which a loaded machine may take a while to reach.
        Assert.True(serverSawAbort.Task.Wait(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void MaxBodyBytes_DeclaredLengthBeyondTheLimit_StopsBeforeTheBody()
    {
        _server.Handler = async c =>
        {
            c.Response.ContentLength = 2_000_000_000;
            await c.Response.Body.WriteAsync(new byte[1000]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        };

        using var request = WebRequest.Get(At("/claims"));
        request.MaxBodyBytes = 65536;
        request.Send();
        Finish(request);

        Assert.True(request.BodyTooLarge);
        // The declared length alone decides, so none of the 1000 bytes sent are counted, while the
        // status is known because the headers have been read.
        Assert.Equal(0, request.BytesReceived);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void MaxBodyBytes_BoundsTheMemoryOfALargeBody()
    {
        // A file, so that no server in this process allocates while it sends.
        var path = Path.Combine(_world.Root, "large.bin");
        // Setting the length gives a file of 64 MiB without building its content in memory, which
        // would distort the measurement.
        using (var file = File.Create(path))
            file.SetLength(64 << 20);
        var before = GC.GetTotalAllocatedBytes(precise: true);

        using var request = WebRequest.Get(FileAddress.From(path));
        request.MaxBodyBytes = 65536;
        request.Send();
        Finish(request);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(request.BodyTooLarge);
        Assert.Null(request.Bytes);
        // 16 << 20 is a quarter of the file's size, so reading the file whole before checking the
        // limit would fail here.
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated for a limit of 65536 bytes");
    }

    /// <summary>
    /// The factor is the allocation allowed per byte of body: one copy where the length is known,
    /// two where chunks must be joined, plus a quarter for everything else. For 64 MiB without a
    /// length that makes 144 MiB.
    /// </summary>
    [Theory]
    [InlineData(Source.DeclaredLength, 1.25)]
    [InlineData(Source.NoLength, 2.25)]
    [InlineData(Source.LargeFile, 1.25)]
    public void Body_IsKeptInAboutItsOwnSize(Source source, double most)
    {
        // One array of the body's length where the length is known (and within the caller's limit); chunks joined
        // once where it is not. A stream grown by doubling and copied out at the end costs three times the body.
        const int size = 64 << 20;
        // Serve builds the whole body in memory, so it has to run before the first measurement.
        var url = Serve(source, size);
        var before = GC.GetTotalAllocatedBytes(precise: true);

        using var request = WebRequest.Get(url);
        // 1 GiB lies far above the body. The limit therefore does not stop it, but still has to be
        // compatible with a single array of the known length.
        request.MaxBodyBytes = 1L << 30;
        request.Send();
        Finish(request);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size + (source == Source.LargeFile ? WebRequest.InlineFileBytes : 0), request.Bytes!.Length);
        // Reading Bytes twice must give the same array; a property that copied would cost the size
        // of the body at each use.
        Assert.Same(request.Bytes, request.Bytes);
        Assert.True(allocated < most * request.Bytes.Length, $"{allocated} bytes allocated for a body of {request.Bytes.Length} bytes");
    }

    /// <summary>
    /// No frame is stepped between Send and the checks, so both the content and the failure for a
    /// missing file have to be there when Send returns.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SmallFile_IsReadWithinSend(bool exists)
    {
        var path = Path.Combine(_world.ReadOnly, "marker.json");
        if (exists)
            File.WriteAllText(path, "{}");

        using var request = WebRequest.Get(FileAddress.From(path));
        request.Send();

        Assert.True(request.IsDone);
        Assert.Equal(exists ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(exists ? "{}" : null, request.Text);
    }

    /// <summary>
    /// No answer ever comes, so there is no status to report and ResponseCode stays 0, next to a
    /// null body.
    /// </summary>
    [Fact]
    public void RefusedConnection_IsAConnectionError()
    {
        using var closed = new ClosedPort();

        using var request = Fetch($"http://{closed.Authority}/x");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// Stalling sends no headers when sent is 0, so the code stays 0; after 1000 bytes the headers
    /// have arrived and 200 is kept. In both cases the part of the body already received is not
    /// handed out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimeOut_EndsAStalledRequest_BeforeOrDuringTheBody(bool midBody)
    {
        _server.Handler = Stalling(sent: midBody ? 1000 : 0);

        using var request = Fetch(At("/stall"), timeoutSeconds: 1);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
        Assert.Equal(midBody ? 200 : 0, request.ResponseCode);
    }

    [Fact]
    public void BytesReceived_GrowsWhileTheBodyStreams()
    {
        // The two gates divide the body into thirds, and the server cannot pass one until the test
        // opens it. That makes the counts of exactly 1000 and 2000 below certain.
        var first = Gate();
        var second = Gate();
        _server.Handler = async c =>
        {
            c.Response.ContentLength = 3000;
            await c.Response.Body.WriteAsync(Enumerable.Repeat((byte)'a', 1000).ToArray());
            await c.Response.Body.FlushAsync();
            await first.Task;
            await c.Response.Body.WriteAsync(Enumerable.Repeat((byte)'b', 1000).ToArray());
            await c.Response.Body.FlushAsync();
            await second.Task;
            await c.Response.Body.WriteAsync(Enumerable.Repeat((byte)'c', 1000).ToArray());
        };
        using var request = WebRequest.Get(At("/stream"));
        var operation = request.Send();

        _world.StepUntil(() => request.BytesReceived >= 1000);
        // Taken as one tuple while the server is held. Progress is the received share of the
        // declared length, here 1000 / 3000, and Text stays null until the request is done.
        var atFirst = (request.BytesReceived, request.IsDone, operation.Progress, request.Text);
        first.SetResult();
        _world.StepUntil(() => request.BytesReceived >= 2000);
        var atSecond = (request.BytesReceived, request.IsDone, operation.Progress);
        second.SetResult();
        Finish(request);

        Assert.Equal((1000L, false, 1000f / 3000f, (string?)null), atFirst);
        Assert.Equal((2000L, false, 2000f / 3000f), atSecond);
        Assert.Equal(3000, request.BytesReceived);
        Assert.Equal(new string('a', 1000) + new string('b', 1000) + new string('c', 1000), request.Text);
        Assert.True(operation.IsDone);
    }

    /// <summary>
    /// After an abort the 1000 bytes already received are dropped, and the server must see the
    /// connection close instead of being left with an open request.
    /// </summary>
    [Fact]
    public void Abort_MidBody_EndsAsAbortedAndClosesTheConnection()
    {
        var serverSawAbort = Gate();
        _server.Handler = Stalling(sent: 1000, serverSawAbort);
        using var request = WebRequest.Get(At("/big"));
        request.Send();
        _world.StepUntil(() => request.BytesReceived >= 1000);

        request.Abort();
        Finish(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        // The server sees the closed connection when its next write fails, which a loaded machine may take a while to reach.
        Assert.True(serverSawAbort.Task.Wait(TimeSpan.FromSeconds(60)));
    }

    /// <summary>
    /// The first hop names a relative address with its own query and the second an absolute one
    /// with status 301, so both forms must be resolved. Url moves to the last address while
    /// RequestUrl keeps the one first asked for.
    /// </summary>
    [Fact]
    public void Redirects_AreFollowed_AndUrlIsTheFinalAddress()
    {
        _server.Handler = c =>
        {
            switch (c.Request.Path.Value)
            {
                case "/a":
                    c.Response.Redirect("/b?step=2");
                    return Task.CompletedTask;
                case "/b":
                    c.Response.StatusCode = 301;
                    c.Response.Headers.Location = At("/c");
                    return Task.CompletedTask;
                default:
                    return c.Response.WriteAsync("final");
            }
        };

        using var request = Fetch(At("/a"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("final", request.Text);
        Assert.Equal(At("/c"), request.Url);
        Assert.Equal(At("/a"), request.RequestUrl);
        Assert.Equal(new[] { "/a", "/b?step=2", "/c" }, _server.Requests);
    }

    /// <summary>
    /// The columns are the header sent, the encoding of the body and the text expected. They
    /// include a charset in quotes, one that needs the code-pages provider, a header without a
    /// charset, no header at all, and an unknown name, where UTF-8 takes over.
    /// </summary>
    public static TheoryData<string?, string, string> Charsets() => new()
        {
            { "text/plain; charset=iso-8859-1", "iso-8859-1", "café" },
            { "text/plain; charset=utf-16", "utf-16", "更新 ok" },
            { "application/json; charset=\"utf-8\"", "utf-8", "{\"k\":\"更新\"}" },
            { "text/plain; charset=gbk", "gbk", "更新检查" },
            { "text/plain", "utf-8", "更新" },
            { null, "utf-8", "无类型" },
            { "text/plain; charset=x-no-such-charset", "utf-8", "更新" },
        };

    [Theory]
    [MemberData(nameof(Charsets))]
    public void Text_IsDecodedWithTheResponsesCharset_Utf8WhenItNamesNone(string? contentType, string encoding, string text)
    {
        // Code pages come from their provider here, without registering it, so the request must find them itself.
        var body = (CodePagesEncodingProvider.Instance.GetEncoding(encoding) ?? Encoding.GetEncoding(encoding)).GetBytes(text);
        _server.Handler = c =>
        {
            // For null the header is left out altogether, which is a different case from a header
            // that names no charset.
            if (contentType is not null)
                c.Response.ContentType = contentType;
            return c.Response.Body.WriteAsync(body).AsTask();
        };

        using var request = Fetch(At("/text"));

        Assert.Equal(text, request.Text);
        // Decoding affects Text alone; Bytes stays as the server sent it.
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public async Task Https_WithAnUntrustedCertificate_IsRefused()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var certificateRequest = new System.Security.Cryptography.X509Certificates.CertificateRequest(
            "CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var names = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        // The certificate names the very address that is called and is valid from yesterday until
        // tomorrow. What is left as the reason for refusal is that it is signed by itself.
        names.AddIpAddress(IPAddress.Loopback);
        certificateRequest.CertificateExtensions.Add(names.Build());
        using var certificate = certificateRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Set by the handler, so a false at the end shows that the connection broke off before any
        // request was delivered, not merely that its answer was discarded.
        var reached = false;
        var (app, address) = LoopbackHost.Start(c =>
        {
            reached = true;
            return c.Response.WriteAsync("secret");
        }, certificate);
        await using var _ = app;

        using var request = Fetch(address + "/x");

        Assert.StartsWith("https://127.0.0.1:", address);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("SSL", request.Error);
        Assert.Null(request.Text);
        Assert.False(reached);
        await app.StopAsync();
    }

    /// <summary>
    /// The path has a space and non-ASCII letters, which AbsoluteUri writes as percent escapes, so
    /// the request has to decode them to find the file. A file that is read reports 200 like a web
    /// answer.
    /// </summary>
    [Fact]
    public void FileAddress_Present_IsReadWhole()
    {
        var bytes = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        var path = _world.Package("Code/with space/文件.bytes", bytes);

        using var request = Fetch(new Uri(path).AbsoluteUri);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(bytes.Length, request.BytesReceived);
    }

    /// <summary>
    /// As plain address text %41 would decode to the letter A, # would begin a fragment and a
    /// backslash could be taken for a separator. FileAddress.From has to write such paths so that
    /// they lead back to the same file.
    /// </summary>
    [Theory]
    [InlineData("pkg%41/a.bytes")]
    [InlineData("100% #1/a.bytes")]
    [InlineData("back\\slash/a.bytes")]
    public void FileAddress_FromAPathWithEscapeLikeCharacters_NamesThatFile(string relative)
    {
        var path = _world.Package(relative, [1, 2, 3]);

        using var request = Fetch(FileAddress.From(path));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Bytes);
    }

    [Fact]
    public void FileAddress_Text_IsUtf8()
    {
        var path = _world.Package("updateserver.json", "{\"host\":\"更新\"}");

        // Joins the scheme and the path by hand, without escaping, a form that must be understood
        // as well as the one made by FileAddress.From or Uri.
        using var request = Fetch("file://" + path);

        Assert.Equal("{\"host\":\"更新\"}", request.Text);
    }

    /// <summary>
    /// The mark outranks the header: the last case declares iso-8859-1 but begins with the UTF-8
    /// mark and is read as UTF-8. For utf-16BE without a header the mark is the sole hint.
    /// </summary>
    [Theory]
    [InlineData("utf-8", null)]
    [InlineData("utf-16", "text/plain; charset=utf-16")]
    [InlineData("utf-16BE", null)]
    [InlineData("utf-8", "text/plain; charset=iso-8859-1")]
    public void ByteOrderMark_SettlesTheEncoding_AndIsNotPartOfTheText(string encoding, string? contentType)
    {
        var withMark = Encoding.GetEncoding(encoding);
        // GetBytes does not write the mark, so the encoding's preamble is put in front by hand.
        var body = withMark.GetPreamble().Concat(withMark.GetBytes("{\"alpha\":5}")).ToArray();
        _server.Handler = c =>
        {
            if (contentType is not null)
                c.Response.ContentType = contentType;
            return c.Response.Body.WriteAsync(body).AsTask();
        };

        using var request = Fetch(At("/bom"));

        Assert.Equal("{\"alpha\":5}", request.Text);
        // The mark is dropped from Text but remains in Bytes, which are the body as received.
        Assert.Equal(body, request.Bytes);
        Assert.Equal(5, RecordJson.Read<RecordJsonTests.Sample>(request.Text)!.alpha);
    }

    [Fact]
    public void FileAddress_Missing_IsAConnectionError()
    {
        var path = Path.Combine(_world.ReadOnly, "missing.json");

        using var request = Fetch(new Uri(path).AbsoluteUri);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The message names the plain path, not the escaped address that was asked for.
        Assert.Equal("Cannot open file: " + path, request.Error);
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// A bad address does not make Get or Send throw. It ends the request like a failed connection,
    /// so callers have one way of handling both.
    /// </summary>
    [Theory]
    [InlineData("not an address", "Invalid address: not an address")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported address scheme: ftp")]
    public void UnusableAddress_IsAConnectionError(string url, string error)
    {
        using var request = Fetch(url);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    /// <summary>
    /// The message of the exception becomes the request's Error, and the exception itself does not
    /// reach the caller. The 3 in the text is the length of "abc", and one call shows that the body
    /// is not offered again.
    /// </summary>
    [Fact]
    public void ProcessBody_Failure_IsADataProcessingError()
    {
        _server.Handler = c => c.Response.WriteAsync("abc");

        using var request = new RejectingRequest(At("/bundle"));
        request.Send();
        Finish(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("not a bundle (3 bytes)", request.Error);
        Assert.Equal(1, request.Calls);
    }

    /// <summary>
    /// Wrong use, unlike a failed transfer, is reported by an exception from Send. The negative
    /// time-out can be assigned and is refused only on sending.
    /// </summary>
    [Fact]
    public void Send_Twice_OrWithANegativeTimeOut_Throws()
    {
        _server.Handler = c => Task.CompletedTask;
        using var sent = WebRequest.Get(At("/once"));
        sent.Send();
        using var negative = WebRequest.Get(At("/never"));
        negative.TimeoutSeconds = -1;

        var twice = Assert.Throws<InvalidOperationException>(() => sent.Send());
        Assert.Throws<ArgumentOutOfRangeException>(() => negative.Send());
        // The first request is valid and still under way, so it is brought to its end before the
        // test disposes it; the failed second Send must not have harmed it.
        Finish(sent);

        Assert.Equal("The request has already been sent.", twice.Message);
        // A request that Send refused has not run, so it does not count as done.
        Assert.False(negative.IsDone);
    }

    public enum Moment
    {
        BeforeSend,
        WaitingForHeaders,
        MidBody,
        AfterDone,
    }

    [Theory]
    [InlineData(Moment.BeforeSend)]
    [InlineData(Moment.WaitingForHeaders)]
    [InlineData(Moment.MidBody)]
    [InlineData(Moment.AfterDone)]
    public void Dispose_AtAnyMoment_ReleasesTheRequest(Moment moment)
    {
        var arrived = Gate();
        var serverSawAbort = Gate();
        // A finished request needs an answer that completes. The other moments need a server that
        // stalls, with or without a first part of the body, and that reports through arrived and
        // serverSawAbort.
        _server.Handler = moment == Moment.AfterDone
            ? c => c.Response.WriteAsync("done")
            : Stalling(sent: moment == Moment.MidBody ? 1000 : 0, serverSawAbort, arrived);
        var request = WebRequest.Get(At("/dispose"));

        // Nothing is under way yet, so there is no result to examine: disposal just has to make a
        // later Send impossible.
        if (moment == Moment.BeforeSend)
        {
            request.Dispose();
            Assert.Throws<ObjectDisposedException>(() => request.Send());
            return;
        }
        request.Send();
        if (moment == Moment.AfterDone)
            Finish(request);
        else if (moment == Moment.MidBody)
            _world.StepUntil(() => request.BytesReceived >= 1000);
        else
            Assert.True(arrived.Task.Wait(TimeSpan.FromSeconds(5)));

        // Called twice because a second disposal must have no effect, neither an exception nor a
        // changed result.
        request.Dispose();
        request.Dispose();
        // A request disposed while running still has to become done, or a routine waiting for it
        // would never go on.
        Finish(request);
        // The wait is skipped for the finished request, whose handler never signals an abort and
        // would cost the full five seconds.
        var sawAbort = moment != Moment.AfterDone && serverSawAbort.Task.Wait(TimeSpan.FromSeconds(5));

        // Holds for the finished request too: disposal gives up a body that had arrived, while the
        // Result checked below remains Success.
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        if (moment == Moment.AfterDone)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            return;
        }
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(sawAbort);
    }
}
