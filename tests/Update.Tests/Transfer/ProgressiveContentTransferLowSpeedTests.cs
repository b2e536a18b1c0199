/*
 * Checks the low-speed floor of ProgressiveContentTransfer: an attempt slower than 1024 bytes per
 * second over 30 seconds is ended as stalled. TricklingServer sends small chunks and moves the
 * test world's clock, so minutes of slow transfer pass without real waiting. The first two tests
 * call Download directly, below and above the floor. The last one goes through Prepare, to show
 * that a stalled login bundle leaves the player on the installed version.
 */
using GameClient;
using TestSupport;
using Update.Tests.Startup;

namespace Update.Tests.Transfer;

// The floor reads the app's clock, which the trickling server moves: the tests take the engine's state.
[Collection(EngineState.Name)]
public sealed class ProgressiveContentTransferLowSpeedTests
{
    private const string Name = "ui_login.pck";
    private const string Stalled = "Download of " + Name + " stalled: transfer slower than 1024 bytes per second for 30 seconds";
    private const string Retry = "連線失敗，正在重試";

    // Far more than six attempts below the floor can bring, so only the floor can end the transfer.
    private const int LargeBundle = 1 << 20;

    /// <summary>
    /// At 1 byte per second a 30-second window brings about 30 bytes, at 512 about 15 KB. Both are
    /// under the 30 * 1024 = 30,720 bytes the floor demands.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(512)]
    public void Download_ServerBelowTheFloor_EveryAttemptFailsAsStalledAndKeepsItsBytes(int bytesPerSecond)
    {
        using var world = new TestWorld();
        using var server = new TricklingServer(world.Clock, LargeBundle, bytesPerSecond, secondsPerChunk: 1);
        var destination = Path.Combine(world.Writable, "cache", server.Bundle.md5!, Name);
        var stages = new List<string>();

        var failure = Assert.Throws<IOException>(() => ProgressiveContentTransfer.Download(server.Bundle, server.Roots, destination, CancellationToken.None, _ => { }, stage: stages.Add));

        Assert.Equal("Resource download failed: " + Name, failure.Message);
        Assert.Equal(Stalled, Assert.IsType<IOException>(failure.InnerException).Message);
        // The retry stage is reported after the sixth failure too, so the count equals the number
        // of attempts and not the number of repeats.
        Assert.Equal(6, stages.Count(s => s == Retry));
        // Each attempt resumes where the one before it stopped.
        var ranges = server.Ranges;
        Assert.Equal(6, ranges.Count);
        Assert.Null(ranges[0]);
        // Cuts the prefix and the closing hyphen from a header such as bytes=30-, leaving the
        // offset. The first request has no range and is skipped.
        var offsets = ranges.Skip(1).Select(r => long.Parse(r!["bytes=".Length..^1])).ToArray();
        Assert.Equal(offsets.Order(), offsets);
        Assert.True(offsets[0] > 0);
        var kept = File.ReadAllBytes(destination + ".part");
        // The partial file reaches beyond the last requested offset, so the sixth attempt also
        // kept what it received.
        Assert.True(kept.Length > offsets[^1] && kept.Length < LargeBundle);
        Assert.Equal(server.Bytes[..kept.Length], kept);
        Assert.False(File.Exists(destination));
    }

    /// <summary>
    /// The rates are 2048 and about 1333 bytes per second. 200,000 bytes then take about 98 and 150
    /// seconds, more than three 30-second windows. The second row is the harder one, with 30
    /// seconds between chunks.
    /// </summary>
    [Theory]
    [InlineData(2048, 1.0)]
    [InlineData(40_000, 30.0)]
    public void Download_SlowButAboveTheFloor_KeepsDownloadingInOneRequest(int bytesPerChunk, double secondsPerChunk)
    {
        using var world = new TestWorld();
        using var server = new TricklingServer(world.Clock, 200_000, bytesPerChunk, secondsPerChunk);
        var destination = Path.Combine(world.Writable, "cache", server.Bundle.md5!, Name);
        var start = world.Clock.Seconds;

        ProgressiveContentTransfer.Download(server.Bundle, server.Roots, destination, CancellationToken.None, _ => { });

        Assert.Equal(server.Bytes, File.ReadAllBytes(destination));
        Assert.Equal([null], server.Ranges);
        Assert.True(world.Clock.Seconds - start > 90, "the body took less than three windows of the floor");
    }

    [Fact]
    public void Prepare_LoginBundleOnlyOnTricklingRoots_FallsBackWithTheTransferWarning()
    {
        using var content = new StartupContent();
        using var server = new TricklingServer(content.World.Clock, LargeBundle, 1, secondsPerChunk: 1);
        content.Package(content.Catalog("2.0.0.3", [content.Bundle("ui_old.pck")]));
        var installed = content.ReadControl(allowNetwork: false).Catalog!;
        content.PublishCatalog(content.Catalog("2.0.1.3", [server.Bundle], startup: [Name]));
        var delivery = content.Delivery("2.0.1.3");
        // Only the bundle roots are redirected. The catalog address was already resolved by
        // Delivery, so the catalog still comes quickly from the content server.
        delivery.resourceRoots = server.Roots;
        var start = content.World.Clock.Seconds;

        var receipt = content.Prepare(installed, delivery);

        Assert.Null(receipt);
        Assert.Equal(["[CodeStartup] 候选配对未就绪，使用本地已验证版本：Resource download failed: " + Name], content.Warnings);
        Assert.Equal(6, server.Ranges.Count);
        Assert.False(File.Exists(content.ReceiptPath));
        // The floor ended each of the six attempts after about half a minute, not the server's hang-up.
        Assert.True(content.World.Clock.Seconds - start < 3 * TricklingServer.HangUpSeconds, $"{content.World.Clock.Seconds - start} s on the clock");
    }
}
