using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// An advisory lock on a folder, between threads and processes alike: shared by the atomic writes into the folder,
/// exclusive for a sweep of what killed writes left there, so that a sweep never meets a write that is still
/// running. The kernel drops the lock of a process that dies. Where folders cannot be locked (no such call, a file
/// system without locks, a folder that cannot be opened), no lock is had: writes go on unlocked and sweeps are
/// skipped, which keeps every running write safe and only leaves leftovers for later.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    private const string LibC = "libc.so.6";
    private const int ReadOnlyCloseOnExec = 0x80000;
    private const int Shared = 1;
    private const int Exclusive = 2;
    private const int NonBlocking = 4;
    private const int Interrupted = 4;

    private static bool s_unavailable = OperatingSystem.IsWindows();

    private int _descriptor;

    private FolderLock(int descriptor) => _descriptor = descriptor;

    /// <summary>Waits for the folder's shared lock, which only a running sweep holds up; null when none can be had.</summary>
    public static FolderLock? ForWrite(string folder) => Take(folder, Shared);

    /// <summary>The folder's exclusive lock at once, or null while a write holds it or when none can be had.</summary>
    public static FolderLock? ForSweep(string folder) => Take(folder, Exclusive | NonBlocking);

    /// <inheritdoc/>
    public void Dispose()
    {
        var descriptor = Interlocked.Exchange(ref _descriptor, -1);
        if (descriptor >= 0)
            _ = Close(descriptor);
    }

    private static FolderLock? Take(string folder, int operation)
    {
        if (s_unavailable)
            return null;
        try
        {
            var descriptor = Open(folder, ReadOnlyCloseOnExec);
            if (descriptor < 0)
                return null;
            while (Flock(descriptor, operation) != 0)
            {
                if (Marshal.GetLastPInvokeError() != Interrupted)
                {
                    _ = Close(descriptor);
                    return null;
                }
            }
            return new FolderLock(descriptor);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return null;
        }
    }

#pragma warning disable SYSLIB1054 // Plain int calls; generated marshalling would need unsafe code in this assembly.
    [DllImport(LibC, EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport(LibC, EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int descriptor, int operation);

    [DllImport(LibC, EntryPoint = "close")]
    private static extern int Close(int descriptor);
#pragma warning restore SYSLIB1054
}
