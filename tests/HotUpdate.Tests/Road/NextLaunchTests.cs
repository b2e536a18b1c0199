using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

[Collection(EngineState.Name)]
public sealed class NextLaunchTests : IDisposable
{
    private readonly LaunchWorld _launch = new();

    public void Dispose() => _launch.Dispose();

    // A network-first launch that finds no update API: the baseline runs and the network-first cache is in use.
    private void LaunchWithoutApi()
    {
        _launch.ApiStatus = 503;
        _launch.Launch();
    }

    private string? Prepare(string codeRoot)
    {
        string? result = "not called";
        _launch.World.Run(CodeHotUpdateManager.PrepareNextLaunch(codeRoot, hash => result = hash));
        return result;
    }

    [Fact]
    public void WithoutAConfiguration_CompletesWithNone()
    {
        Assert.Null(Prepare(_launch.CodeRoot));
        Assert.Empty(_launch.Server.Requests);
    }

    [Fact]
    public void EmptyCodeRoot_CompletesWithNoneAndKeepsTheRoot()
    {
        _launch.WritePackage();
        LaunchWithoutApi();

        Assert.Null(Prepare(""));

        Assert.Equal("http://127.0.0.1:1/unused/", CodeHotUpdateManager.s_Config!.remoteRoot);
    }

    [Fact]
    public void PublishedVersion_IsStoredForTheNextLaunch()
    {
        _launch.WritePackage();
        LaunchWithoutApi();
        var published = _launch.Publish(9, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));

        Assert.Equal(published.dll!.sha256, Prepare(_launch.CodeRoot.TrimEnd('/')));
        Assert.Contains("current.manifest", _launch.CacheFiles());

        // Asking again finds it in the cache: nothing more is downloaded.
        Assert.Equal(published.dll.sha256, Prepare(_launch.CodeRoot));
        Assert.Equal(1, _launch.CodeDownloads);

        // The next launch finds it without the server.
        _launch.NextLaunch();
        LaunchWithoutApi();
        Assert.Equal("9", CodeHotUpdateManager.ActiveVersion);
    }

    [Fact]
    public void RefusedManifest_CompletesWithNoneAndWritesNothing()
    {
        _launch.WritePackage();
        LaunchWithoutApi();
        _launch.Publish(9, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"), Signing.Unsigned);

        Assert.Null(Prepare(_launch.CodeRoot));
        Assert.Empty(_launch.CacheFiles());
    }

    // The package keeps the baseline under its own name; the server may name the same code otherwise, as the
    // Publisher does ("Assembly-CSharp-" + its SHA-256): the packaged copy is found by its content.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BaselineRepublished_IsReadFromThePackageAndReportedEvenWhenTheCacheCannotBeWritten(bool byThePublisher)
    {
        _launch.WritePackage();
        LaunchWithoutApi();
        File.WriteAllText(Path.Combine(_launch.World.Writable, "Code"), "not a folder");
        var republished = byThePublisher ? _launch.PublishWithPublisher(2, _launch.BaselineBytes) : _launch.Publish(2, _launch.BaselineBytes);
        Assert.NotEqual(byThePublisher, republished.dll!.path == _launch.Baseline.dll!.path);

        Assert.Equal(republished.dll!.sha256, Prepare(_launch.CodeRoot));
        Assert.Equal(0, _launch.CodeDownloads);
    }
}
