using System.Collections;
using System.Globalization;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeHotUpdateManager
{
    private const string FetchFailedNotice = "暂时无法更新，正在使用本地已验证版本";

    /// <summary>
    /// The largest manifest taken from the code server. A signed manifest is a few hundred bytes; like the update
    /// API's answer it is bounded to 64 KiB, so that a server that never ends the body cannot fill the memory.
    /// </summary>
    internal const int ServerManifestLimit = 65536;

    /// <summary>
    /// Brings the code server's current version into <paramref name="candidates"/>: the manifest is taken only
    /// after its signature verifies against the packaged key, and the code bytes, from the cheapest source that
    /// has them (a candidate of the same content, the code cache, the package, a download with one retry), only
    /// after their size and SHA-256 match the signed manifest. Never raises.
    /// </summary>
    private static IEnumerator FetchRemote(List<Candidate> candidates, Action<int, string>? progress)
    {
        var root = (s_Config!.remoteRoot ?? "").TrimEnd('/') + "/";
        var address = root + CodePackage.ManifestName + "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        Log.Info("[CodeHotUpdate] 清单请求地址=" + address);
        byte[]? envelope = null;
        string? error = null;
        yield return ReadBytes(address, ServerManifestLimit, 10, b => envelope = b, f => error = f, null);

        var remote = envelope is null ? null : VerifyServerManifest(envelope);
        if (envelope is null)
            Log.Warning("[CodeHotUpdate] 代码更新暂不可用，使用本地已验证版本：" + error);
        if (remote is null)
        {
            NetworkNotice = FetchFailedNotice;
            yield break;
        }
        var signedEnvelope = envelope!;
        Log.Info("[CodeHotUpdate] 已读取远端清单 version=" + remote.version.ToString(CultureInfo.InvariantCulture) + "; baselineId=" + remote.baselineId
            + "; DLL地址=" + root + remote.dll!.path);

        var same = candidates.FirstOrDefault(c => CodePackage.SameContent(c.manifest.dll, remote.dll));
        if (same is not null)
        {
            yield return AcceptRemoteWithoutFrameIO(candidates, remote, same.bytes, signedEnvelope);
            Log.Info("[CodeHotUpdate] MD5/SHA-256 未变化，复用本地 DLL；md5=" + remote.dll!.md5);
            yield break;
        }

        byte[]? dll = null;
        yield return FindCode(remote, root, progress, bytes => dll = bytes);
        yield return AcceptRemoteWithoutFrameIO(candidates, remote, dll, signedEnvelope);
    }

    /// <summary>
    /// The server version's code bytes from the code cache, the package or a download with one retry, each only
    /// when it passes the content check; <paramref name="found"/> gets them, or is not called.
    /// </summary>
    private static IEnumerator FindCode(CodeManifest remote, string root, Action<int, string>? progress, Action<byte[]> found)
    {
        byte[]? dll = null;
        // The folder is the engine's to tell, on the main thread; only the read itself is blocking work.
        var cachedFile = Attempt(() => Path.Combine(CacheRoot, CodePackage.CacheFileName(remote.dll)), out var cacheError);
        if (cachedFile is not null)
        {
            var reading = Blocking(() => ReadCachedCode(cachedFile, remote.dll!));
            yield return reading;
            dll = reading.Result;
            cacheError = reading.Error;
        }
        if (cacheError is not null)
            Log.Warning("[CodeHotUpdate] Cached update rejected: " + cacheError.Message);

        // The loaded baseline is matched by its hash; the package holds it under the packaged manifest's name.
        if (dll is null && s_ActiveIsEmbedded && remote.dll!.sha256 == s_ActiveHash && s_PackagedCodePath is not null)
        {
            yield return ReadBytes(Streaming(s_PackagedCodePath), CodePackage.MaxDllBytes, 10, b => dll = b, _ => { }, null);
            yield return VerifyCodeWithoutFrameHash(dll, remote.dll, _ => dll = null);
        }

        for (var attempt = 0; attempt < 2 && dll is null; attempt++)
        {
            yield return DownloadCode(remote, root, attempt, progress, b => dll = b);
            if (dll is null)
                continue;
            progress?.Invoke(-1, "下载完成，正在准备加载...");
            yield return null;
            yield return VerifyCodeWithoutFrameHash(dll, remote.dll!, ex =>
            {
                dll = null;
                Log.Warning("[CodeHotUpdate] CDN 文件尚未一致，重试：" + ex.Message);
            });
        }
        if (dll is not null)
            found(dll);
    }

    /// <summary>
    /// One download attempt of the code file, into memory: its body is bounded by the signed size, so the first
    /// byte beyond ends the attempt as oversized however much the server would send.
    /// </summary>
    private static IEnumerator DownloadCode(CodeManifest remote, string root, int attempt, Action<int, string>? progress, Action<byte[]> downloaded)
    {
        var downloadTitle = (attempt == 0 ? "正在下载游戏程序" : "正在重试下载游戏程序（2/2）") + " · 版本 " + remote.version.ToString(CultureInfo.InvariantCulture);
        var total = remote.dll!.size;
        IsDownloading = true;
        // Also when the caller stops the fetch mid-download: the flag must not outlive the read.
        try
        {
            progress?.Invoke(0, downloadTitle + "\n正在连接服务器...");
            yield return ReadBytes(
                root + remote.dll.path + "?sha256=" + remote.dll.sha256,
                Math.Max(0, total),
                30,
                downloaded,
                _ => { },
                (received, speed) => progress?.Invoke(DownloadPercent(received, total), downloadTitle + "\n" + DownloadDetails(received, total, speed)));
        }
        finally
        {
            IsDownloading = false;
        }
    }

    private static CodeManifest? VerifyServerManifest(byte[] envelope)
    {
        var manifest = Attempt(() =>
        {
            var signed = CodePackage.VerifySigned(envelope, s_Config!.publicKeyXml);
            InspectUpdate("manifest", envelope, null);
            return signed;
        }, out var error);
        if (error is not null)
            Log.Warning("[CodeHotUpdate] 拒绝远端代码清单：" + error.Message);
        return manifest;
    }

    /// <summary>The cached code file when it has the manifest's length and passes the content check; null when absent or of another length.</summary>
    private static byte[]? ReadCachedCode(string path, CodeFile record)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length != record.size)
            return null;
        var bytes = File.ReadAllBytes(path);
        CheckCodeContent(bytes, record);
        return bytes;
    }

    private static IEnumerator VerifyCodeWithoutFrameHash(byte[]? bytes, CodeFile record, Action<Exception> failed)
    {
        var check = Blocking(() => CheckCodeContent(bytes, record));
        yield return check;
        if (check.Error is { } error)
            failed(error);
    }

    private static IEnumerator AcceptRemoteWithoutFrameIO(List<Candidate> candidates, CodeManifest manifest, byte[]? dll, byte[] envelope)
    {
        // A pool task cannot ask for the cache folder; inline, the acceptance asks itself, and a folder that
        // cannot be had only keeps the version out of the cache.
        string? cacheRoot = null;
        var failure = s_LocalFirst ? Attempt(() => cacheRoot = CacheRoot) : null;
        if (failure is null)
        {
            var accepting = Blocking(() => AcceptRemote(candidates, manifest, dll, envelope, cacheRoot));
            yield return accepting;
            failure = accepting.Error;
        }
        if (failure is not null)
        {
            NetworkNotice = FetchFailedNotice;
            Log.Warning("[CodeHotUpdate] 更新未提交，继续使用本地代码：" + failure.Message);
        }
    }

    private static void AcceptRemote(List<Candidate> candidates, CodeManifest manifest, byte[]? dll, byte[] envelope, string? cacheRoot)
    {
        CheckCodeContent(dll, manifest.dll!);
        InspectUpdate("file", envelope, dll);
        var versionManifest = RecordJson.WriteBytes(manifest, pretty: true);

        var candidate = candidates.FirstOrDefault(c => CodePackage.SameContent(c.manifest.dll, manifest.dll));
        if (candidate is null)
        {
            candidate = new Candidate { bytes = dll! };
            candidates.Add(candidate);
        }
        candidate.manifest = manifest;
        candidate.remote = true;
        candidate.acceptedOrder = long.MaxValue;

        try
        {
            var folder = cacheRoot ?? CacheRoot;
            Directory.CreateDirectory(folder);
            WriteImmutable(Path.Combine(folder, CodePackage.CacheFileName(manifest.dll)), dll!);
            WriteImmutable(Path.Combine(folder, VersionManifestName(manifest)), versionManifest);
            WriteCurrentManifest(Path.Combine(folder, PlayerBuildFiles.Writable.CachePointer), versionManifest);
            candidate.persisted = true;
        }
        catch (Exception ex)
        {
            Log.Warning("[CodeHotUpdate] 代码已验证，本次使用远端内容；缓存写入失败：" + ex.Message);
        }
    }
}
