using System.Security.Cryptography;
using Engine;
using GameClient;
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>What one content build asks for.</summary>
public sealed class ContentBuildRequest
{
    public required string Input { get; init; }
    public required string Output { get; init; }
    public required string ResourceVersion { get; init; }
    public string Platform { get; init; } = "Android";
    public int ClientVersion { get; init; } = 1;
    public int ClientShortVersion { get; init; } = 1;
    /// <summary>
    /// May stay null when there is exactly one start-up scene; with several, Build refuses to
    /// choose.
    /// </summary>
    public string? EntryScene { get; init; }
    /// <summary>
    /// Empty means that every ".pck" bundle belongs to the start-up.
    /// </summary>
    public string[] Startup { get; init; } = [];
    public string[] ControlUrls { get; init; } = [];
    /// <summary>
    /// Giving this or ResourceRoots turns on the check of the control's addresses. With neither,
    /// the control is written without them, and a server can fill them in when it answers.
    /// </summary>
    public string? CodeRoot { get; init; }
    public string[] ResourceRoots { get; init; } = [];
}

/// <summary>
/// Builds a resource version from a content folder:
/// "startup-resources/" (pictures become textures, other files text assets, each under "assets/resources/"),
/// "startup-scenes/" (scene documents, *.json) and "bundles/" (opaque content bundles, *.pck, and an optional
/// "packageinfo.pak"). It writes the two start-up bundles with the layout into "CodeStartup/" and a content root
/// into "content/": "bundles/" + MD5 + "/" + name, "catalog.json" and the download control "control.json".
/// The content bundles, which can be gigabytes, are copied first; the small files that name them come last, so a
/// cancelled build removes the bundles it had begun and leaves the rest of the output as it was.
/// </summary>
public static class ContentBuilder
{
    public const string PackageInfo = "packageinfo.pak";
    private const string ResourcesPrefix = "assets/resources/";

    public static ProgressiveContentCatalog Build(ContentBuildRequest request, TextWriter output, CancellationToken cancel = default)
    {
        if (!ProgressiveContentControl.ValidVersion(request.ResourceVersion))
            throw new PublishException($"the resource version \"{request.ResourceVersion}\" must be four dot-separated whole numbers, such as 1.0.0.1.");
        if (request.Platform is not ("Android" or "iOS" or "Steam"))
            throw new PublishException($"the platform \"{request.Platform}\" must be Android, iOS or Steam.");
        if (request.ClientVersion < 0 || request.ClientShortVersion < 0)
            throw new PublishException("the client version numbers must not be negative.");
        if (!Directory.Exists(request.Input))
            throw new PublishException($"the content folder {request.Input} does not exist.");

        // Everything is read and checked before the first file is written, so bad input leaves the output as it was.
        var (scenesBundle, scenes) = BuildStartupScenes(Path.Combine(request.Input, PlayerBuildFiles.Data.StartupScenesBundle), request.EntryScene);
        var resourcesBundle = BuildStartupResources(Path.Combine(request.Input, PlayerBuildFiles.Data.StartupResourcesBundle));
        var plan = PlanCatalog(request, cancel);

        var contentFolder = Path.Combine(request.Output, "content");
        WriteBundles(plan, contentFolder, cancel);
        // The rest is written from memory, one whole file after another, in moments: a cancellation is no longer taken.
        var startupFolder = Path.Combine(request.Output, PlayerBuildFiles.Data.StartupFolder);
        Files.WriteAtomic(Path.Combine(startupFolder, PlayerBuildFiles.Data.StartupScenesBundle), scenesBundle);
        Files.WriteAtomic(Path.Combine(startupFolder, PlayerBuildFiles.Data.StartupResourcesBundle), resourcesBundle);
        Files.WriteAtomic(Path.Combine(request.Output, PlayerBuildFiles.Data.StartupLayout), RecordJson.WriteBytes(new CodeStartupLayout
        {
            scenes = scenes,
            resourcesBundle = PlayerBuildFiles.Data.StartupResourcesBundle,
            scenesBundle = PlayerBuildFiles.Data.StartupScenesBundle,
        }, pretty: true));
        Files.WriteAtomic(Path.Combine(contentFolder, "control.json"), RecordJson.WriteBytes(plan.Control, pretty: true));
        // The catalog last: a content root whose catalog is there has every bundle it lists.
        Files.WriteAtomic(Path.Combine(contentFolder, "catalog.json"), RecordJson.WriteBytes(plan.Catalog, pretty: true));

        var catalog = plan.Catalog;
        var contentBundles = catalog.bundles!.Count(b => b.name != PackageInfo);
        output.WriteLine($"built resource version {catalog.version}: {contentBundles} content bundle{(contentBundles == 1 ? "" : "s")} "
            + $"({catalog.startup!.Length} needed before login) and {(plan.PackageInfo is null ? "" : "a generated ")}{PackageInfo}, "
            + $"start-up scenes {string.Join(", ", scenes)}");
        return catalog;
    }

