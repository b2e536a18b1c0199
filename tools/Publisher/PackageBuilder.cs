/*
 * Assembles a runnable player folder from a built player, a game assembly, content output and
 * keys, all named in one request. `Build` is the entry: it checks paths, addresses, keys and the
 * main input files, has `Lay` fill a temporary folder, then swaps that folder with the target by
 * two renames. `Lay` copies the player first and writes settings, scene, endpoint configuration,
 * code and content on top. No state outlives a call; the request, the checked baseline bytes and
 * the key texts are passed down as arguments. Metadata files and the endpoint configuration are
 * checked only during laying, so a refusal there also relies on the cleanup in `Build`.
 */
using System.Security.Cryptography;
using Engine;
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>What one player build asks for.</summary>
public sealed class PackageBuildRequest
{
    public required string Output { get; init; }
    public required string PlayerFolder { get; init; }
    public required string BaselineAssembly { get; init; }
    public required string Content { get; init; }
    public required string ValidatorModule { get; init; }
    public required string Background { get; init; }
    public required string Server { get; init; }
    /// <summary>
    /// Signs the baseline manifest; without a `PublicKeyFile`, the public key is derived from it
    /// too.
    /// </summary>
    public string? PrivateKeyFile { get; init; }
    public string? PublicKeyFile { get; init; }
    /// <summary>
    /// Matters only without a private key, and even then a public key is still required.
    /// </summary>
    public bool AllowUnsigned { get; init; }
    /// <summary>
    /// Each file is stored under its bare file name plus ".bytes", so names must differ even when
    /// their folders do.
    /// </summary>
    public string[] AotMetadata { get; init; } = [];
    public bool OfflineLogin { get; init; }
    /// <summary>
    /// Needed only when the target has entries; a missing or empty target is accepted without it.
    /// </summary>
    public bool Replace { get; init; }
    public long BaselineVersion { get; init; } = 1;
    public string AppId { get; init; } = "gameclient-sample";
    public string AppVersion { get; init; } = "1.0.0";
    public string Platform { get; init; } = "Android";
    public string BaselineId { get; init; } = "Android";
    public string ApiPath { get; init; } = "/api/update";
    public string Channel { get; init; } = "release";
    public string? CodeRoot { get; init; }
    public string WritableFolder { get; init; } = "";
}

