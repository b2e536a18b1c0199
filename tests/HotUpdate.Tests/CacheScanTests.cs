/*
 * Checks which cached code versions a scan turns into launch candidates, in what order, and what
 * each kind of damage costs. Tests store manifests and code files in a real cache folder with
 * chosen write times, run the scan, and compare versions, ranks and log lines. In network-first
 * mode the pointer file gives the top rank, and write time orders the rest. In local-first mode
 * only the version named by the prepared receipt counts. The cache root depends on the launch
 * mode, so it has to be read again after each new launch.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;
using Candidate = GameClient.CodeHotUpdate.CodeHotUpdateManager.Candidate;

namespace HotUpdate.Tests;

// Real cache folders, written as the acceptance writes them. Network-first unless a test starts a local-first launch.
[Collection(EngineState.Name)]
public sealed class CacheScanTests : IDisposable
{
    /// <summary>
    /// A fixed base keeps the ranks predictable: a version's acceptedOrder is the tick count of its
    /// write time.
    /// </summary>
    private static readonly DateTime s_day = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly TestWorld _world = new();
    private string _root;

    /// <summary>
    /// The order matters: the field initialiser has already created the world, then the launch is
    /// set up, and only then can the cache root be resolved.
    /// </summary>
    public CacheScanTests()
    {
        ManagerState.NewLaunch();
        _root = CodeHotUpdateManager.CacheRoot;
    }

    public void Dispose() => _world.Dispose();

    private IReadOnlyList<LogLine> Logs => _world.Logs.Lines;

    private void StartLocalFirstLaunch()
    {
        ManagerState.NewLaunch(localFirst: true);
        _root = CodeHotUpdateManager.CacheRoot;
    }

    // A cached version written at s_day plus the given hours; returns its manifest.
    private CodeManifest Store(long version, double hours = 0, string? content = null)
    {
        var (manifest, bytes) = CodeVersions.Make(version, content);
        CodeVersions.Store(_root, manifest, bytes, s_day.AddHours(hours));
        return manifest;
    }

    private string CodeFileOf(CodeManifest manifest) => Path.Combine(_root, CodePackage.CacheFileName(manifest.dll));

    /// <summary>
    /// Passing a list lets a test seed candidates, such as the baseline, which the scan then
    /// extends or raises.
    /// </summary>
    private List<Candidate> Scan(bool checkPreferences = true, List<Candidate>? candidates = null)
    {
        candidates ??= new List<Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(candidates, _root, checkPreferences);
        return candidates;
    }

    private static long[] Versions(List<Candidate> candidates) => candidates.Select(c => c.manifest.version).ToArray();

    [Fact]
    public void MissingFolder_YieldsNothingAndNoWarning()
    {
        var candidates = new List<Candidate>();

        CodeHotUpdateManager.LoadCachedCandidates(candidates, null, checkPreferences: true);

        Assert.Empty(candidates);
        Assert.Empty(Logs);
    }

    [Fact]
    public void WithoutPointer_RanksByWriteTimeAndAppendsAtMostTwo()
    {
        // The hours 3, 1 and 2 rank the versions as 1, 3, 2, and the limit of two drops version 2.
        // The version number itself plays no part in the order.
        Store(1, hours: 3);
        Store(2, hours: 1);
        Store(3, hours: 2);

        var found = Scan();

        Assert.Equal([1L, 3L], Versions(found));
        Assert.Equal(s_day.AddHours(3).Ticks, found[0].acceptedOrder);
        Assert.All(found, c => Assert.False(c.embedded || c.remote || c.persisted));
        Assert.Equal("code of version 1"u8.ToArray(), found[0].bytes);
    }

    [Fact]
    public void Pointer_RanksItsVersionFirst()
    {
        var old = Store(1);
        // Version 2 is a day newer, so only the pointer can put version 1 in front.
        Store(2, hours: 24);
        CodeVersions.Point(_root, old);

        var found = Scan();

        Assert.Equal([1L, 2L], Versions(found));
        Assert.Equal(Candidate.TopRank, found[0].acceptedOrder);
    }

    [Fact]
    public void BrokenPointer_WarnsAndRanksByWriteTime()
    {
        Store(1);
        Store(2, hours: 24);
        File.WriteAllText(Path.Combine(_root, "current.manifest"), "{ not json");

        var found = Scan();

        Assert.Equal([2L, 1L], Versions(found));
        var warning = Assert.Single(Logs);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏缓存指针：", warning.Text);
    }

    [Fact]
    public void BrokenManifest_CostsOneWarningAndOnlyItself()
    {
        Store(4);
        File.WriteAllText(Path.Combine(_root, "9-broken.json"), "[1, 2");

        Assert.Equal([4L], Versions(Scan()));
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏清单：", Assert.Single(Logs).Text);
    }

    [Fact]
    public void MissingCodeFile_IsPassedOverSilentlyAndDoesNotCount()
    {
        Store(1, hours: 1);
        Store(2, hours: 2);
        // The newest version loses its code file. Versions 2 and 1 are both still found, so the
        // missing one used up neither of the two places.
        File.Delete(CodeFileOf(Store(3, hours: 3)));

        Assert.Equal([2L, 1L], Versions(Scan()));
        Assert.Empty(Logs);
    }

    [Fact]
    public void CodeFileUnderItsManifestPath_IsTakenWhenTheCacheNameIsMissing()
    {
        var manifest = Store(5);
        // Moves the code from its cache name to the plain name given in the manifest, which the
        // scan tries as a second location.
        File.Move(CodeFileOf(manifest), Path.Combine(_root, CodePackage.DllName));

        Assert.Equal([5L], Versions(Scan()));
    }

    [Fact]
    public void ManifestPathOutsideTheFolder_IsRefused()
    {
        var (manifest, bytes) = CodeVersions.Make(5);
        CodeVersions.Store(_root, manifest, bytes);
        // The code really exists at the outside address. A missing file would be passed over
        // silently, so the warning shows that the address itself was refused.
        File.Move(CodeFileOf(manifest), Path.Combine(_root, "..", "outside.dll.bytes"));
        manifest.dll!.path = "../outside.dll.bytes";
        File.WriteAllBytes(Path.Combine(_root, CodeHotUpdateManager.VersionManifestName(manifest)), RecordJson.WriteBytes(manifest, pretty: true));

        Assert.Empty(Scan());
        Assert.Equal("[CodeHotUpdate] 忽略损坏清单：代码文件地址超出其目录：../outside.dll.bytes", Assert.Single(Logs).Text);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("other hash")]
    [InlineData("empty")]
    public void WrongCodeFile_WarnsAndIsNotAppended(string damage)
    {
        var manifest = Store(6);
        var bytes = File.ReadAllBytes(CodeFileOf(manifest));
        // "short" drops the last byte, while "other hash" flips one bit in every byte and keeps
        // the length, so only the hash can expose it.
        File.WriteAllBytes(CodeFileOf(manifest), damage switch
        {
            "short" => bytes[..^1],
            "other hash" => bytes.Select(b => (byte)(b ^ 1)).ToArray(),
            _ => [],
        });

        Assert.Empty(Scan());
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏缓存：", Assert.Single(Logs).Text);
    }

    [Fact]
    public void CachedCopyOfBaseline_RaisesBaselineRankAndTwoOthersStillFit()
    {
        var baseline = Store(1, hours: 9);
        // The ranking is 1, 4, 3, 2. Version 1 matches the seeded baseline and only raises its
        // rank from 0 to hour 9, so 4 and 3 take the two places and 2 is left out.
        for (var version = 2; version <= 4; version++)
            Store(version, hours: version);
        var list = new List<Candidate> { new() { manifest = baseline, embedded = true } };

        Scan(candidates: list);

        Assert.Equal([1L, 4L, 3L], Versions(list));
        Assert.Equal(s_day.AddHours(9).Ticks, list[0].acceptedOrder);
    }

    [Fact]
    public void TwoManifestsOfOneCode_HigherRankedIsAppendedOtherOnlyRaises()
    {
        // Version 11 is an hour newer and is appended first. Version 10 has the same code, so it
        // adds no entry, and its lower rank leaves the existing one unchanged.
        Store(10, hours: 0, content: "same code");
        Store(11, hours: 1, content: "same code");

        var found = Scan();

        Assert.Equal([11L], Versions(found));
        Assert.Equal(s_day.AddHours(1).Ticks, found[0].acceptedOrder);
    }

    [Fact]
    public void LocalFirst_TakesOnlyTheVersionTheReceiptNames()
    {
        StartLocalFirstLaunch();
        var named = Store(1);
        // Version 2 is both newer and pointed to, yet neither counts in local-first mode: without
        // a receipt the scan finds nothing.
        CodeVersions.Point(_root, Store(2, hours: 24));

        var withoutReceipt = Scan(checkPreferences: false);
        ManagerState.SetPreparedVersion(new PreparedContentVersion { codeHash = named.dll!.sha256 });
        var withReceipt = Scan(checkPreferences: false);
        // The hash comparison is case-sensitive, so the same digest in upper case names no
        // version.
        ManagerState.SetPreparedVersion(new PreparedContentVersion { codeHash = named.dll.sha256!.ToUpperInvariant() });
        var otherCase = Scan(checkPreferences: false);

        Assert.Empty(withoutReceipt);
        Assert.Equal([1L], Versions(withReceipt));
        Assert.Empty(otherCase);
    }

    [Fact]
    public void CheckPreferences_SkipsMarkedVersionAndReadsTheOthers()
    {
        var marked = Store(1, hours: 24);
        Store(2);
        // The mark is keyed by code hash and hits the newer version, which would otherwise come
        // first, as the scan without the preference check shows.
        Preferences.SetInt(CodeHotUpdateManager.BadKey(marked.dll!.sha256!), 1);

        Assert.Equal([2L], Versions(Scan(checkPreferences: true)));
        Assert.Equal([1L, 2L], Versions(Scan(checkPreferences: false)));
    }

    [Fact]
    public void OtherFilesOfTheFolder_AreNotManifests()
    {
        // Leftover temporary and set-aside files begin with a full manifest name, and the
        // subfolder holds a plausible one. Parsing any of them would log a warning for the junk,
        // so the empty log shows they were not read.
        var manifestPath = Path.Combine(_root, CodeHotUpdateManager.VersionManifestName(Store(3)));
        File.WriteAllText(manifestPath + ".0123456789abcdef0123456789abcdef.tmp", "junk");
        File.WriteAllText(manifestPath + ".corrupt-0123456789abcdef0123456789abcdef", "junk");
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "sub", "9-x.json"), "junk");

        Assert.Equal([3L], Versions(Scan()));
        Assert.Empty(Logs);
    }
}
