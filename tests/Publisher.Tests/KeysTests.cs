using System.Runtime.Versioning;

namespace Publisher.Tests;

[UnsupportedOSPlatform("windows")]
public sealed class KeysTests
{
    [Fact]
    public void KeysNew_WritesThePrivateKeyOwnerOnly_AndNeverPrintsIt()
    {
        using var scratch = new Scratch();

        var (exit, output, error) = Cli.Run("keys", "new", "--private", scratch.Path("k/private.xml"), "--public", scratch.Path("k/public.xml"));

        Assert.Equal(0, exit);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(scratch.Path("k/private.xml")));
        var privateText = File.ReadAllText(scratch.Path("k/private.xml"));
        Assert.Contains("<D>", privateText);
        Assert.DoesNotContain("<D>", File.ReadAllText(scratch.Path("k/public.xml")));
        var modulus = privateText[(privateText.IndexOf("<D>", StringComparison.Ordinal) + 3)..][..40];
        Assert.DoesNotContain(modulus, output + error);
        Assert.Equal(Keys.PublicOf(privateText), File.ReadAllText(scratch.Path("k/public.xml")));
    }

    [Fact]
    public void KeysNew_AKeyFileExists_RefusesAndKeepsBothFiles()
    {
        using var scratch = new Scratch();
        File.WriteAllText(scratch.Path("private.xml"), "old private");

        var (exit, _, error) = Cli.Run("keys", "new", "--private", scratch.Path("private.xml"), "--public", scratch.Path("public.xml"));

        Assert.Equal(Program.ExitFailed, exit);
        Assert.StartsWith("publisher: " + scratch.Path("private.xml") + " exists already", error);
        Assert.Equal("old private", File.ReadAllText(scratch.Path("private.xml")));
        Assert.False(File.Exists(scratch.Path("public.xml")));
    }

    [Fact]
    public void KeysNew_MissingOption_ExitsWithAnError()
    {
        var (exit, _, error) = Cli.Run("keys", "new", "--private", "/tmp/x.xml");

        Assert.NotEqual(0, exit);
        Assert.Contains("--public", error);
    }
}
