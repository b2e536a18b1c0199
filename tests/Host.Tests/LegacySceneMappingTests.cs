/*
 * Checks how CodePlayerBootstrap turns old scene names and indexes into scene paths, and how
 * loading and finding go through that mapping. The constructor registers a build with two scenes
 * and opens a bundle with three others, so a loaded scene's path tells its source. Mapping and
 * layout are static, so each test sets what it needs before it resolves or loads; xUnit creates a
 * new instance, and with it a new TestWorld, for each test.
 */
using System.Reflection;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static mapping, layout and scene
/// list depend on.
/// </summary>
[Collection(EngineState.Name)]
public sealed class LegacySceneMappingTests : IDisposable
{
    private readonly TestWorld _world = new();

    public LegacySceneMappingTests()
    {
        Content.Build(Path.Combine(_world.Root, "build"), "Scenes/Boot.scene", "Scenes/Old.scene");
        Bundle.FromBytes(Content.ScenesBundle("Assets/Scenes/Login.scene", "Assets/Scenes/Lobby.scene", "Assets/Scenes/World/Map.scene"));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Sets the static property by reflection (hence the null target), so that no launch has to
    /// read a layout file. Entries may be full paths or bare names.
    /// </summary>
    private static void SetLayout(params string[] scenes) =>
        typeof(CodePlayerBootstrap).GetProperty(nameof(CodePlayerBootstrap.Layout))!
            .SetValue(null, new CodeStartupLayout { scenes = scenes, resourcesBundle = "startup-resources", scenesBundle = "startup-scenes" });

    /// <summary>
    /// Steps frames until the load is done, then checks the error before the scene, so that a
    /// failed load shows its cause.
    /// </summary>
    private Scene Finish(SceneLoad load)
    {
        _world.StepUntil(() => load.IsDone);
        Assert.Null(load.Error);
        return load.Scene!;
    }

    [Theory]
    [InlineData("Assets/Scenes/Login.scene")]
    [InlineData("assets/scenes/LOGIN.SCENE")]
    [InlineData("Login")]
    [InlineData("login")]
    [InlineData(@"Assets\Scenes\Login.scene")]
    public void Resolve_PathAndBareName_InAnyCase(string name)
    {
        // One registered path answers to two keys, the full path and the file name without
        // extension. Case and slash direction do not matter in the lookup, and the result has the
        // registered spelling.
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene"]);

        Assert.Equal("Assets/Scenes/Login.scene", CodePlayerBootstrap.ResolveScenePath(name));
    }

    /// <summary>
    /// Outer slashes are not trimmed here, and "Login.scene" is neither the full path nor the bare
    /// name. The last case comes back with its backslash, so slashes are changed for the lookup and
    /// not in the result.
    /// </summary>
    [Theory]
    [InlineData("/Assets/Scenes/Login.scene")]
    [InlineData("Assets/Scenes/Login.scene/")]
    [InlineData("Login.scene")]
    [InlineData(@"Old\Scene")]
    public void Resolve_UnmappedNames_PassThroughUnchanged(string name)
    {
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene"]);

        Assert.Equal(name, CodePlayerBootstrap.ResolveScenePath(name));
    }

    [Fact]
    public void Register_ThePathTwice_IsNoError()
    {
        // A bare name that comes up again for the same path is no conflict; it takes two different
        // paths to make one.
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene", "Assets/Scenes/Login.scene"]);

        Assert.Equal("Assets/Scenes/Login.scene", CodePlayerBootstrap.ResolveScenePath("Login"));
    }

    [Fact]
    public void Register_OneFileNameInTwoFolders_FailsAndKeepsWhatWasSet()
    {
        // Entries are taken in order. "B/login.level" gets its full path registered, then its bare
        // name "login" meets the one held by "A/Login.scene" and the call throws. "C.scene" is not
        // reached, so "C" comes back unchanged below.
        var error = Assert.Throws<InvalidDataException>(() =>
            CodePlayerBootstrap.RegisterScenePaths(["A/Login.scene", "Lobby.scene", "B/login.level", "C.scene"]));

        Assert.Equal("启动场景名称重复：login", error.Message);
        Assert.Equal("A/Login.scene", CodePlayerBootstrap.ResolveScenePath("Login"));
        Assert.Equal("Lobby.scene", CodePlayerBootstrap.ResolveScenePath("lobby"));
        Assert.Equal("B/login.level", CodePlayerBootstrap.ResolveScenePath("b/LOGIN.level"));
        Assert.Equal("C", CodePlayerBootstrap.ResolveScenePath("C"));
    }

    [Fact]
    public void Register_AnEmptyArray_EmptiesTheMapping()
    {
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene"]);

        // Registering starts from an empty mapping, so keys of an earlier call do not survive.
        CodePlayerBootstrap.RegisterScenePaths([]);

        Assert.Equal("Login", CodePlayerBootstrap.ResolveScenePath("Login"));
    }

    [Fact]
    public void LoadByIndex_WithALayout_LoadsThroughTheMapping()
    {
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene", "Assets/Scenes/Lobby.scene", "Assets/Scenes/World/Map.scene"]);
        SetLayout("Login", "Assets/Scenes/Lobby.scene", "Map");

        // Index 2 picks "Map" from the layout, and the mapping turns that into the full path. The
        // build has just indexes 0 and 1, so this scene cannot come from there.
        var scene = Finish(CodePlayerBootstrap.LoadLegacySceneAsync(2));

        Assert.Equal("Assets/Scenes/World/Map.scene", scene.Path);
        Assert.Equal([scene], Scenes.Loaded);
    }

    /// <summary>
    /// With three entries the valid indexes are 0 to 2, so these are the nearest values outside.
    /// The exception comes from the call itself, not from the returned load.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void LoadByIndex_OutsideTheLayout_RaisesOutOfRange(int index)
    {
        SetLayout("Login", "Lobby", "Map");

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => CodePlayerBootstrap.LoadLegacySceneAsync(index));

        Assert.Equal("index", error.ParamName);
        Assert.Empty(Scenes.Loaded);
    }

