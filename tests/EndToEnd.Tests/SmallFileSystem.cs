using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A small memory file system (tmpfs) mounted on a folder of the test's own, so that a player's writable folder can
/// be nearly full or read-only for real. Mounting needs root; <see cref="MountTheoryAttribute"/> skips where it is
/// not allowed. Disposing unmounts it, so nothing stays mounted after a run.
/// </summary>
internal sealed class SmallFileSystem : IDisposable
{
    private static readonly Lazy<string?> s_refusal = new(ProbeMount);

    private SmallFileSystem(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why mounting is not possible here, or null when it is.</summary>
    public static string? Refusal => s_refusal.Value;

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (as mount(8) takes it, e.g. "8m") on the folder, created when missing.</summary>
    public static SmallFileSystem Mount(string folder, string size)
    {
        Directory.CreateDirectory(folder);
        var (exit, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        Assert.True(exit == 0, "mount failed: " + output);
        return new SmallFileSystem(folder);
    }

    /// <summary>Fills the file system until no more than <paramref name="leave"/> bytes are free.</summary>
    public void Fill(int leave)
    {
        var filler = Path.Combine(Folder, "filler.bin");
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
                file.Write(block);
        }
        catch (IOException)
        {
            // No space left: give back what the test wants free.
        }
        file.SetLength(Math.Max(0, file.Length - leave));
    }

    /// <summary>Mounts the file system again read-only: every write into it fails from now on.</summary>
    public void MakeReadOnly()
    {
        var (exit, output) = Run("mount", "-o", "remount,ro", Folder);
        Assert.True(exit == 0, "remount failed: " + output);
    }

    public void Dispose()
    {
        // A player that is still ending may hold a file for a moment; a lazy unmount detaches it all the same.
        if (Run("umount", Folder).Exit != 0)
            Run("umount", "-l", Folder);
    }

    private static string? ProbeMount()
    {
        var folder = Directory.CreateTempSubdirectory("e2e-mount-probe-").FullName;
        try
        {
            var (exit, output) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);
            if (exit != 0)
                return "mounting a tmpfs is not allowed here: " + output.Trim();
            Run("umount", folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "mount cannot be run: " + ex.Message;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static (int Exit, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error);
    }
}

/// <summary>A theory that needs <see cref="SmallFileSystem"/>; skipped, not passed, where mounting is not allowed.</summary>
internal sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (SmallFileSystem.Refusal is { } refusal)
            Skip = refusal + " (these tests need root).";
    }
}
