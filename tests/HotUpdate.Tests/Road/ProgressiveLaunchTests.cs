/*
 * Launches the client in progressive mode, where a downloaded control names both the code root and
 * the resource version, and checks which code version ends up active. LaunchWorld supplies the
 * package, the code server and the launch itself, while ProgressiveWorld supplies the installed
 * catalog, the control and the bundles. A successful pairing leaves a receipt on disk that later
 * launches read, so several tests launch twice with NextLaunch in between. The outcome is read
 * from the static CodeHotUpdateManager, the request counters and the log.
 */
using Engine;
using Fixtures;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// Progressive launches: code from the control's code root, paired with the control's resource version.
[Collection(EngineState.Name)]
public sealed class ProgressiveLaunchTests : IDisposable
{
    private const string ApiUnavailable = "更新接口暂不可用，正在使用本地已验证版本";
    private const string NotPaired = "更新尚未准备完整，正在使用本地已验证版本";

    private readonly LaunchWorld _launch = new();
    private readonly ProgressiveWorld _content;

    public ProgressiveLaunchTests()
    {
        // The content world takes its paths and the code root from the launch world, so it is
        // created second and disposed first.
        _content = new ProgressiveWorld(_launch);
        _launch.WritePackage();
        _content.WritePackage();
    }

    public void Dispose()
    {
        _content.Dispose();
        _launch.Dispose();
    }

    private static byte[] Upgrade => FixtureAssemblies.Bytes("Fixture.Entry.Upgrade");

    private void Launch(bool allowNetwork = true) => _launch.Launch(allowNetwork, progressive: true);

    [Fact]
    public void NoControl_LoadsTheBaselineWithTheNotice()
    {
        // The packages are written but no control is published, so the launch has nothing to pair
        // with.
        Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(ApiUnavailable, CodeHotUpdateManager.NetworkNotice);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Contains(_launch.World.Logs.Lines, l => l.Text == "[CodeStartup] 初始化前 C# 更新检查结束，开始选择并加载已验证代码。");
        // The code root comes from the control, so without one no request under /code/ may be
        // made.
        Assert.DoesNotContain(_launch.Server.Requests, r => r.StartsWith("/code/", StringComparison.Ordinal));
    }

    [Fact]
    public void RefusedControl_LoadsTheBaselineWithTheNotice()
    {
        // Version 7 is published as well, so staying on version 1 must come from the control's
        // mode and not from a lack of newer code.
        _content.PublishControl(downloadMode: "maintenance");
        _launch.Publish(7, Upgrade);

        Launch();

        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(ApiUnavailable, CodeHotUpdateManager.NetworkNotice);
        Assert.Null(CodeStartupUpdate.StartupDelivery);
        Assert.Equal(0, _launch.CodeDownloads);
    }

