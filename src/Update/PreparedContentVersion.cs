using Engine;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// Receipt that pairs one code version (by the SHA-256 of its code file) with a resource version whose bundles are
/// on disk. It is trusted only while the catalog copy and every stamped bundle are exactly as when it was written.
/// </summary>
[Serializable]
public sealed class PreparedContentVersion
{
    public string? baseline;

    /// <summary>SHA-256 of the paired code file, lowercase hexadecimal.</summary>
    public string? codeHash;

    public string? resourceVersion;

    public string? platform;

    /// <summary>Full path of the catalog copy.</summary>
    public string? catalogPath;

    /// <summary>SHA-256 of the catalog copy's bytes, lowercase hexadecimal.</summary>
    public string? catalogHash;

    /// <summary>SHA-256 of the packaged catalog's text when the receipt was built.</summary>
    public string? installedCatalogHash;

    /// <summary>Content server roots of the download control that delivered the resource version.</summary>
    public string[]? roots;

    /// <summary>One stamp per bundle file that the pairing relies on.</summary>
    public FileStamp[]? files;

    private const string RejectedWarning = "[StartupTiming] Prepared pair rejected: ";

    /// <summary>Length and last-write time of one bundle file when the receipt was written.</summary>
    [Serializable]
    public sealed class FileStamp
    {
        /// <summary>Full path of the bundle file in the content cache.</summary>
        public string? path;

        public long bytes;

        /// <summary>Last-write time, UTC ticks.</summary>
        public long ticks;
    }

    /// <summary>
    /// The receipt file in the content cache of the writable data folder. Reads the app's folders, so take it on the
    /// main thread and hand the path to workers.
    /// </summary>
    public static string Location => Path.Combine(App.WritableDataPath, PlayerBuildFiles.Writable.ContentCache, PlayerBuildFiles.Writable.Receipt);

    /// <summary>
    /// Writes the receipt atomically (<see cref="AtomicFile"/>): a reader sees the previous receipt or this one.
    /// File system errors pass to the caller; the previous receipt then stays as it was.
    /// </summary>
    public static void Commit(PreparedContentVersion value, string? receiptPath = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        AtomicFile.WriteAllBytes(receiptPath ?? Location, RecordJson.WriteBytes(value));
    }

    /// <summary>
    /// The committed receipt when it is still acceptable: its platform matches (ignoring case) when one is expected,
    /// it has roots, its catalog copy has the recorded SHA-256 and every stamped file its recorded length and
    /// last-write time. Otherwise null; never raises. The baseline, code hash, resource version and installed
    /// catalog hash are the caller's tests.
    /// </summary>
    public static PreparedContentVersion? Read(string? expectedBaseline = null, string? receiptPath = null, string? expectedPlatform = null)
    {
        try
        {
            var path = receiptPath ?? Location;
            if (!File.Exists(path))
                return null;
            var receipt = RecordJson.Read<PreparedContentVersion>(File.ReadAllText(path, RecordJson.Encoding));
            if (receipt is null)
                return null;
            if (expectedPlatform is not null && !string.Equals(receipt.platform, expectedPlatform, StringComparison.OrdinalIgnoreCase))
                return null;
            if (receipt.files is null || receipt.roots is null || receipt.roots.Length == 0)
                return null;
            if (!File.Exists(receipt.catalogPath))
                return null;
            if (!string.Equals(CodePackage.HashFile(receipt.catalogPath), receipt.catalogHash, StringComparison.Ordinal))
                return null;
            foreach (var stamp in receipt.files)
            {
                if (stamp is null)
                    throw new InvalidDataException("The receipt holds an empty file stamp.");
                if (string.IsNullOrEmpty(stamp.path))
                    throw new InvalidDataException("A file stamp of the receipt has no path.");
                var file = new FileInfo(stamp.path);
                if (!file.Exists || file.Length != stamp.bytes || file.LastWriteTimeUtc.Ticks != stamp.ticks)
                    return null;
            }
            return receipt;
        }
        catch (Exception e)
        {
            Log.Warning(RejectedWarning + e.Message);
            return null;
        }
    }

    /// <summary><paramref name="value"/> when it pairs the code <paramref name="activeHash"/> (exact case), else null.</summary>
    public static PreparedContentVersion? ForCode(PreparedContentVersion? value, string? activeHash) =>
        value is not null && string.Equals(value.codeHash, activeHash, StringComparison.Ordinal) ? value : null;
}
