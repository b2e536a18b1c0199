using System.Security.Cryptography;
using DevServer;
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;
using Publisher;

namespace EndToEnd.Tests;

/// <summary>
/// A throw-away world for player launches: a key pair, a content build, a code root with published versions, a
/// player build and its writable folder. The package names a main server where nothing listens; a started
/// development server is made known through the server override in the writable folder, as an operator would.
/// </summary>
internal sealed class World : IAsyncDisposable
{
    private const string DeadServer = "127.0.0.1:9";
    private static readonly Lazy<(string Private, string Public)> s_keys = new(MakeKeys);

    private UpdateServer? _server;

    private World(string root) => Root = root;

    public string Root { get; }
    public string CodeRoot => Path.Combine(Root, "code");
    public string Build => Path.Combine(Root, "build");
    public string Writable => Path.Combine(Root, "writable");
    public UpdateServer Server => _server ?? throw new InvalidOperationException("no server started");

    /// <summary>Makes a world whose code root publishes the given assemblies in order (the last one is current).</summary>
    public static World Create(bool progressive, params (string Assembly, long Version)[] published)
    {
        var world = new World(Directory.CreateTempSubdirectory("e2e-").FullName);
        var quiet = TextWriter.Null;
        ContentBuilder.Build(new ContentBuildRequest
        {
            Input = Repo.Content,
            Output = Path.Combine(world.Root, "content"),
            ResourceVersion = "1.0.1.1",
            EntryScene = "Login",
        }, quiet);
        foreach (var (assembly, version) in published)
            world.Publish(assembly, version);
        PackageBuilder.Build(new PackageBuildRequest
        {
            Output = world.Build,
            PlayerFolder = Repo.Player,
            BaselineAssembly = Repo.Game(1),
            Content = Path.Combine(world.Root, "content"),
            ValidatorModule = Repo.Validator,
            Background = Path.Combine(Repo.Content, "startup_background.png"),
            Server = DeadServer,
            PrivateKeyFile = s_keys.Value.Private,
            OfflineLogin = progressive,
            WritableFolder = "../writable",
        }, quiet);
        return world;
    }

    /// <summary>Starts the development server over this world and points the player at it.</summary>
    public async Task<UpdateServer> StartServerAsync(long throttle = 0, params string[] faults)
    {
        _server = await UpdateServer.StartAsync(new ServerOptions
        {
            CodeRoot = CodeRoot,
            ContentRoots = [Path.Combine(Root, "content", "content")],
            Throttle = throttle,
            Faults = faults,
        });
        PointAt(_server.Authority);
        return _server;
    }

    /// <summary>Points the player at the main server HOST:PORT through the server override in the writable folder.</summary>
    public void PointAt(string authority)
    {
        Directory.CreateDirectory(Writable);
        File.WriteAllText(Path.Combine(Writable, "serverconfig.json"), $"{{\"GLOBAL_SERVER_ADDRESS\":\"{authority}\"}}");
    }

    /// <summary>Stops the server; the player finds nothing at the address from then on.</summary>
    public async Task StopServerAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        _server = null;
    }

    public PlayerProcess Launch(string? display = null) => PlayerProcess.Start(Build, display);

    /// <summary>Publishes one more version into the code root, as a team would while players run.</summary>
    public void Publish(string assembly, long version) =>
        CodePublisher.Publish(new CodePublishRequest
        {
            Assembly = assembly,
            CodeRoot = CodeRoot,
            RequestedVersion = version,
            PrivateKeyFile = s_keys.Value.Private,
        }, TextWriter.Null);

    /// <summary>Launches, waits until the sample game confirmed its start-up, and ends the player.</summary>
    public string LaunchToLogin(double seconds = 30)
    {
        using var player = Launch();
        player.WaitFor("sample game: start-up confirmed", seconds);
        return player.Output;
    }

    public void ForgetWritable()
    {
        var keep = Path.Combine(Writable, "serverconfig.json");
        var overrideText = File.Exists(keep) ? File.ReadAllText(keep) : null;
        if (Directory.Exists(Writable))
            Directory.Delete(Writable, recursive: true);
        if (overrideText is not null)
        {
            Directory.CreateDirectory(Writable);
            File.WriteAllText(keep, overrideText);
        }
    }

    public string[] WritableFiles(string pattern = "*") =>
        Directory.Exists(Writable) ? Directory.GetFiles(Writable, pattern, SearchOption.AllDirectories) : [];

    /// <summary>
    /// Every file that a later launch relies on is whole: code files hash to their names, manifests and the
    /// receipt read, bundles hash to their folders, catalog copies to their names. Temporary files (".tmp",
    /// ".part") and set-aside files may stay behind; they are never read as the real thing.
    /// </summary>
    public void AssertNoHalfWrittenFile()
    {
        foreach (var file in WritableFiles())
        {
            var name = Path.GetFileName(file);
            var relative = Path.GetRelativePath(Writable, file).Replace('\\', '/');
            if (name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".part", StringComparison.Ordinal) || name.Contains(".corrupt-", StringComparison.Ordinal))
                continue;
            if (relative.StartsWith("Code/", StringComparison.Ordinal))
            {
                if (name.StartsWith("Assembly-CSharp-", StringComparison.Ordinal) && name.EndsWith(".dll.bytes", StringComparison.Ordinal))
                    Assert.True(name == "Assembly-CSharp-" + CodePackage.HashFile(file) + ".dll.bytes", "half-written code file " + relative);
                else
                    CodePackage.ReadSigned(File.ReadAllBytes(file), null);
            }
            else if (relative.StartsWith("ProgressiveContent/cache/", StringComparison.Ordinal))
            {
                var md5 = Path.GetFileName(Path.GetDirectoryName(file)!);
                Assert.True(md5 == CodePackage.Md5(File.ReadAllBytes(file)), "half-written bundle " + relative);
            }
            else if (relative.StartsWith("ProgressiveContent/catalogs/", StringComparison.Ordinal))
            {
                // The copy wraps the catalog text, which its name's digest covers.
                var digest = name[(name.LastIndexOf('-') + 1)..^".json".Length];
                using var copy = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                var payload = copy.RootElement.GetProperty("payload").GetString() ?? "";
                Assert.True(digest == CodePackage.Hash(RecordJson.Encoding.GetBytes(payload)), "half-written catalog copy " + relative);
            }
            else if (relative == "ProgressiveContent/prepared-version.json")
            {
                var receipt = RecordJson.Read<PreparedContentVersion>(File.ReadAllText(file));
                Assert.True(receipt?.codeHash is { Length: 64 }, "half-written receipt");
            }
            else if (name.EndsWith(".json", StringComparison.Ordinal))
            {
                using var _ = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A player that is still ending may hold a file; the temp folder is cleaned up later anyway.
        }
    }

    private static (string, string) MakeKeys()
    {
        var folder = Directory.CreateTempSubdirectory("e2e-keys-").FullName;
        var pair = (Path.Combine(folder, "private.xml"), Path.Combine(folder, "public.xml"));
        Keys.New(pair.Item1, pair.Item2);
        return pair;
    }

    public static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
}