    [Fact]
    public void NewVersion_IsPairedThenReusedAndKeptOffline()
    {
        _content.PublishControl();
        var published = _launch.Publish(7, Upgrade);

        Launch();

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        var receipt = CodeHotUpdateManager.PreparedVersion;
        Assert.NotNull(receipt);
        // The receipt ties the code's SHA-256 to the resource version, and both halves are checked
        // against what was published.
        Assert.Equal(published.dll!.sha256, receipt.codeHash);
        Assert.Equal(ProgressiveWorld.NextVersion, receipt.resourceVersion);
        Assert.True(File.Exists(_content.ReceiptPath));
        // The login set: the start-up bundle and what it depends on.
        foreach (var name in new[] { "login.pck", "ui.pck" })
        {
            // Cached bundles lie in a folder named by the MD5 of their content. The catalog starts
            // with login.pck, which depends on ui.pck; packageinfo.pak is in neither list and so
            // is not looked for.
            var bytes = _content.LoginBundles[name];
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_content.ContentCache, CodePackage.Md5(bytes), name)));
        }
        Assert.Contains((-1, "正在准备游戏程序所需资源...\n校验完整配对后进入初始化"), _launch.Progress);
        Assert.Contains(_launch.World.Logs.Lines, l => l.Text == "[CodeStartup] 初始化前代码与资源配对已就绪 resource=" + ProgressiveWorld.NextVersion);

        // The next launch finds the receipt and the cached code: nothing is prepared or downloaded again.
        var bundleRequests = _content.BundleRequests;
        _launch.NextLaunch();
        Launch();
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(receipt.codeHash, CodeHotUpdateManager.PreparedVersion?.codeHash);
        Assert.Equal(bundleRequests, _content.BundleRequests);
        // The counter still stands at the one download of the first launch, so the second launch
        // took version 7 from the cache.
        Assert.Equal(1, _launch.CodeDownloads);

        // Without the network the receipt still names the cached version.
        _launch.NextLaunch();
        Launch(allowNetwork: false);
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(ApiUnavailable, CodeHotUpdateManager.NetworkNotice);
        Assert.Equal(receipt.codeHash, CodeHotUpdateManager.PreparedVersion?.codeHash);
    }

    [Fact]
    public void FailedPairing_KeepsTheBaselineAndTheEarlierReceipt()
    {
        _content.PublishControl();
        _launch.Publish(7, Upgrade);
        Launch();
        var earlier = File.ReadAllBytes(_content.ReceiptPath);

        // A newer code version whose login bundles cannot be had.
        _launch.NextLaunch();
        // One extra zero byte gives the assembly a different hash from the plain fixture.
        _launch.Publish(8, FixtureAssemblies.Bytes("Fixture.Entry.Ready").Concat(new byte[] { 0 }).ToArray());
        // New random content has an MD5 that is not in the cache, so login.pck would have to be
        // downloaded again. It must be replaced before PublishControl, which builds the catalog
        // from this dictionary.
        _content.LoginBundles["login.pck"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(6000);
        _content.PublishControl("1.0.5.2");
        // r0 is the single resource root named in the control, so its failure leaves no other
        // place to fetch the bundle from.
        _content.Content.Root("r0").Fault = ContentFault.NotFound;
        Launch();

        // What stays active is version 7, paired by the first launch, and not the packaged version
        // 1.
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);
        Assert.Equal(NotPaired, CodeHotUpdateManager.NetworkNotice);
        Assert.Equal(earlier, File.ReadAllBytes(_content.ReceiptPath));
    }

    [Fact]
    public void ChangedInstalledCatalog_DropsTheReceiptAndTheCachedVersion()
    {
        _content.PublishControl();
        _launch.Publish(7, Upgrade);
        Launch();
        Assert.Equal("7", CodeHotUpdateManager.ActiveVersion);

        // An update of the installed package brings another catalog.
        _content.WritePackage("{\"clientVersion\":2,\"clientShortVersion\":2}");
        _launch.NextLaunch();
        Launch(allowNetwork: false);

        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Single(_launch.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "[CodeStartup] 安装包资源已变化，使用当前包重新校验更新配对。");
    }

    [Fact]
    public void BaselineServedWithTheInstalledResources_IsAdoptedWithoutAReceipt()
    {
        // The control names the resource version that is already installed, so there are no
        // bundles to fetch and nothing to record in a receipt.
        _content.PublishControl(ProgressiveWorld.InstalledVersion);
        _launch.Publish(4, _launch.BaselineBytes);

        Launch();

        // The server's manifest gives the baseline's own bytes the number 4, and that number is
        // reported instead of the packaged 1.
        Assert.Equal("4", CodeHotUpdateManager.ActiveVersion);
        Assert.Null(CodeHotUpdateManager.PreparedVersion);
        Assert.Null(CodeHotUpdateManager.NetworkNotice);
        Assert.False(File.Exists(_content.ReceiptPath));
        Assert.Equal(0, _content.BundleRequests);
    }
}
