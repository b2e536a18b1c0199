/*
 * Checks `code publish`, which copies a hot-update assembly into a code root beside a signed
 * code_manifest.json. Most tests publish once to set up a current manifest, sometimes tamper with
 * it, then publish again and look at the exit code, the message and the files left behind. Version
 * numbers and signing keys both depend on that earlier manifest, so the order of the two runs is
 * what each such test is about. The private helpers at the end make a second key pair, forge an
 * edit, and read or digest the code root.
 */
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
        // Verifying with the public half of the key proves both that the signature is good and
        // that the two key files belong together.
        var manifest = CodePackage.VerifySigned(File.ReadAllBytes(scratch.Path("code/code_manifest.json")), File.ReadAllText(scratch.PublicKey));
        Assert.Equal(7, manifest.version);
        Assert.Equal(CodePackage.EntryType, manifest.entryType);
        Assert.Equal("Android", manifest.baselineId);
        var bytes = File.ReadAllBytes(assembly);
        // The digests and the size must describe the assembly exactly as it was given, and the
        // published copy is compared byte for byte below, so any rewriting of the file on the way
        // would fail.
        Assert.Equal(CodePackage.Hash(bytes), manifest.dll!.sha256);
        Assert.Equal(CodePackage.Md5(bytes), manifest.dll.md5);
        Assert.Equal(bytes.Length, manifest.dll.size);
        // The path in the manifest is relative to the code root, so it is joined to "code/" to
        // find the file.
        Assert.Equal(bytes, File.ReadAllBytes(scratch.Path("code/" + manifest.dll.path)));
        // Searches the whole scratch folder, so a temporary file left anywhere in it by the
        // publication is caught.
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

        // The second assembly differs from the first, so the version has to move on from 10.
        // Requests of 0 and 3 both give 10 + 1 = 11, while 20 is above the current number and is
        // used as it stands, leaving a gap.
        var exit = Cli.Run("code", "publish", "--assembly", second, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", requested.ToString()).Exit;

        Assert.Equal(0, exit);
        Assert.Equal(expected, Read(scratch).version);
        // Publishing a new version leaves the earlier code file in place, so the code root holds
        // one file for each of the two contents.
        Assert.Equal(2, Directory.GetFiles(scratch.Path("code"), "*.dll.bytes").Length);
    }

    [Fact]
    public void Publish_SameContentAgain_KeepsItsVersion()
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();
        // The exit code is not asserted here, but a failure would still surface: the second run
        // would then be the first publication and take version 9 instead of 4.
        Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey, "--version", "4");

        // Asks for 9, which is free and higher than 4, to show that unchanged content wins over
        // the requested number.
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
        // Compared as a whole, final newline included, so any change of wording or any extra line
        // on standard error needs a change here.
        Assert.Equal("publisher: no private key given (--key); players refuse unsigned code. Pass --allow-unsigned to publish one anyway.\n", refused.Error);
        // The key is checked before the code root is created, which also means that the next run
        // starts from an empty state.
        Assert.False(Directory.Exists(scratch.Path("code")));

        // Without --version and without an earlier manifest the numbering starts at 1, as the last
        // assertion shows.
        var allowed = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--allow-unsigned");
        Assert.Equal(0, allowed.Exit);
        Assert.Contains("UNSIGNED", allowed.Output);
        var envelope = File.ReadAllBytes(scratch.Path("code/code_manifest.json"));
        // The same envelope is read in two ways: VerifySigned throws because there is no valid
        // signature, while ReadSigned with a null key skips that check and still returns the
        // manifest.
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
        // Three different failures: a well-formed key file without the private part, 100 bytes
        // that are no key at all, and a path where no file was ever made. The message must name
        // the key path in each case.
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
        // The code root exists beforehand, so "nothing written" cannot be tested by its absence.
        // The test instead requires the one file in it to keep its text and to remain the only
        // one.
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
        // The text case begins with "MZ", the two letters that open a Windows executable, so a
        // check of those letters alone would let it through. The native case takes the system
        // shell, which ties this test to a Unix-like machine. The remaining kinds are names of
        // real .NET fixtures that fail later, at the entry type.
        var assembly = kind switch
        {
            "random" => scratch.Bytes("a.dll", 1000, 1),
            "text" => scratch.Write("a.dll", "MZ this is not a program"),
            "native" => "/bin/sh",
            _ => FixtureAssemblies.Path(kind),
        };

        var run = Cli.Run("code", "publish", "--assembly", assembly, "--code-root", scratch.Path("code"), "--key", scratch.PrivateKey);

        Cli.AssertRefused(run, assembly, reason);
        Assert.False(Directory.Exists(scratch.Path("code")));
    }

    // The current manifest is checked with the given key before its version is used: another team key, a manifest
    // changed after signing and an unsigned one each stop the publication with one line, and nothing is written.
    [Theory]
    [InlineData("other key")]
    [InlineData("edited")]
    [InlineData("other key, no record")]
    [InlineData("unsigned")]
    public void Publish_CurrentManifestNotVerifiedByTheKey_IsRefusedInOneLine(string kind)
    {
        using var scratch = new Scratch();
        var (otherPrivate, otherPublic) = OtherKeys(scratch);
        var code = scratch.Path("code");
        // Decides who signs version 4: nobody for "unsigned", the scratch key for "edited", and
        // the other key for the two "other key" cases. The run under test then uses the scratch
        // key each time, so only "edited" meets a manifest that its own key signed.
        string[] first = kind == "unsigned" ? ["--allow-unsigned"] : ["--key", kind == "edited" ? scratch.PrivateKey : otherPrivate];
        Assert.Equal(0, Cli.Run(["code", "publish", "--assembly", FixtureAssemblies.Entry(0), "--code-root", code, "--version", "4", .. first]).Exit);
        if (kind == "edited")
            EditVersion(scratch.Path("code/code_manifest.json"), 5);
        // The signer file records which key signed the manifest. Without it the publisher can tell
        // that verification fails but not whose key was used, so the expected message for this
        // case names no other fingerprint.
        if (kind == "other key, no record")
            File.Delete(scratch.Path("code/" + CodePublisher.SignerFile));
        // Taken after the tampering, so it describes the state that the refused run has to leave
        // untouched.
        var before = Snapshot(code);

        // Runs as a separate process, so that everything it writes to the two streams is captured,
        // and asks for the taken number 4 to show that the key check comes before any choice of
        // version.
        var run = Cli.RunProcess("code", "publish", "--assembly", FixtureAssemblies.Entry(1), "--code-root", code, "--key", scratch.PrivateKey, "--version", "4");

        var manifest = scratch.Path("code/code_manifest.json");
        var given = $"{scratch.PrivateKey} ({Fingerprint(scratch.PublicKey)})";
        // The messages differ in what can be known: with a signer record the other key is named,
        // with a matching record the fault must be an edit, and without a record both explanations
        // stay open. Only the "edited" message does not offer --change-key. It also quotes version
        // 5, the forged number, and not the 4 that was signed.
        var reason = kind switch
        {
            "other key" => $"the current manifest {manifest} (version 4) is signed with the key {Fingerprint(otherPublic)}, not with {given}: "
                + $"players that hold {Fingerprint(otherPublic)} would refuse this version and every later one. Pass --change-key if the signing key changes on purpose.",
            "edited" => $"the current manifest {manifest} does not verify with {given}, the key that signed it: it was changed after signing, so its version 5 cannot be trusted.",
            "other key, no record" => $"the current manifest {manifest} (version 4) does not verify with {given}: it was signed with another key, or changed after signing, "
                + "so its version cannot be trusted. Pass --change-key if the signing key changes on purpose.",
            _ => $"the current manifest {manifest} (version 4) is not signed, so its version cannot be trusted. Pass --change-key if the signing key changes on purpose.",
        };
        Cli.AssertRefused(run, manifest, reason);
        Assert.Equal(before, Snapshot(code));
    }

    // A key change on purpose goes on from the current version, with a warning that names both keys where they are known.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Publish_ChangeKey_SignsWithTheNewKeyAndWarns(bool recorded)
    {
        using var scratch = new Scratch();
        var (otherPrivate, otherPublic) = OtherKeys(scratch);
        var code = scratch.Path("code");
        Assert.Equal(0, Cli.Run("code", "publish", "--assembly", FixtureAssemblies.Entry(0), "--code-root", code, "--key", otherPrivate, "--version", "4").Exit);
        // Removing the record leaves the manifest signed by the other key but takes away the means
        // to name that key.
        if (!recorded)
            File.Delete(scratch.Path("code/" + CodePublisher.SignerFile));

        // No --version is given, so the new number comes from the old manifest: 4 + 1 = 5. Its
        // signature cannot be verified with the new key, and --change-key is what allows its
        // version to be used all the same.
        var (exit, output, error) = Cli.RunProcess("code", "publish", "--assembly", FixtureAssemblies.Entry(1), "--code-root", code, "--key", scratch.PrivateKey, "--change-key");

        Assert.True(exit == 0, error);
        // Besides the progress lines, one line of the publisher's own.
        var warning = Assert.Single(error.Split('\n'), l => l.StartsWith("publisher: ", StringComparison.Ordinal));
        Assert.StartsWith("publisher: warning: the signing key changes ", warning);
        Assert.Contains("players built with the old public key will refuse every new version.", warning);
        Assert.Contains(Fingerprint(scratch.PublicKey), warning);
        // The old fingerprint must appear when the signer file was there and must be absent when
        // it was deleted, so the warning never guesses at a key.
        Assert.Equal(recorded, warning.Contains(Fingerprint(otherPublic), StringComparison.Ordinal));
        Assert.StartsWith("published code version 5: ", output);
        Assert.EndsWith($", signed with {Fingerprint(scratch.PublicKey)}\n", output);
        Assert.Equal(5, CodePackage.VerifySigned(File.ReadAllBytes(scratch.Path("code/code_manifest.json")), File.ReadAllText(scratch.PublicKey)).version);
        // The signer file holds the text of the public key, and the publication replaces or
        // recreates it. If it kept the old key, the next run with the new key would be judged
        // against the wrong signer.
        Assert.Equal(File.ReadAllText(scratch.PublicKey), File.ReadAllText(scratch.Path("code/" + CodePublisher.SignerFile)));
    }

    // A manifest changed after signing is refused even with --change-key: the key is the same, the version is what is in doubt.
    [Fact]
    public void Publish_EditedManifestWithChangeKey_IsStillRefused()
    {
        using var scratch = new Scratch();
        var code = scratch.Path("code");
        Assert.Equal(0, Cli.Run("code", "publish", "--assembly", FixtureAssemblies.Entry(0), "--code-root", code, "--key", scratch.PrivateKey, "--version", "4").Exit);
        // The signature stays that of version 4 while the payload says 5. The signer file still
        // names the scratch key, which is how the publisher tells an edit from a change of key.
        EditVersion(scratch.Path("code/code_manifest.json"), 5);

        var run = Cli.Run("code", "publish", "--assembly", FixtureAssemblies.Entry(1), "--code-root", code, "--key", scratch.PrivateKey, "--change-key");

        Cli.AssertRefused(run, scratch.Path("code/code_manifest.json"), "it was changed after signing, so its version 5 cannot be trusted.");
    }

    // When the number asked for is taken by other content, the output says which number was used and why.
    [Theory]
    [InlineData(4, "published code version 6 (version 4 was asked for, but it is taken: the current version is 5 with other content, so the next free number is used): ")]
    [InlineData(5, "published code version 6 (version 5 was asked for, but it is taken: the current version is 5 with other content, so the next free number is used): ")]
    [InlineData(0, "published code version 6: ")]
    [InlineData(9, "published code version 9: ")]
    public void Publish_RequestedVersionTaken_SaysWhichNumberWasUsedAndWhy(long requested, string expected)
    {
        using var scratch = new Scratch();
        var code = scratch.Path("code");
        Assert.Equal(0, Cli.Run("code", "publish", "--assembly", FixtureAssemblies.Entry(0), "--code-root", code, "--key", scratch.PrivateKey, "--version", "5").Exit);

        // The current version is 5 and the content differs, so the next free number is 6. Requests
        // of 4 and 5 get 6 with an explanation, 0 gets 6 without one because no number was asked
        // for, and 9 is free and used directly.
        var (exit, output, error) = Cli.Run("code", "publish", "--assembly", FixtureAssemblies.Entry(1), "--code-root", code, "--key", scratch.PrivateKey, "--version", requested.ToString());

        Assert.True(exit == 0, error);
        // The expected texts run up to the colon, so the plain cases also prove that no
        // explanation was put between the number and the colon.
        Assert.StartsWith(expected, output);
    }

    /// <summary>
    /// Makes a fresh key pair inside the test's own scratch folder, apart from the pair that
    /// Scratch shares across the run, so the two fingerprints differ.
    /// </summary>
    private static (string Private, string Public) OtherKeys(Scratch scratch)
    {
        Keys.New(scratch.Path("other.xml"), scratch.Path("other.pub.xml"));
        return (scratch.Path("other.xml"), scratch.Path("other.pub.xml"));
    }

    /// <summary>
    /// Takes the path of a public key file, not its text, and uses the publisher's own
    /// Keys.Fingerprint, so the expected messages follow any change in how fingerprints are formed.
    /// </summary>
    private static string Fingerprint(string publicKeyFile) => Keys.Fingerprint(File.ReadAllText(publicKeyFile));

    /// <summary>Changes the version inside the signed payload and keeps the signature, as a hand edit would.</summary>
    private static void EditVersion(string manifestFile, long version)
    {
        // The envelope carries the manifest as base64 of UTF-8 JSON in its payload. The steps here
        // undo that, change the number and wrap it again, leaving the other envelope fields as
        // they were read.
        var envelope = Engine.RecordJson.Read<CodeEnvelope>(File.ReadAllText(manifestFile))!;
        var manifest = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(envelope.payload!));
        // The pattern allows any number of spaces after the colon, so it matches both compact and
        // indented JSON.
        var edited = System.Text.RegularExpressions.Regex.Replace(manifest, "\"version\": *\\d+", $"\"version\": {version}");
        // Guards the helper itself: if the pattern stopped matching, or the version already had
        // that value, the manifest would stay valid and the tests of tampering would prove
        // nothing.
        Assert.NotEqual(manifest, edited);
        envelope.payload = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(edited));
        File.WriteAllBytes(manifestFile, Engine.RecordJson.WriteBytes(envelope, pretty: true));
    }

    /// <summary>
    /// Maps each file directly in the folder to its digest, without looking into subfolders.
    /// Comparing two snapshots reveals added, removed and changed files alike.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => f, f => CodePackage.HashFile(f));

    /// <summary>
    /// The null key means that the signature is not checked, so tests using this helper make a
    /// statement about the version only.
    /// </summary>
    private static CodeManifest Read(Scratch scratch) => CodePackage.ReadSigned(File.ReadAllBytes(scratch.Path("code/code_manifest.json")), null);
}
