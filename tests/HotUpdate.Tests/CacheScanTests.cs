using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;
using Candidate = GameClient.CodeHotUpdate.CodeHotUpdateManager.Candidate;

namespace HotUpdate.Tests;

// Real cache folders, written as the acceptance writes them.
[Collection(EngineState.Name)]
public sealed class CacheScanTests
{
    private static readonly DateTime s_day = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static List<Candidate> Scan(bool checkPreferences = true, List<Candidate>? candidates = null)
    {
        candidates ??= new List<Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(candidates, null, checkPreferences);
        return candidates;
    }

    private static long[] Versions(List<Candidate> candidates) => candidates.Select(c => c.manifest.version).ToArray();

    [Fact]
    public void MissingFolder_YieldsNothingAndNoWarning()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();

        Assert.Empty(Scan());
        Assert.Empty(world.Logs.Lines);
    }

    [Fact]
    public void WithoutPointer_RanksByWriteTimeAndAppendsAtMostTwo()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        foreach (var (version, hours) in new[] { (1L, 3), (2L, 1), (3L, 2) })
        {
            var (manifest, bytes) = CodeVersions.Make(version);
            CodeVersions.Store(root, manifest, bytes, s_day.AddHours(hours));
        }

        var found = Scan();

        Assert.Equal([1L, 3L], Versions(found));
        Assert.Equal(s_day.AddHours(3).Ticks, found[0].acceptedOrder);
        Assert.All(found, c => Assert.False(c.embedded || c.remote || c.persisted));
        Assert.Equal("code of version 1"u8.ToArray(), found[0].bytes);
    }

    [Fact]
    public void Pointer_RanksItsVersionFirst()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (old, oldBytes) = CodeVersions.Make(1);
        var (newer, newerBytes) = CodeVersions.Make(2);
        CodeVersions.Store(root, old, oldBytes, s_day);
        CodeVersions.Store(root, newer, newerBytes, s_day.AddDays(1));
        CodeVersions.Point(root, old);

        var found = Scan();

        Assert.Equal([1L, 2L], Versions(found));
        Assert.Equal(Candidate.TopRank, found[0].acceptedOrder);
    }

    [Fact]
    public void BrokenPointer_WarnsAndRanksByWriteTime()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (old, oldBytes) = CodeVersions.Make(1);
        var (newer, newerBytes) = CodeVersions.Make(2);
        CodeVersions.Store(root, old, oldBytes, s_day);
        CodeVersions.Store(root, newer, newerBytes, s_day.AddDays(1));
        File.WriteAllText(Path.Combine(root, "current.manifest"), "{ not json");

        var found = Scan();

        Assert.Equal([2L, 1L], Versions(found));
        var warning = Assert.Single(world.Logs.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏缓存指针：", warning.Text);
    }

    [Fact]
    public void BrokenManifest_CostsOneWarningAndOnlyItself()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (manifest, bytes) = CodeVersions.Make(4);
        CodeVersions.Store(root, manifest, bytes);
        File.WriteAllText(Path.Combine(root, "9-broken.json"), "[1, 2");

        var found = Scan();

        Assert.Equal([4L], Versions(found));
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏清单：", Assert.Single(world.Logs.Lines).Text);
    }

    [Fact]
    public void MissingCodeFile_IsPassedOverSilentlyAndDoesNotCount()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        for (var version = 1; version <= 3; version++)
        {
            var (manifest, bytes) = CodeVersions.Make(version);
            CodeVersions.Store(root, manifest, bytes, s_day.AddHours(version));
            if (version == 3)
                File.Delete(Path.Combine(root, CodePackage.CacheFileName(manifest.dll)));
        }

        var found = Scan();

        Assert.Equal([2L, 1L], Versions(found));
        Assert.Empty(world.Logs.Lines);
    }

    [Fact]
    public void CodeFileUnderItsManifestPath_IsTakenWhenTheCacheNameIsMissing()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (manifest, bytes) = CodeVersions.Make(5);
        CodeVersions.Store(root, manifest, bytes);
        File.Move(Path.Combine(root, CodePackage.CacheFileName(manifest.dll)), Path.Combine(root, CodePackage.DllName));

        Assert.Equal([5L], Versions(Scan()));
    }

    [Fact]
    public void ManifestPathOutsideTheFolder_IsRefused()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (manifest, bytes) = CodeVersions.Make(5);
        manifest.dll!.path = "../outside.dll.bytes";
        CodeVersions.Store(root, manifest, bytes);
        File.Move(Path.Combine(root, CodePackage.CacheFileName(manifest.dll)), Path.Combine(root, "..", "outside.dll.bytes"));

        Assert.Empty(Scan());
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏缓存：", Assert.Single(world.Logs.Lines).Text);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("other hash")]
    [InlineData("empty")]
    public void WrongCodeFile_WarnsAndIsNotAppended(string damage)
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (manifest, bytes) = CodeVersions.Make(6);
        CodeVersions.Store(root, manifest, bytes);
        var codeFile = Path.Combine(root, CodePackage.CacheFileName(manifest.dll));
        File.WriteAllBytes(codeFile, damage switch
        {
            "short" => bytes[..^1],
            "other hash" => bytes.Select(b => (byte)(b ^ 1)).ToArray(),
            _ => [],
        });

        Assert.Empty(Scan());
        Assert.StartsWith("[CodeHotUpdate] 忽略损坏缓存：", Assert.Single(world.Logs.Lines).Text);
    }

    [Fact]
    public void CachedCopyOfBaseline_RaisesBaselineRankAndTwoOthersStillFit()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (baseline, baselineBytes) = CodeVersions.Make(1);
        CodeVersions.Store(root, baseline, baselineBytes, s_day.AddHours(9));
        for (var version = 2; version <= 4; version++)
        {
            var (manifest, bytes) = CodeVersions.Make(version);
            CodeVersions.Store(root, manifest, bytes, s_day.AddHours(version));
        }
        var list = new List<Candidate> { new() { manifest = baseline, bytes = baselineBytes, embedded = true } };

        Scan(candidates: list);

        Assert.Equal([1L, 4L, 3L], Versions(list));
        Assert.Equal(s_day.AddHours(9).Ticks, list[0].acceptedOrder);
    }

    [Fact]
    public void TwoManifestsOfOneCode_HigherRankedIsAppendedOtherOnlyRaises()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (first, bytes) = CodeVersions.Make(10, "same code");
        var (second, _) = CodeVersions.Make(11, "same code");
        CodeVersions.Store(root, first, bytes, s_day);
        CodeVersions.Store(root, second, bytes, s_day.AddHours(1));

        var found = Scan();

        Assert.Equal([11L], Versions(found));
        Assert.Equal(s_day.AddHours(1).Ticks, found[0].acceptedOrder);
    }

    [Fact]
    public void LocalFirst_TakesOnlyTheVersionTheReceiptNames()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch(localFirst: true);
        var root = CodeHotUpdateManager.CacheRoot;
        var (named, namedBytes) = CodeVersions.Make(1);
        var (other, otherBytes) = CodeVersions.Make(2);
        CodeVersions.Store(root, named, namedBytes, s_day);
        CodeVersions.Store(root, other, otherBytes, s_day.AddDays(1));
        CodeVersions.Point(root, other);

        var withoutReceipt = new List<Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(withoutReceipt, root, checkPreferences: false);
        ManagerState.SetPreparedVersion(new PreparedContentVersion { codeHash = named.dll!.sha256 });
        var withReceipt = new List<Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(withReceipt, root, checkPreferences: false);
        ManagerState.SetPreparedVersion(new PreparedContentVersion { codeHash = named.dll.sha256!.ToUpperInvariant() });
        var otherCase = new List<Candidate>();
        CodeHotUpdateManager.LoadCachedCandidates(otherCase, root, checkPreferences: false);

        Assert.Empty(withoutReceipt);
        Assert.Equal([1L], Versions(withReceipt));
        Assert.Empty(otherCase);
    }

    [Fact]
    public void CheckPreferences_SkipsMarkedVersionAndReadsTheOthers()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (marked, markedBytes) = CodeVersions.Make(1);
        var (clean, cleanBytes) = CodeVersions.Make(2);
        CodeVersions.Store(root, marked, markedBytes, s_day.AddDays(1));
        CodeVersions.Store(root, clean, cleanBytes, s_day);
        Preferences.SetInt(CodeHotUpdateManager.BadKey(marked.dll!.sha256!), 1);

        Assert.Equal([2L], Versions(Scan(checkPreferences: true)));
        Assert.Equal([1L, 2L], Versions(Scan(checkPreferences: false)));
    }

    [Fact]
    public void OtherFilesOfTheFolder_AreNotManifests()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch();
        var root = CodeHotUpdateManager.CacheRoot;
        var (manifest, bytes) = CodeVersions.Make(3);
        var manifestPath = CodeVersions.Store(root, manifest, bytes);
        File.WriteAllText(manifestPath + ".0123456789abcdef0123456789abcdef.tmp", "junk");
        File.WriteAllText(manifestPath + ".corrupt-0123456789abcdef0123456789abcdef", "junk");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.WriteAllText(Path.Combine(root, "sub", "9-x.json"), "junk");

        Assert.Equal([3L], Versions(Scan()));
        Assert.Empty(world.Logs.Lines);
    }
}
