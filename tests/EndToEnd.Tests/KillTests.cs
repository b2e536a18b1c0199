using System.Diagnostics;

namespace EndToEnd.Tests;

// Three classes, so the three kill series run side by side.

public sealed class KillDuringDownloadTests
{
    // The code file takes about 2 s at this rate; the kills fall anywhere inside it.
    [Fact]
    public Task Kill_DuringTheCodeDownload_RelaunchStartsCleanly() =>
        KillSeries.Run(false, 20, 6_000, "HTTP 响应 status=200; result=Success; bytes=", fromEnd: 1_500, toEnd: 30);
}

public sealed class KillDuringCacheWritesTests
{
    // The cache writes come in the few tens of milliseconds between the end of the download and the load.
    [Fact]
    public Task Kill_DuringTheCacheWrites_RelaunchStartsCleanly() =>
        KillSeries.Run(false, 15, 100_000, KillSeries.Loading, fromEnd: 60, toEnd: 5);
}

public sealed class KillDuringReceiptCommitTests
{
    // The last bundles, the catalog copy and the receipt are written just before the paired code loads.
    [Fact]
    public Task Kill_DuringTheReceiptCommit_RelaunchStartsCleanly() =>
        KillSeries.Run(true, 15, 800_000, KillSeries.Loading, fromEnd: 90, toEnd: 5);
}

/// <summary>
/// A player killed with SIGKILL at a random moment of a write that later launches rely on, then relaunched:
/// the relaunch starts the new version cleanly and no file under a real name is half-written. The server is
/// throttled while the killed launch runs, to widen the windows, and at full speed for the relaunch. A first
/// launch measures, on this machine, when the window ends (a marker line after the code request); the kills fall
/// at random moments in the span before it.
/// </summary>
internal static class KillSeries
{
    public const string CodeRequest = ".dll.bytes?sha256=";
    public const string Loading = "开始加载代码";

    public static async Task Run(bool progressive, int kills, long throttle, string marker, int fromEnd, int toEnd)
    {
        await using var world = World.Create(progressive, (Repo.Game(1), 1), (Repo.Game(2), 2));
        var server = await world.StartServerAsync(throttle);
        var end = Measure(world, marker);

        var missed = 0;
        for (var i = 0; i < kills; i++)
        {
            world.ForgetWritable();
            server.Throttle = throttle;
            bool late;
            using (var player = world.Launch())
            {
                player.WaitFor(CodeRequest);
                var delay = Math.Max(0, end - Random.Shared.Next(toEnd, fromEnd));
                late = player.TryWaitFor(Loading, delay / 1000.0) is not null;
                player.Kill();
            }
            world.AssertNoHalfWrittenFile();
            if (late)
            {
                // Past the window: the code had begun to load, so the relaunch may rightly set that version aside.
                // Aim earlier from now on; a busy machine shifts the moments.
                missed++;
                end -= (fromEnd + toEnd) / 2;
            }

            server.Throttle = 0;
            var relaunch = world.LaunchToLogin();
            if (!late)
                Assert.Contains("sample game: build 2 loaded as code version 2", relaunch);
            world.AssertNoHalfWrittenFile();
        }
        Assert.True(missed <= kills / 2, $"{missed} of {kills} kills came after the window");
    }

    /// <summary>Milliseconds from the code request line to the marker line, as this test sees them.</summary>
    private static int Measure(World world, string marker)
    {
        world.ForgetWritable();
        using var player = world.Launch();
        player.WaitFor(CodeRequest);
        var clock = Stopwatch.StartNew();
        player.WaitFor(marker);
        return (int)clock.ElapsedMilliseconds;
    }
}
