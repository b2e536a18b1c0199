/*
 * Compares the texts a launch leaves behind, in the log, in the progress callback and in LastError
 * or NetworkNotice, with literal strings. A test shapes the package, the configuration or the
 * server, runs the launch through LaunchWorld, and filters the recorded lines by level with Lines.
 * Changing a message in the update code therefore means changing it here too. Values that vary
 * between runs, such as hashes and addresses, are built into the expected text from the fixture.
 */
using System.Text.RegularExpressions;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// The exact log lines, progress texts and failure messages of whole runs: operators search logs for these texts
// and the start-up screen shows the progress texts as they are.
[Collection(EngineState.Name)]
public sealed class RoadTextsTests : IDisposable
{
    private const string PreparingText = "正在准备游戏程序...\n正在加载本地已验证版本";

    private readonly LaunchWorld _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// The filter is lazy and runs when the result is enumerated, so callers that check several
    /// lines take a list after the launch.
    /// </summary>
    private IEnumerable<string> Lines(LogLevel level) => _launch.World.Logs.Lines.Where(l => l.Level == level).Select(l => l.Text);

    [Fact]
    public void NewServerVersion_LogsEachStepOfTheRoadAndTheFetch()
    {
        _launch.WritePackage();
        var published = _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));

        _launch.Launch();

        var info = Lines(LogLevel.Info).ToList();
        Assert.Contains("[CodeHotUpdate] 包内配置 baselineId=base-1; remoteRoot=http://127.0.0.1:1/unused/; allowNetwork=True", info);
        // The number after t= is not known in advance, so it is matched as digits. The rest is
        // escaped, since the address contains dots and a question mark.
        Assert.Contains(info, l => Regex.IsMatch(l, "^" + Regex.Escape("[CodeHotUpdate] 清单请求地址=" + _launch.CodeRoot + "code_manifest.json?t=") + "[0-9]+$"));
        Assert.Contains("[CodeHotUpdate] 已读取远端清单 version=7; baselineId=base-1; DLL地址=" + _launch.CodeRoot + "Assembly-CSharp.dll.bytes", info);
        Assert.Contains("[CodeHotUpdate] 开始加载代码 version=7; sha256=" + published.dll!.sha256 + "; 已写入待确认启动标记=" + _launch.PendingKey, info);
        Assert.Contains("[CodeHotUpdate] 代码加载成功，清除加载标记；version=7; md5=" + published.dll.md5 + "; embedded=False", info);
        // Counted from the end, because earlier steps may report progress as well: the preparing
        // text comes second to last and the loaded text last.
        Assert.Equal((-1, PreparingText), _launch.Progress[^2]);
        Assert.Equal((100, "C# 代码已加载：7"), _launch.Progress[^1]);
    }

    [Fact]
    public void BaselineIdThatIsNotAToken_IsReplacedWithTheDiagnosticId()
    {
        // The dot makes the id invalid. The run warns, continues with Android-untracked, and logs
        // that replacement as its baselineId.
        _launch.Config.baselineId = "a.b";
        _launch.WritePackage();
        _launch.ApiStatus = 503;

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Contains("[CodeHotUpdate] 缺少有效原生基线标识，仅使用诊断标识继续更新。", Lines(LogLevel.Warning));
        Assert.Contains("[CodeHotUpdate] 包内配置 baselineId=Android-untracked; remoteRoot=http://127.0.0.1:1/unused/; allowNetwork=True", Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData("configuration", "无法解析包内代码启动配置。")]
    [InlineData("manifest", "未读取到包内代码清单。")]
    public void UnusablePackage_FailsTheRunWithItsMessage(string broken, string message)
    {
        _launch.WritePackage();
        // The text null is valid JSON that yields no object, so it tests an empty result and not a
        // syntax error. The other row removes the manifest file altogether.
        if (broken == "configuration")
            _launch.World.Package("Code/bootstrap.json", "null");
        else
            File.Delete(Path.Combine(_launch.World.ReadOnly, "Code", CodePackage.ManifestName));

        _launch.Launch(allowNetwork: false);

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal(message, CodeHotUpdateManager.LastError);
    }

    [Fact]
    public void UnusableMetadataRecords_AreSkippedWithTheirWarnings()
    {
        // The first record is missing altogether; the second is well formed, with a hash of 64 hex
        // digits, but names a file that is not in the package. They fail at different steps and so
        // give different warnings.
        _launch.Config.aotMetadata = [null!, new CodeFile { path = "missing.dll.bytes", sha256 = new string('a', 64), size = 4 }];
        _launch.WritePackage();

        _launch.Launch(allowNetwork: false);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        var warnings = Lines(LogLevel.Warning).ToList();
        Assert.Contains("[CodeHotUpdate] 跳过无效的补充 AOT 记录，继续尝试业务代码：缺少代码文件地址。", warnings);
        Assert.Contains("[CodeHotUpdate] 跳过不可用的补充元数据，继续尝试业务代码：missing.dll.bytes / 代码文件未下载到内容。", warnings);
    }

    [Fact]
    public void CodeServerWithoutManifest_WarnsThatTheUpdateIsUnavailable()
    {
        // Nothing is published, so the code server has no manifest to give and the launch falls
        // back to the packaged version.
        _launch.WritePackage();

        _launch.Launch();

        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal("暂时无法更新，正在使用本地已验证版本", CodeHotUpdateManager.NetworkNotice);
        // The length check demands that some reason follows the fixed text, without tying the test
        // to its wording.
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("[CodeHotUpdate] 代码更新暂不可用，使用本地已验证版本：", StringComparison.Ordinal)
            && l.Length > "[CodeHotUpdate] 代码更新暂不可用，使用本地已验证版本：".Length);
    }

    [Fact]
    public void CachedCopyWithOtherContent_IsRejectedWithAWarningAndDownloaded()
    {
        _launch.WritePackage();
        var upgrade = FixtureAssemblies.Bytes("Fixture.Entry.Upgrade");
        var published = _launch.Publish(7, upgrade);
        Directory.CreateDirectory(_launch.CacheFolder);
        // The damaged copy is stored under the name derived from the published DLL's record, so
        // the launch finds it and must judge it by its content.
        File.WriteAllBytes(Path.Combine(_launch.CacheFolder, CodePackage.CacheFileName(published.dll!)), LaunchWorld.Corrupt(upgrade));

        _launch.Launch();

        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        // One download replaces the rejected copy.
        Assert.Equal(1, _launch.CodeDownloads);
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("[CodeHotUpdate] Cached update rejected: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ReceiptWithoutAValidResourceVersion_IsIgnoredWithAWarning()
    {
        _launch.WritePackage();
        // Declared with using, so it is disposed when the test method ends, before Dispose
        // releases the launch world it depends on.
        using var content = new ProgressiveWorld(_launch);
        content.WritePackage();
        content.PublishControl();
        _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));
        _launch.Launch(progressive: true);
        var receipt = File.ReadAllText(content.ReceiptPath);
        // Makes sure the version is really in the receipt; otherwise the replacement below would
        // change nothing.
        Assert.Contains("\"" + ProgressiveWorld.NextVersion + "\"", receipt);
        File.WriteAllText(content.ReceiptPath, receipt.Replace("\"" + ProgressiveWorld.NextVersion + "\"", "\"1.0\"", StringComparison.Ordinal));

        _launch.NextLaunch();
        _launch.Launch(allowNetwork: false, progressive: true);

        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Contains("[CodeStartup] 忽略缺少有效资源版本的本地配对回执。", Lines(LogLevel.Warning));
    }
}
