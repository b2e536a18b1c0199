using System.Text;
using Engine;

namespace GameClient.CodeHotUpdate;

// The code cache's folder, its two write rules, and the content check of code bytes against their record.
public static partial class CodeHotUpdateManager
{
    private const string SetAsideInfix = ".corrupt-";

    /// <summary>
    /// The code cache folder of the held configuration: per baseline id in network-first mode; per platform and
    /// public key in local-first mode, so that a new key never meets versions accepted under the old one.
    /// </summary>
    internal static string CacheRoot
    {
        get
        {
            var config = s_Config ?? throw new InvalidOperationException("The packaged code configuration has not been read.");
            var writable = App.WritableDataPath;
            if (!s_LocalFirst)
                return Path.Combine(writable, PlayerBuildFiles.Writable.CodeCache, RequirePart(config.baselineId, nameof(config.baselineId)));
            var platform = RequirePart(config.platform, nameof(config.platform));
            var key = RequirePart(config.publicKeyXml, nameof(config.publicKeyXml));
            return Path.Combine(writable, PlayerBuildFiles.Writable.CodeCache, "V2", platform, CodePackage.Hash(Encoding.UTF8.GetBytes(key))[..16]);
        }
    }

    /// <summary>Version manifest file name: decimal version, "-", code hash, ".json".</summary>
    internal static string VersionManifestName(CodeManifest manifest) =>
        manifest.version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + manifest.dll!.sha256 + ".json";

    // Code files and version manifests are named by their content: a file found there with other bytes is
    // damage, kept aside for a look later rather than overwritten. One copy aside per file is enough for that
    // look; a server that keeps sending two different manifests of one version would otherwise fill the disk.
    internal static void WriteImmutable(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (HoldsSameContent(path, bytes))
            return;
        if (File.Exists(path))
        {
            var aside = path + SetAsideInfix + NewFileId();
            File.Move(path, aside);
            RemoveEarlierSetAside(path, aside);
        }
        AtomicFile.WriteAllBytes(path, bytes);
    }

    internal static void WriteCurrentManifest(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!HoldsSameContent(path, bytes))
            AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Code bytes match their record: some bytes, the record's size and its SHA-256 (letter case aside).
    /// Raises an invalid-data error otherwise.
    /// </summary>
    internal static void CheckCodeContent(byte[]? bytes, CodeFile record)
    {
        ArgumentNullException.ThrowIfNull(record);
        CodePackage.VerifyFile(bytes, record);
        if (bytes!.LongLength != record.size)
            throw new InvalidDataException($"代码文件大小不符：{record.path} 应为 {record.size} 字节，实际 {bytes.LongLength} 字节。");
        var hash = CodePackage.Hash(bytes);
        if (!string.Equals(hash, record.sha256, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"代码文件 SHA-256 不符：{record.path} 应为 {record.sha256}，实际 {hash}。");
    }

    private static void RemoveEarlierSetAside(string path, string kept)
    {
        var prefix = Path.GetFileName(path) + SetAsideInfix;
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "*" + SetAsideInfix + "*"))
        {
            var name = Path.GetFileName(file);
            // Compared as text: a pattern built from the name would take "?" or "*" in it for wildcards.
            if (file == kept || !name.StartsWith(prefix, StringComparison.Ordinal) || name.Length != prefix.Length + 32
                || name.AsSpan(prefix.Length).ContainsAnyExcept("0123456789abcdef"))
                continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning(LogTag + "无法删除旧的隔离文件：" + file + "：" + ex.Message);
            }
        }
    }

    private static bool HoldsSameContent(string path, byte[] bytes) =>
        File.Exists(path) && string.Equals(CodePackage.HashFile(path), CodePackage.Hash(bytes), StringComparison.Ordinal);

    private static string NewFileId() => Guid.NewGuid().ToString("N");

    private static string RequirePart(string? value, string name) =>
        string.IsNullOrEmpty(value) ? throw new ArgumentException($"代码缓存目录缺少配置项 {name}。", name) : value;
}
