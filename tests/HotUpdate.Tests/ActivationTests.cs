/*
 * Checks how a loaded code assembly is started through its entry, and how supplementary metadata
 * is loaded before it. Prebuilt fixture assemblies each stand for one behaviour of the entry, and
 * the manager is called directly without a launch around it. The active version is the visible
 * result of activation: it is set when the entry initialises and stays null on each failure shown
 * here. Metadata loading is tolerant instead, turning a bad item into a warning and continuing
 * with the next.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineState.Name)]
public sealed class ActivationTests
{
    [Fact]
    public void Activate_EntryThatInitialises_GetsContextAndSetsActiveVersion()
    {
        using var world = new TestWorld(version: "3.4.5");
        var assembly = CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes("Fixture.Entry.Ready"));

        CodeHotUpdateManager.Activate(assembly, "42");

        Assert.Equal("42", CodeHotUpdateManager.ActiveVersion);
        // The fixture logs what it was given, so this line is how the test sees the context passed
        // to the entry.
        var line = Assert.Single(world.Logs.Lines, l => l.Text.StartsWith("entry ready", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal($"entry ready platform=Android; app=3.4.5; code=42; data={world.Writable}", line.Text);
    }

    /// <summary>
    /// Both fixtures must end in the same error, so callers need not tell an entry that refuses
    /// from a type that is no entry.
    /// </summary>
    [Theory]
    [InlineData("Fixture.Entry.Declines")]
    [InlineData("Fixture.Entry.NotAnEntry")]
    public void Activate_EntryThatDoesNotInitialise_RaisesAndKeepsActiveVersion(string fixture)
    {
        using var world = new TestWorld();
        var assembly = CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes(fixture));

        var error = Assert.Throws<InvalidOperationException>(() => CodeHotUpdateManager.Activate(assembly, "7"));

        Assert.Equal("C# 热更入口未成功初始化。", error.Message);
        // The version is recorded only after a successful start; recording it before calling the
        // entry would leave "7" here.
        Assert.Null(CodeHotUpdateManager.ActiveVersion);
    }

    [Fact]
    public void Activate_EntryThatThrows_PassesItsErrorUnchanged()
    {
        using var world = new TestWorld();
        var assembly = CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes("Fixture.Entry.Throws"));

        // Assert.Throws accepts only the exact type, so an error wrapped by reflection would fail.
        // The declined entry raises this same type, which leaves the message to tell the two cases
        // apart.
        var error = Assert.Throws<InvalidOperationException>(() => CodeHotUpdateManager.Activate(assembly, "7"));

        Assert.Equal("entry failed to start", error.Message);
        Assert.Null(CodeHotUpdateManager.ActiveVersion);
    }

    [Fact]
    public void Activate_MissingEntryType_RaisesTypeLoadError()
    {
        using var world = new TestWorld();
        var assembly = CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes("Fixture.Entry.NoEntryType"));

        Assert.Throws<TypeLoadException>(() => CodeHotUpdateManager.Activate(assembly, "7"));
        Assert.Null(CodeHotUpdateManager.ActiveVersion);
    }

    [Fact]
    public void LoadAotMetadata_EmptyLists_LogNothing()
    {
        using var world = new TestWorld();

        CodeHotUpdateManager.LoadAotMetadata(new List<byte[]>(), new List<string>());

        Assert.Empty(world.Logs.Lines);
    }

    [Fact]
    public void LoadAotMetadata_BadPayload_WarnsOnceAndLoadsTheNext()
    {
        using var world = new TestWorld();
        var good = FixtureAssemblies.Bytes("Fixture.Validator.Throws");

        // Payloads and names are matched by index. The four bytes are no assembly image, so the
        // load reports an error code, and the warning must carry the name at the same index.
        CodeHotUpdateManager.LoadAotMetadata(new List<byte[]> { new byte[] { 1, 2, 3, 4 }, good }, new List<string> { "broken.dll.bytes", "good.dll.bytes" });

        var warning = Assert.Single(world.Logs.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("[CodeHotUpdate] AOT 补充元数据返回 NotMetadataImage：broken.dll.bytes；继续尝试业务代码。", warning.Text);
        Assert.Contains("Fixture.Validator.Throws", CodeRuntime.SupplementaryMetadata);
    }

    [Fact]
    public void LoadAotMetadata_LoadThatRaises_WarnsWithNameAndGoesOn()
    {
        using var world = new TestWorld();

        // A null payload makes the load raise instead of returning a code, which takes the other
        // warning path; the second item must still be loaded.
        CodeHotUpdateManager.LoadAotMetadata(new List<byte[]> { null!, FixtureAssemblies.Bytes("Fixture.Validator.Reports") }, new List<string> { "gone.dll.bytes", "ok.dll.bytes" });

        var warning = Assert.Single(world.Logs.Lines);
        // Only the start is compared because the text after the slash depends on the exception
        // raised.
        Assert.StartsWith("[CodeHotUpdate] AOT 补充元数据异常，继续尝试业务代码：gone.dll.bytes / ", warning.Text);
        Assert.Contains("Fixture.Validator.Reports", CodeRuntime.SupplementaryMetadata);
    }
}
