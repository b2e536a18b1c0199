/*
 * Tests of scene loading: finding a scene by path, name or build index, replacing or adding
 * scenes, reading ahead, and refusing bad documents. Each test starts from a build folder with
 * three scenes and one picture, and may write further scene files and register them before
 * loading. The documents give entities a Marker behaviour, whose label tells which document was
 * loaded and whose static Events list records creation and destruction in order. Scenes.Load
 * finishes within the call, while Scenes.LoadAsync needs frames of _world to pass.
 */
using System.Drawing;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>
/// Loaded scenes, loaded bundles and Marker.Events are static, so these tests must not run beside
/// others that use the engine.
/// </summary>
[Collection(EngineState.Name)]
public sealed class SceneTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly BuildFolder _build;

    /// <summary>
    /// The order of registration sets the build indices the tests rely on: Boot is 0, Menu 1 and
    /// Shop 2.
    /// </summary>
    public SceneTests()
    {
        // The list outlives a test, so entries from an earlier one would break the exact
        // comparisons of events.
        Marker.Events.Clear();
        _build = new BuildFolder(_world.Root)
            .Scene("Scenes/Boot.scene", Document("boot"))
            .Scene("Scenes/Menu.scene", Document("menu"))
            .Scene("Scenes/Extra/Shop.scene", Document("shop"))
            .Resource("ui/bg.png", TestPictures.Png(4, 4));
        _build.Register("Scenes/Boot.scene", "Scenes/Menu.scene", "Scenes/Extra/Shop.scene");
    }

    public void Dispose()
    {
        // The world goes first and the list is cleared after it, so that anything recorded while
        // the world is torn down is dropped too.
        _world.Dispose();
        Marker.Events.Clear();
    }

    /// <summary>
    /// One entity with one Marker, both carrying the label, so that Labels can tell which documents
    /// are in the world.
    /// </summary>
    private static SceneDocument Document(string label, bool keepAlive = false)
    {
        var document = new SceneDocument();
        document.AddEntity(label, keepAlive).AddBehaviour<Marker>().Set("label", label);
        return document;
    }

    /// <summary>
    /// Keeps the order in which World.FindAll gives the behaviours; the tests compare it as an
    /// ordered list.
    /// </summary>
    private static string[] Labels() => World.FindAll<Marker>().Select(m => m.label).ToArray();

    /// <summary>
    /// The first two rows are paths and the last two bare file names without extension; either kind
    /// is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Menu.scene")]
    [InlineData("scenes/menu.SCENE")]
    [InlineData("Menu")]
    [InlineData("menu")]
    public void Load_ByPathOrName_FindsTheBuildScene(string pathOrName)
    {
        var scene = Scenes.Load(pathOrName);

        // Whatever spelling was asked for, the scene reports its registered path and the name
        // taken from it.
        Assert.Equal(("Menu", "Scenes/Menu.scene", 1, true), (scene.Name, scene.Path, scene.BuildIndex, scene.IsLoaded));
        Assert.Equal(["menu"], Labels());
        Assert.Same(scene, Scenes.Active);
    }

    [Fact]
    public void Load_ByBuildIndex_UsesTheSceneList()
    {
        var scene = Scenes.Load(2);

        Assert.Equal("Scenes/Extra/Shop.scene", scene.Path);
        Assert.Equal(["shop"], Labels());
    }

    /// <summary>
    /// Three scenes are registered, so 0 to 2 are valid and the rows stand just outside both ends.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Load_BuildIndexOutOfRange_IsRefused(int index)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(index));

        Assert.Equal("buildIndex", error.ParamName);
    }

    [Fact]
    public void Load_UnknownScene_IsRefused()
    {
        // An unknown name is thrown by the call itself, even for the asynchronous form; no load
        // object is handed out that could carry the error.
        var error = Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("Nowhere"));

        Assert.StartsWith("No scene of the player build or of a loaded bundle has the path or name Nowhere.", error.Message);
    }

    [Fact]
    public void Load_Single_ReplacesLoadedScenesButKeepsKeptAliveEntities()
    {
        var boot = Scenes.Load("Boot");
        Scenes.Load("Menu", SceneLoadMode.Additive);
        // This entity is put into Boot, which the single load below unloads. It stays only because
        // of its Survivor behaviour, whereas the one named outside belongs to no scene and is not
        // affected.
        var survivor = Entity.Create("host", boot);
        survivor.Add<Survivor>();
        var outside = Entity.Create("outside");

        var shop = Scenes.Load("Shop");

        Assert.Equal(["shop"], Labels());
        Assert.False(boot.IsLoaded);
        Assert.Equal([shop], Scenes.Loaded);
        Assert.Same(shop, Scenes.Active);
        Assert.False(survivor.IsDestroyed);
        Assert.False(outside.IsDestroyed);
        // The old scenes are destroyed, in the order they were loaded, before anything of the new
        // one is created.
        Assert.Equal(["create boot in Boot", "create menu in Menu", "destroy boot", "destroy menu", "create shop in Shop"], Marker.Events);
    }

    [Fact]
    public void Load_KeepAliveInTheDocument_SurvivesTheNextSingleLoad()
    {
        _build.Scene("Scenes/Host.scene", Document("host", keepAlive: true));
        _build.Register("Scenes/Host.scene", "Scenes/Menu.scene");

        Scenes.Load("Host");
        Scenes.Load("Menu");

        Assert.Equal(["host", "menu"], Labels());
        // The first Marker is the host's. A kept-alive entity is detached from its scene, which is
        // why unloading Host does not take it along.
        Assert.Null(World.FindAll<Marker>()[0].Entity.Scene);
    }

    [Fact]
    public void Load_Additive_KeepsTheActiveSceneAndFindsBoth()
    {
        var boot = Scenes.Load("Boot");
        var menu = Scenes.Load("Scenes/Menu.scene", SceneLoadMode.Additive);

        Assert.Equal(["boot", "menu"], Labels());
        // An additive load leaves the active scene as it was; only a single load makes the new
        // scene active.
        Assert.Same(boot, Scenes.Active);
        Assert.Same(menu, Scenes.FindByPath("SCENES/menu.scene"));
        Assert.Same(boot, Scenes.FindByName("boot"));
        // Shop is in the build but not loaded, and the finders search loaded scenes only. The next
        // line shows that a bare name does not count as a path.
        Assert.Null(Scenes.FindByName("Shop"));
        Assert.Null(Scenes.FindByPath("Menu"));
    }

    [Fact]
    public void LoadAsync_PutsTheSceneInPlaceInALaterFrame()
    {
        Scenes.Load("Boot");

        var load = Scenes.LoadAsync(1);
        // Right after the call nothing has changed: Boot is still in place and is replaced only
        // once frames run.
        Assert.False(load.IsDone);
        Assert.Equal(["boot"], Labels());
        _world.Run(Wait(load));

        Assert.Equal(1f, load.Progress);
        Assert.Null(load.Error);
        Assert.Equal("Scenes/Menu.scene", load.Scene!.Path);
        Assert.Equal(["menu"], Labels());
        Assert.Same(load.Scene, Scenes.Active);
    }

    [Fact]
    public void LoadAsync_Additive_AddsBesideTheLoadedScene()
    {
        Scenes.Load("Boot");

        var load = Scenes.LoadAsync("Shop", SceneLoadMode.Additive);
        _world.StepUntil(() => load.IsDone);

        Assert.Equal(["boot", "shop"], Labels());
        Assert.Equal(2, Scenes.Loaded.Count);
    }

    [Fact]
    public void Load_SetsFieldValuesBeforeCreationAndResolvesAssets()
    {
        var document = new SceneDocument();
        // One field of each kind: string, int, vector, array and an asset given by name. The asset
        // name has no extension, though the resource file is ui/bg.png.
        document.AddEntity("e").AddBehaviour<Marker>()
            .Set("label", "full").Set("count", 7).Set("offset", new Vector3(1, 2, 3)).Set("tags", new[] { "a", "b" })
            .SetAsset("background", "ui/bg");
        _build.Scene("Scenes/Full.scene", document);
        _build.Register("Scenes/Full.scene");

        Scenes.Load("Full");

        var marker = Assert.Single(World.FindAll<Marker>());
        Assert.Equal(("full", 7, new Vector3(1, 2, 3)), (marker.label, marker.count, marker.offset));
        Assert.Equal(["a", "b"], marker.tags);
        // The field must hold the very object the resource lookup gives, not another copy of the
        // texture.
        Assert.Same(BuiltInResources.Load<Texture>("ui/bg"), marker.background);
        // The event text contains the label, so it reads "create full" only if the fields were set
        // before the creation callback ran.
        Assert.Equal(["create full in Full"], Marker.Events);
    }

    [Fact]
    public void Load_BundleScene_ResolvesItsOwnAssetsThenOtherBundles()
    {
        var document = new SceneDocument();
        document.AddEntity("login").AddBehaviour<Marker>()
            .Set("label", "login").SetAsset("icon", "Assets/UI/atlas.png").SetAsset("notes", "assets/resources/notes.txt");
        // The result is not kept because opening the bundle already puts it among the loaded ones,
        // where the scene's notes reference is looked up.
        Bundle.FromBytes(new BundleWriter("startup-resources").AddText("assets/resources/notes.txt", "shared").ToBytes());
        var scenes = Bundle.FromBytes(new BundleWriter("startup-scenes")
            .AddTexture("assets/ui/atlas.png", TestPictures.Png(4, 4), new SpriteRegion("button", new Rectangle(0, 0, 2, 2)))
            .AddScene("Assets/Scenes/Login.scene", document)
            .ToBytes());

        var scene = Scenes.Load("login");

        var marker = Assert.Single(World.FindAll<Marker>());
        // A scene from a bundle has no place in the build's scene list, which the index -1
        // expresses.
        Assert.Equal(("Login", "Assets/Scenes/Login.scene", -1), (scene.Name, scene.Path, scene.BuildIndex));
        // The name leads to a texture asset, but the field takes a Sprite, so it receives the
        // atlas's first sprite. The reference also differs in case from the stored name.
        Assert.Same(scenes.Load<Sprite>("assets/ui/atlas.png"), marker.icon);
        Assert.Equal("shared", marker.notes!.Text);
    }

    // Read on another thread while the main thread is busy elsewhere: the load then makes the behaviours of what
    // was read, assets resolved, without reading the document again; the next load reads it anew.
    [Fact]
    public void ReadAhead_OnAnotherThread_TheNextLoadUsesWhatWasRead()
    {
        var document = new SceneDocument();
        document.AddEntity("e").AddBehaviour<Marker>().Set("label", "read ahead").SetAsset("background", "ui/bg");
        _build.Scene("Scenes/Full.scene", document);
        _build.Register("Scenes/Full.scene");

        // Task.Run moves the reading to a pool thread; waiting for it ensures the read is complete
        // before the file is overwritten, and rethrows anything it raised.
        Task.Run(() => Scenes.ReadAhead("Full")).GetAwaiter().GetResult();
        // Changing the file after the read makes the source visible: the label "read ahead" can
        // only come from what was read earlier.
        _build.Scene("Scenes/Full.scene", Document("written since"));
        Scenes.Load("Full");

        var marker = Assert.Single(World.FindAll<Marker>());
        Assert.Equal("read ahead", marker.label);
        Assert.Same(BuiltInResources.Load<Texture>("ui/bg"), marker.background);
        // The first load used up what was read ahead, so this one goes back to the file.
        Scenes.Load("Full");
        Assert.Equal(["written since"], Labels());
    }

    // What was read ahead belongs to the loaded bundles and the start it was read in; a load after either changed,
    // or of another scene, reads its own document.
    [Theory]
    [InlineData("a bundle loaded")]
    [InlineData("the earliest start-up run again")]
    [InlineData("another scene loaded")]
    public void ReadAhead_ThenTheWorldChanged_TheLoadReadsAgain(string change)
    {
        Scenes.ReadAhead("Menu");
        // The new label separates the two outcomes: a stale result would show "menu", a fresh read
        // shows "written since".
        _build.Scene("Scenes/Menu.scene", Document("written since"));
        switch (change)
        {
            // The bundle holds nothing the Menu scene refers to; its being loaded is enough to
            // void what was read ahead.
            case "a bundle loaded":
                Bundle.FromBytes(new BundleWriter("startup-resources").AddText("assets/resources/notes.txt", "n").ToBytes());
                break;
            case "the earliest start-up run again":
                EarliestStartup.RunLoaded();
                break;
            // Boot is not the scene that was read ahead, yet loading it discards that result
            // instead of keeping it for Menu.
            default:
                Scenes.Load("Boot");
                break;
        }

        Scenes.Load("Menu");

        Assert.Equal(["written since"], Labels());
    }

    // A scene that cannot be read ahead raises nothing there: its load raises what it always does.
    [Theory]
    [InlineData("Bad", "The scene Scenes/Bad.scene gives the entity e the behaviour No.Such.Type, which no loaded assembly defines.")]
    [InlineData("Nowhere", "No scene of the player build or of a loaded bundle has the path or name Nowhere.")]
    public void ReadAhead_OfASceneThatCannotBeRead_LeavesTheErrorToTheLoad(string scene, string message)
    {
        _build.File("Scenes/Bad.scene", RecordJson.Encoding.GetBytes("""{"entities":[{"name":"e","behaviours":[{"type":"No.Such.Type"}]}]}"""));
        _build.Register("Scenes/Boot.scene", "Scenes/Bad.scene");

        // This call must return without throwing for either row; an exception here would fail the
        // test before the load is reached.
        Scenes.ReadAhead(scene);
        // The two rows raise different exception types, InvalidDataException for the bad document
        // and ArgumentException for the unknown name, so any type is accepted and the message
        // decides.
        var error = Assert.ThrowsAny<Exception>(() => Scenes.Load(scene));

        Assert.StartsWith(message, error.Message);
        Assert.Empty(Scenes.Loaded);
    }

    /// <summary>
    /// The rows fail at different points: behaviour type, field name, asset lookup, kind of JSON
    /// value, unsuitable type, format number and missing content. Messages are compared whole, so
    /// they must change together with the loader.
    /// </summary>
    [Theory]
    [InlineData("""{"entities":[{"name":"e","behaviours":[{"type":"No.Such.Type"}]}]}""", "The scene Scenes/Bad.scene gives the entity e the behaviour No.Such.Type, which no loaded assembly defines.")]
    [InlineData("""{"entities":[{"name":"e","behaviours":[{"type":"Engine.Tests.Content.Marker","fields":{"missing":1}}]}]}""", "The scene Scenes/Bad.scene sets Engine.Tests.Content.Marker.missing, which is not a settable public field.")]
    [InlineData("""{"entities":[{"name":"e","behaviours":[{"type":"Engine.Tests.Content.Marker","fields":{"background":"ui/none"}}]}]}""", "The scene Scenes/Bad.scene gives Engine.Tests.Content.Marker.background the asset ui/none, which no loaded bundle or built-in resource holds as a Texture.")]
    [InlineData("""{"entities":[{"name":"e","behaviours":[{"type":"Engine.Tests.Content.Marker","fields":{"background":5}}]}]}""", "The scene Scenes/Bad.scene gives the asset field Engine.Tests.Content.Marker.background a Number instead of an asset name.")]
    [InlineData("""{"entities":[{"name":"e","behaviours":[{"type":"System.String"}]}]}""", "The scene Scenes/Bad.scene gives the entity e the type System.String (System.Private.CoreLib), which is not a behaviour with a public parameterless constructor.")]
    [InlineData("""{"format":3}""", "The scene Scenes/Bad.scene has document format 3; this engine reads format 1.")]
    [InlineData("", "The scene Scenes/Bad.scene is empty.")]
    public void Load_BadDocument_FailsAndLeavesTheLoadedScenes(string json, string message)
    {
        _build.File("Scenes/Bad.scene", RecordJson.Encoding.GetBytes(json));
        _build.Register("Scenes/Boot.scene", "Scenes/Bad.scene");
        // Boot is loaded first so that the test can show a failed single load leaves it in place:
        // the document must be found bad before the old scenes are unloaded.
        var boot = Scenes.Load("Boot");

        var error = Assert.Throws<InvalidDataException>(() => Scenes.Load("Bad"));
        // Unlike an unknown name, a bad document does not throw here, because the scene itself was
        // found; the failure arrives in Error after some frames.
        var load = Scenes.LoadAsync("Bad");
        _world.StepUntil(() => load.IsDone);

        Assert.Equal(message, error.Message);
        Assert.Equal(message, load.Error!.Message);
        Assert.Null(load.Scene);
        Assert.Equal(["boot"], Labels());
        Assert.Equal([boot], Scenes.Loaded);
        Assert.Contains(_world.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(message));
    }

    // A valid document followed by blanks, which JSON allows, to exactly that many bytes.
    private static byte[] Padded(string label, int length)
    {
        var document = Document(label).ToBytes();
        var bytes = new byte[length];
        // Blanks go in first and the document is copied over the front; the other order would wipe
        // it out. The length must be at least the document's own, or CopyTo throws.
        Array.Fill(bytes, (byte)' ');
        document.CopyTo(bytes, 0);
        return bytes;
    }

    [Theory]
    [InlineData(SceneDocument.MaxBytes, true)]
    [InlineData(SceneDocument.MaxBytes + 1, false)]
    public void Load_BuildSceneOfItsBound_LoadsAndOneByteMoreIsRefused(int length, bool loads)
    {
        _build.File("Scenes/Big.scene", Padded("big", length));
        _build.Register("Scenes/Boot.scene", "Scenes/Big.scene");

        // Record.Exception gives null when nothing was thrown, so the same call serves the row
        // that loads and the row that is refused.
        var error = Record.Exception(() => Scenes.Load("Big"));

        if (loads)
        {
            Assert.Null(error);
            Assert.Equal(["big"], Labels());
        }
        else
        {
            Assert.IsType<InvalidDataException>(error);
            Assert.Equal($"The scene Scenes/Big.scene holds {length} bytes; a scene document holds at most {SceneDocument.MaxBytes}.", error.Message);
        }
    }

    [Fact]
    public void Load_SceneSavedWithAByteOrderMark_Loads()
    {
        // The three bytes EF BB BF are the UTF-8 byte order mark, which some editors put at the
        // start of a file; it is not part of the JSON and must be skipped.
        _build.File("Scenes/Marked.scene", [0xEF, 0xBB, 0xBF, .. Document("marked").ToBytes()]);
        _build.Register("Scenes/Marked.scene");

        Scenes.Load("Marked");

        Assert.Equal(["marked"], Labels());
    }

    [Fact]
    public void FromBytes_BundleSceneOneBytePastItsBound_IsRefused()
    {
        // Blanks deflate to almost nothing: the archive is small, what it inflates to is not.
        var zip = new RawZip();
        zip.Add(Bundle.ManifestEntry, """{"format":1,"name":"b","scenes":[{"path":"Assets/Big.scene","entry":"scenes/0.json"}]}""");
        zip.Add("scenes/0.json", Padded("big", SceneDocument.MaxBytes + 1));
        var bytes = zip.ToBytes();
        var huge = new SceneDocument();
        // The entity's name alone takes up the whole bound, so the JSON around it brings the
        // document over.
        huge.AddEntity(new string('x', SceneDocument.MaxBytes));

        // The scene is measured while the bundle opens, so the oversized document is refused
        // before anyone asks to load it.
        var error = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(bytes, "b"));
        var writer = Assert.Throws<ArgumentException>(() => new BundleWriter("w").AddScene("Assets/Big.scene", huge));

        // Confirms that the archive is under a hundredth of the bound, so a check of its
        // compressed size alone could not have caught it.
        Assert.True(bytes.Length < SceneDocument.MaxBytes / 100, $"{bytes.Length} bytes");
        Assert.Equal($"The bundle b stores the scene Assets/Big.scene at the entry scenes/0.json, which inflates to {SceneDocument.MaxBytes + 1} bytes; a scene document holds at most {SceneDocument.MaxBytes}.", error.Message);
        Assert.StartsWith("The scene Assets/Big.scene holds ", writer.Message);
    }

    [Fact]
    public void Load_LargeScene_LeavesNoLargeBufferInTheSharedPool()
    {
        // A scene of 4 MiB, half of it one text field: parsing it must not leave megabytes behind in a pool.
        var document = new SceneDocument();
        document.AddEntity("big").AddBehaviour<Marker>().Set("label", new string('x', 2 << 20));
        // 2 << 20 is 2,097,152; that many one-byte letters and as many blanks make slightly over 4
        // MiB.
        var bytes = document.ToBytes().Concat(Enumerable.Repeat((byte)' ', 2 << 20)).ToArray();
        _build.File("Scenes/Big.scene", bytes);
        _build.Register("Scenes/Boot.scene", "Scenes/Big.scene");
        // Must come straight before the load: buffers left in the process-wide pool by earlier
        // tests would otherwise be blamed on it.
        DrainLargeBuffers();

        Scenes.Load("Big");

        Assert.Equal(2 << 20, Assert.Single(World.FindAll<Marker>()).label.Length);
        Assert.Empty(PooledLargeBuffers());
    }

    // Takes every large buffer the pool holds now, so that any found afterwards was left by what ran since.
    private static void DrainLargeBuffers()
    {
        var taken = PooledLargeBuffers();
        // One pass takes at most one buffer of each size, while the pool may hold several, so
        // passes repeat until one finds nothing.
        while (taken.Count > 0)
            taken = PooledLargeBuffers();
    }

    // The sizes from 1 MiB to 16 MiB for which the shared pool hands out a buffer without allocating one: a buffer
    // some earlier work left there. Each buffer taken is kept, so the pool no longer has it.
    private static List<int> PooledLargeBuffers()
    {
        var pooled = new List<int>();
        // Doubling from 1 MiB gives five sizes: 1, 2, 4, 8 and 16 MiB.
        for (var size = 1 << 20; size <= 16 << 20; size <<= 1)
        {
            // The counter covers this thread only, so allocations on other threads do not distort
            // it. An empty pool has to allocate at least size bytes for the request; a smaller
            // rise means the buffer was already there.
            var before = GC.GetAllocatedBytesForCurrentThread();
            System.Buffers.ArrayPool<byte>.Shared.Rent(size);
            if (GC.GetAllocatedBytesForCurrentThread() - before < size)
                pooled.Add(size);
        }
        return pooled;
    }

    [Fact]
    public void Load_BehaviourOfAnAssemblyLoadedFromBytes_IsFoundByFullName()
    {
        // The random part keeps the full name unique in the process, where an assembly loaded this
        // way stays loaded, so the lookup by name can only find this one.
        var typeName = "Downloaded" + Guid.NewGuid().ToString("N") + ".Greeter";
        var assembly = Assembly.Load(BuildBehaviourAssembly(typeName));
        var document = new SceneDocument();
        // The type does not exist at compile time, so it is named by string here and its field is
        // read by reflection below.
        document.AddEntity("greeter").AddBehaviour(typeName).Set("greeting", "你好");
        _build.Scene("Scenes/Downloaded.scene", document);
        _build.Register("Scenes/Downloaded.scene");

        Scenes.Load("Downloaded");

        var behaviour = Assert.Single(World.Entities.Single(e => e.Name == "greeter").Behaviours);
        // Comparing the type objects shows that the behaviour comes from the assembly loaded
        // above, not merely from a type of the same name.
        Assert.Same(assembly.GetType(typeName), behaviour.GetType());
        Assert.Equal("你好", behaviour.GetType().GetField("greeting")!.GetValue(behaviour));
    }

    // Downloaded code arrives as bytes; an assembly emitted here and loaded from its bytes stands in for it.
    private static byte[] BuildBehaviourAssembly(string typeName)
    {
        // The assembly takes the part of the type name before the dot. A persisted builder only
        // writes an assembly and cannot run it, so the type becomes usable after its bytes are
        // loaded.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(typeName[..typeName.IndexOf('.')]), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(typeName[..typeName.IndexOf('.')]);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Behaviour));
        type.DefineField("greeting", typeof(string), FieldAttributes.Public);
        // The loader accepts only behaviours with a public parameterless constructor, so the
        // emitted type needs one.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private static System.Collections.IEnumerator Wait(SceneLoad load)
    {
        // Yielding the load suspends the coroutine until it is done; the check after it fails if
        // the world resumes too early.
        yield return load;
        Assert.True(load.IsDone);
    }
}
