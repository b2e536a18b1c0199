using Engine;

namespace GameClient.CodeHotUpdate;

// The start-up scan that turns cached versions into candidates.
public static partial class CodeHotUpdateManager
{
    private const int MaxCachedCandidates = 2;

    /// <summary>
    /// Appends at most two cached versions to <paramref name="candidates"/>, best ranked first, and raises the
    /// rank of candidates already there whose code a cached manifest names. Each broken item costs one warning
    /// and only itself. <paramref name="checkPreferences"/> is passed on the main thread only: the marks live in
    /// the stored preferences.
    /// </summary>
    internal static void LoadCachedCandidates(List<Candidate> candidates, string? cacheRoot, bool checkPreferences)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var folder = cacheRoot ?? CacheRoot;
        if (!Directory.Exists(folder))
            return;
        var currentHash = ReadCurrentHash(folder);
        var found = new List<Candidate>();
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly))
        {
            try
            {
                if (FindCachedVersion(file, currentHash, checkPreferences) is { } candidate)
                    found.Add(candidate);
            }
            catch (Exception ex)
            {
                Log.Warning(LogTag + "忽略损坏清单：" + ex.Message);
            }
        }

        var appended = 0;
        foreach (var candidate in found.OrderByDescending(c => c.acceptedOrder))
        {
            try
            {
                if (TakeCachedVersion(candidates, candidate, folder))
                    appended++;
            }
            catch (Exception ex)
            {
                Log.Warning(LogTag + "忽略损坏缓存：" + ex.Message);
            }
            if (appended == MaxCachedCandidates)
                return;
        }
    }

    private static string? ReadCurrentHash(string folder)
    {
        var pointer = Path.Combine(folder, PlayerBuildFiles.Writable.CachePointer);
        var info = new FileInfo(pointer);
        if (!info.Exists || info.Length > CodePackage.MaxManifestBytes)
            return null;
        try
        {
            return CodePackage.ReadSigned(File.ReadAllBytes(pointer), s_Config!, false).dll!.sha256;
        }
        catch (Exception ex)
        {
            Log.Warning(LogTag + "忽略损坏缓存指针：" + ex.Message);
            return null;
        }
    }

    private static Candidate? FindCachedVersion(string file, string? currentHash, bool checkPreferences)
    {
        var info = new FileInfo(file);
        if (info.Length > CodePackage.MaxManifestBytes)
            return null;
        var manifest = CodePackage.ReadSigned(File.ReadAllBytes(file), s_Config!, false);
        var hash = manifest.dll!.sha256!;
        // In local-first mode a cached version is trusted only together with the pairing receipt that names it.
        if (s_LocalFirst && !string.Equals(PreparedVersion?.codeHash, hash, StringComparison.Ordinal))
            return null;
        if (checkPreferences && HasLoadFailed(hash))
            return null;
        return new Candidate
        {
            manifest = manifest,
            acceptedOrder = string.Equals(hash, currentHash, StringComparison.Ordinal) ? Candidate.TopRank : info.LastWriteTimeUtc.Ticks,
        };
    }

    // True when the version was appended; a version already in the list only lends it its rank.
    private static bool TakeCachedVersion(List<Candidate> candidates, Candidate found, string folder)
    {
        var dll = found.manifest.dll!;
        var same = candidates.FirstOrDefault(c => string.Equals(c.manifest.dll?.sha256, dll.sha256, StringComparison.Ordinal));
        if (same is not null)
        {
            same.acceptedOrder = Math.Max(same.acceptedOrder, found.acceptedOrder);
            return false;
        }
        var codeFile = Path.Combine(folder, CodePackage.CacheFileName(dll));
        if (!File.Exists(codeFile))
        {
            codeFile = InsideFolder(folder, dll.path!);
            if (!File.Exists(codeFile))
                return false;
        }
        var bytes = File.ReadAllBytes(codeFile);
        CheckCodeContent(bytes, dll);
        found.bytes = bytes;
        candidates.Add(found);
        return true;
    }

    // The fallback name comes from a manifest; it may only name a file inside the cache folder.
    private static string InsideFolder(string folder, string relative)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (Path.IsPathRooted(relative) || !full.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidDataException("代码文件地址超出缓存目录：" + relative);
        return full;
    }
}
