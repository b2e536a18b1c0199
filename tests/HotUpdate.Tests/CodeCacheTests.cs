using System.Text;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineState.Name)]
public sealed class CodeCacheTests
{
    [Fact]
    public void CacheRoot_NetworkFirst_IsPerBaselineId()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch(baselineId: "Android-untracked");

        Assert.Equal(Path.Combine(world.Writable, "Code", "Android-untracked"), CodeHotUpdateManager.CacheRoot);
    }

    [Fact]
    public void CacheRoot_LocalFirst_IsPerPlatformAndKey()
    {
        using var world = new TestWorld();
        ManagerState.NewLaunch(localFirst: true);
        // The folder name is the first 16 characters of the hash of the key's UTF-8 bytes, so a
        // different key leads to a different cache.
        var keyDigest = CodePackage.Hash(Encoding.UTF8.GetBytes(ManagerState.Key));

        Assert.Equal(Path.Combine(world.Writable, "Code", "V2", "Android", keyDigest[..16]), CodeHotUpdateManager.CacheRoot);
    }

    [Theory]
    [InlineData(null, "key")]
    [InlineData("Android", null)]
    [InlineData("Android", "")]
    public void CacheRoot_LocalFirstWithoutPart_IsAnArgumentError(string? platform, string? key)
    {
        using var world = new TestWorld();
        // The returned configuration is the one the manager reads, so changes made after the
        // launch is set up still affect the root.
        var config = ManagerState.NewLaunch(localFirst: true);
        config.platform = platform;
        config.publicKeyXml = key;

        // ThrowsAny also accepts derived types such as ArgumentNullException, so null and empty
        // parts may raise different ones.
        Assert.ThrowsAny<ArgumentException>(() => CodeHotUpdateManager.CacheRoot);
    }

    [Fact]
    public void WriteImmutable_SameBytes_WritesNothing()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Writable, "v.json");
        File.WriteAllBytes(path, [1, 2, 3]);
        // An old write time makes even a rewrite with identical bytes visible. It matters because
        // the cache scan ranks versions by write time.
        var written = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, written);

        CodeHotUpdateManager.WriteImmutable(path, [1, 2, 3]);

        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Equal([path], Directory.GetFiles(world.Writable));
    }

    [Fact]
    public void WriteImmutable_DifferingFile_IsSetAsideNotOverwritten()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Writable, "Assembly-CSharp-x.dll.bytes");
        File.WriteAllBytes(path, [9, 9]);

        CodeHotUpdateManager.WriteImmutable(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        var aside = Assert.Single(Directory.GetFiles(world.Writable), f => f != path);
        // The old content is kept under the full target name plus ".corrupt-" and 32 hex digits, a
        // name the cache scan does not take for a manifest.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(path) + @"\.corrupt-[0-9a-f]{32}$", aside);
        Assert.Equal([9, 9], File.ReadAllBytes(aside));
    }

    // A server that alternates two manifests of one version: each launch sets the cached one aside, and only the
    // latest copy aside stays; those of other files, and files that only look alike, are not touched.
    [Fact]
    public void WriteImmutable_SetAsideAgainAndAgain_KeepsOneCopyAsidePerFile()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Writable, "7-abc.json");
        string[] others =
        [
            Path.Combine(world.Writable, "7-abcd.json.corrupt-0123456789abcdef0123456789abcdef"),
            Path.Combine(world.Writable, "6-abc.json.corrupt-0123456789abcdef0123456789abcdef"),
            path + ".corrupt-notanid",
        ];
        foreach (var other in others)
            File.WriteAllText(other, "kept");

        for (var launch = 0; launch < 10; launch++)
            CodeHotUpdateManager.WriteImmutable(path, [(byte)(launch % 2)]);

        Assert.Equal([1], File.ReadAllBytes(path));
        var aside = Directory.GetFiles(world.Writable).Except(others).Where(f => f != path).ToArray();
        Assert.Equal([0], File.ReadAllBytes(Assert.Single(aside)));
        Assert.All(others, o => Assert.Equal("kept", File.ReadAllText(o)));
    }

    [Fact]
    public void WriteImmutable_NewFile_LeavesOnlyTheTarget()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Writable, "3-abc.json");

        CodeHotUpdateManager.WriteImmutable(path, [4, 5]);

        Assert.Equal([path], Directory.GetFiles(world.Writable));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteCurrentManifest_ReplacesWholeAndLeavesNoTemporaryFile()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Writable, "current.manifest");
        File.WriteAllBytes(path, [1]);

        CodeHotUpdateManager.WriteCurrentManifest(path, [2, 2]);

        Assert.Equal([2, 2], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(world.Writable));
    }

    [Theory]
    [InlineData("current.manifest")]
    [InlineData("3-abc.json")]
    public void Writers_RemoveTheTemporaryFilesOfKilledWrites(string name)
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Writable, name);
        File.WriteAllBytes(path + ".0123456789abcdef0123456789abcdef.tmp", [1]);
        File.WriteAllBytes(path + ".fedcba9876543210fedcba9876543210.tmp", [1, 2]);

        if (name == PlayerBuildFiles.Writable.CachePointer)
            CodeHotUpdateManager.WriteCurrentManifest(path, [4, 5]);
        else
            CodeHotUpdateManager.WriteImmutable(path, [4, 5]);

        Assert.Equal([path], Directory.GetFiles(world.Writable));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteCurrentManifest_FailedMove_RaisesAndLeavesNoTemporaryFile()
    {
        using var world = new TestWorld();
        // A folder in the pointer's place makes the final move fail.
        var path = Directory.CreateDirectory(Path.Combine(world.Writable, "current.manifest")).FullName;

        Assert.ThrowsAny<IOException>(() => CodeHotUpdateManager.WriteCurrentManifest(path, [2]));

        // GetFiles does not list folders, so the one standing at the target path is not counted
        // and any entry would be a leftover temporary file.
        Assert.Empty(Directory.GetFiles(world.Writable));
    }
}
