using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// Launches that must reach the game with a verified local version while something else is broken: a paired
// download whose entry throws, a stored-preferences file that cannot be written, a catalog that cannot be read
// back, a progress display that throws; and the load-failure mark's life through real launches.
[Collection(EngineState.Name)]
public sealed class LocalFallbackTests : IDisposable
{
    private const string ApiUnavailable = "更新接口暂不可用，正在使用本地已验证版本";
    private const string NotPaired = "更新尚未准备完整，正在使用本地已验证版本";
    private const string Skipped = "[CodeHotUpdate] 跳过上次加载失败的本地版本，使用下一个已验证版本：";
    private const string MarkNotSaved = "[CodeHotUpdate] 无法保存启动标记，继续启动：";

    private readonly LaunchWorld _launch = new();
    private readonly ProgressiveWorld _content;

    public LocalFallbackTests()
    {
        _content = new ProgressiveWorld(_launch);
    }

    public void Dispose()
    {
        _content.Dispose();
        _launch.Dispose();
    }

    private static byte[] Throws => FixtureAssemblies.Bytes("Fixture.Entry.Throws");

    private void WriteProgressivePackage()
    {
        _launch.WritePackage();
        _content.WritePackage();
    }

    // A paired download whose entry throws fails its launch and is marked; a launch that cannot reach the
    // server then starts the baseline with the installed resources instead of failing the same way again.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void PairedVersionWhoseEntryThrows_OfflineRelaunchSkipsItAndStartsTheBaseline(bool allowNetwork, bool controlServed)
    {
        WriteProgressivePackage();
        _content.PublishControl();
        var broken = _launch.Publish(7, Throws);
        _launch.Launch(progressive: true);
        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.True(_launch.HasMark(_launch.BadKey(broken)));
        var receipt = File.ReadAllBytes(_content.ReceiptPath);

        // Offline: no control at all, or a control whose code server does not answer.
        if (!controlServed)
            _content.Content.Publish("/control/control.json", "");
        _launch.ServerEnvelope = null;
        _launch.NextLaunch();
        _launch.Launch(allowNetwork, progressive: true);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Single(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == Skipped + broken.dll!.sha256);
        Assert.Equal(receipt, File.ReadAllBytes(_content.ReceiptPath));
        Assert.True(_launch.HasMark(_launch.BadKey(broken)));
    }

    // Online the server's current version is what counts: the paired version is tried again.
    [Fact]
    public void PairedVersionWhoseEntryThrows_IsRetriedWhileTheServerStillPublishesIt()
    {
        WriteProgressivePackage();
        _content.PublishControl();
        _launch.Publish(7, Throws);
        _launch.Launch(progressive: true);

        _launch.NextLaunch();
        _launch.Launch(progressive: true);

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.DoesNotContain(_launch.World.Logs.Lines, l => l.Text.StartsWith(Skipped, StringComparison.Ordinal));
    }

    // A folder where the stored preferences' file belongs: every save fails, and every launch still starts.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void UnwritablePreferences_TheLaunchStartsItsCodeWithOneWarningPerMarkChange(bool pendingMarkLeft, bool download)
    {
        _launch.WritePackage();
        var published = download ? _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade")) : null;
        if (!download)
            _launch.ApiStatus = 503;
        if (pendingMarkLeft)
            Preferences.SetString(_launch.PendingKey, "left by a launch that died");
        Directory.CreateDirectory(Preferences.FilePath);

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal(download ? "7" : "1", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.LastError);
        // The pending mark before the load, the cleared marks after it, and the left-over mark at the start.
        Assert.Equal(pendingMarkLeft ? 3 : 2, _launch.World.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith(MarkNotSaved, StringComparison.Ordinal)));
        if (published is not null)
            Assert.False(Preferences.Has(_launch.BadKey(published)));

        // The game's own confirmation meets the same store and does not fail either.
        CodeHotUpdateManager.MarkStartupSuccessful();
    }

    // 4e38 does not fit a 32-bit float: the packaged catalog is refused where it is read, and the launch
    // starts the baseline instead of stopping in the preparation that writes that catalog back.
    [Fact]
    public void PackagedCatalogWithANumberBeyondItsRange_StartsTheBaselineWithTheNotice()
    {
        WriteProgressivePackage();
        _content.PublishControl(ProgressiveWorld.InstalledVersion);
        _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));
        var installed = Path.Combine(_launch.World.ReadOnly, "ProgressiveContent", "installed.json");
        var text = File.ReadAllText(installed);
        Assert.Contains("\"streamingPlan\":null", text);
        File.WriteAllText(installed, text.Replace("\"streamingPlan\":null", "\"streamingPlan\":{\"actorProfiles\":[{\"animations\":[{\"name\":\"idle\",\"length\":4e38}]}]}"));

        _launch.Launch(progressive: true);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(ApiUnavailable, CodeHotUpdateManager.NetworkNotice);
    }

    // Whatever goes wrong inside the progressive check stays there: the road falls back to its local choice.
    [Fact]
    public void ErrorInsideTheProgressiveCheck_FallsBackWithTheNotice()
    {
        WriteProgressivePackage();
        _content.PublishControl();
        _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));

        _launch.World.Run(CodeHotUpdateManager.Initialize(true, (_, text) =>
        {
            if (text.StartsWith("正在下载游戏程序", StringComparison.Ordinal))
                throw new InvalidOperationException("progress display broke");
        }, true));

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(NotPaired, CodeHotUpdateManager.NetworkNotice);
        Assert.False(CodeHotUpdateManager.IsDownloading);
        Assert.Contains(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "[CodeStartup] 候选配对未就绪，使用本地已验证版本：progress display broke");
    }

    // The mark of a version that failed once goes away when that version later loads, so the next offline
    // launch takes its cached copy again instead of older code.
    [Fact]
    public void VersionThatFailedOnce_LoadsLater_ItsMarkIsGoneAndItsCachedCopyIsUsedOffline()
    {
        _launch.WritePackage();
        var flaky = _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.FailsOnce"));
        File.WriteAllText(Path.Combine(_launch.World.Writable, "fail-next-load"), "");
        _launch.Launch();
        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.True(_launch.HasMark(_launch.BadKey(flaky)));

        _launch.NextLaunch();
        _launch.Launch();
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.False(_launch.HasMark(_launch.BadKey(flaky)));

        _launch.NextLaunch();
        _launch.ApiStatus = 503;
        _launch.Launch();
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
    }
}
