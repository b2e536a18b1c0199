/*
 * Checks `content build`, which turns an input folder of start-up resources, scenes and content
 * bundles into a catalog, a control file and start-up bundles. Input lays out a small valid
 * folder, and each test uses it as it is, or spoils one thing and expects a refusal with its
 * reason. The progress and Ctrl+C tests run the publisher as its own process, since they depend on
 * its standard error and on a signal. Percents reads the progress lines for both, and Interrupt
 * uses it to choose the moment of the signal. Input also serves the `api build` tests.
 */
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Publisher.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run at the same time. This class loads bundles and a
/// texture into the engine within the test process, so it must not overlap with others in that
/// collection.
/// </summary>
[Collection(EngineState.Name)]
public sealed class ContentBuildTests
{
    [Fact]
    public void Build_WritesStartupBundlesLayoutBundlesCatalogAndControl()
    {
        using var scratch = new Scratch();
        var input = Input(scratch);

        var (exit, output, error) = Cli.Run("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3",
            "--entry-scene", "Login", "--control-url", "http://127.0.0.1:1/control.json", "--client-version", "12");

        Assert.True(exit == 0, error);
        // Two .pck files: the catalog's third bundle is the generated package info, and the line says so.
        Assert.Equal("built resource version 1.0.2.3: 2 content bundles (2 needed before login) and a generated packageinfo.pak, "
            + "start-up scenes Assets/StartupScenes/Login.scene, Assets/StartupScenes/Other.scene\n", output);
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(File.ReadAllText(scratch.Path("out/content/catalog.json")))!;
        // Validate gives the bundles keyed by name, including the generated packageinfo.pak, which
        // has no counterpart in the input folder.
        var bundles = catalog.Validate();
        Assert.Equal("1.0.2.3", catalog.version);
        // No --startup option was given, and both content bundles then count as needed before
        // login, in line with the "2 needed" of the output above.
        Assert.Equal(["a.pck", "b.pck"], catalog.startup!.Order());
        Assert.Contains("packageinfo.pak", bundles.Keys);
        // versionConfig is JSON text held inside the catalog, so it is searched as a string.
        Assert.Contains("\"clientVersion\":12", catalog.versionConfig);
        foreach (var bundle in catalog.bundles!)
        {
            // Each bundle lies in a folder named after its own MD5, so changed content gets a new
            // path. The size and the digest are taken again from the file on disk, which ties the
            // catalog to what was really written.
            var file = scratch.Path($"out/content/bundles/{bundle.md5}/{bundle.name}");
            Assert.Equal(bundle.bytes, new FileInfo(file).Length);
            Assert.Equal(bundle.md5, CodePackage.Md5(File.ReadAllBytes(file)));
        }
        var control = RecordJson.Read<ProgressiveContentControl>(File.ReadAllText(scratch.Path("out/content/control.json")))!;
        Assert.Equal("1.0.2.3", control.resourceVersion);
        Assert.Equal("progressive", control.downloadMode);

        var layout = RecordJson.Read<CodeStartupLayout>(File.ReadAllText(scratch.Path("out/CodeStartup/layout.json")))!;
        // Input files such as startup-scenes/Login.json appear in the layout under a scene path,
        // Assets/StartupScenes/Login.scene. The list is compared in order, with the entry scene
        // first.
        Assert.Equal(["Assets/StartupScenes/Login.scene", "Assets/StartupScenes/Other.scene"], layout.scenes!);
        Assert.Equal(("startup-resources", "startup-scenes"), (layout.resourcesBundle, layout.scenesBundle));
        var resources = Bundle.FromFile(scratch.Path("out/CodeStartup/startup-resources"));
        var scenes = Bundle.FromFile(scratch.Path("out/CodeStartup/startup-scenes"));
        try
        {
            // Asset names inside the bundle are lower case and rooted at assets/resources, so
            // startup-resources/ui/bg.png becomes assets/resources/ui/bg.png.
            Assert.Equal(["assets/resources/ui/bg.png", "assets/resources/ui/hello.txt"], resources.AssetNames.Order());
            Assert.IsType<Texture>(resources.Load("assets/resources/ui/bg.png", typeof(Texture)));
            Assert.Equal(layout.scenes!.Order(), scenes.ScenePaths.Order());
        }
        finally
        {
            // Runs even when an assertion fails, so that the loaded bundles do not stay in the
            // engine and disturb later tests in this process.
            resources.Unload();
            scenes.Unload();
        }
    }

