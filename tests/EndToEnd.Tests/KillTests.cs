namespace EndToEnd.Tests;

// Three classes, so the three kill series run side by side.

public sealed class KillDuringDownloadTests
{
    [Fact]
    public Task Kill_DuringTheCodeDownload_RelaunchStartsCleanly() =>
        KillSeries.Run(false, 20, 6_000, player =>
        {
            var started = player.WaitFor(KillSeries.CodeFile);
            Assert.Contains("HTTP GET http://127.0.0.1", started);
            return TimeSpan.FromMilliseconds(Random.Shared.Next(0, 1_500));
        });
}

public sealed class KillDuringCacheWritesTests
{
    [Fact]
    public Task Kill_DuringTheCacheWrites_RelaunchStartsCleanly() =>
        KillSeries.Run(false, 15, 100_000, player =>
        {
            // The download of about 110 ms ends around these moments; the cache writes follow it at once.
            player.WaitFor(KillSeries.CodeFile);
            return TimeSpan.FromMilliseconds(Random.Shared.Next(70, 125));
        });
}

public sealed class KillDuringReceiptCommitTests
{
    [Fact]
    public Task Kill_DuringTheReceiptCommit_RelaunchStartsCleanly() =>
        KillSeries.Run(true, 15, 800_000, player =>
        {
            // After the code come the pairing's bundles (about 0.4 s here), then the catalog copy and the receipt.
            player.WaitFor(KillSeries.CodeFile);
            return TimeSpan.FromMilliseconds(Random.Shared.Next(250, 480));
        });
}

/// <summary>
/// A player killed with SIGKILL at a random moment of a write that later launches rely on, then relaunched:
/// the relaunch starts the new version cleanly and no file under a real name is half-written. The server is
/// throttled while the killed launch runs, to widen the windows, and at full speed for the relaunch.
/// </summary>
internal static class KillSeries
{
    public const string CodeFile = ".dll.bytes?sha256=";

    public static async Task Run(bool progressive, int kills, long throttle, Func<PlayerProcess, TimeSpan> killAt)
    {
        await using var world = World.Create(progressive, (Repo.Game(1), 1), (Repo.Game(2), 2));
        var server = await world.StartServerAsync();
        var missed = 0;
        for (var i = 0; i < kills; i++)
        {
            world.ForgetWritable();
            server.Throttle = throttle;
            using (var player = world.Launch())
            {
                var delay = killAt(player);
                var loading = player.TryWaitFor("开始加载代码", delay.TotalSeconds);
                player.Kill();
                // A kill after the code began to load is outside the window under test; it would leave a pending mark.
                if (loading is not null)
                {
                    missed++;
                    continue;
                }
            }
            world.AssertNoHalfWrittenFile();

            server.Throttle = 0;
            var relaunch = world.LaunchToLogin();
            Assert.Contains("sample game: build 2 loaded as code version 2", relaunch);
            world.AssertNoHalfWrittenFile();
        }
        Assert.True(missed <= kills / 3, $"{missed} of {kills} kills came after the window");
    }
}
