using System.Diagnostics;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

// Three classes, so the three kill series run side by side.

public sealed class KillDuringDownloadTests(ITestOutputHelper output)
{
    // The code file takes about 2 s at this rate; the kills fall anywhere inside it.
    [Fact]
    public Task Kill_DuringTheCodeDownload_RelaunchStartsCleanly() =>
        KillSeries.Run(output, false, 20, 6_000, "HTTP 响应 status=200; result=Success; bytes=", fromEnd: 1_500, toEnd: 30);
}

public sealed class KillDuringCacheWritesTests(ITestOutputHelper output)
{
    // The cache writes come in the few tens of milliseconds between the end of the download and the load.
    [Fact]
    public Task Kill_DuringTheCacheWrites_RelaunchStartsCleanly() =>
        KillSeries.Run(output, false, 15, 100_000, KillSeries.Loading, fromEnd: 60, toEnd: 5);
}

public sealed class KillDuringReceiptCommitTests(ITestOutputHelper output)
{
    // The last bundles, the catalog copy and the receipt are written just before the paired code loads.
    [Fact]
    public Task Kill_DuringTheReceiptCommit_RelaunchStartsCleanly() =>
        KillSeries.Run(output, true, 15, 800_000, KillSeries.Loading, fromEnd: 90, toEnd: 5);
}

/// <summary>
/// A player killed with SIGKILL at a random moment of a write that later launches rely on, then relaunched:
/// the relaunch starts the new version cleanly and no file under a real name is half-written. The server is
/// throttled while the killed launch runs, to widen the windows, and at full speed for the relaunch. A first
/// launch measures, on this machine, when the window ends (a marker line after the code request); the kills fall
/// at random moments in the span before it. A busy machine shifts the moments, so the series aims earlier after
/// each kill that came too late and goes on until enough kills have landed in time, within a bounded number of
/// attempts; what it missed goes to the test output.
/// </summary>
internal static class KillSeries
{
    public const string CodeRequest = ".dll.bytes?sha256=";
    public const string Loading = "开始加载代码";

    public static async Task Run(ITestOutputHelper output, bool progressive, int kills, long throttle, string marker, int fromEnd, int toEnd)
    {
        await using var world = World.Create(progressive, (Repo.Game(1), 1), (Repo.Game(2), 2));
        var server = await world.StartServerAsync(throttle);
        var end = Measure(world, marker);
        output.WriteLine($"the window ends about {end} ms after the code request");

        var attempts = 2 * kills;
        var inTime = 0;
        var missed = 0;
        while (inTime < kills && inTime + missed < attempts)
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
                missed++;
                end -= (fromEnd + toEnd) / 2;
                output.WriteLine($"kill {inTime + missed} came after the window; aiming {end} ms after the code request from now on");
            }
            else
            {
                inTime++;
            }

            server.Throttle = 0;
            var relaunch = world.LaunchToLogin();
            if (!late)
                Assert.Contains("sample game: build 2 loaded as code version 2", relaunch);
            world.AssertNoHalfWrittenFile();
            // The relaunch saved its launch marks, and a save removes what killed saves left behind; a pairing it
            // prepared removed what a killed catalog copy write left.
            Assert.Empty(Directory.GetFiles(world.Writable, "preferences.json.*.tmp"));
            var catalogs = Path.Combine(world.Writable, "ProgressiveContent", "catalogs");
            if (Directory.Exists(catalogs))
                Assert.Empty(Directory.GetFiles(catalogs, "*.tmp"));
        }
        output.WriteLine($"{inTime} of {kills} wanted kills landed inside the window; {missed} came after it ({attempts} attempts at most)");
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