    private static (byte[] Bundle, string[] Paths) BuildStartupScenes(string folder, string? entry)
    {
        var writer = new BundleWriter(PlayerBuildFiles.Data.StartupScenesBundle);
        var paths = new List<string>();
        foreach (var file in Listed(folder, "*.json"))
        {
            SceneDocument? document;
            try
            {
                document = RecordJson.Read<SceneDocument>(File.ReadAllText(file, RecordJson.Encoding));
            }
            catch (System.Text.Json.JsonException ex)
            {
                throw new PublishException($"the scene document {file} is not valid JSON: {ex.Message}", ex);
            }
            if (document is null || document.format != SceneDocument.CurrentFormat)
                throw new PublishException($"the scene document {file} is empty or not of format {SceneDocument.CurrentFormat}.");
            var path = "Assets/StartupScenes/" + Path.GetFileNameWithoutExtension(file) + ".scene";
            AddEntry(file, () => writer.AddScene(path, document));
            paths.Add(path);
        }
        if (paths.Count == 0)
            throw new PublishException($"{folder} holds no scene documents (*.json); the start-up needs an entry scene.");
        if (entry is not null)
        {
            var found = paths.FindIndex(p => string.Equals(Path.GetFileNameWithoutExtension(p), entry, StringComparison.OrdinalIgnoreCase));
            if (found < 0)
                throw new PublishException($"the entry scene \"{entry}\" is not among the start-up scenes: {string.Join(", ", paths.Select(Path.GetFileNameWithoutExtension))}.");
            var path = paths[found];
            paths.RemoveAt(found);
            paths.Insert(0, path);
        }
        else if (paths.Count > 1)
        {
            throw new PublishException("there are several start-up scenes; name the entry scene with --entry-scene.");
        }
        return (writer.ToBytes(), paths.ToArray());
    }

    // The writer refuses what players would refuse to load (a scene document or a whole bundle past its bound).
    private static void AddEntry(string file, Action add)
    {
        try
        {
            add();
        }
        catch (ArgumentException ex)
        {
            throw new PublishException($"{file} cannot go into a start-up bundle: {ex.Message}", ex);
        }
    }

    private static byte[] BuildStartupResources(string folder)
    {
        var writer = new BundleWriter(PlayerBuildFiles.Data.StartupResourcesBundle);
        foreach (var file in Listed(folder, "*"))
        {
            var name = ResourcesPrefix + Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (new FileInfo(file).Length > Bundle.MaxEntryBytes)
                throw new PublishException($"the start-up resource {file} is larger than {Bundle.MaxEntryBytes} bytes, the most a bundle entry holds.");
            var bytes = File.ReadAllBytes(file);
            if (Pictures.HasPictureExtension(file))
            {
                Pictures.Check(bytes, file);
                AddEntry(file, () => writer.AddTexture(name, bytes));
            }
            else
                AddEntry(file, () => writer.AddText(name, bytes));
        }
        return writer.ToBytes();
    }

