/*
 * Checks how BuiltInResources finds, lists, caches and releases the files of the registered build
 * folder. The constructor writes one set of resources and registers it without scenes, so each
 * test starts from the same files. Lookups then go through the static BuiltInResources, with
 * asynchronous work driven by stepping the TestWorld until it is done. The release tests need care
 * with object lifetimes, because they observe garbage collection through weak references.
 */
using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests.Content;

[Collection(EngineState.Name)]
public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly BuildFolder _build;

    public BuiltInResourcesTests()
    {
        // The names are picked to collide: UI/Login and ui/login differ in case, ui/loginx shares
        // a prefix with the folder, icon exists as two file types, and icons.old has a dot in its
        // folder name.
        _build = new BuildFolder(_world.Root)
            .Resource("UI/Login/bg.png", TestPictures.Png(3, 2))
            .Resource("ui/login/title.txt", "登录")
            .Resource("ui/loginx.txt", "not in the folder")
            .Resource("icon.png", TestPictures.Png(1, 1))
            .Resource("icon.txt", "icon notes")
            .Resource("icons.old/arrow.json", "{}");
        _build.Register();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Load_ByPathWithoutExtension_IgnoresCaseAndGivesTheSameObject()
    {
        var texture = BuiltInResources.Load<Texture>("ui/login/BG");

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Same(texture, BuiltInResources.Load("UI/Login/bg"));
        Assert.Equal("登录", BuiltInResources.Load<TextResource>("ui/login/title")!.Text);
        // The dot in icons.old belongs to the folder, so an extension may only be looked for in
        // the last path segment.
        Assert.Equal("{}", BuiltInResources.Load<TextResource>("icons.old/arrow")!.Text);
    }

    [Fact]
    public void Load_TwoFilesOfOnePath_TypePicksTheFile()
    {
        Assert.IsType<Texture>(BuiltInResources.Load<Texture>("icon"));
        Assert.Equal("icon notes", BuiltInResources.Load<TextResource>("icon")!.Text);
    }

    /// <summary>
    /// Resource paths carry no extension, so bg.png finds nothing although the file exists.
    /// Escaping and rooted paths give null here, where BuildContent.Register throws for such scene
    /// paths.
    /// </summary>
    [Theory]
    [InlineData("ui/login/bg.png")]
    [InlineData("missing")]
    [InlineData("../build/Resources/icon")]
    [InlineData("/icon")]
    public void Load_NoSuchResource_GivesNone(string path)
    {
        Assert.Null(BuiltInResources.Load(path));
    }

    /// <summary>
    /// A folder matches whole segments, so ui/login leaves out ui/loginx, and a trailing slash
    /// changes nothing. The path icon matches both files of that name but not icons.old. The order
    /// ignores case: icon comes before UI/Login/bg, which an ordinal sort would reverse.
    /// </summary>
    [Theory]
    [InlineData("ui/login", typeof(EngineObject), new[] { "UI/Login/bg", "ui/login/title" })]
    [InlineData("UI/LOGIN/", typeof(TextResource), new[] { "ui/login/title" })]
    [InlineData("ui", typeof(EngineObject), new[] { "UI/Login/bg", "ui/login/title", "ui/loginx" })]
    [InlineData("icon", typeof(EngineObject), new[] { "icon", "icon" })]
    [InlineData("", typeof(Texture), new[] { "icon", "UI/Login/bg" })]
    [InlineData("nothing", typeof(EngineObject), new string[0])]
    public void LoadAll_TakesTheFolderAndItsSubfolders(string path, Type type, string[] names)
    {
        var found = BuiltInResources.LoadAll(path, type);

        // Names are compared in the spelling used on disk, whatever case the query had.
        Assert.Equal(names, found.Select(a => a is Texture t ? t.Name : ((TextResource)a).Name));
        Assert.All(found, a => Assert.IsAssignableFrom(type, a));
    }

    [Fact]
    public void LoadAsync_IsDoneWithTheSameAssetAsALoad()
    {
        var load = BuiltInResources.LoadAsync<Texture>("ui/login/bg");
        // The title is a text file, so asking for a Texture ends with no asset and no error.
        var missing = BuiltInResources.LoadAsync<Texture>("ui/login/title");
        _world.StepUntil(() => load.IsDone && missing.IsDone);

        Assert.Equal(1f, load.Progress);
        Assert.Same(BuiltInResources.Load<Texture>("ui/login/bg"), load.Asset);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
    }

    [Fact]
    public void Unload_AssetCountsAsNoneAndTheNextLoadReadsItAfresh()
    {
        var first = BuiltInResources.Load<TextResource>("ui/login/title")!;

        BuiltInResources.Unload(first);
        var second = BuiltInResources.Load<TextResource>("ui/login/title");

        // The variable still holds a reference, so this passes through the type's own == operator,
        // which treats an unloaded asset as null.
        Assert.True(first == null);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Unload_NotAnAsset_IsRefused()
    {
        var entity = Entity.Create("e");

        var error = Assert.Throws<ArgumentException>(() => BuiltInResources.Unload(entity));

        Assert.StartsWith("Entity e is not an asset; only textures, sprites and text assets are unloaded.", error.Message);
        Assert.False(entity.IsDestroyed);
    }

    [Fact]
    public void UnloadUnused_LetsGoOfUnreferencedAssetsAndKeepsReferencedOnes()
    {
        // The use of kept after the unload holds this texture alive through the collection; the
        // two dropped ones are reachable from the test only through weak references.
        var kept = BuiltInResources.Load<Texture>("icon");
        var dropped = LoadAndForget("ui/login/bg");
        var bundle = Bundle.FromBytes(new BundleWriter("b").AddTexture("t.png", TestPictures.Png(2, 2)).ToBytes());
        var droppedFromBundle = LoadAndForget(bundle, "t.png");

        var operation = BuiltInResources.UnloadUnused();
        _world.StepUntil(() => operation.IsDone);

        Assert.False(dropped.TryGetTarget(out _));
        Assert.False(droppedFromBundle.TryGetTarget(out _));
        Assert.Same(kept, BuiltInResources.Load<Texture>("icon"));
        Assert.NotNull(BuiltInResources.Load<Texture>("ui/login/bg"));
    }

    [Fact]
    public void Register_AgainWithoutResources_HasNone()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_world.Root, "empty")).FullName;

        BuildContent.Register(empty, []);

        Assert.Null(BuiltInResources.Load("icon"));
        Assert.Empty(BuiltInResources.LoadAll(""));
    }

    /// <summary>
    /// Without inlining, the strong reference lives in a frame that is gone when UnloadUnused runs.
    /// Inlined, it could linger in the caller's frame and keep the texture alive, failing the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture> LoadAndForget(string path) => new(BuiltInResources.Load<Texture>(path)!);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture> LoadAndForget(Bundle bundle, string name) => new(bundle.Load<Texture>(name)!);
}
