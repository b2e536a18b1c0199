using Engine;
using GameClient;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Publisher.Tests;

[Collection(EngineState.Name)]
public sealed class ContentBuildTests
{
    [Fact]
    public void Build_WritesStartupBundlesLayoutBundlesCatalogAndControl()
    {
        using var scratch = new Scratch();
        var input = Input(scratch);

        var (exit, _, error) = Cli.Run("content", "build", "--input", input, "--out", scratch.Path("out"), "--resource-version", "1.0.2.3",
            "--entry-scene", "Login", "--control-url", "http://127.0.0.1:1/control.json", "--client-version", "12");

        Assert.True(exit == 0, error);
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(File.ReadAllText(scratch.Path("out/content/catalog.json")))!;
        var bundles = catalog.Validate();
        Assert.Equal("1.0.2.3", catalog.version);
        Assert.Equal(["a.pck", "b.pck"], catalog.startup!.Order());
        Assert.Contains("packageinfo.pak", bundles.Keys);
        Assert.Contains("\"clientVersion\":12", catalog.versionConfig);
        foreach (var bundle in catalog.bundles!)
        {
            var file = scratch.Path($"out/content/bundles/{bundle.md5}/{bundle.name}");
            Assert.Equal(bundle.bytes, new FileInfo(file).Length);
            Assert.Equal(bundle.md5, CodePackage.Md5(File.ReadAllBytes(file)));
        }
        var control = RecordJson.Read<ProgressiveContentControl>(File.ReadAllText(scratch.Path("out/content/control.json")))!;
        Assert.Equal("1.0.2.3", control.resourceVersion);
        Assert.Equal("progressive", control.downloadMode);

        var layout = RecordJson.Read<CodeStartupLayoutFile>(File.ReadAllText(scratch.Path("out/CodeStartup/layout.json")))!;
        Assert.Equal(["Assets/StartupScenes/Login.scene", "Assets/StartupScenes/Other.scene"], layout.scenes!);
        Assert.Equal(("startup-resources", "startup-scenes"), (layout.resourcesBundle, layout.scenesBundle));
        var resources = Bundle.FromFile(scratch.Path("out/CodeStartup/startup-resources"));
        var scenes = Bundle.FromFile(scratch.Path("out/CodeStartup/startup-scenes"));
        try
        {
            Assert.Equal(["assets/resources/ui/bg.png", "assets/resources/ui/hello.txt"], resources.AssetNames.Order());
            Assert.IsType<Texture>(resources.Load("assets/resources/ui/bg.png", typeof(Texture)));
            Assert.Equal(layout.scenes!.Order(), scenes.ScenePaths.Order());
        }
        finally
        {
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
        Assert.Contains($"huge.txt is larger than {Bundle.MaxEntryBytes} bytes, the most a bundle entry holds.", error);
        Assert.False(Directory.Exists(scratch.Path("out")));
    }

    [Theory]
    [InlineData("1.0.2", "--entry-scene", "Login", "the resource version \"1.0.2\" must be four dot-separated whole numbers")]
    [InlineData("1.0.2.3", "--entry-scene", "Lobby", "the entry scene \"Lobby\" is not among the start-up scenes")]
    [InlineData("1.0.2.3", "--startup", "c.pck", "the start-up bundle \"c.pck\" is not in")]
    public void Build_BadOptions_AreRefused(string version, string option, string value, string reason)
    {
        using var scratch = new Scratch();

        string[] entry = option == "--entry-scene" ? [] : ["--entry-scene", "Login"];

        var (exit, _, error) = Cli.Run(["content", "build", "--input", Input(scratch), "--out", scratch.Path("out"), "--resource-version", version, option, value, .. entry]);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.Contains(reason, error);
    }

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
        File.WriteAllBytes(Path.Combine(input, "startup-scenes/Other.json"), new SceneDocument().ToBytes());
        scratch.Bytes("in/bundles/a.pck", 2000, 1);
        scratch.Bytes("in/bundles/b.pck", 3000, 2);
        return input;
    }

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
