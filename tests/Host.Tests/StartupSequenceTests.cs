/*
 * Runs the packaged start-up sequence in a test world and checks how it ends: handed over to the
 * entry scene, or stopped in the failure dialog. Each test writes the standard package, makes its
 * own changes to it before the first scene loads, then steps the world and looks at the bootstrap,
 * the loaded scenes and the log. Failure cases pair a change made by Arrange with the text it
 * should produce, which one theory compares with both the dialog and the log. EntryProbe.Starts
 * counts, across the process, how often the entry scene's behaviour has started.
 */
using System.Text.Json;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests read static state such
/// as Scenes.Loaded, EntryProbe.Starts and CodeHotUpdateManager.ActiveVersion, which a test running
/// in parallel could change.
/// </summary>
[Collection(EngineState.Name)]
public sealed class StartupSequenceTests : IDisposable
{
    /// <summary>
    /// Opens the dialog's detail for a failure; the specific reason follows the blank line. The log
    /// entry carries the reason without this advice.
    /// </summary>
    private const string Advice = "请退出后重试；若仍无法启动，请联系客服。\n\n";

    private readonly HostWorld _host = new();
    private readonly StartupPackage _package;

    public StartupSequenceTests()
    {
        _package = new StartupPackage(_host.World);
        // The counter is static and outlives a test, while the asserts expect exactly 0 or 1
        // starts.
        EntryProbe.Starts = 0;
    }

    public void Dispose() => _host.Dispose();

    private TestWorld World => _host.World;

    [Fact]
    public void DisabledCodeUpdate_GoesStraightToTheEntryScene()
    {
        _package.Standard();
        var bootstrap = _package.LoadFirstScene();
        Assert.NotNull(bootstrap.background);

        // Stopping on failed as well lets a broken start reach the asserts below instead of
        // waiting for a message that would not come.
        World.StepUntil(() => bootstrap.message == "正在进入游戏..." || bootstrap.failed);
        Assert.Equal("正在准备游戏，请稍候", bootstrap.detail);
        Assert.Equal(-1, bootstrap.downloadPercent);
        Assert.True(StartupResources.IsReady);
        StartupPackage.RunLaunch(World, bootstrap);

        StartupPackage.AssertHandedOver(bootstrap);
        Assert.Equal("Disabled", CodeHotUpdateManager.ActiveVersion);
        // The entry scene is the only one left, so the first scene has been unloaded.
        Assert.Equal([StartupPackage.EntryScene], Scenes.Loaded.Select(s => s.Path));
        World.StepUntil(() => EntryProbe.Starts > 0);
        Assert.Equal(1, EntryProbe.Starts);
        // The bootstrap outlives its scene but shows nothing once the game runs.
        Assert.False(bootstrap.IsDestroyed);
        Assert.True(bootstrap.Entity.IsKeptAlive);
        Assert.Null(bootstrap.background);
        Assert.Null(bootstrap.message);
        Assert.Equal("startup-scenes", bootstrap.ScenesBundle!.Name);
        Assert.Equal(["Assets/Scenes/Login.scene", "Assets/Scenes/Lobby.scene"], CodePlayerBootstrap.Layout!.scenes!);
        Assert.True(StartupResources.IsReady);
        // The key ignores case and leaves out "assets/resources/" and the extension: "UI/BG" finds
        // assets/resources/ui/bg.png.
        Assert.Equal("assets/resources/ui/bg.png", StartupResources.Load<Texture>("UI/BG")!.Name);
        Assert.Equal(StartupPackage.EntryScene, CodePlayerBootstrap.ResolveScenePath("login"));
        Assert.Contains(World.Logs.Lines, l => l.Level == LogLevel.Info && l.Text == "[CodeBootstrap] C# 检查与加载已完成，开始加载原游戏初始化场景。");
        Assert.DoesNotContain(World.Logs.Lines, l => l.Level == LogLevel.Error);
        World.Clock.Advance(5);
        _host.Frame();
        // An empty frame, even after the clock has moved on, shows that the bootstrap no longer
        // draws anything over the game.
        Assert.Empty(_host.Renderer.LastFrame);
    }

    [Fact]
    public void PackagedReads_DoneWhenFirstLookedAt_TakeNoFrameOfTheirOwn()
    {
        // The marker, the layout and both start-up bundles are small files, read within their sends: the sequence
        // runs from its start to the hand-over in the frame that starts it, not one frame further for each read.
        _package.Standard();
        var bootstrap = _package.LoadFirstScene();

        var frames = World.StepUntil(() => bootstrap.handoverStarted || bootstrap.failed);

        Assert.False(bootstrap.failed);
        // A read that waited for a later frame would raise this count to 2 or more.
        Assert.Equal(1, frames);
    }

