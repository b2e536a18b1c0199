using Engine;

namespace Publisher;

/// <summary>File writes that never leave a half-written target (<see cref="AtomicFile"/>).</summary>
public static class Files
{
    public static void WriteAtomic(string path, byte[] bytes, UnixFileMode? mode = null) => AtomicFile.WriteAllBytes(path, bytes, mode);

    /// <summary>Copies a file through <see cref="AtomicFile"/>, reporting progress for large files.</summary>
    public static void CopyAtomic(string source, string target, Progress? progress = null)
    {
        using var input = File.OpenRead(source);
        AtomicFile.Write(target, output =>
        {
            var buffer = new byte[1 << 20];
            long done = 0;
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                output.Write(buffer, 0, read);
                done += read;
                progress?.Report(done, input.Length);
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
