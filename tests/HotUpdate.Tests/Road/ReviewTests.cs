/*
 * Runs complete launches and one background fetch to pin down how pairing, caching and overlapping
 * runs behave at their edges. A test prepares the disk, the preferences or the server's handler
 * first, then launches and compares the manager's state with the files, request counts and log
 * lines. Nothing is packaged by the constructor, so a test must call WriteProgressivePackage, or
 * WritePackage for a plain launch, before it starts. Some tests place a file where a folder
 * belongs, or the reverse, to make writes fail.
 */
using System.Text;
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// Whole launches around what the other tables leave out: the pairing rules (the baseline served with newer
// resources, a reused receipt, a server version that could not be cached), a run that another run waits for, an
// unwritable preferences store, the validator's two load attempts and a fetch stopped mid-download.
[Collection(EngineState.Name)]
public sealed class ReviewTests : IDisposable
{
    private const string NotPaired = "更新尚未准备完整，正在使用本地已验证版本";

    private readonly LaunchWorld _launch = new();
    private readonly ProgressiveWorld _content;

    public ReviewTests()
    {
        _content = new ProgressiveWorld(_launch);
    }

    public void Dispose()
    {
        _content.Dispose();
        _launch.Dispose();
    }

    private static byte[] Upgrade => FixtureAssemblies.Bytes("Fixture.Entry.Upgrade");

    private void WriteProgressivePackage()
    {
        _launch.WritePackage();
        _content.WritePackage();
    }

    /// <summary>
    /// The last folder is named by the first 16 characters of the public key's hash, so the path
    /// depends on the key in use.
    /// </summary>
    private string LocalFirstCache => Path.Combine(
        _launch.World.Writable, "Code", "V2", "Android", CodePackage.Hash(Encoding.UTF8.GetBytes(LaunchWorld.PublicKey))[..16]);

