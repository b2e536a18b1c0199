using System.Diagnostics;
using System.Security.Cryptography;
using GameClient;

// Whole-process comparison of the bundle transfer with curl and md5sum; transfer-vs-curl.sh drives it.
//   download ROOT NAME MD5 SIZE DEST [WARM_NAME WARM_MD5 WARM_SIZE]
//       one Download into DEST (deleted first), after an untimed one of the small bundle WARM_NAME when given, so
//       that the figure is the transfer's and not the runtime's first compilation of the HTTP stack; prints
//       seconds, bytes/s and bytes allocated
//   verify FILE NAME MD5 SIZE          one Verify with the transfer's buffer size; prints seconds, bytes/s and bytes allocated
//   md5 SIZE                           the floor of an MD5-checked download: the MD5 of SIZE bytes already in memory,
//                                      fed in the transfer's block size after an untimed warm-up; prints seconds and bytes/s
return args.FirstOrDefault() switch
{
    "download" when args.Length == 6 => Download(args[1], Bundle(args[2], args[3], args[4]), args[5], null),
    "download" when args.Length == 9 => Download(args[1], Bundle(args[2], args[3], args[4]), args[5], Bundle(args[6], args[7], args[8])),
    "verify" when args.Length == 5 => Verify(args[1], Bundle(args[2], args[3], args[4])),
    "md5" when args.Length == 2 => Md5(long.Parse(args[1])),
    _ => Usage(),
};

static int Download(string root, ProgressiveBundle bundle, string destination, ProgressiveBundle? warm)
{
    File.Delete(destination);
    File.Delete(destination + ".part");
    if (warm is not null)
    {
        var warmCopy = destination + ".warm";
        ProgressiveContentTransfer.Download(warm, [root], warmCopy, CancellationToken.None, _ => { });
        File.Delete(warmCopy);
    }
    var allocated = GC.GetTotalAllocatedBytes(precise: true);
    var stages = new List<(string Stage, double At)>();
    var clock = Stopwatch.StartNew();
    ProgressiveContentTransfer.Download(bundle, [root], destination, CancellationToken.None, _ => { }, stage: s => stages.Add((s, clock.Elapsed.TotalSeconds)));
    clock.Stop();
    Report("download", bundle.bytes, clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(precise: true) - allocated);
    // Where the time went: each stage text with the seconds it lasted.
    for (var i = 0; i < stages.Count; i++)
        Console.WriteLine($"  stage {stages[i].Stage} {(i + 1 < stages.Count ? stages[i + 1].At : clock.Elapsed.TotalSeconds) - stages[i].At:F3}s");
    return 0;
}

static int Verify(string file, ProgressiveBundle bundle)
{
    var allocated = GC.GetTotalAllocatedBytes(precise: true);
    var clock = Stopwatch.StartNew();
    var intact = ProgressiveContentTransfer.Verify(file, bundle, new byte[131072]);
    clock.Stop();
    Report("verify", bundle.bytes, clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(precise: true) - allocated);
    return intact ? 0 : 1;
}

static int Md5(long size)
{
    var block = new byte[131072];
    Random.Shared.NextBytes(block);
    Hash(block, 64L << 20);
    var clock = Stopwatch.StartNew();
    Hash(block, size);
    clock.Stop();
    Report("md5", size, clock.Elapsed.TotalSeconds, 0);
    return 0;

    static void Hash(byte[] block, long size)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        for (long at = 0; at < size; at += block.Length)
            md5.AppendData(block, 0, (int)Math.Min(block.Length, size - at));
        md5.GetHashAndReset();
    }
}

static void Report(string what, long bytes, double seconds, long allocated) =>
    Console.WriteLine($"{what} seconds={seconds:F3} bytes_per_second={bytes / seconds:F0} allocated_bytes={allocated}");

static ProgressiveBundle Bundle(string name, string md5, string size) =>
    new() { name = name, md5 = md5, bytes = long.Parse(size), dependencies = [], assets = [] };

static int Usage()
{
    Console.Error.WriteLine("usage: TransferBench download ROOT NAME MD5 SIZE DEST [WARM_NAME WARM_MD5 WARM_SIZE] | verify FILE NAME MD5 SIZE | md5 SIZE");
    return 2;
}