/// <summary>
/// Lays out a complete player build: the player with its assemblies, "player.json", the first scene (the start-up
/// host over a background picture), and "Data/", the installed package's files: the update configuration, "Code/",
/// "ProgressiveContent/" and "CodeStartup/". What players would refuse (a baseline, validator module or background
/// they cannot use) is refused before anything is written. The build is made in a folder beside the target and moved
/// into place whole, so a failed or cancelled build leaves the previous one as it was.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The behaviour of the first scene, found by players by this full name: the start-up host.</summary>
    public static readonly string BootstrapType = typeof(CodePlayerBootstrap).FullName!;
    /// <summary>
    /// Serves both as the scene file's path inside the build and as its name in the settings, so
    /// the two cannot drift apart.
    /// </summary>
    public const string FirstScene = "Scenes/Boot.scene";
    public const string BackgroundResource = "startup_background";

    /// <summary>
    /// Cancellation is noticed only inside `Lay`; once that has returned, the swap runs to its end.
    /// </summary>
    public static void Build(PackageBuildRequest request, TextWriter output, CancellationToken cancel = default)
    {
        var target = Path.GetFullPath(request.Output);
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !request.Replace)
            throw new PublishException($"{target} is not empty; pass --replace to replace the build there.");
        if (!File.Exists(Path.Combine(request.PlayerFolder, "Player.dll")))
            throw new PublishException($"{request.PlayerFolder} holds no player (Player.dll); build src/Player first.");
        // These are the two things `Lay` takes from the content folder later.
        if (!Directory.Exists(Path.Combine(request.Content, PlayerBuildFiles.Data.StartupFolder)) || !File.Exists(Path.Combine(request.Content, "content", "catalog.json")))
            throw new PublishException($"{request.Content} is not the output of `content build` (CodeStartup/ and content/catalog.json are missing).");
        // Checked here for its form, so that a mistyped address fails before the player is copied;
        // `WriteEndpointConfig` applies the players' own rules later.
        CheckServer(request.Server);
        // In a URL, a path beginning with "//" would read as a host name. "/api/update" passes;
        // "api/update" and "//host/update" do not.
        if (!request.ApiPath.StartsWith('/') || request.ApiPath.StartsWith("//", StringComparison.Ordinal))
            throw new PublishException($"the update API path \"{request.ApiPath}\" must begin with one \"/\".");
        // The match is case-sensitive: "Release" is refused.
        if (request.Channel is not ("release" or "debug"))
            throw new PublishException($"the channel \"{request.Channel}\" must be release or debug.");

        string? privateKey = request.PrivateKeyFile is null ? null : Keys.ReadPrivate(request.PrivateKeyFile);
        // An explicit public key file wins, then the private key's public half; with neither the
        // build stops.
        var publicKey = request.PublicKeyFile is not null ? Keys.ReadPublic(request.PublicKeyFile)
            : privateKey is not null ? Keys.PublicOf(privateKey)
            : throw new PublishException("the player build needs the public key that verifies code updates (--public-key or --key).");
        // Compares the XML as text, so the file must spell the key just as `Keys.PublicOf` writes
        // it, apart from outer whitespace, which `ReadPublic` trims.
        if (privateKey is not null && request.PublicKeyFile is not null && Keys.PublicOf(privateKey) != publicKey)
            throw new PublishException("the public key does not belong to the private key.");
        if (privateKey is null && !request.AllowUnsigned)
            throw new PublishException("no private key given (--key) to sign the baseline manifest. Pass --allow-unsigned to package it unsigned.");
        // Read once and handed on to `LayCode`, so the bytes checked here are the ones hashed and
        // written.
        var baseline = Files.ReadInput(request.BaselineAssembly, "baseline assembly");
        EntryAssembly.Check(baseline, request.BaselineAssembly);
        ValidatorAssembly.Check(Files.ReadInput(request.ValidatorModule, "validator module"), request.ValidatorModule);
        // The first scene draws it before anything else; players load only pictures by these names as textures.
        if (!Pictures.HasPictureExtension(request.Background))
            throw new PublishException($"the background {request.Background} is not named as a picture ({string.Join(", ", Pictures.Extensions)}); players would not load it as one.");
        Pictures.Check(Files.ReadInput(request.Background, "background picture"), request.Background);

        // Four random bytes give eight hexadecimal digits, which keeps the names of this run apart
        // from leftovers of another.
        var suffix = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var partial = target + ".partial-" + suffix;
        var previous = target + ".previous-" + suffix;
        try
        {
            // The long work happens here, while the target is still untouched.
            Lay(request, partial, baseline, privateKey, publicKey, cancel);
            // The old build is moved aside, not deleted, until the new one is in its place.
            if (Directory.Exists(target))
                Directory.Move(target, previous);
            // `Directory.Move` refuses an existing destination, so the old build has to be out of
            // the way by now.
            Directory.Move(partial, target);
        }
        catch when (Directory.Exists(previous) && !Directory.Exists(target))
        {
            // Reached only when the old build was moved aside and the new one did not arrive. For
            // a failure in `Lay` the filter is false, and the exception passes straight to the
            // cleanup.
            Directory.Move(previous, target);
            throw;
        }
        finally
        {
            // Exists only after a failure, since a successful move has renamed it.
            if (Directory.Exists(partial))
                Directory.Delete(partial, recursive: true);
            // After a successful swap this is the replaced build; after a completed rollback it is
            // back at the target and nothing is left to delete.
            if (Directory.Exists(previous))
                Directory.Delete(previous, recursive: true);
        }
        output.WriteLine($"player build ready in {target}" + (request.OfflineLogin ? " (progressive mode)" : ""));
    }

    private static void Lay(PackageBuildRequest request, string folder, byte[] baseline, string? privateKey, string publicKey, CancellationToken cancel)
    {
        // Has to come first: its `File.Copy` does not overwrite and would fail on a file already
        // laid at the same path.
        CopyPlayer(request.PlayerFolder, folder, cancel);
        var data = Path.Combine(folder, PlayerBuildFiles.DataFolder);

        Files.WriteAtomic(Path.Combine(folder, PlayerBuildFiles.Settings), RecordJson.WriteBytes(new PlayerSettings
        {
            appId = request.AppId,
            version = request.AppVersion,
            firstScene = FirstScene,
            scenes = [FirstScene],
            writableFolder = request.WritableFolder,
        }, pretty: true));
        // The picture takes a fixed name and keeps its extension in lower case: "Sky.PNG" becomes
        // "startup_background.png". The scene below refers to it without the extension.
        Files.CopyAtomic(request.Background, Path.Combine(folder, BuildContent.ResourcesFolder, BackgroundResource + Path.GetExtension(request.Background).ToLowerInvariant()));
        var scene = new SceneDocument();
        scene.AddEntity("StartupHost").AddBehaviour(BootstrapType).SetAsset("background", BackgroundResource);
        Files.WriteAtomic(Path.Combine(folder, FirstScene), scene.ToBytes());

        WriteEndpointConfig(request, data);

        LayCode(request, Path.Combine(data, PlayerBuildFiles.Data.CodeFolder), baseline, privateKey, publicKey);

        Files.CopyAtomic(Path.Combine(request.Content, "content", "catalog.json"), Path.Combine(data, PlayerBuildFiles.Data.InstalledCatalog));
        if (request.OfflineLogin)
            Files.WriteAtomic(Path.Combine(data, PlayerBuildFiles.Data.OfflineLoginMarker), RecordJson.Encoding.GetBytes("{}\n"));
        // Takes only the files directly in the folder, not those in subfolders.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(request.Content, PlayerBuildFiles.Data.StartupFolder)))
            Files.CopyAtomic(file, Path.Combine(data, PlayerBuildFiles.Data.StartupFolder, Path.GetFileName(file)), cancel: cancel);
    }

    /// <summary>
    /// Builds a chain of hashes: the manifest holds those of the assembly, and the bootstrap file
    /// holds that of the signed manifest. Each link must be final before the next is made.
    /// </summary>
    private static void LayCode(PackageBuildRequest request, string code, byte[] baseline, string? privateKey, string publicKey)
    {
        var dll = new CodeFile { path = CodePackage.DllName, sha256 = CodePackage.Hash(baseline), md5 = CodePackage.Md5(baseline), size = baseline.Length };
        var manifest = new CodeManifest
        {
            platform = request.Platform,
            baselineId = request.BaselineId,
            compatibleBaselineIds = [],
            version = CodePackage.NextVersion(request.BaselineVersion, null, dll),
            assemblyName = CodePackage.AssemblyName,
            entryType = CodePackage.EntryType,
            dll = dll,
        };
        // The key can be null here only if unsigned builds were allowed, as `Build` has checked.
        var envelope = CodePublisher.Sign(manifest, privateKey, request.AllowUnsigned);
        Files.WriteAtomic(Path.Combine(code, CodePackage.DllName), baseline);
        Files.WriteAtomic(Path.Combine(code, CodePackage.ManifestName), envelope);
        Files.CopyAtomic(request.ValidatorModule, Path.Combine(code, PlayerBuildFiles.Code.ValidatorModule));

        var metadata = new List<CodeFile>();
        foreach (var path in request.AotMetadata)
        {
            var bytes = Files.ReadInput(path, "metadata file");
            var name = Path.GetFileName(path) + ".bytes";
            // Compared without case because "A.dll.bytes" and "a.dll.bytes" are one file on a
            // case-insensitive file system, where the list would hold two entries for it.
            if (metadata.Any(m => string.Equals(m.path, name, StringComparison.OrdinalIgnoreCase)))
                throw new PublishException($"two metadata files are named {name}.");
            Files.WriteAtomic(Path.Combine(code, PlayerBuildFiles.Code.AotMetadataFolder, name), bytes);
            metadata.Add(new CodeFile { path = name, sha256 = CodePackage.Hash(bytes), md5 = CodePackage.Md5(bytes), size = bytes.Length });
        }

        // Comes last because it records the hash of the finished envelope and the complete
        // metadata list, in the request's order.
        Files.WriteAtomic(Path.Combine(code, PlayerBuildFiles.Code.Bootstrap), RecordJson.WriteBytes(new CodeBootstrapConfig
        {
            platform = request.Platform,
            baselineId = request.BaselineId,
            remoteRoot = request.CodeRoot ?? $"http://{request.Server}/code/",
            publicKeyXml = publicKey,
            baselineManifestSha256 = CodePackage.Hash(envelope),
            aotMetadata = metadata,
        }, pretty: true));
    }

    private static void CopyPlayer(string player, string folder, CancellationToken cancel)
    {
        // Leaves out settings files at any depth, as `Lay` writes its own. The list is fixed up
        // front so that the total and the copying cover the same files.
        var files = Directory.EnumerateFiles(player, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).Equals(PlayerBuildFiles.Settings, StringComparison.Ordinal))
            .ToList();
        var total = files.Sum(f => new FileInfo(f).Length);
        long done = 0;
        using var progress = new Progress("copying the player");
        foreach (var file in files)
        {
            // Checked between files only, so a copy under way finishes first; `Build` then removes
            // the partial folder.
            cancel.ThrowIfCancellationRequested();
            var target = Path.Combine(folder, Path.GetRelativePath(player, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            // Carries over permissions such as the execute bit; these calls are not supported on
            // Windows.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            done += new FileInfo(file).Length;
            progress.Report(done, total);
        }
    }

    // The players' records of these two files are their resolver's own; what is written here is checked with the
    // resolver's reading of them, so that a build never ships a configuration that its players would refuse.
    private static void WriteEndpointConfig(PackageBuildRequest request, string data)
    {
        var server = RecordJson.WriteBytes(new ServerConfigFile { GLOBAL_SERVER_ADDRESS = request.Server }, pretty: true);
        var api = RecordJson.WriteBytes(new ApiConfigFile
        {
            apiPath = request.ApiPath,
            apiAuthority = "",
            channel = request.Channel,
            timeoutSeconds = 5,
            retryCount = 2,
        }, pretty: true);
        try
        {
            // Both texts are validated before either is written, and the same bytes are then
            // stored.
            UpdateEndpointResolver.ValidateConfig(RecordJson.Encoding.GetString(server), RecordJson.Encoding.GetString(api));
        }
        catch (InvalidDataException ex)
        {
            throw new PublishException($"players would refuse this update configuration: {ex.Message}", ex);
        }
        Files.WriteAtomic(Path.Combine(data, PlayerBuildFiles.Data.ServerConfig), server);
        Files.WriteAtomic(Path.Combine(data, PlayerBuildFiles.Data.ApiConfig), api);
    }

    private static void CheckServer(string server)
    {
        if (string.IsNullOrWhiteSpace(server) || server.IndexOfAny(['/', '\\', '?', '#', '@']) >= 0
            || !Uri.TryCreate("http://" + server.Trim(), UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new PublishException($"the server \"{server}\" must be a host name or IP address with an optional port, such as 127.0.0.1:8080.");
    }
}

/// <summary>"serverconfig.json" as the Publisher writes it: the main server's address.</summary>
internal sealed class ServerConfigFile
{
    public string GLOBAL_SERVER_ADDRESS = "";
}

/// <summary>"updateserver.json" as the Publisher writes it: where the update API answers and how patiently to ask it.</summary>
internal sealed class ApiConfigFile
{
    public string apiPath = "";
    /// <summary>
    /// Written empty by `WriteEndpointConfig`; the address from the request goes into the server
    /// file instead.
    /// </summary>
    public string apiAuthority = "";
    public string channel = "";
    public int timeoutSeconds;
    public int retryCount;
}
