/*
 * Checks what a BundleRequest reports once it ends: a bundle on success, or an error result with
 * no bundle. Send starts a request and steps the TestWorld until the operation is done, so the
 * assertions look at a finished request. Most of the addresses are file URIs built from packages
 * in the world; the timeout test runs a loopback HTTP server instead.
 */
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Engine.Tests.Content;

[Collection(EngineState.Name)]
public sealed class BundleRequestTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Blocks the test while frames advance. The caller owns the returned request and disposes it,
    /// which is why the request isn't wrapped in a using here.
    /// </summary>
    private BundleRequest Send(string url, int timeoutSeconds)
    {
        var request = BundleRequest.Get(url);
        request.TimeoutSeconds = timeoutSeconds;
        var operation = request.Send();
        _world.StepUntil(() => operation.IsDone);
        return request;
    }

    [Fact]
    public void Send_FileAddressWithTimeout_ProducesTheBundle()
    {
        var path = _world.Package("CodeStartup/startup-scenes", new BundleWriter("startup-scenes").AddScene("Assets/Scenes/Entry.scene", new SceneDocument()).ToBytes());

        using var request = Send(new Uri(path).AbsoluteUri, timeoutSeconds: 60);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.NotNull(request.Bundle);
        Assert.Equal(["Assets/Scenes/Entry.scene"], request.Bundle.ScenePaths);
        Assert.Equal(new Uri(path).AbsoluteUri, request.Bundle.Source);
    }

    [Fact]
    public void Dispose_LeavesTheBundleLoaded()
    {
        var path = _world.Package("b", new BundleWriter("b").AddText("a.txt", "kept").ToBytes());
        var request = Send(new Uri(path).AbsoluteUri, timeoutSeconds: 60);
        var bundle = request.Bundle!;

        // The bundle is used after its request is gone: disposing the request must neither unload
        // it nor stop later loads from it.
        request.Dispose();

        Assert.Contains(bundle, Bundle.Loaded);
        Assert.Equal("kept", bundle.Load<TextResource>("a.txt")!.Text);
    }

    [Fact]
    public void Send_CorruptBundle_IsADataProcessingErrorWithNoBundle()
    {
        // The file can be read, so the transfer works and the failure arises in opening the bytes.
        // That separates DataProcessingError from the ConnectionError of a file that isn't there.
        var path = _world.Package("b", "this is not a zip");

        using var request = Send(new Uri(path).AbsoluteUri, timeoutSeconds: 60);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith($"The bundle {new Uri(path).AbsoluteUri} is not a zip archive: ", request.Error);
        Assert.Null(request.Bundle);
    }

    [Fact]
    public void Send_MissingFile_IsAConnectionErrorWithNoBundle()
    {
        using var request = Send(new Uri(Path.Combine(_world.ReadOnly, "missing")).AbsoluteUri, timeoutSeconds: 60);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Null(request.Bundle);
    }

    [Fact]
    public async Task Send_StalledPeer_EndsAtTheTimeoutWithNoBundle()
    {
        // The handler announces 100 bytes, flushes 10 and then holds the response open, so the
        // client has a started body that doesn't finish. It waits for release, an abort or 10
        // seconds, well past the 1 second timeout.
        var release = new TaskCompletionSource();
        await using var server = LoopbackServer.Start(async context =>
        {
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[10]);
            await context.Response.Body.FlushAsync();
            await Task.WhenAny(release.Task, Task.Delay(10000, context.RequestAborted));
        });

        using var request = Send(server.BaseAddress + "/bundle", timeoutSeconds: 1);
        // Lets the handler return before the server is disposed at the end of the method.
        release.SetResult();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bundle);
    }
}
