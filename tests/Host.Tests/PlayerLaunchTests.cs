using TestSupport;

namespace Host.Tests;

/// <summary>
/// Whole launches in the headless player: a build whose first scene carries the bootstrap, and a package in its
/// "Data" folder whose packaged code is the game fixture. The player runs the services' resets and the launch on
/// its own frame loop; its log file tells how far the launch got.
/// </summary>
[Collection(EngineState.Name)]
public sealed class PlayerLaunchTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (int Exit, string Log) RunPlayer(Action<StartupPackage> arrange)
    {
        var build = Path.Combine(_world.Root, "player build");
        var package = new StartupPackage(new FolderFiles(_world, Path.Combine(build, "Data")));
        package.PackagedCode(Programs.GameCode(), version: 5);
        package.Scenes(StartupPackage.EntryScenes("FixtureGame.LoginScreen"));
        arrange(package);
        StartupPackage.WriteFirstScene(build);
        File.WriteAllText(Path.Combine(build, "player.json"),
            """{"appId":"host.test","version":"2.0.1","firstScene":"Boot.scene","scenes":["Boot.scene"],"writableFolder":"data"}""");

        var (exit, output) = Programs.Run("dotnet", Programs.Built("src/Player", "Player.dll"), "--build", build, "--headless", "--frames", "400");

        var log = Path.Combine(build, "data", "player.log");
        Assert.True(File.Exists(log), output);
        return (exit, File.ReadAllText(log));
    }

    [Fact]
    public void Player_HandsOverToTheEntrySceneOfThePackagedCode()
    {
        var (exit, log) = RunPlayer(package =>
        {
            package.Layout(StartupPackage.StandardLayout);
            package.Resources(new Engine.BundleWriter("startup-resources"));
        });

        Assert.Equal(0, exit);
        Assert.Contains("game entry loaded code=5", log);
        Assert.Contains("[CodeBootstrap] C# 检查与加载已完成，开始加载原游戏初始化场景。", log);
        Assert.Contains("login screen started: ; code=5", log);
        Assert.DoesNotContain("[CodeBootstrap] 游戏", log);
        // No update API is configured: the launch goes on with the packaged code.
        Assert.Contains("更新接口暂不可用，正在使用本地已验证版本", log);
    }

    [Fact]
    public void Player_ShowsAFailureOfTheLaunchInItsLog()
    {
        var (exit, log) = RunPlayer(package => package.Layout("""{"scenes":["Login"],"resourcesBundle":"startup-resources","scenesBundle":"Startup-Scenes"}"""));

        Assert.Equal(0, exit);
        Assert.Contains("[CodeBootstrap] 安装包启动资源配置无效。", log);
        Assert.DoesNotContain("login screen started", log);
        // What the player saw, in order: the screen's texts up to the failure dialog.
        Assert.Contains("INFO  [CodeBootstrap] 状态：正在检查代码更新...", log);
        Assert.Contains("INFO  [CodeBootstrap] 提示：更新接口暂不可用，正在使用本地已验证版本", log);
        Assert.True(log.IndexOf("[CodeBootstrap] 状态：正在检查代码更新...", StringComparison.Ordinal)
            < log.IndexOf("INFO  [CodeBootstrap] 状态：游戏暂时无法启动", StringComparison.Ordinal), log);
        Assert.Contains("INFO  [CodeBootstrap] 详情：请退出后重试；若仍无法启动，请联系客服。 | 安装包启动资源配置无效。\n", log);
    }
}
