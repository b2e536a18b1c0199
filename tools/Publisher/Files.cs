using Engine;

namespace Publisher;

/// <summary>File writes that never leave a half-written target (<see cref="AtomicFile"/>).</summary>
public static class Files
{
    public static void WriteAtomic(string path, byte[] bytes, UnixFileMode? mode = null) => AtomicFile.WriteAllBytes(path, bytes, mode);

    /// <summary>
    /// Copies a file through <see cref="AtomicFile"/>, adding each block to <paramref name="progress"/>. A cancellation
    /// stops it between blocks and removes the partial copy; the target stays as it was.
    /// </summary>
    public static void CopyAtomic(string source, string target, Progress? progress = null, CancellationToken cancel = default)
    {
        using var input = File.OpenRead(source);
        AtomicFile.Write(target, output =>
        {
            var buffer = new byte[1 << 20];
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                output.Write(buffer, 0, read);
                progress?.Add(read);
            }
        });
    }

    /// <summary>Reads a file the user named; a missing or unreadable file is a clear error.</summary>
    public static byte[] ReadInput(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the {what} {path}: {ex.Message}", ex);
        }
    }
}