    [Fact]
    public void LoadByIndex_WithoutALayout_UsesTheBuildIndex()
    {
        // Guards the precondition: a layout left over from another test would send the index
        // through the mapping.
        Assert.Null(CodePlayerBootstrap.Layout);

        var scene = Finish(CodePlayerBootstrap.LoadLegacySceneAsync(1));

        Assert.Equal("Scenes/Old.scene", scene.Path);
        Assert.Equal(1, scene.BuildIndex);
    }

    [Fact]
    public void LoadByName_MapsAndReplacesTheLoadedScenes()
    {
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene", "Assets/Scenes/Lobby.scene"]);
        Scenes.Load("Scenes/Boot.scene");

        var scene = Finish(CodePlayerBootstrap.LoadLegacySceneAsync(@"Assets\Scenes\Lobby.scene"));

        Assert.Equal("Assets/Scenes/Lobby.scene", scene.Path);
        // Without a mode the load replaces what was loaded, so the boot scene is gone.
        Assert.Equal([scene], Scenes.Loaded);
    }

    [Fact]
    public void LoadPlain_Additive_KeepsTheLoadedScenes()
    {
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene"]);
        Scenes.Load("Scenes/Boot.scene");

        CodePlayerBootstrap.LoadLegacyScene("login", SceneLoadMode.Additive);

        // Additive loading puts the new scene after the boot scene in the list.
        Assert.Equal(["Scenes/Boot.scene", "Assets/Scenes/Login.scene"], Scenes.Loaded.Select(s => s.Path));
    }

    [Fact]
    public void Find_MappedNamesByPath_OthersByName()
    {
        CodePlayerBootstrap.RegisterScenePaths(["Assets/Scenes/Login.scene"]);
        Scenes.Load("Scenes/Boot.scene");
        CodePlayerBootstrap.LoadLegacyScene("Login", SceneLoadMode.Additive);

        Assert.Equal("Assets/Scenes/Login.scene", CodePlayerBootstrap.FindLegacyScene("LOGIN")!.Path);
        Assert.Equal("Assets/Scenes/Login.scene", CodePlayerBootstrap.FindLegacyScene(@"Assets\Scenes\Login.scene")!.Path);
        // "boot" has no mapping, so it is compared with the names of loaded scenes, ignoring case.
        // A path with a folder, as in the next line, is not such a name and finds nothing.
        Assert.Equal("Scenes/Boot.scene", CodePlayerBootstrap.FindLegacyScene("boot")!.Path);
        Assert.Null(CodePlayerBootstrap.FindLegacyScene(@"Scenes\Boot"));
        // "Lobby" is in the open bundle but not loaded, and the search covers loaded scenes.
        Assert.Null(CodePlayerBootstrap.FindLegacyScene("Lobby"));
    }

    [Fact]
    public void Names_MustBePresent()
    {
        Assert.Throws<ArgumentNullException>(() => CodePlayerBootstrap.ResolveScenePath(null!));
        Assert.Throws<ArgumentNullException>(() => CodePlayerBootstrap.FindLegacyScene(null!));
        Assert.Throws<ArgumentNullException>(() => CodePlayerBootstrap.RegisterScenePaths(null!));
    }
}
