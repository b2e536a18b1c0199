/*
 * Runs a whole launch that downloads newer code, and checks both what is drawn meanwhile and which
 * code runs in the end. CodeServer writes the code configuration and StartupPackage the layout,
 * bundles and first scene; these must be in place before frames are stepped. Each step draws a
 * frame first and then samples the download state.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

[Collection(EngineState.Name)]
public sealed class DownloadedCodeLaunchTests : IDisposable
{
    private readonly HostWorld _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Launch_DownloadsTheCode_ShowsTheUpdateDialog_AndHandsOverToASceneOfThatCode()
    {
        var world = _host.World;
        using var server = new CodeServer(world, Programs.GameCode(), version: 42);
        var package = new StartupPackage(world);
        world.Package("CodeStartup/layout.json", StartupPackage.StandardLayout);
        package.Resources(new BundleWriter("startup-resources").AddTexture("assets/resources/ui/bg.png", Pictures.Tga(4, 4)));
        var login = Content.Scene("login");
        // The entry scene stores this value, and the log line checked below shows that it reached
        // the downloaded type.
        login.entities[0].AddBehaviour("FixtureGame.LoginScreen").Set("greeting", "欢迎回来");
        package.Scenes(new BundleWriter("startup-scenes").AddScene(StartupPackage.EntryScene, login).AddScene("Assets/Scenes/Lobby.scene", Content.Scene("lobby")));
        var bootstrap = package.LoadFirstScene();
        var sawDialogWhileDownloading = false;
        var percents = new List<int>();

        world.StepUntil(() =>
        {
            _host.Frame();
            if (CodeHotUpdateManager.IsDownloading)
            {
                percents.Add(bootstrap.downloadPercent);
                sawDialogWhileDownloading |= _host.Texts.Contains("游戏程序更新");
            }
            // Stopping on failure as well lets the next assertion report the launch's own detail
            // and log.
            return bootstrap.failed || (bootstrap.handoverStarted && bootstrap.message is null);
        }, maxFrames: 5000);
        Assert.False(bootstrap.failed, bootstrap.detail + "\n" + string.Join("\n", world.Logs.Lines.Select(l => l.Text)));
        world.StepUntil(() => world.Logs.Lines.Any(l => l.Text.StartsWith("login screen started", StringComparison.Ordinal)), maxFrames: 50);

        Assert.Equal("42", CodeHotUpdateManager.ActiveVersion);
        Assert.True(sawDialogWhileDownloading);
        Assert.True(bootstrap.dialogShown);
        // A value strictly between 0 and 100 proves that progress was seen midway; the server's
        // slow chunks make room for that.
        Assert.Contains(percents, p => p is > 0 and < 100);
        // Equal to its own sorted copy means that the percentage did not fall between frames.
        Assert.Equal(percents.Order(), percents);
        var screen = Assert.Single(World.FindAll<Behaviour>(), b => b.GetType().FullName == "FixtureGame.LoginScreen");
        // An assembly loaded from a byte array has an empty Location, while one loaded from a file
        // has its path.
        Assert.True(string.IsNullOrEmpty(screen.GetType().Assembly.Location), "the login screen's type comes from code loaded from bytes");
        Assert.Contains(world.Logs.Lines, l => l.Text == "login screen started: 欢迎回来; code=42");
        Assert.Contains("/code/" + CodePackage.DllName + "?sha256=" + CodePackage.Hash(Programs.GameCode()), server.Requests);
        Assert.Equal(StartupPackage.EntryScene, Scenes.Active!.Path);
    }
}
