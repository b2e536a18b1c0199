/*
 * Runs a full launch against startup packages placed in different locations, then checks what was
 * requested and which state the process ended in. Every test gets its own world, lays out or
 * serves a package, loads the first scene and hands the resulting bootstrap to the launch runner.
 * Paths are switched by configuring the app again, which has to happen before the first scene is
 * loaded. The last test checks that the startup resets bring the static state left by a finished
 * launch back to its starting values.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

/// <summary>Where the launch reads the package from, the marker that switches progressive mode, and the resets of a new process.</summary>
[Collection(EngineState.Name)]
public sealed class StartupSourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and theory row, so no row sees files
    /// written by another.
    /// </summary>
    private readonly HostWorld _host = new();

    public void Dispose() => _host.Dispose();

    private TestWorld World => _host.World;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Marker_OnlyItsPresenceCounts_AndSwitchesTheUpdateApiCheckOff(bool marker, bool relativeFolder)
    {
        using var server = new CodeServer(World, "not code"u8.ToArray(), version: 2);
        // The marker is written with empty content, so a launch that parsed it instead of testing
        // for its existence would fail the marked rows.
        if (marker)
            World.Package("ProgressiveContent/offline-login.json", "");
        // The relative path leads to the same read-only folder, so the marker written above must
        // still be found through it.
        if (relativeFolder)
            App.Configure("1.0.0", Path.GetRelativePath(Environment.CurrentDirectory, World.ReadOnly), World.Writable, World.Clock);
        var bootstrap = new StartupPackage(World).LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);

        // Proves that the launch reached the code update. Without this, the marked rows would also
        // pass if the launch had stopped early and sent no request.
        Assert.NotEqual(CodeHotUpdateState.NotStarted, CodeHotUpdateManager.State);
        // Progressive mode asks the content update for a download control instead of the plain update API.
        Assert.Equal(!marker, server.Requests.Any(r => r.StartsWith("/api/update?format=json&", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("my package #1")]
    // "%41" is an escape of "A": the address must still name this folder, not "pkgA 100%".
    [InlineData("pkg%41 100%")]
    [InlineData(@"back\slash")]
    public void PackageFolder_WithSpecialCharacters_IsAddressedAsAFile(string name)
    {
        var folder = Path.Combine(World.Root, name);
        // The trailing slash is deliberate: joining file names to the root must work when it
        // already ends in a separator.
        App.Configure("1.0.0", folder + "/", World.Writable, World.Clock);
        var package = new StartupPackage(new FolderFiles(World, folder));
        package.Standard();
        var bootstrap = package.LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);

        StartupPackage.AssertHandedOver(bootstrap);
    }

    [Fact]
    public void PackageFolder_Relative_IsReadFromTheWorkingFolder()
    {
        new StartupPackage(World).Standard();
        App.Configure("1.0.0", Path.GetRelativePath(Environment.CurrentDirectory, World.ReadOnly), World.Writable, World.Clock);
        var bootstrap = new StartupPackage(World).LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);

        StartupPackage.AssertHandedOver(bootstrap);
    }

    [Fact]
    public void PackageAtAnAddress_IsReadOverHttp()
    {
        var files = Path.Combine(World.Root, "served");
        new StartupPackage(new FolderFiles(World, files)).Standard();
        // Serves the folder below "/pkg/" by cutting off those five characters:
        // "/pkg/CodeStartup/layout.json" becomes "CodeStartup/layout.json". A doubled slash would
        // leave a rooted remainder, for which Path.Combine drops the folder, and the answer would
        // be 404.
        using var server = LoopbackServer.Start(async context =>
        {
            var file = Path.Combine(files, context.Request.Path.Value!["/pkg/".Length..]);
            if (!File.Exists(file))
            {
                context.Response.StatusCode = 404;
                return;
            }
            await context.Response.Body.WriteAsync(File.ReadAllBytes(file));
        });
        // The address ends in two slashes, while the paths asserted below have one, so surplus
        // slashes must be trimmed before file names are added.
        App.Configure("1.0.0", server.BaseAddress + "/pkg//", World.Writable, World.Clock);
        var bootstrap = new StartupPackage(World).LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);

        Assert.False(bootstrap.failed, bootstrap.detail);
        Assert.Contains("/pkg/ProgressiveContent/offline-login.json", server.Requests);
        Assert.Contains("/pkg/CodeStartup/layout.json", server.Requests);
        Assert.Contains("/pkg/CodeStartup/startup-scenes", server.Requests);
        Assert.Equal(StartupPackage.EntryScene, Scenes.Active!.Path);
    }

    [Fact]
    public void EarliestStartup_RunsTheServicesResets_AndGivesANewProcessState()
    {
        var package = new StartupPackage(World).Standard();
        var bootstrap = package.LoadFirstScene();
        StartupPackage.RunLaunch(World, bootstrap);
        CodeHotUpdateHooks.Register("greet", s => "hi " + s);
        // The resets can only be seen to work from a dirty state, so the launch must have loaded
        // code and a hook must be registered first.
        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);

        var resets = EarliestStartup.Find([typeof(CodePlayerBootstrap).Assembly, typeof(CodeHotUpdateManager).Assembly, typeof(UpdateEndpointResolver).Assembly])
            .Select(m => m.DeclaringType!.Name + "." + m.Name).ToArray();
        EarliestStartup.RunLoaded();

        string[] services = ["CodeHotUpdateManager.Reset", "CodeStartupUpdate.Reset", "UpdateEndpointResolver.Reset"];
        // The filter keeps the order and duplicates of the found methods, so each service reset
        // must appear exactly once and in this order; other resets are ignored.
        Assert.Equal(services, resets.Where(services.Contains));
        Assert.Equal(CodeHotUpdateState.NotStarted, CodeHotUpdateManager.State);
        Assert.Null(CodeHotUpdateManager.ActiveVersion);
        // The hook registered above would return "hi you"; getting the fallback shows that the
        // registration is gone.
        Assert.Equal("fallback", CodeHotUpdateHooks.Invoke("greet", "you", "fallback"));
        Assert.Null(CodePlayerBootstrap.Layout);
        Assert.Equal("login", CodePlayerBootstrap.ResolveScenePath("login"));
        Assert.False(StartupResources.IsReady);
    }
}