    private static CatalogPlan PlanCatalog(ContentBuildRequest request, CancellationToken cancel)
    {
        var folder = Path.Combine(request.Input, "bundles");
        var files = Listed(folder, "*").ToList();
        var bundles = new List<(ProgressiveBundle Record, string File)>();
        var buffer = new byte[1 << 20];
        using (var progress = new Progress("hashing content bundles", files.Sum(f => new FileInfo(f).Length)))
        {
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                if (!ProgressiveContentCatalog.IsBundleName(name))
                    throw new PublishException($"{file}: a content bundle name is lower case, ends in \".pck\" (or is \"{PackageInfo}\") and holds no path characters.");
                using var stream = File.OpenRead(file);
                if (stream.Length == 0)
                    throw new PublishException($"the content bundle {file} is empty.");
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                int read;
                while ((read = stream.Read(buffer)) > 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    md5.AppendData(buffer, 0, read);
                    progress.Add(read);
                }
                bundles.Add((new ProgressiveBundle { name = name, bytes = stream.Length, md5 = Convert.ToHexStringLower(md5.GetHashAndReset()), dependencies = [], assets = [] }, file));
            }
        }
        byte[]? packageInfo = null;
        if (!bundles.Any(b => b.Record.name == PackageInfo))
        {
            packageInfo = RecordJson.Encoding.GetBytes($"{{\"resourceVersion\":\"{request.ResourceVersion}\",\"platform\":\"{request.Platform}\"}}\n");
            bundles.Add((Record(PackageInfo, packageInfo), ""));
        }
        var names = bundles.Select(b => b.Record.name!).ToHashSet(StringComparer.Ordinal);
        var startup = request.Startup.Length > 0
            ? request.Startup
            : bundles.Select(b => b.Record.name!).Where(n => n.EndsWith(".pck", StringComparison.Ordinal)).ToArray();
        foreach (var name in startup)
            if (!names.Contains(name))
                throw new PublishException($"the start-up bundle \"{name}\" is not in {folder}.");

        var catalog = new ProgressiveContentCatalog
        {
            platform = request.Platform,
            version = request.ResourceVersion,
            // Players read the client version numbers of the resource version from this text.
            versionConfig = $"{{\"clientVersion\":{request.ClientVersion},\"clientShortVersion\":{request.ClientShortVersion}}}",
            controlUrls = request.ControlUrls,
            bundles = bundles.Select(b => b.Record).ToArray(),
            scenes = [],
            startup = startup,
            embedded = [],
        };
        try
        {
            catalog.Validate();
        }
        catch (InvalidDataException ex)
        {
            throw new PublishException("the catalog would be refused by players: " + ex.Message, ex);
        }

        var control = new ProgressiveContentControl
        {
            platform = request.Platform,
            codeRoot = request.CodeRoot,
            resourceVersion = request.ResourceVersion,
            resourceRoots = request.ResourceRoots,
        };
        if (request.CodeRoot is not null || request.ResourceRoots.Length > 0)
        {
            try
            {
                control.Validate("http://127.0.0.1/control.json");
                UpdateEndpointResolver.NormalizeRoot(control.codeRoot);
            }
            catch (Exception ex) when (ex is InvalidDataException or UriFormatException)
            {
                throw new PublishException("the download control would be refused by players: " + ex.Message, ex);
            }
        }
        return new CatalogPlan(catalog, control, bundles, packageInfo);
    }

    /// <summary>Copies the bundles under their MD5 folders; a cancellation removes every file and folder that this run made.</summary>
    private static void WriteBundles(CatalogPlan plan, string contentFolder, CancellationToken cancel)
    {
        var created = new CreatedFiles();
        try
        {
            using var progress = new Progress("writing content bundles", plan.Bundles.Sum(b => b.Record.bytes));
            foreach (var (record, file) in plan.Bundles)
            {
                var target = Path.Combine(contentFolder, "bundles", record.md5!, record.name!);
                created.Add(target);
                if (file.Length == 0)
                {
                    Files.WriteAtomic(target, plan.PackageInfo!);
                    progress.Add(record.bytes);
                }
                else
                {
                    Files.CopyAtomic(file, target, progress, cancel);
                }
            }
            cancel.ThrowIfCancellationRequested();
        }
        catch (OperationCanceledException)
        {
            created.Remove();
            throw;
        }
    }

    /// <summary>
    /// Describes a bundle held in memory, as the loop in PlanCatalog does for files on disk.
    /// </summary>
    private static ProgressiveBundle Record(string name, byte[] bytes) => new()
    {
        name = name,
        bytes = bytes.Length,
        md5 = CodePackage.Md5(bytes),
        dependencies = [],
        assets = [],
    };

    /// <summary>
    /// Yields nothing for a missing folder, so each caller decides whether that is an error. The
    /// file system promises no order, so the ordinal sort makes the same folder give the same
    /// bundle and catalog order on each run, whatever the culture.
    /// </summary>
    private static IEnumerable<string> Listed(string folder, string pattern) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];
}

/// <summary>A checked catalog with its control and the files of its bundles ("" for the generated package info).</summary>
internal sealed record CatalogPlan(
    ProgressiveContentCatalog Catalog,
    ProgressiveContentControl Control,
    List<(ProgressiveBundle Record, string File)> Bundles,
    byte[]? PackageInfo);
