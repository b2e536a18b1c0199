/*
 * Drives a real server over loopback HTTP and checks its update answers, file serving, byte
 * ranges, throttling and fault switches. Each test starts a fresh ServerWorld, so faults that
 * strike once and request counts begin anew. Answers are read with the client's own parsers, so
 * server and client have to agree for the tests to pass. Expected sizes come from that world: a
 * code file of 40,000 bytes and a bundle, ui.pck, of 30,000. BundlePath finds the bundle's address
 * and Ranged asks for it from a given offset.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;

namespace DevServer.Tests;

public sealed class UpdateServerTests
{
    /// <summary>
    /// Ends in an open "format=" so that a test can append the format it wants. The platform has to
    /// be lowercase here, as Api_WrongQuery shows.
    /// </summary>
    private const string Api = "/api/update?platform=android&channel=release&t=1&format=";

    [Fact]
    public async Task Start_BindsToLoopbackOnly()
    {
        await using var world = await ServerWorld.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", world.Server.BaseAddress);
        // ServerWorld sets no port, so the address must carry the one actually bound, not 0.
        Assert.NotEqual(0, new Uri(world.Server.BaseAddress).Port);
    }

    [Fact]
    public async Task JsonAnswer_PassesThePlayersChecksAndNamesThisServer()
    {
        await using var world = await ServerWorld.StartAsync();

        var answer = UpdateEndpointResolver.ParseResponse(await world.Client.GetStringAsync(Api + "json"), UpdateEndpointResolver.Platform);

        Assert.Equal(world.Server.CodeRootAddress, answer.codeRoot);
        // The world has one content root, which is served under its index, 0, with a trailing
        // slash.
        Assert.Equal(world.Server.BaseAddress + "/content/0/", Assert.Single(answer.resourceRoots!));
        // ServerWorld publishes with AllowUnsigned, so no key is passed. The t and sha256 queries
        // on these addresses must not disturb the file lookup.
        var manifest = CodePackage.ReadSigned(await world.Client.GetByteArrayAsync(answer.codeRoot + "code_manifest.json?t=5"), null);
        Assert.Equal(world.Code, await world.Client.GetByteArrayAsync(answer.codeRoot + manifest.dll!.path + "?sha256=" + manifest.dll.sha256));
    }

    [Fact]
    public async Task ProgressiveAnswer_IsAValidControlWhoseCatalogValidates()
    {
        await using var world = await ServerWorld.StartAsync();
        var apiUrl = world.Server.BaseAddress + Api + "progressive";

        // The query spells the platform "android" while the parser is given "Android", so the
        // server's answer has to bridge the two spellings.
        var control = UpdateEndpointResolver.ParseProgressive(await world.Client.GetStringAsync(apiUrl), "Android", apiUrl);

        Assert.Equal("1.0.1.1", control.resourceVersion);
        Assert.Equal(world.Server.CodeRootAddress, control.codeRoot);
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(await world.Client.GetStringAsync(control.catalogAddress))!;
        var bundle = catalog.Validate()["ui.pck"];
        // The bundle's folder is named by its md5, so the last check ties the address to the bytes
        // served.
        var bytes = await world.Client.GetByteArrayAsync($"{control.resourceRoots![0]}/bundles/{bundle.md5}/ui.pck");
        Assert.Equal(bundle.md5, CodePackage.Md5(bytes));
    }

    /// <summary>
    /// An unknown format gives 404, while a wrong platform or channel gives 400. The platform is
    /// compared with case, so "Android" is refused.
    /// </summary>
    [Theory]
    [InlineData("format=zip&platform=android&channel=release", HttpStatusCode.NotFound)]
    [InlineData("format=json&platform=Android&channel=release", HttpStatusCode.BadRequest)]
    [InlineData("format=json&platform=android&channel=beta", HttpStatusCode.BadRequest)]
    public async Task Api_WrongQuery_IsRefused(string query, HttpStatusCode status)
    {
        await using var world = await ServerWorld.StartAsync();

        using var response = await world.Client.GetAsync("/api/update?" + query);

        Assert.Equal(status, response.StatusCode);
    }

    [Theory]
    [InlineData("bytes=1000-", 1000, 39_000)]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=39999-", 39_999, 1)]
    // A suffix range: answered by the framework's range processing, where the hand-written parser sent the whole file.
    [InlineData("bytes=-100", 39_900, 100)]
    public async Task CodeFile_ByteRange_AnswersThePartAsked(string range, int start, int count)
    {
        await using var world = await ServerWorld.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, world.CodePath);
        // Sends the text as written, without the client parsing it first.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await world.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The end of a range is inclusive: start 10 and count 10 give "bytes 10-19/40000". For the
        // suffix of 100 bytes the start is 40,000 - 100 = 39,900.
        Assert.Equal($"bytes {start}-{start + count - 1}/40000", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(world.Code.AsSpan(start, count).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task CodeFile_RangePastTheEnd_Answers416()
    {
        await using var world = await ServerWorld.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, world.CodePath);
        // The last valid offset is 39,999, so 40,000 is the first one past the end.
        request.Headers.Range = new RangeHeaderValue(40_000, null);

        using var response = await world.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    /// <summary>
    /// The slashes are encoded as %2F because the client would otherwise collapse the ".." segments
    /// before sending. The row with "sub" resolves to the code.dll that ServerWorld leaves beside
    /// the code folder, so a real file is at stake there. Content root 1 does not exist, and "x" is
    /// no index.
    /// </summary>
    [Theory]
    [InlineData("/code/..%2F..%2Fcode.dll")]
    [InlineData("/code/sub%2F..%2F..%2Fcode.dll")]
    [InlineData("/content/0/..%2F..%2F..%2Fcode.dll")]
    [InlineData("/content/1/catalog.json")]
    [InlineData("/content/x/catalog.json")]
    [InlineData("/code/")]
    [InlineData("/elsewhere")]
    public async Task Paths_OutsideTheRoots_AreNotServed(string path)
    {
        await using var world = await ServerWorld.StartAsync();

        using var response = await world.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Throttle_SlowsCodeFilesButNotTheManifest()
    {
        await using var world = await ServerWorld.StartAsync(throttle: 100_000);

        var clock = Stopwatch.StartNew();
        await world.Client.GetByteArrayAsync("/code/code_manifest.json");
        var manifest = clock.Elapsed;
        // Restarting the clock keeps the manifest's time out of the download's.
        clock.Restart();
        var bytes = await world.Client.GetByteArrayAsync(world.CodePath);

        // 40,000 bytes at 100,000 bytes per second cannot arrive in under 0.4 s.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.35), $"took {clock.Elapsed}");
        // This time also includes the client's first connection, and it must still stay under the
        // bound that the throttled file has to exceed.
        Assert.True(manifest < TimeSpan.FromSeconds(0.35), $"manifest took {manifest}");
        Assert.Equal(world.Code, bytes);
    }

    [Fact]
    public async Task CorruptOnce_ChangesOneByteOfTheFirstDownloadOnly()
    {
        await using var world = await ServerWorld.StartAsync(0, "code-corrupt-once");

        var first = await world.Client.GetByteArrayAsync(world.CodePath);
        var second = await world.Client.GetByteArrayAsync(world.CodePath);

        Assert.Equal(world.Code.Length, first.Length);
        // Zip stops at the shorter sequence, so the length check above is needed for this count to
        // cover the whole file.
        Assert.Equal(1, first.Zip(world.Code).Count(p => p.First != p.Second));
        Assert.Equal(world.Code, second);
        // The corrupted download counts as a request too.
        Assert.Equal(2, world.Server.CodeFileRequests);
    }

    [Fact]
    public async Task CutOnce_BreaksTheFirstDownloadOff()
    {
        await using var world = await ServerWorld.StartAsync(0, "code-cut-once");

        // The body ends before its announced length, which the client reports as a request error.
        // The next download succeeds because the fault is used up.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => world.Client.GetByteArrayAsync(world.CodePath));

        Assert.Equal(world.Code, await world.Client.GetByteArrayAsync(world.CodePath));
    }

    /// <summary>
    /// Each switch is tried on a path of its own area: the API, the code root or the content root.
    /// </summary>
    [Theory]
    [InlineData("api-down", Api + "json", HttpStatusCode.ServiceUnavailable)]
    [InlineData("code-down", "/code/code_manifest.json", HttpStatusCode.ServiceUnavailable)]
    [InlineData("content-down", "/content/0/catalog.json", HttpStatusCode.ServiceUnavailable)]
    public async Task DownSwitches_AnswerWithAnErrorStatus(string fault, string path, HttpStatusCode status)
    {
        await using var world = await ServerWorld.StartAsync(0, fault);

        using var response = await world.Client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task BundleIgnoreRange_SendsTheWholeFileWith200()
    {
        await using var world = await ServerWorld.StartAsync(0, "bundle-ignore-range");

        // Asks from offset 100 on, yet the answer is a 200 with the file from its first byte. A
        // client that appended this body to 100 saved bytes would spoil the file.
        using var response = await Ranged(world, await BundlePath(world), 100);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(30_000, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task BundleUnsizedAndExtraByte_LeaveTheLengthOut()
    {
        await using var world = await ServerWorld.StartAsync(0, "bundle-unsized", "bundle-extra-byte-once");
        var path = await BundlePath(world);

        // ResponseHeadersRead matters: once a body is buffered, ContentLength is worked out from
        // the buffer and is no longer null. For the same reason the header is checked before the
        // body is read.
        using var first = await world.Client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(first.Content.Headers.ContentLength);
        using var second = await world.Client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(30_001, (await first.Content.ReadAsByteArrayAsync()).Length);
        Assert.Null(second.Content.Headers.ContentLength);
        // The extra byte comes once, so the second body is back to 30,000, while the missing
        // length applies to both answers.
        Assert.Equal(30_000, (await second.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task BundleBadRangeOnce_NamesAnotherRangeThanAsked()
    {
        await using var world = await ServerWorld.StartAsync(0, "bundle-bad-range-once");
        var path = await BundlePath(world);

        // The wrong header is not a valid range for this length, so it is read as sent.
        string Range(HttpResponseMessage response) => response.Content.Headers.NonValidated["Content-Range"].ToString();
        using var first = await Ranged(world, path, 100);
        using var second = await Ranged(world, path, 100);

        // Both ends are one too high. Offsets in a file of 30,000 bytes stop at 29,999, so an end
        // of 30000 lies outside it.
        Assert.Equal("bytes 101-30000/30000", Range(first));
        Assert.Equal("bytes 100-29999/30000", Range(second));
    }

    [Fact]
    public async Task BundleStallOnce_SendsHalfThenNothing()
    {
        await using var world = await ServerWorld.StartAsync(0, "bundle-stall-once");
        var path = await BundlePath(world);
        // With ResponseHeadersRead this timeout covers the wait for the headers. The stalled body
        // is bounded by the 500 ms token below instead.
        using var client = new HttpClient { BaseAddress = world.Client.BaseAddress, Timeout = TimeSpan.FromSeconds(1) };

        using var response = await client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var received = 0;
        var buffer = new byte[4096];
        using var quiet = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        // A read that returned 0 would end the loop without an exception and fail the test, so
        // this tells a stalled connection from one that was closed.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            int read;
            while ((read = await body.ReadAsync(buffer, quiet.Token)) > 0)
                received += read;
        });

        // Half of 30,000 arrived before the stall, and the next request gets the whole file.
        Assert.Equal(15_000, received);
        Assert.Equal(30_000, (await world.Client.GetByteArrayAsync(path)).Length);
    }

    /// <summary>
    /// Goes through the catalog because the path contains the md5 of the bundle, which is known
    /// only after the content build.
    /// </summary>
    private static async Task<string> BundlePath(ServerWorld world)
    {
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(await world.Client.GetStringAsync("/content/0/catalog.json"))!;
        return $"/content/0/bundles/{catalog.Validate()["ui.pck"].md5}/ui.pck";
    }

    private static Task<HttpResponseMessage> Ranged(ServerWorld world, string path, long from)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        // A null end leaves the range open, so it runs to the end of the file.
        request.Headers.Range = new RangeHeaderValue(from, null);
        return world.Client.SendAsync(request);
    }

    [Fact]
    public async Task UnknownFault_IsRefusedWithTheKnownNames()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => ServerWorld.StartAsync(0, "code-slow"));

        // Compares just the start of the message, so names later in the list may change without
        // breaking this test.
        Assert.StartsWith("unknown fault \"code-slow\"; known faults: api-down, api-bad,", error.Message);
    }
}
