using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// An installed package made for one test in the test world's read-only folder, and the player build whose first
/// scene carries the bootstrap with a background picture.
/// </summary>
internal sealed class StartupPackage(StartupPackage.IFiles files)
{
    public StartupPackage(TestWorld world)
        : this(new WorldFiles(world))
    {
    }

    /// <summary>Where the package's files go.</summary>
    public interface IFiles
    {
        string Root { get; }

        string ReadOnly { get; }

        void Package(string relative, byte[] bytes);
    }

    public const string EntryScene = "Assets/Scenes/Login.scene";
    public const string StandardLayout = """{"scenes":["Assets/Scenes/Login.scene","Assets/Scenes/Lobby.scene"],"resourcesBundle":"startup-resources","scenesBundle":"startup-scenes"}""";

    public string File(string relative) => Path.Combine(files.ReadOnly, relative);

    private void Package(string relative, string text) => files.Package(relative, RecordJson.Encoding.GetBytes(text));

    /// <summary>Code updates off, the standard layout and both start-up bundles; the entry scene carries <see cref="EntryProbe"/>.</summary>
    public StartupPackage Standard()
    {
        Package("Code/bootstrap.json", """{"schemaVersion":1,"enabled":false}""");
        Package("CodeStartup/layout.json", StandardLayout);
        Resources(new BundleWriter("startup-resources").AddTexture("assets/resources/ui/bg.png", Pictures.Tga(4, 4)));
        Scenes(EntryScenes(typeof(EntryProbe).FullName!));
        return this;
    }

    /// <summary>Code updates on, with <paramref name="code"/> as the packaged baseline code of that version.</summary>
    public void PackagedCode(byte[] code, long version)
    {
        var file = new CodeFile { path = CodePackage.DllName, sha256 = CodePackage.Hash(code), md5 = CodePackage.Md5(code), size = code.Length };
        Package("Code/bootstrap.json", RecordJson.Write(new CodeBootstrapConfig { platform = "Android", baselineId = "base-1", aotMetadata = new() }));
        Package("Code/" + CodePackage.ManifestName, RecordJson.Write(new CodeManifest { platform = "Android", baselineId = "base-1", version = version, dll = file }, pretty: true));
        files.Package("Code/" + CodePackage.DllName, code);
    }

    public static BundleWriter EntryScenes(string entryBehaviour) => new BundleWriter("startup-scenes")
        .AddScene(EntryScene, Content.Scene("login", entryBehaviour))
        .AddScene("Assets/Scenes/Lobby.scene", Content.Scene("lobby"));

    public void Layout(string json) => Package("CodeStartup/layout.json", json);

    public void Resources(BundleWriter writer) => files.Package("CodeStartup/startup-resources", writer.ToBytes());

    public void Scenes(BundleWriter writer) => files.Package("CodeStartup/startup-scenes", writer.ToBytes());

    /// <summary>Registers the player build and loads its first scene, as the player does at boot; returns the bootstrap.</summary>
    public CodePlayerBootstrap LoadFirstScene()
    {
        var build = Path.Combine(files.Root, "build");
        WriteFirstScene(build);
        BuildContent.Register(build, ["Boot.scene"]);
        Engine.Scenes.Load("Boot.scene");
        return World.FindAll<CodePlayerBootstrap>().Single();
    }

    /// <summary>Writes the first scene "Boot.scene" of a player build and its background picture.</summary>
    public static void WriteFirstScene(string build)
    {
        var picture = Path.Combine(build, "Resources", "startup", "background.tga");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        System.IO.File.WriteAllBytes(picture, Pictures.Tga(16, 9));
        var document = new SceneDocument();
        document.AddEntity("bootstrap")
            .AddBehaviour("GameClient.CodeHotUpdate.CodePlayerBootstrap")
            .SetAsset("background", "startup/background");
        System.IO.File.WriteAllBytes(Path.Combine(build, "Boot.scene"), document.ToBytes());
    }

    /// <summary>The launch ended with the entry scene loaded and no failure.</summary>
    public static void AssertHandedOver(CodePlayerBootstrap bootstrap)
    {
        Xunit.Assert.False(bootstrap.failed, bootstrap.detail);
        Xunit.Assert.Equal(EntryScene, Engine.Scenes.Active!.Path);
    }

    /// <summary>Steps frames until the launch has handed over or stopped.</summary>
    public static void RunLaunch(TestWorld world, CodePlayerBootstrap bootstrap) =>
        world.StepUntil(() => bootstrap.failed || (bootstrap.handoverStarted && bootstrap.message is null), maxFrames: 5000);
}

/// <summary>Package files in a folder of their own, beside the test world's files.</summary>
internal sealed class FolderFiles(TestWorld world, string folder) : StartupPackage.IFiles
{
    public string Root => world.Root;

    public string ReadOnly => folder;

    public void Package(string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }
}

internal sealed class WorldFiles(TestWorld world) : StartupPackage.IFiles
{
    public string Root => world.Root;

    public string ReadOnly => world.ReadOnly;

    public void Package(string relative, byte[] bytes) => world.Package(relative, bytes);
}

/// <summary>A behaviour of the test's entry scene: counts its starts.</summary>
public sealed class EntryProbe : Behaviour
{
    public static int Starts;

    protected override System.Collections.IEnumerator? OnStart()
    {
        Starts++;
        return null;
    }
}
