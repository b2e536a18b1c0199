/*
 * Launches the code updater from a package whose bootstrap, manifest or metadata record is unusual
 * or damaged, and checks the outcome through the manager's static state, the log and the folders
 * left on disk. Config and Baseline are changed before WritePackage, which puts them into the
 * package; edits to the written bytes come after it, or they would be overwritten. Bad input ends
 * in one of three ways: the run fails, the item is skipped with a warning, or the value is simply
 * kept out of the cache path. The shared collection keeps these tests from running beside others
 * that use the same static state.
 */
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// The packaged code files as people edit and ship them by hand.
[Collection(EngineState.Name)]
public sealed class PackagedFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so each theory row gets its own world and
    /// disposes it afterwards.
    /// </summary>
    private readonly LaunchWorld _launch = new();

    public void Dispose() => _launch.Dispose();

    [Theory]
    [InlineData("Code/bootstrap.json", false)]
    [InlineData("Code/bootstrap.json", true)]
    [InlineData("Code/code_manifest.json", false)]
    public void FileBeginningWithAByteOrderMark_ReadsLikeOneWithout(string file, bool progressive)
    {
        _launch.WritePackage();
        var path = Path.Combine(_launch.World.ReadOnly, file);
        // EF BB BF is the UTF-8 byte order mark. The array is complete before WriteAllBytes opens
        // the file, so reading and writing the same path do not collide.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        _launch.Launch(allowNetwork: false, progressive: progressive);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
    }

    /// <summary>
    /// The platform is refused where it names a folder: in a launch without network (rows one and
    /// three), or in a network-first launch whose baselineId is no token. Row two is the latter:
    /// "../../y" cannot name the cache, so "a/b" would have to.
    /// </summary>
    [Theory]
    [InlineData("../../../../tmp/x", "base-1", true)]
    [InlineData("a/b", "../../y", false)]
    [InlineData("..", "a.b", true)]
    public void PlatformThatIsNotATokenWhereItNamesAFolder_IsAConfigurationError(string platform, string baselineId, bool localFirst)
    {
        _launch.Config.platform = platform;
        _launch.Config.baselineId = baselineId;
        _launch.WritePackage();

        _launch.Launch(allowNetwork: !localFirst);

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal("包内代码启动配置的 platform 不是有效标识（1 到 128 个字母、数字、_ 或 -）：" + platform, CodeHotUpdateManager.LastError);
        // GetDirectories promises no order, hence the sort. A third name here would show that a
        // path had climbed out into the root.
        Assert.Equal(["data", "package"], Directory.GetDirectories(_launch.World.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("Android 12")]
    [InlineData("../x")]
    public void PlatformThatIsNotAToken_InNetworkFirstModeWithATokenBaselineId_NamesNoFolderAndIsLetThrough(string platform)
    {
        _launch.Config.platform = platform;
        _launch.WritePackage();
        _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));

        _launch.Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        // A usable baselineId names the network-first cache folder alone, so the odd platform
        // appears nowhere on disk.
        Assert.Equal(["base-1"], Directory.GetDirectories(Path.Combine(_launch.World.Writable, "Code")).Select(Path.GetFileName));
        Assert.Equal(["data", "package"], Directory.GetDirectories(_launch.World.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PackagedManifestWhosePayloadIsNotBase64_FailsTheRunWithTheDecodersError()
    {
        _launch.WritePackage();
        _launch.World.Package("Code/" + CodePackage.ManifestName, "{\"payload\":\"%%%\",\"signature\":\"\"}");
        // The expected text is taken from the same decoder call, because its wording belongs to
        // the runtime and may vary with version or language.
        var decoderError = Assert.Throws<FormatException>(() => Convert.FromBase64String("%%%")).Message;

        _launch.Launch(allowNetwork: false);

        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal(decoderError, CodeHotUpdateManager.LastError);
    }

    [Fact]
    public void CachedManifestWhosePayloadIsNotBase64_IsPassedOverWithTheDecodersError()
    {
        _launch.WritePackage();
        var cached = Path.Combine(_launch.CacheFolder, "5-" + new string('a', 64) + ".json");
        Directory.CreateDirectory(_launch.CacheFolder);
        File.WriteAllText(cached, "{\"payload\":\"%%%\",\"signature\":\"\"}");
        var decoderError = Assert.Throws<FormatException>(() => Convert.FromBase64String("%%%")).Message;
        // A 503 sends the launch to its local versions. The damaged cached manifest is passed over
        // there and the baseline, version 1, starts, whereas the same payload in the packaged
        // manifest fails the run.
        _launch.ApiStatus = 503;

        _launch.Launch();

        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Contains("[CodeHotUpdate] 忽略损坏清单：" + decoderError, _launch.World.Logs.Texts(Engine.LogLevel.Warning));
    }

    [Fact]
    public void BaselineIdThatIsNotAToken_NeverBecomesPartOfTheCachePath()
    {
        _launch.Config.baselineId = "../../../../outside";
        _launch.WritePackage();
        _launch.Publish(7, FixtureAssemblies.Bytes("Fixture.Entry.Upgrade"));

        _launch.Launch();

        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        // The refused id is replaced by a name built from the platform, and the download of
        // version 7 still goes ahead.
        Assert.Equal(["Android-untracked"], Directory.GetDirectories(Path.Combine(_launch.World.Writable, "Code")).Select(Path.GetFileName));
        Assert.Equal(["data", "package"], Directory.GetDirectories(_launch.World.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PackagedManifestWhoseCodePathLeavesTheCodeFolder_FailsTheRun()
    {
        // The file is there, one folder up: reading it would load code from outside the packaged code folder.
        _launch.Baseline = LaunchWorld.ManifestOf(1, _launch.BaselineBytes, "../outside.dll.bytes");
        // Must follow the Baseline assignment: the code bytes are written at the manifest's own
        // path, which from Code leads one folder up.
        _launch.WritePackage();

        _launch.Launch(allowNetwork: false);

        Assert.True(File.Exists(Path.Combine(_launch.World.ReadOnly, "outside.dll.bytes")));
        Assert.Equal(CodeHotUpdateState.Failed, CodeHotUpdateManager.State);
        Assert.Equal("代码文件地址超出其目录：../outside.dll.bytes", CodeHotUpdateManager.LastError);
    }

    [Fact]
    public void MetadataRecordWhosePathLeavesItsFolder_IsSkippedWithAWarning()
    {
        var outside = _launch.World.Package("Code/outside.bin", [1, 2, 3]);
        // Hash and size match the file, which leaves the path as the only reason to skip the
        // record.
        _launch.Config.aotMetadata = [new CodeFile { path = "../outside.bin", sha256 = CodePackage.Hash([1, 2, 3]), size = 3 }];
        _launch.WritePackage();

        _launch.Launch(allowNetwork: false);

        Assert.True(File.Exists(outside));
        // Supplementary metadata is optional: a bad record costs a warning, while a bad code path
        // stops the launch.
        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Contains("[CodeHotUpdate] 跳过无效的补充 AOT 记录，继续尝试业务代码：代码文件地址超出其目录：../outside.bin",
            _launch.World.Logs.Lines.Where(l => l.Level == Engine.LogLevel.Warning).Select(l => l.Text));
    }
}
