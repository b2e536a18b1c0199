/*
 * Runs `package build` end to end and checks either the finished player build or the refusal and
 * what it leaves on disk. Arguments prepares the inputs in a Scratch folder and returns a command
 * line that succeeds as it stands; each failure test changes or adds one value in it. The
 * successful case reads the build back through the same record and signature code that the engine
 * and client libraries offer, so files are checked against each other as well as for presence.
 * KeysTests starts from the same Arguments.
 */
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Publisher.Tests;

[Collection(EngineState.Name)]
public sealed class PackageBuildTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Build_LaysOutACompletePlayerBuild(bool offlineLogin)
    {
        using var scratch = new Scratch();
        var args = Arguments(scratch).ToList();
        if (offlineLogin)
            args.Add("--offline-login");

        var (exit, _, error) = Cli.Run([.. args]);

        // Passing the error text as the message shows why the build failed, which a bare
        // comparison of exit codes would hide.
        Assert.True(exit == 0, error);
        var build = scratch.Path("build");
        Assert.True(File.Exists(Path.Combine(build, "Player.dll")));
        var settings = RecordJson.Read<PlayerSettings>(File.ReadAllText(Path.Combine(build, "player.json")))!;
        Assert.Equal("Scenes/Boot.scene", settings.firstScene);
        var scene = RecordJson.Read<SceneDocument>(File.ReadAllText(Path.Combine(build, settings.firstScene)))!;
        var behaviour = Assert.Single(Assert.Single(scene.entities).behaviours);
        // Players find the behaviour by this full name alone, in builds of every release: the start-up host's type
        // keeps it.
        Assert.Equal("GameClient.CodeHotUpdate.CodePlayerBootstrap", behaviour.type);
        // The literal above pins the name itself; this ties it to the type, so renaming or moving
        // the class fails here.
        Assert.Equal(typeof(CodePlayerBootstrap).FullName, behaviour.type);
        Assert.Equal("startup_background", behaviour.fields["background"].GetString());
        Assert.True(File.Exists(Path.Combine(build, "Resources/startup_background.png")));

        var data = Path.Combine(build, "Data");
        Assert.Contains("\"GLOBAL_SERVER_ADDRESS\": \"127.0.0.1:8080\"", File.ReadAllText(Path.Combine(data, "serverconfig.json")));
        Assert.Contains("\"apiPath\": \"/api/update\"", File.ReadAllText(Path.Combine(data, "updateserver.json")));
        var config = RecordJson.Read<CodeBootstrapConfig>(File.ReadAllText(Path.Combine(data, "Code/bootstrap.json")))!;
        // Arguments passes only --key, yet the build must carry the public half that belongs to
        // it.
        Assert.Equal(File.ReadAllText(scratch.PublicKey), config.publicKeyXml);
        Assert.Equal("http://127.0.0.1:8080/code/", config.remoteRoot);
        var envelope = File.ReadAllBytes(Path.Combine(data, "Code/code_manifest.json"));
        // The hash covers the whole envelope file as stored, so it must be taken from the raw
        // bytes and not from a manifest that was read and written again.
        Assert.Equal(CodePackage.Hash(envelope), config.baselineManifestSha256);
        // Verified with the key from the build's own config, which shows that the shipped key and
        // the shipped signature fit together.
        var manifest = CodePackage.VerifySigned(envelope, config.publicKeyXml);
        Assert.Equal(CodePackage.DllName, manifest.dll!.path);
        Assert.Equal(manifest.dll.sha256, CodePackage.HashFile(Path.Combine(data, "Code", CodePackage.DllName)));
        // One --aot-metadata option was given, so exactly one entry is expected, and its path and
        // hash must lead to the file in the build.
        var metadata = Assert.Single(config.aotMetadata!);
        Assert.Equal(metadata.sha256, CodePackage.HashFile(Path.Combine(data, "Code/AOTMetadata", metadata.path!)));
        Assert.True(File.Exists(Path.Combine(data, "Code/Game.CodeUpdate.Validation.dll.bytes")));
        Assert.True(File.Exists(Path.Combine(data, "ProgressiveContent/installed.json")));
        // Compared with the flag, so the case without --offline-login also proves that the file is
        // absent.
        Assert.Equal(offlineLogin, File.Exists(Path.Combine(data, "ProgressiveContent/offline-login.json")));
        foreach (var name in new[] { "layout.json", "startup-resources", "startup-scenes" })
            Assert.True(File.Exists(Path.Combine(data, "CodeStartup", name)), name);
        // A folder with ".partial-" in its name would be a leftover next to the finished build.
        Assert.DoesNotContain(Directory.GetDirectories(scratch.Root), d => d.Contains(".partial-", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_ExistingBuild_IsKeptUnlessReplaced_AndAFailedBuildLeavesItAsItWas()
    {
        using var scratch = new Scratch();
        var args = Arguments(scratch);
        Assert.Equal(0, Cli.Run(args).Exit);
        // Read after the first build and compared after the failed one. This file holds the server
        // address, the very value the failing run changes.
        var before = File.ReadAllText(scratch.Path("build/Data/serverconfig.json"));

        var again = Cli.Run(args);
        Assert.Equal(Program.ExitFailed, again.Exit);
        Assert.Contains("is not empty; pass --replace", again.Error);

        // Needs --replace, or the run would stop at the non-empty folder as the one before did and
        // never show that a failed replacement keeps the old build.
        var failed = Cli.Run([.. args.Select(a => a == "127.0.0.1:8080" ? "http://host/path" : a), "--replace"]);
        Assert.Equal(Program.ExitFailed, failed.Exit);
        Assert.Contains("must be a host name or IP address", failed.Error);
        Assert.Equal(before, File.ReadAllText(scratch.Path("build/Data/serverconfig.json")));

        Assert.Equal(0, Cli.Run([.. args, "--replace"]).Exit);
    }

    [Fact]
    public void Build_PublicKeyNotOfThePrivateKey_IsRefused()
    {
        using var scratch = new Scratch();
        // A valid pair of its own, so the refusal can only be about the two keys not matching.
        Keys.New(scratch.Path("other.xml"), scratch.Path("other.pub.xml"));

        var (exit, _, error) = Cli.Run([.. Arguments(scratch), "--public-key", scratch.Path("other.pub.xml")]);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.Equal("publisher: the public key does not belong to the private key.\n", error);
        Assert.False(Directory.Exists(scratch.Path("build")));
    }

    // The baseline is what players start before any update, so it is checked as `code publish` checks an assembly.
    [Theory]
    [InlineData("random", "is not a .NET assembly")]
    [InlineData("Fixture.Entry.NotAnEntry", "does not implement GameClient.CodeHotUpdate.ICodeHotUpdateEntry of GameClient.Contract, so players cannot start it.")]
    public void Build_BaselineNotAnEntryAssembly_IsRefusedAndNothingIsWritten(string kind, string reason)
    {
        using var scratch = new Scratch();
        var baseline = kind == "random" ? scratch.Bytes("random.dll", 4000, 9) : FixtureAssemblies.Path(kind);
        var args = Arguments(scratch);
        // An option's value directly follows its name: "--baseline" is at index 6, so index 7 is
        // replaced. The option has to be present, because IndexOf gives -1 for a missing one and
        // the path would then overwrite "package" at index 0.
        args[Array.IndexOf(args, "--baseline") + 1] = baseline;

        var run = Cli.Run(args);

        Cli.AssertRefused(run, baseline, reason);
        Assert.False(Directory.Exists(scratch.Path("build")));
        Assert.DoesNotContain(Directory.GetDirectories(scratch.Root), d => d.Contains(".partial-", StringComparison.Ordinal));
    }

    // What players could not use is refused before anything is written: a background they would not load or show, a
    // validator module whose inspection they cannot find or call.
    [Theory]
    [InlineData("--background", "notes.md", "is not named as a picture (.png, .jpg, .jpeg, .bmp, .tga); players would not load it as one.")]
    [InlineData("--background", "text.png", "does not decode as a picture: ")]
    [InlineData("--background", "cut.png", "does not decode as a picture: ")]
    [InlineData("--validator", "random.dll", "is not a .NET assembly")]
    [InlineData("--validator", "Fixture.Entry.Ready", "holds no type GameClient.CodeHotUpdate.Validation.CodeUpdateValidator, the validator that players look for.")]
    [InlineData("--validator", "Fixture.Validator.NoInspect", "has no public static method Inspect, which players call: static string Inspect(string phase, string envelope, byte[] content, string publicKey, string platform).")]
    [InlineData("--validator", "Fixture.Validator.Overloads", "has 2 public static methods named Inspect, so players cannot tell which to call; keep one: ")]
    [InlineData("--validator", "Fixture.Validator.WrongShape", "is System.String Inspect(System.String, System.ReadOnlyMemory`1[System.Byte]), which players cannot call as static string Inspect(")]
    public void Build_BackgroundOrValidatorPlayersCannotUse_IsRefusedAndNothingIsWritten(string option, string file, string reason)
    {
        using var scratch = new Scratch();
        // The first two names get the same text, so notes.md is refused for its name and text.png
        // for its content. The cut picture starts with the sample's real first 1000 bytes and then
        // breaks off, so a check of the leading bytes alone would not catch it. Other names are
        // fixture assemblies.
        var path = file switch
        {
            "notes.md" or "text.png" => scratch.Write(file, "# Notes\nnot a picture\n"),
            "cut.png" => scratch.Write(file, File.ReadAllBytes(Path.Combine(ContentBuildTests.Samples, "startup_background.png"))[..1000]),
            "random.dll" => scratch.Bytes(file, 4000, 5),
            _ => FixtureAssemblies.Path(file),
        };
        var args = Arguments(scratch);
        // Works for both --background and --validator, since Arguments includes each once with its
        // value right after it.
        args[Array.IndexOf(args, option) + 1] = path;

        var run = Cli.Run(args);

        Cli.AssertRefused(run, path, reason);
        Assert.False(Directory.Exists(scratch.Path("build")));
        Assert.DoesNotContain(Directory.GetDirectories(scratch.Root), d => d.Contains(".partial-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Does real work before it returns: it runs a content build into the scratch folder and writes
    /// the player, baseline and metadata inputs. The array is new on each call, so a test may
    /// change it in place. The "build" folder is only named here, which lets callers assert that a
    /// refused run never created it.
    /// </summary>
    internal static string[] Arguments(Scratch scratch)
    {
        var input = ContentBuildTests.Input(scratch);
        // Checked at once, so that a broken content build shows up here and not as a puzzling
        // package failure later.
        Assert.Equal(0, Cli.Run("content", "build", "--input", input, "--out", scratch.Path("content"), "--resource-version", "1.0.1.1", "--entry-scene", "Login").Exit);
        var player = scratch.Path("player");
        Directory.CreateDirectory(player);
        // Plain text is enough: the tests look only for the file's presence in the build.
        File.WriteAllText(Path.Combine(player, "Player.dll"), "not really a player");
        var baseline = FixtureAssemblies.Entry();
        var validator = FixtureAssemblies.Path("Fixture.Validator.Reports");
        var metadata = scratch.Bytes("Meta.dll", 500, 7);
        return
        [
            "package", "build", "--out", scratch.Path("build"), "--player", player, "--baseline", baseline, "--content", scratch.Path("content"),
            "--validator", validator, "--background", Path.Combine(ContentBuildTests.Samples, "startup_background.png"),
            "--server", "127.0.0.1:8080", "--key", scratch.PrivateKey, "--aot-metadata", metadata,
        ];
    }
}
