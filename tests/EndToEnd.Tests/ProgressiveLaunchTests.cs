/*
 * Checks progressive launches, where new code may start only together with the resource version it
 * was published with. A launch fetches the code and the start-up bundles, then records the pair in
 * prepared-version.json, and the tests read that receipt, the bundle cache and the player's
 * output. Stopping the server before a second launch shows what the stored receipt and failure
 * marks decide on their own. Each test has its own world, so nothing carries over between them.
 */
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;

namespace EndToEnd.Tests;

public sealed class ProgressiveLaunchTests
{
    [Fact]
    public async Task Progressive_PairsTheNewCodeWithTheResourceVersion_BundlesOnDiskAndReceiptCommitted()
    {
        await using var world = World.Create(true, (Repo.Game(1), 1), (Repo.Game(2), 2));
        await world.StartServerAsync();

        var output = world.LaunchToLogin();

        Assert.Contains("初始化前代码与资源配对已就绪 resource=1.0.1.1", output);
        Assert.Contains("sample game: build 2 loaded as code version 2", output);
        // The receipt ties the hash of the code file to a resource version; both halves are
        // checked, as either alone would not show a pairing.
        var receipt = RecordJson.Read<PreparedContentVersion>(File.ReadAllText(Path.Combine(world.Writable, "ProgressiveContent", "prepared-version.json")));
        Assert.NotNull(receipt);
        Assert.Equal(World.Sha256(Repo.Game(2)), receipt.codeHash);
        Assert.Equal("1.0.1.1", receipt.resourceVersion);
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(File.ReadAllText(Path.Combine(world.Root, "content", "content", "catalog.json")))!;
        // Only the bundles listed for start-up are required on disk. Single fails if a listed name
        // is missing from the catalog or appears twice.
        foreach (var name in catalog.startup!)
        {
            var bundle = catalog.bundles!.Single(b => b.name == name);
            // Cached bundles lie under a folder named after their MD5, so the path states which
            // content the file must have; hashing it below confirms that.
            var file = Path.Combine(world.Writable, "ProgressiveContent", "cache", bundle.md5!, name);
            Assert.True(File.Exists(file), "missing bundle " + name);
            Assert.Equal(bundle.md5, CodePackage.Md5(File.ReadAllBytes(file)));
        }
        world.AssertNoHalfWrittenFile();

        // Offline, the receipt still vouches for the pairing: the paired download is what starts.
        await world.StopServerAsync();
        var offline = world.LaunchToLogin();
        Assert.Contains("sample game: build 2 loaded as code version 2", offline);
    }

    // The paired download's entry throws: that launch fails and marks it. Offline, the relaunch does not try it
    // again but starts the packaged baseline with the installed resources, as the failure's warning promises.
    [Fact]
    public async Task Progressive_PairedVersionWhoseEntryThrows_OfflineRelaunchReachesTheGame()
    {
        await using var world = World.Create(true, (Repo.Game(1), 1), (Repo.ThrowingEntry, 2));
        await world.StartServerAsync();
        using (var first = world.Launch())
        {
            first.WaitFor("entry failed to start");
            // The pairing was complete before the entry threw, so this is a failure of the code
            // and not of the download.
            Assert.True(first.Saw("初始化前代码与资源配对已就绪 resource=1.0.1.1"), first.Output);
            Assert.False(first.Saw("sample game: start-up confirmed"));
        }
        // The receipt still names the throwing build. The offline relaunch therefore reaches the
        // baseline because of the failure mark, not for want of a receipt.
        var receipt = Path.Combine(world.Writable, "ProgressiveContent", "prepared-version.json");
        Assert.Equal(World.Sha256(Repo.ThrowingEntry), RecordJson.Read<PreparedContentVersion>(File.ReadAllText(receipt))!.codeHash);

        await world.StopServerAsync();
        var offline = world.LaunchToLogin();

        Assert.Contains("sample game: build 1 loaded as code version 1", offline);
        Assert.Contains("[CodeHotUpdate] 跳过上次加载失败的本地版本，使用下一个已验证版本：" + World.Sha256(Repo.ThrowingEntry), offline);
        Assert.DoesNotContain("entry failed to start", offline);
        world.AssertNoHalfWrittenFile();
    }

    // A broken bundle answer is resumed or fetched again; the pairing still completes.
    [Theory]
    [InlineData("bundle-cut-once")]
    [InlineData("bundle-corrupt-once")]
    [InlineData("bundle-bad-range-once")]
    public async Task Progressive_BundleAnswerGoesWrongOnce_PairingStillCompletes(string fault)
    {
        await using var world = World.Create(true, (Repo.Game(1), 1), (Repo.Game(2), 2));
        // Full speed, with the fault hitting a single bundle answer, so a launch that recovers
        // must still end with the new pair.
        await world.StartServerAsync(0, fault);

        var output = world.LaunchToLogin();

        Assert.Contains("初始化前代码与资源配对已就绪 resource=1.0.1.1", output);
        Assert.Contains("sample game: build 2 loaded as code version 2", output);
        world.AssertNoHalfWrittenFile();
    }
}
