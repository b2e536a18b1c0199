/*
 * Runs real player processes against a throwaway world that packages build 1 and, in most tests,
 * publishes build 2, then judges each launch by its console lines and by what is left in the
 * writable folder. No server answers until StartServerAsync is called, so a test that skips the
 * call is an offline launch. The writable folder outlives a launch, which lets a second launch in
 * the same world show what the first one stored. Tests that need only the finished output use
 * LaunchToLogin; those that watch a running player use Launch with WaitFor and Saw.
 */
namespace EndToEnd.Tests;

public sealed class LaunchTests
{
    private const string Confirmed = "sample game: start-up confirmed";
    /// <summary>
    /// Expected whenever the server does not answer, whether the launch then runs a cached download
    /// or the packaged build.
    /// </summary>
    private const string ApiNotice = "更新接口暂不可用，正在使用本地已验证版本";
    /// <summary>
    /// Separates a download that was finally accepted from one given up: absent after a single
    /// corrupt answer, present when each answer is corrupt.
    /// </summary>
    private const string NotCommitted = "更新未提交，继续使用本地代码";

    [Fact]
    public async Task NetworkFirst_NewerVersionPublished_DownloadsVerifiesAndHandsOverToIt()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.Game(2), 2));
        await world.StartServerAsync();

        var output = world.LaunchToLogin();

        Assert.Contains("sample game: build 2 loaded as code version 2", output);
        // The sample validator module is loaded and, for a healthy update, reports nothing.
        Assert.Contains("[CodeHotUpdate] 已加载可热更C#校验模块；诊断不拦截更新", output);
        Assert.DoesNotContain("可热更C#校验记录", output);
        var cached = Assert.Single(world.WritableFiles("Assembly-CSharp-*.dll.bytes"));
        // The name carries the hash of the published build, so a cached file left under another
        // hash would fail here even though the count is right.
        Assert.Equal("Assembly-CSharp-" + World.Sha256(Repo.Game(2)) + ".dll.bytes", Path.GetFileName(cached));
        world.AssertNoHalfWrittenFile();

        // The next launch without the server keeps the verified download and says why it did not update.
        await world.StopServerAsync();
        // Same world, so the cache from the first launch is still there; build 2 can only come
        // from it now.
        var offline = world.LaunchToLogin();
        Assert.Contains("sample game: build 2 loaded as code version 2", offline);
        Assert.Contains(ApiNotice, offline);
    }

    [Fact]
    public async Task Offline_NoServerAnswers_StartsTheBaselineWithTheNotice()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.Game(2), 2));

        var output = world.LaunchToLogin();

        Assert.Contains("sample game: build 1 loaded as code version 1", output);
        Assert.Contains(ApiNotice, output);
        // Nothing was downloaded, so even a partial file with this prefix would be wrong.
        Assert.Empty(world.WritableFiles("Assembly-CSharp-*"));
    }

    [Fact]
    public async Task CorruptFirstDownload_IsRefusedAndDownloadedAgain()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.Game(2), 2));
        var server = await world.StartServerAsync(0, "code-corrupt-once");

        var output = world.LaunchToLogin();

        Assert.Contains("sample game: build 2 loaded as code version 2", output);
        Assert.DoesNotContain(NotCommitted, output);
        var cached = Assert.Single(world.WritableFiles("Assembly-CSharp-*.dll.bytes"));
        Assert.Equal("Assembly-CSharp-" + World.Sha256(Repo.Game(2)) + ".dll.bytes", Path.GetFileName(cached));
        // One corrupt answer plus one good repeat. A count of 1 would mean the corrupt file was
        // accepted.
        Assert.Equal(2, server.CodeFileRequests);
    }

    [Fact]
    public async Task EveryDownloadCorrupt_NothingIsCachedAndTheBaselineStarts()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.Game(2), 2));
        var server = await world.StartServerAsync(0, "code-corrupt");

        var output = world.LaunchToLogin();

        Assert.Contains("sample game: build 1 loaded as code version 1", output);
        Assert.Contains(NotCommitted, output);
        Assert.Empty(world.WritableFiles("Assembly-CSharp-*"));
        // The retry is bounded: after the second corrupt answer the player falls back instead of
        // asking a third time.
        Assert.Equal(2, server.CodeFileRequests);
    }

    // The launch marks are diagnostic: a stored-preferences file that cannot be replaced (here a folder stands in
    // its place) costs warnings, never the start of the game.
    [Fact]
    public async Task UnwritablePreferences_TheLaunchStillReachesTheGame()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.Game(2), 2));
        await world.StartServerAsync();
        // The inner folder keeps preferences.json from being an empty directory, which a replace
        // or delete could remove more easily.
        Directory.CreateDirectory(Path.Combine(world.Writable, "preferences.json", "in-the-way"));

        var output = world.LaunchToLogin();

        Assert.Contains("sample game: build 2 loaded as code version 2", output);
        Assert.Contains("[CodeHotUpdate] 无法保存启动标记，继续启动：", output);
    }

    // Two players started together on one writable folder write the same marks and the same cache files at the
    // same moments; neither loses a write to the other's clean-up of leftovers.
    [Fact]
    public async Task TwoPlayersOnOneWritableFolder_NeitherLosesAMarkOrACacheWrite()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.Game(2), 2));
        await world.StartServerAsync();

        // The clash depends on timing, so it is tried five times, each from a forgotten writable
        // folder so that both players download and write again.
        for (var round = 0; round < 5; round++)
        {
            world.ForgetWritable();
            using var one = world.Launch();
            using var two = world.Launch();
            // The order of the two waits does not matter: WaitFor also searches lines already
            // collected, so player two may confirm first.
            one.WaitFor(Confirmed);
            two.WaitFor(Confirmed);

            foreach (var player in new[] { one, two })
            {
                // Saw looks only at lines received so far and does not wait, so these checks mean
                // something only after both confirmations.
                Assert.True(player.Saw("sample game: build 2 loaded as code version 2"), player.Output);
                Assert.False(player.Saw("[CodeHotUpdate] 无法保存启动标记"), player.Output);
                Assert.False(player.Saw("[CodeHotUpdate] 代码已验证，本次使用远端内容；缓存写入失败"), player.Output);
            }
            world.AssertNoHalfWrittenFile();
        }
    }

    [Fact]
    public async Task DownloadedEntryThrows_RelaunchMarksAndSkipsIt()
    {
        await using var world = World.Create(false, (Repo.Game(1), 1), (Repo.ThrowingEntry, 2));
        await world.StartServerAsync();

        // The block disposes the first player, which ends its process before the relaunch uses the
        // same folder.
        using (var first = world.Launch())
        {
            first.WaitFor("entry failed to start");
            Assert.False(first.Saw(Confirmed));
        }
        // The failing build passed verification and was cached, so the relaunch finds it on disk
        // and has to skip it by choice.
        Assert.Single(world.WritableFiles("Assembly-CSharp-*.dll.bytes"));

        await world.StopServerAsync();
        var relaunch = world.LaunchToLogin();

        Assert.Contains("sample game: build 1 loaded as code version 1", relaunch);
        Assert.DoesNotContain("entry failed to start", relaunch);
        // The mark includes the hash of the failing build, so it condemns that exact code and not
        // version number 2 as such.
        Assert.Contains("CodeHotUpdate.LoadFailed.Android." + World.Sha256(Repo.ThrowingEntry), File.ReadAllText(Path.Combine(world.Writable, "preferences.json")));
    }
}
