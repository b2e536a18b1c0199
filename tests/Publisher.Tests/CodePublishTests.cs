using GameClient.CodeHotUpdate;

namespace Publisher.Tests;

public sealed class CodePublishTests
{
    [Fact]
    public void Publish_WritesTheCodeFileAndAManifestThatPlayersAccept()
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();

        var (exit, output, _) = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", "7");

        Assert.Equal(0, exit);
        Assert.StartsWith("published code version 7:", output);
        var manifest = CodePackage.VerifySigned(File.ReadAllBytes(scratch.Path("code/code_manifest.json")), File.ReadAllText(scratch.PublicKey));
        Assert.Equal(7, manifest.version);
        Assert.Equal(CodePackage.EntryType, manifest.entryType);
        Assert.Equal("Android", manifest.baselineId);
        var bytes = File.ReadAllBytes(assembly);
        Assert.Equal(CodePackage.Hash(bytes), manifest.dll!.sha256);
        Assert.Equal(CodePackage.Md5(bytes), manifest.dll.md5);
        Assert.Equal(bytes.Length, manifest.dll.size);
        Assert.Equal(bytes, File.ReadAllBytes(scratch.Path("code/" + manifest.dll.path)));
        Assert.DoesNotContain(scratch.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    // Version numbers follow the previous manifest: a lower request gives the next number, the same content keeps its number.
    [Theory]
    [InlineData(0, 11)]
    [InlineData(3, 11)]
    [InlineData(20, 20)]
    public void Publish_AfterVersion10_PicksTheNextVersion(long requested, long expected)
    {
        using var scratch = new Scratch();
        var first = FixtureAssemblies.Entry(0);
        var second = FixtureAssemblies.Entry(1);
        Assert.Equal(0, Cli.Run("code", "publish", "--assembly", first, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", "10").Exit);

        var exit = Cli.Run("code", "publish", "--assembly", second, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", requested.ToString()).Exit;

        Assert.Equal(0, exit);
        Assert.Equal(expected, Read(scratch).version);
        Assert.Equal(2, Directory.GetFiles(scratch.Path("code"), "*.dll.bytes").Length);
    }

    [Fact]
    public void Publish_SameContentAgain_KeepsItsVersion()
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();
        Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", "4");

        var (exit, output, _) = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", "9");

        Assert.Equal(0, exit);
        Assert.Contains("version kept", output);
        Assert.Equal(4, Read(scratch).version);
    }

    [Fact]
    public void Publish_WithoutAKey_RefusesUnlessAllowed()
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();

        var refused = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"));
        Assert.Equal(Program.ExitFailed, refused.Exit);
        Assert.Equal("publisher: no private key given (--key); players refuse unsigned code. Pass --allow-unsigned to publish one anyway.\n", refused.Error);
        Assert.False(Directory.Exists(scratch.Path("code")));

        var allowed = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--allow-unsigned");
        Assert.Equal(0, allowed.Exit);
        Assert.Contains("UNSIGNED", allowed.Output);
        var envelope = File.ReadAllBytes(scratch.Path("code/code_manifest.json"));
        var error = Assert.Throws<InvalidDataException>(() => CodePackage.VerifySigned(envelope, File.ReadAllText(scratch.PublicKey)));
        Assert.NotEmpty(error.Message);
        Assert.Equal(1, CodePackage.ReadSigned(envelope, null).version);
    }

    [Theory]
    [InlineData("public")]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void Publish_KeyThatCannotSign_IsRefusedAndNothingIsWritten(string kind)
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();
        var key = kind switch
        {
            "public" => scratch.PublicKey,
            "garbage" => scratch.Bytes("garbage.xml", 100, 3),
            _ => scratch.Path("none.xml"),
        };

        var (exit, _, error) = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", key);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.StartsWith("publisher: ", error);
        Assert.Contains(key, error);
        Assert.False(Directory.Exists(scratch.Path("code")));
    }

    [Fact]
    public void Publish_PreviousManifestUnreadable_IsRefusedAndTheCodeRootKept()
    {
        using var scratch = new Scratch();
        Directory.CreateDirectory(scratch.Path("code"));
        File.WriteAllText(scratch.Path("code/code_manifest.json"), "not json");

        var (exit, _, error) = Cli.Run("code", "publish", "--assembly", FixtureAssemblies.Entry(), "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.StartsWith("publisher: the previous manifest " + scratch.Path("code/code_manifest.json") + " cannot be read: ", error);
        Assert.Equal("not json", File.ReadAllText(scratch.Path("code/code_manifest.json")));
        Assert.Single(Directory.GetFiles(scratch.Path("code")));
    }

    // Players start only a .NET assembly whose entry type implements the contract; anything else is refused before
    // a byte is written or signed.
    [Theory]
    [InlineData("random", "is not a .NET assembly")]
    [InlineData("text", "is not a .NET assembly")]
    [InlineData("native", "is not a .NET assembly")]
    [InlineData("Fixture.Entry.NoEntryType", "holds no type GameClient.HotUpdate.HotUpdateEntry, the entry that players start.")]
    [InlineData("Fixture.Entry.NotAnEntry", "does not implement GameClient.CodeHotUpdate.ICodeHotUpdateEntry of GameClient.Contract, so players cannot start it.")]
    public void Publish_NotAnEntryAssembly_IsRefusedAndNothingIsWritten(string kind, string reason)
    {
        using var scratch = new Scratch();
        var assembly = kind switch
        {
            "random" => scratch.Bytes("a.dll", 1000, 1),
            "text" => WriteText(scratch.Path("a.dll"), "MZ this is not a program"),
            "native" => "/bin/sh",
            _ => FixtureAssemblies.Path(kind),
        };

        var run = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey);

        Cli.AssertRefused(run, assembly, reason);
        Assert.False(Directory.Exists(scratch.Path("code")));
    }

    private static string WriteText(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }

    private static CodeManifest Read(Scratch scratch) => CodePackage.ReadSigned(File.ReadAllBytes(scratch.Path("code/code_manifest.json")), null);
}
