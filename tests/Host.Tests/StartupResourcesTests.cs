/*
 * Checks how StartupResources looks up assets in an installed bundle and when it turns to the
 * build's own resources. Install gives each asset under assets/resources a key; Load, LoadAll and
 * LoadAsync search those keys first. A path that is itself a key is settled by the bundle, even if
 * the requested type does not fit, while a path without a match goes on to BuiltInResources. The
 * constructor registers a build with overlapping paths, and most tests install the Standard bundle
 * on top of it. The installed bundle is static state, so tests that expect none rely on a fresh
 * TestWorld.
 */
using System.Collections;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

[Collection(EngineState.Name)]
public sealed class StartupResourcesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public StartupResourcesTests()
    {
        // Built-in resources that share paths with the bundle, to tell where a load came from.
        var build = Path.Combine(_world.Root, "build");
        WriteResource(build, "ui/login/bg.tga");
        WriteResource(build, "ui/login/frame.tga");
        WriteResource(build, "logo.tga");
        // A picture here against a text in the bundle under the same key: this lets a test show
        // that a wrong type does not fall through to the build.
        WriteResource(build, "config.tga");
        WriteResource(build, "assets/other/outside.tga");
        File.WriteAllText(Path.Combine(build, "Resources", "ui", "notes.txt"), "built-in notes");
        BuildContent.Register(build, []);
    }

    public void Dispose() => _world.Dispose();

    private static void WriteResource(string build, string relative)
    {
        var path = Path.Combine(build, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Pictures.Tga(2, 2));
    }

    private static Bundle Bundle(Action<BundleWriter> fill)
    {
        var writer = new BundleWriter("startup-resources");
        fill(writer);
        // The method has the same name as the type, so the type needs its namespace here.
        return Engine.Bundle.FromBytes(writer.ToBytes());
    }

    /// <summary>
    /// A key is the path below assets/resources without its extension, in any case:
    /// "Assets/Resources/Logo.png" becomes "logo". The last asset lies outside that folder and gets
    /// no key. The order matters, as LoadAll returns assets in it.
    /// </summary>
    private static Bundle Standard() => Bundle(w => w
        .AddTexture("Assets/Resources/Logo.png", Pictures.Tga(4, 4))
        .AddTexture("assets/resources/ui/login/bg.png", Pictures.Tga(8, 4), new SpriteRegion("left", new(0, 0, 4, 4)), new SpriteRegion("right", new(4, 0, 4, 4)))
        .AddText("assets/resources/config.txt", "bundled config")
        .AddTexture("assets/resources/icons.old/arrow", Pictures.Tga(2, 2))
        .AddTexture("assets/other/outside.png", Pictures.Tga(2, 2)));

    /// <summary>
    /// A bundled texture carries its asset name, which is what tells it from a built-in one. Null
    /// and assets of other types give false.
    /// </summary>
    private static bool FromBundle(EngineObject? asset, Bundle bundle) =>
        asset is Texture texture && bundle.AssetNames.Contains(texture.Name);

    [Fact]
    public void Install_TwoNamesWithOneKey_FailsAndKeepsTheKeysBefore()
    {
        // Both names shorten to "ui/icon". The second one throws, but the first is already indexed
        // and the bundle is in use, so Install does not roll back.
        var bundle = Bundle(w => w
            .AddTexture("assets/resources/ui/icon.png", Pictures.Tga(2, 2))
            .AddTexture("assets/resources/ui/icon.jpg", Pictures.Tga(2, 2)));

        var error = Assert.Throws<InvalidDataException>(() => StartupResources.Install(bundle));

        Assert.Equal("启动资源名称冲突：ui/icon", error.Message);
        Assert.True(StartupResources.IsReady);
        Assert.True(FromBundle(StartupResources.Load("ui/icon"), bundle));
    }

    [Fact]
    public void Install_NamesThatDifferOnlyInCase_Collide()
    {
        // The folder prefix matches in capitals too, and neither extension nor asset type keeps
        // two keys apart.
        var bundle = Bundle(w => w
            .AddTexture("assets/resources/A.png", Pictures.Tga(2, 2))
            .AddText("ASSETS/RESOURCES/a.txt", "x"));

        var error = Assert.Throws<InvalidDataException>(() => StartupResources.Install(bundle));

        Assert.Equal("启动资源名称冲突：a", error.Message);
    }

    [Fact]
    public void Install_WithoutALiveBundle_RaisesArgumentNull()
    {
        var unloaded = Standard();
        unloaded.Unload();

        // An unloaded bundle counts as null although the reference still exists. The check comes
        // before any state changes, so IsReady stays false.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => StartupResources.Install(null!)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => StartupResources.Install(unloaded)).ParamName);
        Assert.False(StartupResources.IsReady);
    }

    [Theory]
    [InlineData("logo")]
    [InlineData("/logo/")]
    [InlineData("LOGO")]
    [InlineData("Logo")]
    public void Load_FindsAKeyInAnyCaseAndWithOuterSlashes(string path)
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        var asset = StartupResources.Load(path);

        // Loading an asset again gives the same object, so a reference comparison is enough to
        // show where it came from.
        Assert.Same(bundle.Load<Texture>("Assets/Resources/Logo.png"), asset);
    }

    [Fact]
    public void Backslashes_CountInSingleLookups_NotInFolderLoads()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        Assert.Same(bundle.Load<Texture>("assets/resources/ui/login/bg.png"), StartupResources.Load<Texture>(@"ui\login\bg"));
        // The folder search does not turn backslashes into slashes, so this path matches no key
        // and goes to the build as it stands.
        var folder = StartupResources.LoadAll<Texture>(@"ui\login");

        Assert.Equal(BuiltInResources.LoadAll<Texture>(@"ui\login"), folder);
        Assert.DoesNotContain(folder, t => FromBundle(t, bundle));
        // With slashes the bundle has a match, and the build's "ui/login/frame" is not merged into
        // the result.
        Assert.Equal([bundle.Load<Texture>("assets/resources/ui/login/bg.png")!], StartupResources.LoadAll<Texture>("ui/login"));
    }

    [Fact]
    public void AssetsOutsideTheResourcesFolder_AreNeverLoadedFromTheBundle()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        var asset = StartupResources.Load("assets/other/outside");

        // The path has no key, so the build's picture of the same path answers.
        Assert.Same(BuiltInResources.Load("assets/other/outside"), asset);
        Assert.False(FromBundle(asset, bundle));
    }

    [Fact]
    public void FolderDots_StayInTheKey()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        Assert.Same(bundle.Load<Texture>("assets/resources/icons.old/arrow"), StartupResources.Load("icons.old/arrow"));
        // Just the extension after the last slash is cut off. Cutting at the first dot would have
        // turned "icons.old/arrow" into "icons".
        Assert.Null(StartupResources.Load("icons"));
    }

    [Fact]
    public void LoadAll_EmptyPath_GivesEveryIndexedAssetWithSubAssetsOnce()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        // An empty path matches each key. The asset outside the resources folder has none and is
        // missing from the expected list below.
        var all = StartupResources.LoadAll("");

        var bg = bundle.LoadWithSubAssets("assets/resources/ui/login/bg.png", typeof(EngineObject));
        Assert.Equal(
            new EngineObject[] { bundle.Load<Texture>("Assets/Resources/Logo.png")! }
                .Concat(bg)
                .Append(bundle.Load<TextResource>("assets/resources/config.txt")!)
                .Append(bundle.Load<Texture>("assets/resources/icons.old/arrow")!),
            all);
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    [Fact]
    public void LoadAll_Folder_TakesTheKeysBelowIt_InIndexOrder()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        // Outer slashes are trimmed, so this searches the keys below "ui/". The sprites are
        // sub-assets of the login background, found through their texture's key.
        var sprites = StartupResources.LoadAll<Sprite>("/ui/");

        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
    }

    [Fact]
    public void LoadAll_OfAResolvedPath_IsItsSubAssets_EvenWhenEmpty()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        Assert.Equal(["left", "right"], StartupResources.LoadAll<Sprite>("ui/login/bg").Select(s => s.Name));
        // The path is a key, so the search ends with that asset: no sub-asset is a text, and the
        // empty result stands without a look at the build.
        Assert.Empty(StartupResources.LoadAll<TextResource>("ui/login/bg"));
    }

    [Fact]
    public void LoadAll_WithoutMatches_GoesToTheBuiltInResources()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        Assert.Equal(BuiltInResources.LoadAll("nothing/here"), StartupResources.LoadAll("nothing/here"));
        // The bundle's "ui" folder holds only pictures; text assets there come from the build.
        Assert.Equal(["built-in notes"], StartupResources.LoadAll<TextResource>("ui").Select(t => t.Text));
    }

    [Fact]
    public void AResolvedPath_NeverFallsThrough_EvenForAnotherType()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);

        Assert.Null(StartupResources.Load("config", typeof(Texture)));
        Assert.Null(StartupResources.Load<Texture>("config"));
        Assert.Equal("bundled config", StartupResources.Load<TextResource>("config")!.Text);
        // Shows that the build does hold a fitting picture, so the nulls above come from the
        // bundle's text settling the path.
        Assert.NotNull(BuiltInResources.Load<Texture>("config"));
    }

    [Fact]
    public void BeforeInstall_EverythingComesFromTheBuiltInResources()
    {
        // Install is what sets IsReady; until then lookups go straight to the build, and a missing
        // path gives null.
        Assert.False(StartupResources.IsReady);
        Assert.Same(BuiltInResources.Load("logo"), StartupResources.Load("logo"));
        Assert.Equal(BuiltInResources.LoadAll(""), StartupResources.LoadAll(""));
        Assert.Null(StartupResources.Load("missing"));
    }

    [Fact]
    public void LoadAsync_ResumesTheRoutineInTheFrameItIsDone()
    {
        var bundle = Standard();
        StartupResources.Install(bundle);
        StartupResourceRequest? bundled = null, builtIn = null, missing = null;
        var resumedWith = new List<(bool, bool, bool)>();

        IEnumerator Body()
        {
            bundled = StartupResources.LoadAsync<Texture>("ui/login/bg");
            yield return bundled;
            // The other two requests do not exist yet, so their places in the tuple are filled
            // with true.
            resumedWith.Add((bundled.isDone, true, true));
            builtIn = StartupResources.LoadAsync("ui/login/frame", typeof(Texture));
            yield return builtIn;
            // The key holds a text, so this request ends with a null asset. It still counts as
            // done with progress 1, and the routine goes on.
            missing = StartupResources.LoadAsync<Texture>("config");
            yield return missing;
            resumedWith.Add((builtIn.isDone, missing.isDone, missing.progress == 1f));
        }

        _world.Run(Body());

        Assert.Equal([(true, true, true), (true, true, true)], resumedWith);
        Assert.Same(bundle.Load<Texture>("assets/resources/ui/login/bg.png"), bundled!.asset);
        Assert.Same(BuiltInResources.Load("ui/login/frame"), builtIn!.asset);
        Assert.Null(missing!.asset);
    }

    [Fact]
    public void LoadAsync_KeepsWaitingUntilTheLoadIsDone()
    {
        StartupResources.Install(Standard());
        var request = StartupResources.LoadAsync<Texture>("logo");
        // The request is itself an enumerator that a routine can wait on; MoveNext returning false
        // is what ends the wait.
        IEnumerator waiting = request;

        _world.StepUntil(() => request.isDone);

        Assert.False(waiting.MoveNext());
        Assert.False(request.KeepWaiting);
    }
}
