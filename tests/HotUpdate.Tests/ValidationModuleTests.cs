/*
 * Covers the optional validation module, which may report on an update but never blocks it.
 * LoadValidationModule reads an assembly from the package's Code folder and keeps its Inspect in
 * the static s_ValidationInspector; InspectUpdate then hands that inspector the manifest and
 * content and logs what it reports. Trouble in either step becomes a warning, so the tests judge
 * by the log lines and the held inspector. Loading has to come first, since InspectUpdate without
 * an inspector does nothing.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineState.Name)]
public sealed class ValidationModuleTests
{
    /// <summary>
    /// Packs the fixture under the one name the loader looks for, so a second call in the same
    /// world replaces the first module.
    /// </summary>
    private static void LoadModule(TestWorld world, string fixture)
    {
        world.Package("Code/" + PlayerBuildFiles.Code.ValidatorModule, FixtureAssemblies.Bytes(fixture));
        world.Run(CodeHotUpdateManager.LoadValidationModule());
    }

    [Fact]
    public void MissingModule_WarnsAndHoldsNoInspector()
    {
        using var world = new TestWorld();

        world.Run(CodeHotUpdateManager.LoadValidationModule());
        // With no inspector held this must stay silent; the single log line expected below is the
        // loader's warning.
        CodeHotUpdateManager.InspectUpdate("manifest", "{}"u8.ToArray(), null);

        var path = world.ReadOnly + "/Code/Game.CodeUpdate.Validation.dll.bytes";
        var warning = Assert.Single(world.Logs.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("[CodeHotUpdate] 校验模块不可用，继续更新：文件不存在或超出大小限制：" + path, warning.Text);
        Assert.Null(CodeHotUpdateManager.s_ValidationInspector);
    }

    [Fact]
    public void ModuleWithInspect_IsAnnouncedAndGetsAllFiveArguments()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();

        LoadModule(world, "Fixture.Validator.Reports");
        CodeHotUpdateManager.InspectUpdate("manifest", "{\"payload\":\"x\"}"u8.ToArray(), null);
        // "清单" is two characters in six bytes, so its return as text shows the manifest being
        // decoded as UTF-8. The caller gives three arguments; the manager adds the key and the
        // platform.
        CodeHotUpdateManager.InspectUpdate("file", "清单"u8.ToArray(), new byte[5]);

        Assert.Equal(
            [
                (LogLevel.Info, "[CodeHotUpdate] 已加载可热更C#校验模块；诊断不拦截更新"),
                (LogLevel.Warning, "[CodeHotUpdate] 可热更C#校验记录（不拦截）：manifest|{\"payload\":\"x\"}|no content|" + ManagerState.Key + "|Android"),
                (LogLevel.Warning, "[CodeHotUpdate] 可热更C#校验记录（不拦截）：file|清单|5 bytes|" + ManagerState.Key + "|Android"),
            ],
            world.Logs.Lines.Select(l => (l.Level, l.Text)));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("none")]
    public void EmptyOrNoReport_LogsNothing(string envelope)
    {
        using var world = new TestWorld();
        LoadModule(world, "Fixture.Validator.Reports");

        CodeHotUpdateManager.InspectUpdate("manifest", System.Text.Encoding.UTF8.GetBytes(envelope), null);

        // The one line is the announcement made by loading, so the inspection itself added
        // nothing.
        Assert.Single(world.Logs.Lines);
    }

    [Fact]
    public void NoManifest_InspectsNothingEvenWithInspector()
    {
        using var world = new TestWorld();
        LoadModule(world, "Fixture.Validator.Reports");

        // Content alone is not enough: a null manifest ends the call before the inspector can
        // report.
        CodeHotUpdateManager.InspectUpdate("file", null, new byte[1]);

        Assert.Single(world.Logs.Lines);
    }

    [Fact]
    public void ModuleWithoutPublicStaticInspect_LoadsSilentlyWithoutInspector()
    {
        using var world = new TestWorld();

        LoadModule(world, "Fixture.Validator.NoInspect");
        LoadModule(world, "Fixture.Entry.NoEntryType");

        Assert.Null(CodeHotUpdateManager.s_ValidationInspector);
        // A module that loads but offers no usable Inspect gets neither the announcement nor a
        // warning.
        Assert.Empty(world.Logs.Lines);
    }

    [Fact]
    public void TwoInspectOverloads_WarnAndLeaveTheInspectorAsItWas()
    {
        using var world = new TestWorld();
        LoadModule(world, "Fixture.Validator.Reports");
        var held = CodeHotUpdateManager.s_ValidationInspector;

        LoadModule(world, "Fixture.Validator.Overloads");

        // A failed load does not clear the inspector held from the earlier one, so that one stays
        // in use.
        Assert.Same(held, CodeHotUpdateManager.s_ValidationInspector);
        Assert.StartsWith("[CodeHotUpdate] 校验模块加载提示，继续更新：", world.Logs.Lines[^1].Text);
        Assert.Equal(LogLevel.Warning, world.Logs.Lines[^1].Level);
    }

    [Fact]
    public void ModuleThatIsNoAssembly_Warns()
    {
        using var world = new TestWorld();
        // The file exists, so this gets past the missing-file check and fails on loading, which
        // has its own message prefix.
        world.Package("Code/" + PlayerBuildFiles.Code.ValidatorModule, "not a module");

        world.Run(CodeHotUpdateManager.LoadValidationModule());

        Assert.StartsWith("[CodeHotUpdate] 校验模块加载提示，继续更新：", Assert.Single(world.Logs.Lines).Text);
        Assert.Null(CodeHotUpdateManager.s_ValidationInspector);
    }

    [Fact]
    public void InspectorThatThrows_WarnsWithItsMessage()
    {
        using var world = new TestWorld();
        LoadModule(world, "Fixture.Validator.Throws");

        CodeHotUpdateManager.InspectUpdate("file", "{}"u8.ToArray(), new byte[2]);

        // The text ends with the "file" kind passed in, so the validator's own exception message
        // is logged and the exception does not reach the caller.
        Assert.Equal("[CodeHotUpdate] 可热更C#校验异常，继续更新：validator broke on file", world.Logs.Lines[^1].Text);
        Assert.Equal(LogLevel.Warning, world.Logs.Lines[^1].Level);
    }
}
