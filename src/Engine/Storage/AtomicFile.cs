using System.Text;

namespace Engine;

/// <summary>
/// Whole-file writes that a crash or a kill never leaves half done. The content goes to a temporary file beside the
/// target (its full name, ".", 32 lowercase hexadecimal digits, ".tmp"), is flushed to the disk and is then renamed
/// over the target, so a reader sees the old file or the new one, never part of either. A failed write removes its
/// temporary file. Temporaries that killed writes left behind are removed by later writes of the same target and by
/// <see cref="RemoveLeftovers"/>, only while no write into that folder runs, in this process or another: writes
/// share a lock on their folder, and a sweep waits for none but goes without when it cannot have the folder alone.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";
    private const int IdDigits = 32;

    /// <summary>
    /// Writes the bytes to <paramref name="path"/>, creating its folder when missing; <paramref name="createMode"/>
    /// gives the Unix permissions of the new file (owner-only for secrets), or null for the default.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? createMode = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes), createMode);
    }

    /// <summary>Writes the text to <paramref name="path"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
    }

    /// <summary>
    /// Writes to <paramref name="path"/> what <paramref name="write"/> puts into the stream it is given. An exception
    /// of <paramref name="write"/> or of the file system reaches the caller and leaves the target as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? createMode = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        var name = Path.GetFileName(target);
        Sweep(folder, file => IsTemporaryOf(file, name));

        using var running = FolderLock.ForWrite(folder);
        var temporary = target + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Set when the file is created, so a secret is never readable by others, not even for a moment.
            if (createMode is { } mode && !OperatingSystem.IsWindows())
                options.UnixCreateMode = mode;
            using (var stream = new FileStream(temporary, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            Remove(temporary);
        }
    }

    /// <summary>
    /// Puts a finished file in place of <paramref name="target"/>: flushes <paramref name="source"/> to the disk,
    /// then renames it over the target in one step, so there is no moment without a whole target file.
    /// </summary>
    public static void MoveOver(string source, string target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        using (var stream = new FileStream(source, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            stream.Flush(flushToDisk: true);
        File.Move(source, target, overwrite: true);
    }

    /// <summary>
    /// Removes what killed writes left in <paramref name="folder"/>, a folder that holds only targets of these writes:
    /// every temporary, and each file for which <paramref name="unwanted"/> (given the full path) answers true.
    /// Returns false, removing nothing, while a write into the folder runs or when the folder cannot be locked; a
    /// missing folder holds nothing. A file that cannot be removed costs one warning and stays.
    /// </summary>
    public static bool RemoveLeftovers(string folder, Func<string, bool>? unwanted = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Sweep(folder, file => file.EndsWith(TemporarySuffix, StringComparison.Ordinal) || unwanted?.Invoke(file) == true);
    }

    private static bool Sweep(string folder, Func<string, bool> leftover)
    {
        if (!Directory.Exists(folder))
            return true;
        using var alone = FolderLock.ForSweep(folder);
        if (alone is null)
            return false;
        foreach (var file in Directory.GetFiles(folder))
        {
            if (leftover(file))
                Remove(file);
        }
        return true;
    }

    // The target's name, ".", 32 lowercase hexadecimal digits and ".tmp", or the target's name and ".tmp" as earlier
    // releases named it; compared as text, so a name holding "?", "*" or "[" matches nothing but itself.
    private static bool IsTemporaryOf(string file, string target)
    {
        var name = Path.GetFileName(file.AsSpan());
        if (!name.EndsWith(TemporarySuffix, StringComparison.Ordinal) || !name.StartsWith(target, StringComparison.Ordinal))
            return false;
        var middle = name[target.Length..^TemporarySuffix.Length];
        return middle.IsEmpty || (middle.Length == IdDigits + 1 && middle[0] == '.' && !middle[1..].ContainsAnyExcept("0123456789abcdef"));
    }

    private static void Remove(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove {file}: {ex.Message}");
        }
    }
}
