/*
 * Checks which scene lists BuildContent.Register accepts and what it keeps of them. The tests
 * write scene files through a BuildFolder under the TestWorld's root, register them, then read the
 * static BuildContent.Folder and ScenePaths back. That state is shared by the whole process, so
 * the class joins the EngineState collection, whose tests xUnit doesn't run in parallel with each
 * other, and disposes its world after each test.
 */
using TestSupport;

namespace Engine.Tests.Content;

[Collection(EngineState.Name)]
public sealed class BuildContentTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("../outside.scene")]
    [InlineData("/abs/Boot.scene")]
    [InlineData("Scenes\\Boot.scene")]
    [InlineData("Scenes/./Boot.scene")]
    [InlineData("")]
    public void Register_RootedOrEscapingScenePath_IsRefusedAndChangesNothing(string scenePath)
    {
        var build = new BuildFolder(_world.Root).Scene("Scenes/Boot.scene", new SceneDocument());
        // A valid list goes in first, so the last assertion can tell a refusal that keeps the old
        // list from one that clears it.
        build.Register("Scenes/Boot.scene");

        var error = Assert.Throws<ArgumentException>(() => build.Register(scenePath));

        Assert.StartsWith($"The build scene path \"{scenePath}\" must be relative to the build folder and stay inside it.", error.Message);
        Assert.Equal(["Scenes/Boot.scene"], BuildContent.ScenePaths);
    }

    [Fact]
    public void Register_DuplicateOrMissingScene_IsRefused()
    {
        var build = new BuildFolder(_world.Root).Scene("Scenes/Boot.scene", new SceneDocument());

        // The two spellings differ only in case, so the duplicate check must ignore case; the
        // message quotes the second one.
        var twice = Assert.Throws<ArgumentException>(() => build.Register("Scenes/Boot.scene", "scenes/boot.scene"));
        var missing = Assert.Throws<FileNotFoundException>(() => build.Register("Scenes/Gone.scene"));
        var noFolder = Assert.Throws<DirectoryNotFoundException>(() => BuildContent.Register(Path.Combine(_world.Root, "nope"), []));

        Assert.StartsWith("The build scene list holds scenes/boot.scene twice.", twice.Message);
        Assert.StartsWith("The build scene Scenes/Gone.scene is missing: ", missing.Message);
        Assert.Contains("does not exist", noFolder.Message);
    }

    [Fact]
    public void Register_KeepsTheFolderAndTheListInOrder()
    {
        var build = new BuildFolder(_world.Root).Scene("b.scene", new SceneDocument()).Scene("a.scene", new SceneDocument());

        // Passing b before a would expose a list that gets sorted.
        build.Register("b.scene", "a.scene");

        Assert.Equal(build.Path, BuildContent.Folder);
        Assert.Equal(["b.scene", "a.scene"], BuildContent.ScenePaths);
    }
}