    [Fact]
    public void LayoutSceneByFileName_PassesAndLoadsTheMappedScene()
    {
        _package.Standard();
        // The bare name "login" has to match Assets/Scenes/Login.scene without its folder,
        // extension or capital letter.
        World.Package("CodeStartup/layout.json", """{"scenes":["login"],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""");
        var bootstrap = _package.LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);

        StartupPackage.AssertHandedOver(bootstrap);
    }

    [Theory]
    [InlineData("CodeStartup/layout.json")]
    [InlineData("Code/bootstrap.json")]
    public void PackagedFilesBeginningWithAByteOrderMark_ReadLikeFilesWithout(string file)
    {
        _package.Standard();
        // Editors on some systems save UTF-8 with a byte-order mark.
        var path = _package.File(file);
        // The bytes after the mark are the standard file's own, so only the mark can make the
        // outcome differ.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
        var bootstrap = _package.LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);

        StartupPackage.AssertHandedOver(bootstrap);
    }

    [Fact]
    public void ASecondBootstrapInALaterScene_StartsNoSecondSequence()
    {
        _package.Standard();
        var entry = Content.Scene("login", typeof(EntryProbe).FullName!);
        // The second bootstrap's object carries another behaviour, which goes with it.
        var second = entry.AddEntity("second bootstrap");
        second.AddBehaviour<CodePlayerBootstrap>();
        // This probe would raise Starts to 2 if the second bootstrap's object lived long enough to
        // start; the expected 1 comes from the scene's own login entity.
        second.AddBehaviour<EntryProbe>();
        _package.Scenes(new BundleWriter("startup-scenes").AddScene(StartupPackage.EntryScene, entry));
        // The rebuilt bundle holds the login scene alone, so the layout lists just that one; a
        // listed scene that the bundle lacks stops the start.
        World.Package("CodeStartup/layout.json", """{"scenes":["Login"],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""");
        var bootstrap = _package.LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);
        StartupPackage.AssertHandedOver(bootstrap);
        World.StepUntil(() => EntryProbe.Starts > 0);
        World.Step();

        // Engine.World is spelled out because plain World means this class's TestWorld property.
        Assert.Equal([bootstrap], Engine.World.FindAll<CodePlayerBootstrap>());
        Assert.DoesNotContain(Engine.World.Entities, e => e.Name == "second bootstrap");
        Assert.Equal(1, EntryProbe.Starts);
        Assert.Single(World.Logs.Lines, l => l.Text == "[CodeBootstrap] C# 检查与加载已完成，开始加载原游戏初始化场景。");
    }

    /// <summary>
    /// Each name must have a case in Arrange, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "code update stopped", "layout missing", "layout not JSON", "layout empty", "resources bundle name in another case",
        "no scenes", "no scenes bundle name", "resources bundle missing", "resources bundle damaged", "two resources with one key",
        "two scenes with one name", "layout scene missing", "layout scene null", "layout scene with backslashes", "entry scene cannot load",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailure_ShowsItsTextInTheFailureDialog(string failure)
    {
        _package.Standard();
        // The package is changed now, but the expected text is worked out after the launch,
        // because some cases read it from LastError or from the drawn dialog.
        Func<string> expected = Arrange(failure);
        var bootstrap = _package.LoadFirstScene();

        StartupPackage.RunLaunch(World, bootstrap);
        World.Step();
        _host.Frame();

        var text = expected();
        // For the entry scene the dialog shows a general sentence, while the first log entry holds
        // the exception itself.
        var shown = failure == "entry scene cannot load" ? "无法加载原游戏入口场景。" : text;
        Assert.True(bootstrap.failed);
        Assert.Equal("游戏暂时无法启动", bootstrap.message);
        Assert.StartsWith(Advice + shown, bootstrap.detail);
        Assert.Equal(["启动遇到问题", "游戏暂时无法启动", bootstrap.detail, "退出游戏"], _host.Texts);
        var errors = World.Logs.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("[CodeBootstrap] ", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("[CodeBootstrap] " + text, errors[0].Text);
        Assert.Equal(0, EntryProbe.Starts);
        // Failures before the hand-over log one error and leave the first scene active. The entry
        // scene fails after the hand-over has begun, and its general sentence is logged last.
        if (failure != "entry scene cannot load")
        {
            Assert.Single(errors);
            Assert.Equal("Boot.scene", Scenes.Active!.Path);
        }
        else
        {
            Assert.Equal("[CodeBootstrap] 无法加载原游戏入口场景。", errors[^1].Text);
            Assert.True(bootstrap.handoverStarted);
        }
    }

    private Func<string> Arrange(string failure)
    {
        string Constant(string text) => text;
        void Layout(string json) => World.Package("CodeStartup/layout.json", json);
        switch (failure)
        {
            case "code update stopped":
                File.Delete(_package.File("Code/bootstrap.json"));
                return () =>
                {
                    Assert.StartsWith("缺少包内 Code/bootstrap.json：", CodeHotUpdateManager.LastError);
                    return CodeHotUpdateManager.LastError!;
                };
            case "layout missing":
                File.Delete(_package.File("CodeStartup/layout.json"));
                return () => "Cannot open file: " + _package.File("CodeStartup/layout.json");
            case "layout not JSON":
                Layout("{\"scenes\": [");
                // Parsing the same broken text here yields the library's own message, so the test
                // does not depend on its wording.
                return () => Assert.ThrowsAny<JsonException>(() => RecordJson.Read<CodeStartupLayout>("{\"scenes\": [")).Message;
            case "layout empty":
                Layout("");
                break;
            // Bundle names are compared with case, so this is refused as an invalid layout and not
            // reported as a missing file.
            case "resources bundle name in another case":
                Layout("""{"scenes":["Login"],"resourcesBundle":"Startup-Resources","scenesBundle":"startup-scenes"}""");
                break;
            case "no scenes":
                Layout("""{"scenes":[],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""");
                break;
            case "no scenes bundle name":
                Layout("""{"scenes":["Login"],"resourcesBundle":"startup-resources"}""");
                break;
            case "resources bundle missing":
                File.Delete(_package.File("CodeStartup/startup-resources"));
                return () => "Cannot open file: " + _package.File("CodeStartup/startup-resources");
            case "resources bundle damaged":
                World.Package("CodeStartup/startup-resources", "not a bundle"u8.ToArray());
                return () =>
                {
                    // Index 2 is the dialog's detail, after the heading and the message.
                    Assert.Contains("is not a zip archive", _host.Texts[2]);
                    return "The bundle ";
                };
            // Without their extensions both files have the key ui/icon.
            case "two resources with one key":
                _package.Resources(new BundleWriter("startup-resources")
                    .AddTexture("assets/resources/ui/icon.png", Pictures.Tga(2, 2))
                    .AddTexture("assets/resources/ui/icon.jpg", Pictures.Tga(2, 2)));
                return () => "System.IO.InvalidDataException: 启动资源名称冲突：ui/icon";
            // Folder and case do not count: Assets/Other/login.scene and Assets/Scenes/Login.scene
            // both become "login".
            case "two scenes with one name":
                _package.Scenes(StartupPackage.EntryScenes(typeof(EntryProbe).FullName!).AddScene("Assets/Other/login.scene", Content.Scene("other")));
                return () => "System.IO.InvalidDataException: 启动场景名称重复：login";
            case "layout scene missing":
                Layout("""{"scenes":["Login","Assets/Scenes/Gone.scene"],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""");
                return () => "System.IO.InvalidDataException: 启动场景包缺少：Assets/Scenes/Gone.scene";
            case "layout scene null":
                Layout("""{"scenes":["Login",null],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""");
                // The line break pins that nothing follows the colon for a null entry; without it,
                // the StartsWith checks would accept any name there.
                return () => "System.IO.InvalidDataException: 启动场景包缺少：" + Environment.NewLine;
            case "layout scene with backslashes":
                // In JSON each pair of backslashes stands for one. The path is not converted to
                // forward slashes, so it matches no scene.
                Layout("""{"scenes":["Assets\\Scenes\\Login.scene"],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""");
                return () => @"System.IO.InvalidDataException: 启动场景包缺少：Assets\Scenes\Login.scene";
            // The layout and the bundle's scene names are valid here, so the sequence reaches the
            // hand-over and fails only when the scene's behaviour type cannot be found.
            case "entry scene cannot load":
                _package.Scenes(StartupPackage.EntryScenes("Game.Missing.Behaviour"));
                return () => "System.IO.InvalidDataException: The scene Assets/Scenes/Login.scene gives the entity login the behaviour Game.Missing.Behaviour";
            default:
                throw new ArgumentOutOfRangeException(nameof(failure), failure, null);
        }
        // Reached by the cases that break: an empty layout, a missing or wrongly cased bundle
        // name, and an empty scene list share one message.
        return () => Constant("安装包启动资源配置无效。");
    }
}
