/*
 * Tests the `keys new` command and how commands that read a key file treat a bad one. Each test
 * works in its own Scratch folder and goes through Cli.Run, then checks the exit code, the printed
 * text and the files on disk. The bad-key theory pairs each reader from KeyReaders with each
 * BadKey: Spoil damages a good key, the command line is built around the damaged copy, and one
 * shared assertion checks the refusal.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using TestSupport;

namespace Publisher.Tests;

[UnsupportedOSPlatform("windows")]
[Collection(EngineState.Name)]
public sealed class KeysTests
{
    [Fact]
    public void KeysNew_WritesThePrivateKeyOwnerOnly_AndNeverPrintsIt()
    {
        using var scratch = new Scratch();

        var (exit, output, error) = Cli.Run("keys", "new", "--private", scratch.Path("k/private.xml"), "--public", scratch.Path("k/public.xml"));

        Assert.Equal(0, exit);
        // Equality, not a flag test: one extra permission bit for group or others fails here.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(scratch.Path("k/private.xml")));
        var privateText = File.ReadAllText(scratch.Path("k/private.xml"));
        Assert.Contains("<D>", privateText);
        Assert.DoesNotContain("<D>", File.ReadAllText(scratch.Path("k/public.xml")));
        // Despite its name this holds the first 40 characters of the private exponent: the 3 skips
        // the length of "<D>". The assertion above that "<D>" is present has to come first, since
        // IndexOf would otherwise give -1 and the slice would start in the wrong place.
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
        // Only the private file existed beforehand, so the refusal must come before the public one
        // is written.
        Assert.False(File.Exists(scratch.Path("public.xml")));
    }

    [Fact]
    public void KeysNew_MissingOption_ExitsWithAnError()
    {
        var (exit, _, error) = Cli.Run("keys", "new", "--private", "/tmp/x.xml");

        Assert.NotEqual(0, exit);
        Assert.Contains("--public", error);
    }

    public enum BadKey { Doctype, DoctypeWithEmptyEntity, EmptyModulus, ModulusNotBase64, EmptyExponent }

    // Every command that reads a key file refuses a bad one in its one line, whatever way the key importer fails.
    [Theory]
    [MemberData(nameof(KeyReaders))]
    public void EveryKeyReader_BadKeyFile_IsRefusedInOneLineAndNothingIsWritten(string reader, BadKey bad)
    {
        using var scratch = new Scratch();
        var isPublic = reader == "package build --public-key";
        var key = scratch.Path("bad.xml");
        File.WriteAllText(key, Spoil(File.ReadAllText(isPublic ? scratch.PublicKey : scratch.PrivateKey), bad));
        // The folder the chosen command would create: `code publish` gets it as --code-root, while
        // the package builds use the "build" folder that PackageBuildTests.Arguments names.
        var output = scratch.Path(reader.StartsWith("code", StringComparison.Ordinal) ? "code" : "build");
        // The ready-made package arguments hold --key but no --public-key. So the bad private key
        // is swapped in by matching the good key's path, and the bad public key is appended as a
        // further option.
        string[] args = reader switch
        {
            "code publish --key" => ["code", "publish", "--assembly", FixtureAssemblies.Entry(), "--code-root", output, "--key", key],
            "package build --key" => [.. PackageBuildTests.Arguments(scratch).Select(a => a == scratch.PrivateKey ? key : a)],
            _ => [.. PackageBuildTests.Arguments(scratch), "--public-key", key],
        };

        var run = Cli.Run(args);

        Cli.AssertRefused(run, key, $" is not an RSA {(isPublic ? "public" : "private")} key in XML key-value form.");
        Assert.False(Directory.Exists(output));
    }

    public static TheoryData<string, BadKey> KeyReaders()
    {
        var data = new TheoryData<string, BadKey>();
        // Three readers times five kinds of damage give 15 cases; a new BadKey member joins them
        // by itself.
        foreach (var reader in new[] { "code publish --key", "package build --key", "package build --public-key" })
            foreach (var bad in Enum.GetValues<BadKey>())
                data.Add(reader, bad);
        return data;
    }

    /// <summary>
    /// The last arm serves EmptyExponent and would also take any member added later, so a new kind
    /// needs its own arm here.
    /// </summary>
    private static string Spoil(string key, BadKey bad) => bad switch
    {
        // The right key, but a key text never needs a document type, and its entities could expand to anything.
        BadKey.Doctype => "<!DOCTYPE RSAKeyValue>" + key,
        BadKey.DoctypeWithEmptyEntity => "<!DOCTYPE RSAKeyValue [ <!ENTITY m \"\"> ]>" + Element(key, "Modulus", "&m;"),
        BadKey.EmptyModulus => Element(key, "Modulus", ""),
        BadKey.ModulusNotBase64 => Element(key, "Modulus", "not a key"),
        _ => Element(key, "Exponent", ""),
    };

    /// <summary>
    /// Swaps the text of one element, so "&lt;Modulus&gt;abc&lt;/Modulus&gt;" with empty content
    /// becomes "&lt;Modulus&gt;&lt;/Modulus&gt;". A name that isn't in the key leaves the text
    /// unchanged, and a "$" in the content could be read as a regex substitution.
    /// </summary>
    private static string Element(string key, string name, string content) =>
        Regex.Replace(key, $"<{name}>[^<]*</{name}>", $"<{name}>{content}</{name}>");
}
