using System.Collections;
using System.IO;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeStartupUpdate
{
    private const string PreparingText = "正在准备游戏程序所需资源...\n校验完整配对后进入初始化";
    private const string PairingNotReady = "[CodeStartup] 候选配对未就绪，使用本地已验证版本：";
    private const string CopiesNotRemoved = "[CodeStartup] 旧的资源清单副本未能清理：";

    /// <summary>
    /// Pairs the code whose code file has the SHA-256 <paramref name="codeHash"/> with the resource version of
    /// <paramref name="delivery"/>: obtains that version's catalog, and on a pool task brings every login bundle
    /// that the package does not hold unchanged into the content cache, stores a catalog copy and commits the
    /// pairing receipt. <paramref name="done"/> gets the committed receipt, or null when the pairing failed.
    /// </summary>
    public static IEnumerator Prepare(
        ProgressiveContentCatalog installed,
        ProgressiveContentControl delivery,
        string? baseline,
        string? codeHash,
        Action<int, string>? progress,
        Action<PreparedContentVersion?> done)
    {
        ArgumentNullException.ThrowIfNull(installed);
        ArgumentNullException.ThrowIfNull(delivery);
        ArgumentNullException.ThrowIfNull(done);
        return PrepareSteps(installed, delivery, baseline, codeHash, progress, done);
    }

    private static IEnumerator PrepareSteps(
        ProgressiveContentCatalog installed,
        ProgressiveContentControl delivery,
        string? baseline,
        string? codeHash,
        Action<int, string>? progress,
        Action<PreparedContentVersion?> done)
    {
        byte[]? payload = null;
        var sameVersion = string.Equals(delivery.resourceVersion, installed.version, StringComparison.Ordinal);
        if (!sameVersion)
        {
            yield return Read(delivery.catalogAddress ?? "", CatalogLimit, r => payload = CatalogBytes(r));
            if (payload is null)
            {
                done(null);
                yield break;
            }
        }

        // The main thread's part fails like the worker's: the caller waits for done, so nothing may escape here.
        PoolTask<PreparedContentVersion> work;
        try
        {
            if (sameVersion)
                payload = RecordJson.WriteBytes(installed);
            var root = Path.Combine(App.WritableDataPath, PlayerBuildFiles.Writable.ContentCache);
            work = PoolTask.Run(() => PrepareOnWorker(installed, delivery, baseline, codeHash, payload!, root));
        }
        catch (Exception error)
        {
            NotReady(error, done);
            yield break;
        }
        ShowPreparing(progress);
        yield return work;
        if (work.Error is { } failure)
        {
            NotReady(failure, done);
            yield break;
        }
        done(work.Result);
    }

    private static void NotReady(Exception error, Action<PreparedContentVersion?> done)
    {
        Log.Warning(PairingNotReady + error.Message);
        done(null);
    }

    // The progress callback belongs to the caller; the worker is already running, so an error in it is only logged.
    private static void ShowPreparing(Action<int, string>? progress)
    {
        try
        {
            progress?.Invoke(-1, PreparingText);
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    private static PreparedContentVersion PrepareOnWorker(
        ProgressiveContentCatalog installed,
        ProgressiveContentControl delivery,
        string? baseline,
        string? codeHash,
        byte[] payload,
        string root)
    {
        var remote = CheckRemoteCatalog(installed, delivery, payload);
        var files = new List<PreparedContentVersion.FileStamp>();
        foreach (var bundle in remote.Fetch)
        {
            // Names and digests passed the catalog rules, so both are plain path segments.
            var destination = Path.Combine(root, "cache", bundle.md5!.ToLowerInvariant(), bundle.name!);
            ProgressiveContentTransfer.Download(bundle, delivery.resourceRoots!, destination, CancellationToken.None, _ => { });
            var file = new FileInfo(destination);
            files.Add(new PreparedContentVersion.FileStamp { path = file.FullName, bytes = file.Length, ticks = file.LastWriteTimeUtc.Ticks });
        }

        var catalogPath = StoreCatalogCopy(root, remote.Platform, remote.Version, payload);

        var receipt = new PreparedContentVersion
        {
            baseline = baseline,
            codeHash = codeHash,
            resourceVersion = remote.Version,
            platform = remote.Platform,
            catalogPath = catalogPath,
            catalogHash = CodePackage.HashFile(catalogPath),
            installedCatalogHash = InstalledCatalogHash,
            roots = delivery.resourceRoots,
            files = files.ToArray(),
        };
        var receiptPath = Path.Combine(root, PlayerBuildFiles.Writable.Receipt);
        PreparedContentVersion.Commit(receipt, receiptPath);
        RemoveUnnamedCopies(Path.GetDirectoryName(catalogPath)!, catalogPath, receiptPath);
        return receipt;
    }

    /// <summary>
    /// The remote catalog's part of a preparation before its downloads: the parse and checks, the identity, the
    /// bundle maps and the login set, and which login bundles the package holds unchanged. Of the catalog only what
    /// the downloads and the receipt need comes back, so that the records of a large catalog are garbage before the
    /// first download. The rules check the catalog's outline (<see cref="CatalogOutline"/>) and build its bundle map
    /// once.
    /// </summary>
    private static RemoteCatalog CheckRemoteCatalog(ProgressiveContentCatalog installed, ProgressiveContentControl delivery, byte[] payload)
    {
        var outline = CatalogOutline.Read(payload) ?? throw new InvalidDataException(MissingCatalog);
        var catalog = outline.Catalog;
        var bundles = CheckCatalog(catalog);
        if (!string.Equals(catalog.platform, installed.platform, StringComparison.Ordinal)
            || !string.Equals(catalog.version, delivery.resourceVersion, StringComparison.Ordinal))
            throw new InvalidDataException("Startup catalog identity mismatch");

        var packaged = installed.Validate();
        var embedded = new HashSet<string>(installed.embedded ?? [], StringComparer.OrdinalIgnoreCase);
        var login = ProgressiveContentCatalog.LoginBundles(catalog, bundles);
        var whole = outline.Bundles(login);
        var fetch = new List<ProgressiveBundle>();
        foreach (var name in login)
        {
            var bundle = whole[name];
            if (embedded.Contains(name)
                && packaged.TryGetValue(name, out var carried)
                && string.Equals(carried.md5, bundle.md5, StringComparison.Ordinal)
                && carried.bytes == bundle.bytes)
                continue;
            fetch.Add(bundle);
        }
        return new RemoteCatalog(catalog.platform!, catalog.version!, fetch);
    }

    /// <summary>
    /// What a preparation keeps of the remote catalog through its downloads: its identity and the login bundles to
    /// fetch, whole, in the order of the login set.
    /// </summary>
    private sealed record RemoteCatalog(string Platform, string Version, List<ProgressiveBundle> Fetch);

    // Once a receipt is committed, a catalog copy that no receipt names is read by nobody: later launches and the
    // downloaded game reach the copy through the receipt. The copies of earlier preparations go, and with them what
    // killed writes left in the folder. The receipt file is read again, since another player on the same folder may
    // have committed since; the sweep leaves the folder alone while a write runs in it. Never fails the pairing.
    private static void RemoveUnnamedCopies(string folder, string committed, string receiptPath)
    {
        try
        {
            var named = new HashSet<string>(StringComparer.Ordinal) { Path.GetFullPath(committed) };
            if (CommittedCatalogPath(receiptPath) is { } current)
                named.Add(Path.GetFullPath(current));
            AtomicFile.RemoveLeftovers(folder, file => file.EndsWith(".json", StringComparison.Ordinal) && !named.Contains(Path.GetFullPath(file)));
        }
        catch (Exception error)
        {
            Log.Warning(CopiesNotRemoved + error.Message);
        }
    }

    private static string? CommittedCatalogPath(string receiptPath)
    {
        try
        {
            return RecordJson.Read<PreparedContentVersion>(File.ReadAllText(receiptPath, RecordJson.Encoding))?.catalogPath;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