    [Fact]
    public void BaselineServedWithNewerResources_IsPairedUnderTheBaselineHash()
    {
        WriteProgressivePackage();
        _content.PublishControl(ProgressiveWorld.NextVersion);
        // Version 4 carries the packaged bytes, but the control asks for resources newer than the
        // installed ones. That makes a receipt necessary, unlike the case where the resource
        // versions match.
        _launch.Publish(4, _launch.BaselineBytes);

        _launch.Launch(progressive: true);

        Assert.Equal("4", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        var receipt = CodeHotUpdateManager.PreparedVersion;
        Assert.NotNull(receipt);
        Assert.Equal(_launch.Baseline.dll!.sha256, receipt.codeHash);
        Assert.Equal(ProgressiveWorld.NextVersion, receipt.resourceVersion);
        // The code is already in the package, so pairing it needs bundles but no code download.
        Assert.Equal(0, _launch.CodeDownloads);
    }

    [Fact]
    public void ReusedReceipt_IsNotPreparedAgainAndClearsTheLoadFailureMark()
    {
        WriteProgressivePackage();
        _content.PublishControl();
        var published = _launch.Publish(7, Upgrade);
        _launch.Launch(progressive: true);
        var receipt = File.ReadAllBytes(_content.ReceiptPath);
        // The receipt's bytes and the request count are taken after the first launch, so that any
        // preparing done by the second one would show as a difference.
        var bundleRequests = _content.BundleRequests;

        _launch.NextLaunch();
        // Plants the mark of a failed load for version 7 between the launches. The second launch
        // must still use the version its receipt names, and must remove the mark.
        Preferences.SetInt(_launch.BadKey(published), 1);
        Preferences.Save();
        _launch.Launch(progressive: true);

        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.False(_launch.HasMark(_launch.BadKey(published)));
        Assert.Equal(bundleRequests, _content.BundleRequests);
        Assert.Equal(receipt, File.ReadAllBytes(_content.ReceiptPath));
        Assert.DoesNotContain((-1, "正在准备游戏程序所需资源...\n校验完整配对后进入初始化"), _launch.Progress);
    }

    [Fact]
    public void ServerVersionThatCouldNotBeCached_IsNotUsedInProgressiveMode()
    {
        WriteProgressivePackage();
        _content.PublishControl();
        _launch.Publish(7, Upgrade);
        // A file where the code cache's folder belongs: every cache write fails.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalFirstCache)!);
        // The parent folder has to exist before the file can be written in the place of the cache
        // folder.
        File.WriteAllText(LocalFirstCache, "");

        _launch.Launch(progressive: true);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        // Version 7 passed verification but could not be stored, so the progressive run stays on
        // the packaged version, asks for no bundles and writes no receipt.
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Single(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[CodeHotUpdate] 代码已验证，本次使用远端内容；缓存写入失败：", StringComparison.Ordinal));
        Assert.Equal(0, _content.BundleRequests);
        Assert.False(File.Exists(_content.ReceiptPath));
    }

    [Fact]
    public void MissingValidator_IsTriedByTheStageAndAgainByTheRoad()
    {
        _launch.WritePackage();
        _launch.Publish(7, Upgrade);

        _launch.Launch();

        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        // No validator module is packaged here, so both load attempts log the same warning, and
        // the update to version 7 goes ahead all the same.
        Assert.Equal(2, _launch.World.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("[CodeHotUpdate] 校验模块不可用，继续更新：", StringComparison.Ordinal)));
    }

    [Fact]
    public void SecondInitialize_WhileTheFirstRuns_WaitsAndEndsWithoutEffect()
    {
        WriteProgressivePackage();
        var first = new List<(int, string)>();
        var second = new List<(int, string)>();
        var a = FrameLoop.Start(CodeHotUpdateManager.Initialize(false, (p, t) => first.Add((p, t)), true), null);
        // Started before the world is stepped, so the second run meets the first one still in
        // progress.
        var b = FrameLoop.Start(CodeHotUpdateManager.Initialize(false, (p, t) => second.Add((p, t)), true), null);

        _launch.World.StepUntil(() => a.IsFinished && b.IsFinished);

        Assert.Null(a.Error);
        Assert.Null(b.Error);
        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal((100, "C# 代码已加载：1"), first[^1]);
        // The second run finishes without calling its progress callback, and the single log line
        // below shows that the code was loaded once.
        Assert.Empty(second);
        Assert.Single(_launch.World.Logs.Lines, l => l.Text.StartsWith("[CodeHotUpdate] 开始加载代码 ", StringComparison.Ordinal));
    }

    [Fact]
    public void PairingReady_WithUnwritablePreferences_EndsTheRunLoadedInsteadOfLeavingItLoading()
    {
        WriteProgressivePackage();
        _content.PublishControl();
        _launch.Publish(7, Upgrade);
        // A folder where the stored preferences' file belongs: every save fails, and the marks are diagnostic.
        Directory.CreateDirectory(Preferences.FilePath);

        _launch.Launch(progressive: true);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        // The failed saves must not turn into an error of the run: version 7 is active and its
        // pairing is reported as ready.
        Assert.Null(CodeHotUpdateManager.LastError);
        Assert.Equal(ProgressiveWorld.NextVersion, CodeHotUpdateManager.PreparedVersion?.resourceVersion);
        Assert.Contains(_launch.World.Logs.Lines, l => l.Text == "[CodeStartup] 初始化前代码与资源配对已就绪 resource=" + ProgressiveWorld.NextVersion);
    }

    [Fact]
    public void FetchStoppedDuringADownload_NoLongerReportsDownloading()
    {
        _launch.WritePackage();
        _launch.ApiStatus = 503;
        // A full launch is finished before version 9 is published, which leaves that version for
        // PrepareNextLaunch to fetch.
        _launch.Launch();
        var published = _launch.Publish(9, Upgrade);
        var release = new TaskCompletionSource();
        var serve = _launch.Server.Handler;
        // Wraps the current handler so that a request for the new DLL waits on the task while
        // other requests are served at once. This holds the download open for as long as the test
        // needs.
        _launch.Server.Handler = async context =>
        {
            if (context.Request.Path.Value!.EndsWith(published.dll!.path!, StringComparison.Ordinal))
                await release.Task;
            await serve(context);
        };

        var fetch = FrameLoop.Start(CodeHotUpdateManager.PrepareNextLaunch(_launch.CodeRoot, _ => { }), null);
        try
        {
            _launch.World.StepUntil(() => CodeHotUpdateManager.IsDownloading);
            // The server is still holding the response, so the flag can be cleared only by the
            // stop itself and not by a download that completes.
            fetch.Stop();

            Assert.False(CodeHotUpdateManager.IsDownloading);
        }
        finally
        {
            // Lets the held request finish even when an assertion or the wait above fails, so the
            // handler is not left waiting.
            release.TrySetResult();
        }
    }
}
