using System.Text;
using Engine;
using GameClient.CodeHotUpdate;

namespace HotUpdate.Tests;

/// <summary>Code versions made up for a test: code bytes and the manifest that names them.</summary>
internal static class CodeVersions
{
    public static (CodeManifest Manifest, byte[] Bytes) Make(long version, string? content = null)
    {
        var bytes = Encoding.UTF8.GetBytes(content ?? "code of version " + version);
        var manifest = new CodeManifest
        {
            version = version,
            dll = new CodeFile { path = CodePackage.DllName, sha256 = CodePackage.Hash(bytes), md5 = CodePackage.Md5(bytes), size = bytes.Length },
        };
        return (manifest, bytes);
    }

    /// <summary>Writes a version into a cache folder as the acceptance does (code file, version manifest); returns the manifest's path.</summary>
    public static string Store(string folder, CodeManifest manifest, byte[] bytes, DateTime? writtenUtc = null)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, CodePackage.CacheFileName(manifest.dll)), bytes);
        var path = Path.Combine(folder, CodeHotUpdateManager.VersionManifestName(manifest));
        File.WriteAllBytes(path, RecordJson.WriteBytes(manifest, pretty: true));
        if (writtenUtc is { } time)
            File.SetLastWriteTimeUtc(path, time);
        return path;
    }

    public static void Point(string folder, CodeManifest manifest) =>
        File.WriteAllBytes(Path.Combine(folder, PlayerBuildFiles.Writable.CachePointer), RecordJson.WriteBytes(manifest, pretty: true));
}