    [Theory]
    [InlineData("bundles/UI.pck", "a content bundle name is lower case")]
    [InlineData("bundles/x.bin", "a content bundle name is lower case")]
    [InlineData("startup-scenes/Broken.json", "is not valid JSON")]
    public void Build_BadInput_IsRefusedWithItsReasonAndNothingIsWritten(string file, string reason)
    {
        using var scratch = new Scratch();
        var input = Input(scratch);
        // A lone brace is broken JSON, which is what the scene case needs. For the two bundle
        // cases the name alone is wrong: UI.pck has capitals and x.bin has another extension.
        File.WriteAllText(Path.Combine(input, file), "{");

        var (exit, _, error) = Cli.Run("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3", "--entry-scene", "Login");

        Assert.Equal(Program.ExitFailed, exit);
        Assert.Contains(reason, error);
        Assert.False(Directory.Exists(scratch.Path("out")));
    }

    // A random file named as a picture, and a real picture cut short: players could not show either.
    [Theory]
    [InlineData("startup-resources/ui/noise.png", "noise")]
    [InlineData("startup-resources/photo.jpg", "noise")]
    [InlineData("startup-resources/ui/bg.png", "cut")]
    public void Build_PictureThatDoesNotDecode_IsRefusedAndNothingIsWritten(string file, string kind)
    {
        using var scratch = new Scratch();
        var input = Input(scratch);
        var path = Path.Combine(input, file);
        // Scratch.Bytes takes a path relative to the scratch root, hence the "in" prefix that
        // Input also uses. The noise cases add a new file of 1000 bytes, while the cut case keeps
        // the first 200 bytes of the real picture, so its header is intact and only decoding can
        // find the fault.
        if (kind == "noise")
            scratch.Bytes(Path.Combine("in", file), 1000, 4);
        else
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]);

        var (exit, _, error) = Cli.Run("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3", "--entry-scene", "Login");

        Assert.Equal(Program.ExitFailed, exit);
        Assert.StartsWith($"publisher: the picture {path} does not decode as a picture: ", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(scratch.Path("out")));
    }

    [Fact]
    public void Build_StartupResourcePastTheBundleEntryBound_IsRefused()
    {
        using var scratch = new Scratch();
        var input = Input(scratch);
        // Sparse: it takes no room on the disk.
        using (var file = File.Create(Path.Combine(input, "startup-resources/ui/huge.txt")))
            file.SetLength(Bundle.MaxEntryBytes + 1L);

        var (exit, _, error) = Cli.Run("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3", "--entry-scene", "Login");

        Assert.Equal(Program.ExitFailed, exit);
        // The file is one byte longer than the bound, the smallest size that must be refused, so
        // an off-by-one in the comparison would show.
        Assert.Contains($"huge.txt is larger than {Bundle.MaxEntryBytes} bytes, the most a bundle entry holds.", error);
        Assert.False(Directory.Exists(scratch.Path("out")));
    }

    [Fact]
    public void Build_SceneDocumentPastTheSceneBound_IsRefusedInOneLine()
    {
        using var scratch = new Scratch();
        var input = Input(scratch);
        var scene = new SceneDocument();
        // The entity name alone is as long as the whole document may be, so the JSON around it
        // takes the file past the bound.
        scene.AddEntity(new string('x', SceneDocument.MaxBytes));
        var path = Path.Combine(input, "startup-scenes/Login.json");
        // Replaces the valid Login scene that Input wrote, so the entry scene still exists by name
        // and only its size is at fault.
        File.WriteAllBytes(path, scene.ToBytes());

        var (exit, _, error) = Cli.Run("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3", "--entry-scene", "Login");

        Assert.Equal(Program.ExitFailed, exit);
        Assert.StartsWith($"publisher: {path} cannot go into a start-up bundle: ", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(scratch.Path("out")));
    }

    [Theory]
    [InlineData("1.0.2", "--entry-scene", "Login", "the resource version \"1.0.2\" must be four dot-separated whole numbers")]
    [InlineData("1.0.2.3", "--entry-scene", "Lobby", "the entry scene \"Lobby\" is not among the start-up scenes")]
    [InlineData("1.0.2.3", "--startup", "c.pck", "the start-up bundle \"c.pck\" is not in")]
    public void Build_BadOptions_AreRefused(string version, string option, string value, string reason)
    {
        using var scratch = new Scratch();

        // An entry scene is added only when the case does not bring its own. Otherwise the option
        // would appear twice and the run could fail for that reason instead of the one under test.
        string[] entry = option == "--entry-scene" ? [] : ["--entry-scene", "Login"];

        var (exit, _, error) = Cli.Run(["content", "build", "--input", Input(scratch), "--out", scratch.Path("out"), "--resource-version", version, option, value, .. entry]);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.Contains(reason, error);
    }

    // One bundle larger than a copy block: its progress shows within the file, in both passes over it.
    [Fact]
    public void Build_LargeBundle_ReportsProgressWithinTheFile()
    {
        using var scratch = new Scratch();
        var input = Input(scratch);
        // With b.pck gone and a.pck rewritten as 8 MiB (8,388,608 bytes), the progress figures can
        // come only from within one file. Two files could produce a value between 0 and 100 simply
        // by finishing one of them.
        File.Delete(Path.Combine(input, "bundles/b.pck"));
        scratch.Bytes("in/bundles/a.pck", 8 << 20, 6);

        var (exit, _, error) = Cli.RunProcess("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3", "--entry-scene", "Login");

        Assert.True(exit == 0, error);
        foreach (var step in new[] { "hashing content bundles", "writing content bundles" })
        {
            // Without a terminal: a line as each quarter is passed, within the one large file.
            var percents = Percents(error, step);
            // The last line of each step must reach 100, and at least three must lie strictly
            // between, as 25, 50 and 75 would.
            Assert.Equal(100, percents[^1]);
            Assert.True(percents.Count(p => p is > 0 and < 100) >= 3, step + ": " + error);
        }
    }

    /// <summary>
    /// Picks the percentages of one step out of the captured text, in order of appearance.
    /// Multiline lets the pattern match at the start of each line, so the figures of other steps
    /// are left out, and text without progress gives an empty list.
    /// </summary>
    private static List<int> Percents(string error, string step) =>
        System.Text.RegularExpressions.Regex.Matches(error, $"^{step}: +(\\d+)% ", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();

    // Ctrl+C while the bundles are read or copied: the run removes what it had begun, exits with 130, and a previous
    // build in the output folder stays as it was.
    [Theory]
    [InlineData("hashing content bundles", false)]
    [InlineData("writing content bundles", false)]
    [InlineData("writing content bundles", true)]
    public void Build_Interrupted_RemovesWhatItBeganAndExits130(string step, bool previousBuild)
    {
        using var scratch = new Scratch();
        var input = Input(scratch);
        var output = scratch.Path("out");
        if (previousBuild)
            Assert.Equal(0, Cli.Run("content", "build", "--input", input, "--out", output, "--resource-version", "1.0.2.2", "--entry-scene", "Login").Exit);
        // Taken before the interrupted run, and empty when there was no earlier build.
        var before = previousBuild ? Listing(output) : [];
        // Large enough that the signal comes while the step is still at work; sparse, so it costs no disk space to read.
        using (var file = File.Create(Path.Combine(input, "bundles/large.pck")))
        {
            // SetLength makes a file of 512 MiB (536,870,912 bytes) and leaves the position at 0,
            // so the byte written next changes the first one and not the length.
            file.SetLength(512L << 20);
            file.WriteByte(1);
        }

        // Sending a signal to a running process is a race. A build that finishes first exits with
        // 0 and is counted, and after five such misses the loop ends and the assertion below
        // reports the count.
        var missed = 0;
        (int Exit, string Error) run;
        do
        {
            run = Interrupt(["content", "build", "--input", input, "--out", output, "--resource-version", "1.0.2.3", "--entry-scene", "Login"], step);
            if (run.Exit == 0)
            {
                // The build ended before the signal came; start over from the previous state.
                missed++;
                Directory.Delete(output, recursive: true);
                if (previousBuild)
                    Cli.Run("content", "build", "--input", input, "--out", output, "--resource-version", "1.0.2.2", "--entry-scene", "Login");
            }
        }
        while (run.Exit == 0 && missed < 5);

        // 130 is the shell's convention for a program ended by a signal: 128 plus 2, the number of
        // SIGINT.
        Assert.True(run.Exit == 130, $"exit {run.Exit} after {missed} builds that ended before the signal:\n{run.Error}");
        Assert.EndsWith("publisher: interrupted; what this run had begun to write is removed.\n", run.Error);
        Assert.Equal(before, previousBuild ? Listing(output) : []);
        // Without an earlier build the output folder itself must be gone, which an empty listing
        // alone would not show.
        Assert.Equal(previousBuild, Directory.Exists(output));
    }

    /// <summary>Runs the publisher until standard error shows <paramref name="step"/> past its first quarter, then sends it SIGINT, as Ctrl+C does.</summary>
    private static (int Exit, string Error) Interrupt(string[] args, string step)
    {
        using var process = Cli.Start(args);
        // Standard output is read in the background so that the publisher cannot block on a full
        // pipe while this method waits for lines on standard error.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = new System.Text.StringBuilder();
        string? read;
        while ((read = process.StandardError.ReadLine()) is not null)
        {
            // ReadLine strips the line ending, so it is put back. The caller compares the end of
            // the text, newline included.
            error.Append(read).Append('\n');
            // The pattern needs exactly one figure in the line, strictly between 0 and 100. Lines
            // at 0% or 100% are passed over, because there the step may not have begun its work or
            // may already have ended it.
            if (Percents(read, step) is [> 0 and < 100])
            {
                // kill returns 0 when the signal was sent, so a process that has already gone and
                // been reaped fails here.
                Assert.Equal(0, Kill(process.Id, Sigint));
                break;
            }
        }
        // Reads the rest until the process closes the stream, before waiting for its exit. If the
        // loop ended because the build finished early, this adds nothing and the exit code tells
        // the caller.
        error.Append(process.StandardError.ReadToEnd());
        process.WaitForExit();
        // Waits for the background read to end before the process object is disposed of.
        _ = output.Result;
        return (process.ExitCode, error.ToString());
    }

    private const int Sigint = 2;

    /// <summary>
    /// Binds to the C library under its glibc name, so the interruption test needs a Linux system
    /// that has it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Every file below a folder with its digest.</summary>
    private static Dictionary<string, string> Listing(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), CodePackage.HashFile);

    /// <summary>
    /// Lays out the smallest input that uses each kind of content: a picture, a text, two scenes
    /// and two bundles. The bundle bytes come from fixed seeds, so they are the same in each test.
    /// Names and the folder "in" are relied on by tests that overwrite, delete or add files, and by
    /// the expected catalog and layout, so a change here must be carried over to them.
    /// </summary>
    internal static string Input(Scratch scratch)
    {
        var input = scratch.Path("in");
        Directory.CreateDirectory(Path.Combine(input, "startup-resources/ui"));
        Directory.CreateDirectory(Path.Combine(input, "startup-scenes"));
        Directory.CreateDirectory(Path.Combine(input, "bundles"));
        File.Copy(Path.Combine(Samples, "startup-resources/ui/login_background.png"), Path.Combine(input, "startup-resources/ui/bg.png"));
        File.WriteAllText(Path.Combine(input, "startup-resources/ui/hello.txt"), "hello");
        var scene = new SceneDocument();
        scene.AddEntity("Login").AddBehaviour("Some.Behaviour");
        File.WriteAllBytes(Path.Combine(input, "startup-scenes/Login.json"), scene.ToBytes());
        // An empty scene document is valid input, and it gives the build a start-up scene besides
        // the entry scene.
        File.WriteAllBytes(Path.Combine(input, "startup-scenes/Other.json"), new SceneDocument().ToBytes());
        scratch.Bytes("in/bundles/a.pck", 2000, 1);
        scratch.Bytes("in/bundles/b.pck", 3000, 2);
        return input;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds GameClient.slnx, so it does not
    /// depend on the working directory or the depth of the build output. Tests run from a copy
    /// outside the repository end in the exception.
    /// </summary>
    internal static string Samples
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
                if (File.Exists(Path.Combine(folder.FullName, "GameClient.slnx")))
                    return Path.Combine(folder.FullName, "samples/Content");
            throw new InvalidOperationException("repository root not found");
        }
    }
}
