using System.Text;

namespace Engine;

/// <summary>
/// Whole-file writes that a crash or a kill never leaves half done. The content goes to a temporary file beside the
/// target (its full name, ".", 32 lowercase hexadecimal digits, ".tmp"), is flushed to the disk and is then renamed
/// over the target, so a reader sees the old file or the new one, never part of either. A failed write removes its
/// temporary file; temporaries that killed earlier writes of the same target left behind are removed by the next
/// write.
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
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        RemoveOrphans(target);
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

    // A write killed between creating its temporary file and the rename leaves the file behind; nothing else ever
    // reads it. Earlier releases used the fixed name target + ".tmp"; that one goes too.
    private static void RemoveOrphans(string target)
    {
        var folder = Path.GetDirectoryName(target)!;
        var name = Path.GetFileName(target);
        foreach (var file in Directory.EnumerateFiles(folder, name + ".*" + TemporarySuffix))
        {
            var middle = Path.GetFileName(file)[(name.Length + 1)..^TemporarySuffix.Length];
            if (middle.Length == IdDigits && middle.All(char.IsAsciiHexDigitLower))
                Remove(file);
        }
        Remove(target + TemporarySuffix);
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
            Log.Warning($"Cannot remove the temporary file {file}: {ex.Message}");
        }
    }
}
