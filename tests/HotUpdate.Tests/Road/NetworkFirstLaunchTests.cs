/*
 * Runs the start-up road end to end against a loopback server and checks which code version ends
 * up running, what the player is told and what stays on disk. Each test writes a package, sets
 * what the server answers or what the cache holds, launches, then reads the static state of
 * CodeHotUpdateManager along with logs, progress, requests and cache files. That state outlives a
 * launch, so a test that needs a second real start calls NextLaunch first. The shared collection
 * keeps these tests from running in parallel with others that touch the same engine state.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// Whole runs of the start-up road with the update API and code server on loopback.
[Collection(EngineState.Name)]
public sealed class NetworkFirstLaunchTests : IDisposable
{
    /// <summary>
    /// Expected when the update API itself gives no usable answer, here HTTP 503; no code request
    /// is made in that case.
    /// </summary>
    private const string ApiUnavailable = "更新接口暂不可用，正在使用本地已验证版本";
    /// <summary>
    /// Expected when the API answered but the published version could not be accepted: its manifest
    /// was refused or both downloads failed.
    /// </summary>
    private const string FetchFailed = "暂时无法更新，正在使用本地已验证版本";

    /// <summary>
    /// xUnit builds a new test class instance for each test case, so folders, server and download
    /// counter start fresh every time.
    /// </summary>
    private readonly LaunchWorld _launch = new();

    public void Dispose() => _launch.Dispose();

    private static byte[] Upgrade => FixtureAssemblies.Bytes("Fixture.Entry.Upgrade");

    [Fact]
    public void DisabledConfiguration_EndsLoadedWithoutReadingCodeOrAskingTheServer()
    {
        _launch.WritePackage(enabled: false);
        // With the packaged manifest gone, a launch that tried to load the baseline could not end
        // as Loaded, so the result shows that disabled means no code is read.
        File.Delete(Path.Combine(_launch.World.ReadOnly, "Code", CodePackage.ManifestName));

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("Disabled", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Empty(_launch.Progress);
        Assert.Empty(_launch.Server.Requests);
        // HasMark reloads the preferences before looking, so this checks what was stored and not
        // just what is in memory.
        Assert.False(_launch.HasMark(_launch.PendingKey));
    }

    [Fact]
    public void Offline_WithBaselineOnly_LoadsTheBaselineWithoutNetworkProgress()
    {
        _launch.WritePackage();

        _launch.Launch(allowNetwork: false);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Empty(_launch.Server.Requests);
        Assert.DoesNotContain(_launch.Progress, p => p.Text.StartsWith("正在检查游戏程序更新", StringComparison.Ordinal));
        Assert.Equal((100, "C# 代码已加载：1"), _launch.Progress[^1]);
        // The entry writes this line itself, which proves the baseline was really run and was
        // handed version 1, beyond the manager merely reporting it.
        Assert.Contains(_launch.World.Logs.Lines, l => l.Text.StartsWith("entry ready platform=Android; app=1.0.0; code=1", StringComparison.Ordinal));
        Assert.False(_launch.HasMark(_launch.PendingKey));
    }

    [Fact]
    public void UpdateApiUnreachable_LoadsTheCachedVersionThePointerNames()
    {
        _launch.WritePackage();
        // Version 5 is the one the pointer will name. Version 6 below is higher and stored with a
        // later date, so picking by number or by age would give 6; only following the pointer
        // gives 5. With the packaged baseline that makes three local candidates.
        var pointed = LaunchWorld.ManifestOf(5, Upgrade);
        CodeVersions.Store(_launch.CacheFolder, pointed, Upgrade, DateTime.UtcNow.AddDays(-2));
        var newer = LaunchWorld.ManifestOf(6, FixtureAssemblies.Bytes("Fixture.Entry.Declines"));
        CodeVersions.Store(_launch.CacheFolder, newer, FixtureAssemblies.Bytes("Fixture.Entry.Declines"), DateTime.UtcNow);
        CodeVersions.Point(_launch.CacheFolder, pointed);
        _launch.ApiStatus = 503;

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("5", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(ApiUnavailable, CodeHotUpdateManager.NetworkNotice);
        Assert.Contains(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[CodeHotUpdate] " + ApiUnavailable + ": 更新接口请求失败：HTTP 503", StringComparison.Ordinal));
        Assert.DoesNotContain(_launch.Server.Requests, r => r.StartsWith("/code/", StringComparison.Ordinal));
        // The road logs every candidate it could choose from.
        Assert.Equal(3, _launch.World.Logs.Lines.Count(l => l.Text.StartsWith("[CodeHotUpdate] 本地候选 version=", StringComparison.Ordinal)));
    }

    [Fact]
    public void NewServerVersion_IsDownloadedVerifiedCachedAndLoaded()
    {
        _launch.WritePackage();
        var published = _launch.Publish(7, Upgrade);

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.False(CodeHotUpdateManager.IsDownloading);
        Assert.Equal(1, _launch.CodeDownloads);
        // The answer comes from a hook of the downloaded assembly; "none" would mean that its code
        // had not registered one.
        Assert.Equal("upgrade", CodeHotUpdateHooks.Invoke("fixture.version", null, "none"));
        // A stored version is two files, the code and a manifest named by version and hash, plus
        // the pointer that selects it. Both sides are in ordinal order because CacheFiles sorts
        // that way.
        Assert.Equal(
            new[] { CodePackage.CacheFileName(published.dll!), "7-" + published.dll!.sha256 + ".json", "current.manifest" }.Order(StringComparer.Ordinal),
            _launch.CacheFiles());
        Assert.Contains((-1, "正在检查游戏程序更新...\n正在连接更新服务器，请稍候"), _launch.Progress);
        Assert.Contains((0, "正在下载游戏程序 · 版本 7\n正在连接服务器..."), _launch.Progress);
        Assert.Contains(_launch.Progress, p => p.Percent == 100 && p.Text.StartsWith("正在下载游戏程序 · 版本 7\n", StringComparison.Ordinal) && p.Text.EndsWith("\n下载完成", StringComparison.Ordinal));
        Assert.Contains((-1, "下载完成，正在准备加载..."), _launch.Progress);
        Assert.Equal((100, "C# 代码已加载：7"), _launch.Progress[^1]);
        Assert.False(_launch.HasMark(_launch.PendingKey));
        // The hash travels in the query string, which the loopback server ignores when it looks up
        // the file by path.
        Assert.Contains(_launch.Server.Requests, r => r.StartsWith("/code/" + CodePackage.DllName + "?sha256=" + published.dll.sha256, StringComparison.Ordinal));
    }

    [Fact]
    public void ServerVersionWithTheBaselineContent_IsTakenWithoutDownload()
    {
        _launch.WritePackage();
        // Version 3 has the same bytes as packaged version 1, so its hashes match and the local
        // file is reused under the new version number.
        _launch.Publish(3, _launch.BaselineBytes);

        _launch.Launch();

        Assert.Equal("3", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(0, _launch.CodeDownloads);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Contains(_launch.World.Logs.Lines, l => l.Text == "[CodeHotUpdate] MD5/SHA-256 未变化，复用本地 DLL；md5=" + CodePackage.Md5(_launch.BaselineBytes));
        Assert.DoesNotContain(_launch.Progress, p => p.Text.StartsWith("正在下载游戏程序", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three forms are a manifest signed with an empty key, one with no envelope at all, and
    /// one signed with a different key. The code file is published in each case, so only the
    /// manifest can be the reason for refusal.
    /// </summary>
    [Theory]
    [InlineData(Signing.Unsigned)]
    [InlineData(Signing.Bare)]
    [InlineData(Signing.WrongKey)]
    public void ServerManifestThatDoesNotVerify_IsRefused(Signing signing)
    {
        _launch.WritePackage();
        _launch.Publish(7, Upgrade, signing);

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(FetchFailed, CodeHotUpdateManager.NetworkNotice);
        // The manifest is checked before its code file is requested, so a refused one costs no
        // download.
        Assert.Equal(0, _launch.CodeDownloads);
        Assert.Empty(_launch.CacheFiles());
        Assert.Single(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[CodeHotUpdate] 拒绝远端代码清单：", StringComparison.Ordinal));
    }

    [Fact]
    public void CorruptFirstDownload_IsRetriedAndTheGoodSecondIsLoaded()
    {
        _launch.WritePackage();
        _launch.Publish(7, Upgrade);
        // One queued answer replaces only the first download; the second gets the published bytes.
        // Corrupt flips one byte in the middle, so the length still matches and only the hashes
        // give the damage away.
        _launch.AnswerDownloadsWith(LaunchWorld.Corrupt(Upgrade));

        _launch.Launch();

        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(2, _launch.CodeDownloads);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Single(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[CodeHotUpdate] CDN 文件尚未一致，重试：", StringComparison.Ordinal));
        Assert.Contains((0, "正在重试下载游戏程序（2/2） · 版本 7\n正在连接服务器..."), _launch.Progress);
    }

    [Fact]
    public void BothDownloadsFailing_GiveUpTheUpdateAndLoadTheBaseline()
    {
        _launch.WritePackage();
        _launch.Publish(7, Upgrade);
        // The server turns an empty answer into HTTP 500 but still counts the request, hence two
        // downloads below.
        _launch.AnswerDownloadsWith([], []);

        _launch.Launch();

        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(2, _launch.CodeDownloads);
        Assert.Equal(FetchFailed, CodeHotUpdateManager.NetworkNotice);
        // Comparing the whole filtered sequence also rules out a third attempt. The update check's
        // own text ends differently and is not caught by the filter.
        Assert.Equal(
            new[] { (0, "正在下载游戏程序 · 版本 7\n正在连接服务器..."), (0, "正在重试下载游戏程序（2/2） · 版本 7\n正在连接服务器...") },
            _launch.Progress.Where(p => p.Text.EndsWith("正在连接服务器...", StringComparison.Ordinal)));
        Assert.Contains(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "[CodeHotUpdate] 更新未提交，继续使用本地代码：代码文件未下载到内容。");
        Assert.Empty(_launch.CacheFiles());
    }

    [Fact]
    public void UnwritableCache_AcceptsTheVersionForThisRunWithoutStoringIt()
    {
        _launch.WritePackage();
        _launch.Publish(7, Upgrade);
        // The cache folder lies below this path, so it cannot be created while a file has the
        // name.
        File.WriteAllText(Path.Combine(_launch.World.Writable, "Code"), "a file where the cache folder should be");

        _launch.Launch();

        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.Single(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[CodeHotUpdate] 代码已验证，本次使用远端内容；缓存写入失败：", StringComparison.Ordinal));
    }

    [Fact]
    public void EntryThatThrows_IsMarkedSkippedOfflineAndStillTakenWhenTheServerPublishesIt()
    {
        _launch.WritePackage();
        var broken = _launch.Publish(8, FixtureAssemblies.Bytes("Fixture.Entry.Throws"));

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal("entry failed to start", CodeHotUpdateManager.LastError);
        Assert.True(_launch.HasMark(_launch.BadKey(broken)));
        Assert.False(_launch.HasMark(_launch.PendingKey));
        // The download was cached before its entry ran, so the failing copy is on disk for the
        // next launches to find.
        Assert.Contains(CodePackage.CacheFileName(broken.dll!), _launch.CacheFiles());

        // Without the update API the marked cached copy is passed over.
        _launch.NextLaunch();
        _launch.ApiStatus = 503;
        _launch.Launch();
        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.True(_launch.HasMark(_launch.BadKey(broken)));

        // The server's current version wins over the mark; a fixed version clears the way.
        _launch.NextLaunch();
        _launch.ApiStatus = 200;
        _launch.Launch();
        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        // The counter runs across all launches of the test: still 1 means the third launch took
        // version 8 from the cache after the server named it again.
        Assert.Equal(1, _launch.CodeDownloads);

        _launch.NextLaunch();
        // The mark's key contains the code's SHA-256, so version 9 with other bytes is not
        // affected by the mark on version 8.
        _launch.Publish(9, Upgrade);
        _launch.Launch();
        Assert.Equal("9", CodeHotUpdateManager.ActiveVersion);
    }

    [Fact]
    public void SecondInitialize_AfterTheRunEnded_DoesNothing()
    {
        _launch.WritePackage();
        _launch.Launch(allowNetwork: false);

        // No NextLaunch in between, so the manager still holds the finished run. Launch clears the
        // progress list first, which is why an empty list below means that the second call
        // reported nothing.
        _launch.Launch(allowNetwork: false);

        Assert.Empty(_launch.Progress);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
    }
}
