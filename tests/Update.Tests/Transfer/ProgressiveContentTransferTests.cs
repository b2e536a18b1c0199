/*
 * Checks ProgressiveContentTransfer.Download, Verify and ValidRange against a server whose roots
 * R0 and R1 can be told to misbehave. TransferSetup supplies a bundle, 1000 bytes unless a size is
 * given, and records the progress and stages reported. Download looks at the destination first,
 * then at the partial file, and then tries the roots in turn for up to six attempts. What arrives
 * is kept in the partial file, and the destination is replaced only once the MD5 matches. Tests
 * compare deltas of the static request and hash counters, so nothing else may transfer meanwhile.
 */
using System.Net.Http;
using Fixtures;
using GameClient;
using TestSupport;

namespace Update.Tests.Transfer;

// The transfer counters are process-wide: these tests run alone so that their deltas are exact.
[Collection(EngineState.Name)]
public sealed class ProgressiveContentTransferTests
{
    private const string Name = "ui_login.pck";
    private const string CheckLocal = "檢查本地資源";
    private const string Connect = "連接下載節點";
    private const string Downloading = "下載中";
    private const string Verifying = "校驗資源";
    private const string Retry = "連線失敗，正在重試";

    /// <summary>
    /// With 100 bytes on disk the answer must name bytes 100-999/1000 and carry 900 bytes, so a
    /// content length of 1000 is wrong there and 999 is wrong for a whole bundle. A null message
    /// beside an error type means that only the type is checked, as for the cut body.
    /// </summary>
    public static TheoryData<ContentFault, int, Type?, string?> Faults => new()
    {
        // fault, bytes already in the partial file, type of the last attempt's error (null: the transfer succeeds), its message
        { ContentFault.None, 0, null, null },
        { ContentFault.IgnoreRange, 100, null, null },
        { ContentFault.Unsized, 0, null, null },
        { ContentFault.Unsized, 100, null, null },
        { ContentFault.ContentRange(null), 100, typeof(IOException), "Invalid HTTP range response for " + Name },
        { ContentFault.ContentRange("bytes 100-999/*"), 100, typeof(IOException), "Invalid HTTP range response for " + Name },
        { ContentFault.ContentRange("bytes 0-999/1000"), 100, typeof(IOException), "Invalid HTTP range response for " + Name },
        { ContentFault.ContentRange("Bytes 100-999/1000"), 100, typeof(IOException), "Invalid HTTP range response for " + Name },
        { ContentFault.ContentLength(1000), 100, typeof(IOException), "Unexpected content length for " + Name },
        { ContentFault.ContentLength(999), 0, typeof(IOException), "Unexpected content length for " + Name },
        { ContentFault.ExtraByte, 0, typeof(IOException), "Oversized bundle: " + Name },
        { ContentFault.Corrupt, 0, typeof(InvalidDataException), "MD5 verification failed: " + Name },
        { ContentFault.Corrupt, 100, typeof(InvalidDataException), "MD5 verification failed: " + Name },
        { ContentFault.CutAfter(400), 0, typeof(IOException), null },
        { ContentFault.Status(203), 0, typeof(IOException), "Invalid HTTP range response for " + Name },
        { ContentFault.NotFound, 0, typeof(HttpRequestException), "Response status code does not indicate success: 404 (Not Found)." },
        { ContentFault.ServerError, 100, typeof(HttpRequestException), "Response status code does not indicate success: 500 (Internal Server Error)." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Download_FaultOnLastAttempt_VerifiedDestinationOrFailureWithThatError(ContentFault fault, int partial, Type? errorType, string? message)
    {
        using var setup = new TransferSetup();
        // A destination of the right size but with the wrong content. It forces a transfer, and on
        // failure it must survive unchanged.
        var stale = setup.Seed(setup.Destination, setup.Changed(setup.Bytes));
        if (partial > 0)
            setup.Seed(setup.Part, setup.Bytes[..partial]);
        setup.R0.Fault = ContentFault.NotFound;
        // The roots alternate, beginning with R0. R0 fails at attempts 1, 3 and 5 and R1 at 2 and
        // 4, so the fault under test is met at attempt 6, where nothing can repair it.
        setup.R1.Enqueue(ContentFault.NotFound, ContentFault.NotFound, fault);
        var requests = ProgressiveContentTransfer.HttpRequestCount;

        Exception? error = Record.Exception(() => setup.Download());

        Assert.Equal(6, ProgressiveContentTransfer.HttpRequestCount - requests);
        // Index 2 is R1's third request, the sixth attempt. It still asks from the seeded offset,
        // so five failed answers have not touched the partial file.
        Assert.Equal(partial > 0 ? $"bytes={partial}-" : null, setup.R1.Requests[2].Range);
        if (errorType is null)
        {
            Assert.Null(error);
            Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
            Assert.False(File.Exists(setup.Part));
            // Five failures precede the success. When the sixth attempt fails as well, the stage
            // is reported six times.
            Assert.Equal(5, setup.Count(Retry));
            return;
        }
        // The outer exception must be exactly IOException, whereas the inner one may be a subclass
        // of the listed type.
        var failure = Assert.IsType<IOException>(error);
        Assert.Equal("Resource download failed: " + Name, failure.Message);
        Assert.IsAssignableFrom(errorType, failure.InnerException);
        if (message is not null)
            Assert.Equal(message, failure.InnerException!.Message);
        Assert.Equal(setup.Changed(setup.Bytes), File.ReadAllBytes(stale));
        Assert.Equal(6, setup.Count(Retry));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Download_FaultOnFirstRoot_NextRootDeliversVerifiedDestination(ContentFault fault, int partial, Type? errorType, string? message)
    {
        // Both theories draw on the same rows and so need the same parameters. This test ignores
        // the last two, because any fault on the first root must end in success.
        _ = (errorType, message);
        using var setup = new TransferSetup();
        setup.Seed(setup.Destination, setup.Changed(setup.Bytes));
        if (partial > 0)
            setup.Seed(setup.Part, setup.Bytes[..partial]);
        setup.R0.Enqueue(fault);

        setup.Download();

        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        Assert.False(File.Exists(setup.Part));
        Assert.Equal(setup.Bundle.bytes, setup.Progress[^1]);
        // R0 is asked once in every row. It delivers the bundle itself where the fault is
        // harmless; otherwise the next attempt goes to R1 rather than back to R0.
        Assert.Single(setup.R0.Requests);
    }

    [Fact]
    public void Download_BodyCutAfter400Bytes_NextRootAsksForTheRest()
    {
        using var setup = new TransferSetup();
        setup.R0.Enqueue(ContentFault.CutAfter(400));
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        setup.Download();

        // The cut attempt adds nothing to the hash count, although its 400 bytes are part of the
        // finished file.
        Assert.Equal(hashes + 1, ProgressiveContentTransfer.HashCalculationCount);
        Assert.Null(setup.R0.Requests.Single().Range);
        Assert.Equal("bytes=400-", setup.R1.Requests.Single().Range);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        // The first attempt ends with 400 bytes on disk, and the second begins by reporting them.
        Assert.Equal(2, setup.Progress.Count(p => p == 400));
        // Verifying appears once, because a body that ends early never reaches the MD5 check.
        Assert.Equal([CheckLocal, Connect, Downloading, Retry, Connect, Downloading, Verifying], setup.Stages);
    }

    [Fact]
    public void Download_EveryAnswerCut_ResumesUntilComplete()
    {
        using var setup = new TransferSetup();
        // Each answer stops after at most 400 bytes: 400, then 800, and the last request needs
        // just the remaining 200, which fit under the cut.
        setup.R0.Fault = ContentFault.CutAfter(400);
        setup.R1.Fault = ContentFault.CutAfter(400);

        setup.Download();

        var ranges = setup.Server.Requests.Select(r => r.Range ?? "whole").ToArray();
        Assert.Equal(["whole", "bytes=400-", "bytes=800-"], ranges);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    // Large enough for the partial file to be flushed to the disk along the way: the flushing ends with the cut
    // attempt and begins again with the next, which resumes and completes the same file.
    [Fact]
    public void Download_LargeBundleCutAfterSeveralMiB_NextRootResumesAndCompletes()
    {
        using var setup = new TransferSetup(size: 24 << 20);
        setup.R0.Enqueue(ContentFault.CutAfter(20 << 20));
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        setup.Download();

        var resumed = setup.R1.Requests.Single().Range!;
        Assert.StartsWith("bytes=", resumed);
        // The exact offset is left open. It cannot exceed the 20 MiB that the server sent, and at
        // least 8 MiB must have been kept on disk when the connection broke.
        Assert.InRange(long.Parse(resumed["bytes=".Length..^1]), 8 << 20, 20 << 20);
        Assert.Equal(hashes + 1, ProgressiveContentTransfer.HashCalculationCount);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        Assert.False(File.Exists(setup.Part));
    }

    [Fact]
    public void Download_IntactDestination_NoRequestOneHashOneProgress()
    {
        using var setup = new TransferSetup();
        setup.Seed(setup.Destination, setup.Bytes);
        var written = File.GetLastWriteTimeUtc(setup.Destination);
        var requests = ProgressiveContentTransfer.HttpRequestCount;
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        setup.Download();

        Assert.Equal(requests, ProgressiveContentTransfer.HttpRequestCount);
        Assert.Equal(hashes + 1, ProgressiveContentTransfer.HashCalculationCount);
        // The one progress value is the full size, so a caller's total comes out right even though
        // nothing was transferred.
        Assert.Equal([setup.Bundle.bytes], setup.Progress);
        Assert.Equal([CheckLocal], setup.Stages);
        Assert.Empty(setup.Server.Requests);
        // An unchanged write time shows that the file was not rewritten or replaced.
        Assert.Equal(written, File.GetLastWriteTimeUtc(setup.Destination));
    }

    [Fact]
    public void Download_FreshBundle_OneRequestOneHash()
    {
        using var setup = new TransferSetup();
        var requests = ProgressiveContentTransfer.HttpRequestCount;
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        setup.Download();

        Assert.Equal(requests + 1, ProgressiveContentTransfer.HttpRequestCount);
        Assert.Equal(hashes + 1, ProgressiveContentTransfer.HashCalculationCount);
        // The full size is reported twice, so callers must accept a repeated value and not add the
        // values up.
        Assert.Equal([0L, setup.Bundle.bytes, setup.Bundle.bytes], setup.Progress);
        Assert.Equal([CheckLocal, Connect, Downloading, Verifying], setup.Stages);
    }

    [Fact]
    public void Download_DestinationOfRightSizeWrongMd5_ReplacedOnlyAfterNewFileVerifies()
    {
        using var setup = new TransferSetup();
        setup.Seed(setup.Destination, setup.Changed(setup.Bytes));
        // The stall holds the transfer in mid-body, which gives the test a moment to look at the
        // destination before any MD5 has been checked.
        setup.R0.Enqueue(ContentFault.StallAfter(300));
        using var cancel = new CancellationTokenSource();
        // Download blocks its thread, so it runs on another one while the test watches and
        // cancels. Record.Exception hands the exception back as a result, so Wait does not throw
        // it.
        var running = Task.Run(() => Record.Exception(() => setup.Download(cancellation: cancel.Token)));
        Assert.True(setup.Server.WaitForStall(TimeSpan.FromSeconds(10)));

        Assert.Equal(setup.Changed(setup.Bytes), File.ReadAllBytes(setup.Destination));
        cancel.Cancel();
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
        Assert.IsAssignableFrom<OperationCanceledException>(running.Result);
        Assert.Equal(setup.Changed(setup.Bytes), File.ReadAllBytes(setup.Destination));

        setup.Download();
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    [Fact]
    public void Download_CancelledWhileBodyIsRead_AbortsAndLaterResumes()
    {
        using var setup = new TransferSetup();
        setup.R0.Enqueue(ContentFault.StallAfter(300));
        using var cancel = new CancellationTokenSource();
        var running = Task.Run(() => Record.Exception(() => setup.Download(cancellation: cancel.Token)));
        Assert.True(setup.Server.WaitForStall(TimeSpan.FromSeconds(10)));
        // The stall is seen on the server's side, where the bytes may not yet have reached the
        // client's file. Waiting for 300 bytes on disk makes the later length and range checks
        // deterministic.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(setup.Part) && new FileInfo(setup.Part).Length == 300, TimeSpan.FromSeconds(10)));

        cancel.Cancel();

        Assert.True(running.Wait(TimeSpan.FromSeconds(10)), "the blocked read was not aborted");
        Assert.IsAssignableFrom<OperationCanceledException>(running.Result);
        // Cancelling is not treated as a failed attempt: no retry stage is reported and the second
        // root is not asked.
        Assert.DoesNotContain(Retry, setup.Stages);
        Assert.Equal(300, new FileInfo(setup.Part).Length);
        Assert.Empty(setup.R1.Requests);

        setup.Download();

        // The later call starts with the first root again and picks up at the 300 bytes that the
        // cancelled one left.
        Assert.Equal("bytes=300-", setup.R0.Requests[1].Range);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    [Fact]
    public void Download_CancelledBeforeStart_NoRequest()
    {
        using var setup = new TransferSetup();
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => setup.Download(cancellation: cancel.Token));

        Assert.Empty(setup.Server.Requests);
        // The first stage is reported before the cancellation is noticed, so it appears even
        // though no work follows.
        Assert.Equal([CheckLocal], setup.Stages);
    }

    [Fact]
    public void Download_PartialLongerThanBundle_DeletedAndWholeBundleRequested()
    {
        using var setup = new TransferSetup();
        // One byte more than the bundle. No range can complete such a file, so the transfer has to
        // drop it and ask without a range.
        setup.Seed(setup.Part, new byte[1001]);

        setup.Download();

        Assert.Null(setup.R0.Requests.Single().Range);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    [Fact]
    public void Download_CompletePartialWithRightMd5_MovedWithoutRequest()
    {
        using var setup = new TransferSetup();
        // This is the state left when a transfer stops after the last byte but before the move.
        // The next call has only to verify the file and move it.
        setup.Seed(setup.Part, setup.Bytes);
        var requests = ProgressiveContentTransfer.HttpRequestCount;

        setup.Download();

        Assert.Equal(requests, ProgressiveContentTransfer.HttpRequestCount);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        Assert.False(File.Exists(setup.Part));
        Assert.Equal([CheckLocal, Verifying], setup.Stages);
    }

    [Fact]
    public void Download_CompletePartialWithWrongMd5_DeletedThenWholeBundleRequested()
    {
        using var setup = new TransferSetup();
        // Right length, wrong content: only the MD5 can tell. The two hashes counted below are
        // this check and that of the newly downloaded file.
        setup.Seed(setup.Part, setup.Changed(setup.Bytes));
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        setup.Download();

        Assert.Equal(hashes + 2, ProgressiveContentTransfer.HashCalculationCount);
        Assert.Equal([CheckLocal, Verifying, Retry, Connect, Downloading, Verifying], setup.Stages);
        // The failed check of the partial file uses up the first attempt, and with it R0's turn,
        // so the download goes to R1.
        Assert.Empty(setup.R0.Requests);
        Assert.Null(setup.R1.Requests.Single().Range);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    [Fact]
    public void Download_ServerIgnoresRange_PartialEmptiedAndProgressRestartsAtZero()
    {
        using var setup = new TransferSetup();
        setup.Seed(setup.Part, setup.Bytes[..100]);
        setup.R0.Fault = ContentFault.IgnoreRange;

        setup.Download();

        Assert.Equal("bytes=100-", setup.R0.Requests.Single().Range);
        // The first report is 0 and not 100, so it comes after the answer has shown that the body
        // starts from the beginning.
        Assert.Equal(0, setup.Progress[0]);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    [Fact]
    public void Download_TwoRootsThatFail_SixAttemptsAndTheSixthErrorInside()
    {
        using var setup = new TransferSetup();
        setup.R0.Fault = ContentFault.NotFound;
        setup.R1.Fault = ContentFault.ServerError;
        var requests = ProgressiveContentTransfer.HttpRequestCount;

        var failure = setup.DownloadFails();

        Assert.Equal(6, ProgressiveContentTransfer.HttpRequestCount - requests);
        Assert.Equal(1, setup.Count(CheckLocal));
        Assert.Equal(6, setup.Count(Connect));
        Assert.Equal(6, setup.Count(Retry));
        // R0 answers 404 and R1 answers 500. The sixth attempt is R1's, so its error is the one
        // kept as the inner exception.
        Assert.Equal("Response status code does not indicate success: 500 (Internal Server Error).", failure.InnerException!.Message);
        Assert.Equal(3, setup.R0.Requests.Count);
        Assert.Equal(3, setup.R1.Requests.Count);
    }

    [Fact]
    public void Download_RefusedConnectionOnFirstRoot_FallsOverToNext()
    {
        using var setup = new TransferSetup();
        using var closed = new ClosedPort();
        var deadRoot = "http://" + closed.Authority + "/gone";

        setup.Download([deadRoot, setup.R1.Address]);

        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        // The refused attempt goes from connecting straight to retrying, since no body was ever
        // opened.
        Assert.Equal([CheckLocal, Connect, Retry, Connect, Downloading, Verifying], setup.Stages);
    }

    [Fact]
    public void Download_NoRoots_FailsWithoutInnerError()
    {
        using var setup = new TransferSetup();

        // Without roots no attempt is made, so there is no last error to put inside the exception.
        var failure = setup.DownloadFails([]);

        Assert.Equal("Resource download failed: " + Name, failure.Message);
        Assert.Null(failure.InnerException);
        Assert.Empty(setup.Server.Requests);
    }

    [Fact]
    public void Download_RootWithTrailingSlashesAndUpperCaseMd5_RequestsLowerCaseAddress()
    {
        using var setup = new TransferSetup();
        var lower = setup.Bundle.md5!;
        // A catalog may carry the MD5 in upper case. The address must still use lower case, and
        // the comparison with the computed hash must ignore case.
        setup.Bundle.md5 = lower.ToUpperInvariant();

        setup.Download([setup.R0.Address + "//"]);

        Assert.Equal("/r0/bundles/" + lower + "/" + Name, setup.R0.Requests.Single().PathAndQuery);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
    }

    [Fact]
    public void Download_LargeBundleWithSmallBuffer_ProgressGrowsBlockByBlock()
    {
        using var setup = new TransferSetup(size: 1 << 20);

        setup.Download(buffer: new byte[4096]);

        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        // 1 MiB in blocks of 4096 bytes makes 256 reads at least, and more when a read returns
        // less than a full buffer.
        Assert.True(setup.Progress.Count >= 256);
        Assert.Equal(setup.Progress.Order(), setup.Progress);
    }

    /// <summary>
    /// The rows cover the edges of resuming: one byte on disk, one byte missing, a partial file of
    /// exactly one buffer, partial files that are no multiple of the buffer, and a buffer of a
    /// single byte.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 1)]
    [InlineData(1000, 999, 1)]
    [InlineData(1 << 20, 4096, 4096)]
    [InlineData(1 << 20, 300_001, 4096)]
    [InlineData(1 << 20, (1 << 20) - 1, 4096)]
    [InlineData(1 << 20, 500_000, 131072)]
    public void Download_ResumedPartial_PrefixHashedWithTheBodyOneRangeRequestOneHash(int size, int partial, int bufferSize)
    {
        using var setup = new TransferSetup(size);
        setup.Seed(setup.Part, setup.Bytes[..partial]);
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        setup.Download(buffer: new byte[bufferSize]);

        Assert.Equal($"bytes={partial}-", setup.R0.Requests.Single().Range);
        // One hash for the whole file: the bytes already on disk and those received go into the
        // same digest, with no second pass over the finished file.
        Assert.Equal(hashes + 1, ProgressiveContentTransfer.HashCalculationCount);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(setup.Destination));
        Assert.False(File.Exists(setup.Part));
        Assert.Equal([CheckLocal, Connect, Downloading, Verifying], setup.Stages);
    }

    [Fact]
    public void Download_ResumedPartialWithWrongPrefix_Md5FailsThenWholeBundleFetched()
    {
        using var setup = new TransferSetup(size: 1 << 20);
        var stale = setup.Seed(setup.Destination, setup.Changed(setup.Bytes));
        // The server's rest is right; only the bytes already on disk are wrong, so only hashing them finds the fault.
        setup.Seed(setup.Part, setup.Changed(setup.Bytes)[..600_000]);
        var hashes = ProgressiveContentTransfer.HashCalculationCount;
        // After the failed MD5 the next turn is R1's. Its 404 sends the transfer back to R0, whose
        // second request must have no range because the bad partial file is gone.
        setup.R1.Fault = ContentFault.NotFound;

        setup.Download(buffer: new byte[8192]);

        Assert.Equal("bytes=600000-", setup.R0.Requests[0].Range);
        Assert.Null(setup.R0.Requests[1].Range);
        // The stale destination's check, the resumed copy's and the whole copy's.
        Assert.Equal(hashes + 3, ProgressiveContentTransfer.HashCalculationCount);
        Assert.Equal([CheckLocal, Connect, Downloading, Verifying, Retry, Connect, Retry, Connect, Downloading, Verifying], setup.Stages);
        Assert.Equal(setup.Bytes, File.ReadAllBytes(stale));
    }

    [Fact]
    public void Download_CancelledWhileConnecting_ConnectEndsAtOnceWithoutRetry()
    {
        using var setup = new TransferSetup();
        // A connect to this port stays in its handshake, so the cancellation has to end the
        // connect itself and not a read.
        using var port = new FullBacklogPort();
        using var cancel = new CancellationTokenSource();
        var running = Task.Run(() => Record.Exception(() => setup.Download(["http://" + port.Authority + "/r"], cancel.Token)));
        // Waits until the kernel shows a pending connection. The second condition stops the wait
        // early if the transfer ends by itself, which the next line then reports as a failure.
        var connecting = SpinWait.SpinUntil(() => port.WaitingConnects() > 0 || running.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.True(connecting && !running.IsCompleted, "the transfer never began to connect");

        cancel.Cancel();

        Assert.True(running.Wait(TimeSpan.FromSeconds(10)), "the waiting connect was not ended");
        Assert.IsAssignableFrom<OperationCanceledException>(running.Result);
        Assert.Equal([CheckLocal, Connect], setup.Stages);
    }

    [Fact]
    public void Download_EmptyBuffer_Refused()
    {
        using var setup = new TransferSetup();

        // A read into an empty buffer returns zero bytes, which looks like the end of the body, so
        // the argument is refused instead.
        Assert.Throws<ArgumentException>(() => setup.Download(buffer: []));
    }

    [Theory]
    [InlineData(false, 1000)]
    [InlineData(true, 1000)]
    [InlineData(true, 1)]
    public void Verify_BothForms_AnswerTheSameAndCountOneHashPerRead(bool withBuffer, int bufferSize)
    {
        using var setup = new TransferSetup();
        var path = setup.Seed(Path.Combine(setup.Folder, "file"), setup.Bytes);
        // Lets the same checks run against the overload that takes a buffer and the one that does
        // not. A buffer of one byte is the smallest that works.
        bool Check(ProgressiveBundle bundle) => withBuffer ? ProgressiveContentTransfer.Verify(path, bundle, new byte[bufferSize]) : ProgressiveContentTransfer.Verify(path, bundle);
        var hashes = ProgressiveContentTransfer.HashCalculationCount;

        Assert.True(Check(setup.Bundle));
        Assert.True(Check(new ProgressiveBundle { name = Name, bytes = 1000, md5 = setup.Bundle.md5!.ToUpperInvariant() }));
        Assert.False(Check(new ProgressiveBundle { name = Name, bytes = 1000, md5 = new string('0', 32) }));
        // All three files had the right length, so each was read and counted, the mismatch
        // included.
        Assert.Equal(hashes + 3, ProgressiveContentTransfer.HashCalculationCount);

        // A wrong length or a missing file is answered without reading, so the hash count must
        // stay where it was.
        Assert.False(Check(new ProgressiveBundle { name = Name, bytes = 999, md5 = setup.Bundle.md5 }));
        Assert.False(withBuffer ? ProgressiveContentTransfer.Verify(path + ".missing", setup.Bundle, new byte[1]) : ProgressiveContentTransfer.Verify(path + ".missing", setup.Bundle));
        Assert.Equal(hashes + 3, ProgressiveContentTransfer.HashCalculationCount);
    }

    /// <summary>
    /// The expected answer is the range from 100 to 999 of 1000. Extra spaces and a plus sign are
    /// tolerated, but the unit is case-sensitive, the total must be given as a number, and 1e2 is
    /// refused although it equals 100.
    /// </summary>
    [Theory]
    [InlineData("bytes 100-999/1000", true)]
    [InlineData("bytes  100 - 999 / 1000 ", true)]
    [InlineData("bytes +100-999/1000", true)]
    [InlineData("bytes 100-999/*", false)]
    [InlineData("bytes 0-999/1000", false)]
    [InlineData("bytes 100-998/1000", false)]
    [InlineData("bytes 100-999/1001", false)]
    [InlineData("Bytes 100-999/1000", false)]
    [InlineData("bytes=100-999/1000", false)]
    [InlineData("bytes 100-999", false)]
    [InlineData("bytes 100-999/1000/1000", false)]
    [InlineData("bytes 1e2-999/1000", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ValidRange_Table(string? range, bool valid)
    {
        Assert.Equal(valid, ProgressiveContentTransfer.ValidRange(range, 100, 1000));
    }
}
