namespace EndToEnd.Tests;

/// <summary>
/// A player whose writable folder is on a real file system that is full or read-only: the verified code on the
/// device still starts, launch after launch, online and offline, and the log that cannot be written is said once.
/// </summary>
public sealed class FullDiskTests
{
    private const string Confirmed = "sample game: start-up confirmed";
    private const string LogGivenUp = "cannot be written, so the log goes to the console only";

    [MountTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task FullOrReadOnlyWritableFolder_TheVerifiedDownloadStillStarts(bool progressive, bool readOnly)
    {
        await using var world = World.Create(progressive, (Repo.Game(1), 1), (Repo.Game(2), 2));
        using var disk = SmallFileSystem.Mount(world.Writable, "8m");
        await world.StartServerAsync();
        Assert.Contains("sample game: build 2 loaded as code version 2", world.LaunchToLogin());

        if (readOnly)
            disk.MakeReadOnly();
        else
            disk.Fill(leave: 4096);

        foreach (var online in new[] { true, true, false })
        {
            if (!online)
                await world.StopServerAsync();
            var output = LaunchToLogin(world);
            Assert.Contains("sample game: build 2 loaded as code version 2", output);
            Assert.InRange(Lines(output, LogGivenUp), 0, 1);
        }
        // By now nothing fits: the last launch could not write its log and said so once.
        Assert.Equal(1, Lines(LaunchToLogin(world), LogGivenUp));
    }

    // Here the login bundles do not fit: the pairing fails with the disk full and the partial bundle keeps the space,
    // so every later launch starts on a full disk. Each reaches the game with the packaged code.
    [MountTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Progressive_BundlesFillTheDisk_EveryLaunchStartsTheBaseline(bool onlineAfterwards)
    {
        await using var world = World.Create(true, (Repo.Game(1), 1), (Repo.Game(2), 2));
        using var disk = SmallFileSystem.Mount(world.Writable, "256k");
        await world.StartServerAsync();

        var first = LaunchToLogin(world);
        Assert.Contains("[CodeStartup] 候选配对未就绪，使用本地已验证版本：", first);
        Assert.Contains("sample game: build 1 loaded as code version 1", first);
        Assert.NotEmpty(world.WritableFiles("*.part"));

        if (!onlineAfterwards)
            await world.StopServerAsync();
        for (var launch = 0; launch < 2; launch++)
        {
            var output = LaunchToLogin(world);
            Assert.Contains("sample game: build 1 loaded as code version 1", output);
            Assert.InRange(Lines(output, LogGivenUp), 0, 1);
        }
    }

    private static string LaunchToLogin(World world)
    {
        using var player = world.Launch();
        player.WaitFor(Confirmed, 60);
        Assert.False(player.HasExited, player.Output);
        return player.Output;
    }

    private static int Lines(string output, string text) => output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
