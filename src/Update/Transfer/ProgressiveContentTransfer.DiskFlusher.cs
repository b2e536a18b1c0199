using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameClient;

public static partial class ProgressiveContentTransfer
{
    /// <summary>
    /// Puts what the copy has written into the partial file on the disk from a thread of its own, a few MiB at a
    /// time, while the copy goes on. Left to the kernel, the dirty pages of a large bundle pile up and the flush before
    /// the rename writes them all out while the transfer waits; flushed along the way, that last flush finds only the
    /// last step's bytes. The copy's thread reports each new length with <see cref="Written"/>, which starts the
    /// thread once the first step has been written (a small bundle never needs one) and wakes it at every step after.
    /// </summary>
    private sealed class DiskFlusher : IDisposable
    {
        private const long Step = 8L << 20;

        private const int Eintr = 4;
        private const int Einval = 22;
        private const int Erofs = 30;
        private const int Enotsup = 95;

        private readonly FileStream _file;
        private readonly SafeFileHandle _handle;
        private readonly AutoResetEvent _wake = new(false);
        private Thread? _thread;
        private long _signalled;
        private volatile bool _stopped;
        private volatile int _error;

        /// <summary>A flusher of <paramref name="file"/>, which holds <paramref name="length"/> bytes so far.</summary>
        public DiskFlusher(FileStream file, long length)
        {
            _file = file;
            // Taken here, on the copy's thread: the stream's property also moves the handle's offset.
            _handle = file.SafeFileHandle;
            _signalled = length;
        }

        /// <summary>The file now holds <paramref name="length"/> bytes; called on the copy's thread only.</summary>
        public void Written(long length)
        {
            if (length - _signalled < Step)
                return;
            _signalled = length;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "bundle flush" };
                _thread.Start();
            }
            _wake.Set();
        }

        /// <summary>
        /// Puts the rest of the file on the disk through the handle that wrote it, while a flush of the thread may
        /// still be under way (the disk serves both at once), then stops the thread. Raises
        /// when a flush failed: the kernel reports a write-back error only once and no longer holds the pages as
        /// dirty, so no later flush, least of all the rename's through a handle of its own, would write them again
        /// or hear of it.
        /// </summary>
        public void Finish()
        {
            _stopped = true;
            _wake.Set();
            _file.Flush(flushToDisk: true);
            _thread?.Join();
            if (_error != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(_error) + " : '" + _file.Name + "'");
        }

        public void Dispose()
        {
            _stopped = true;
            _wake.Set();
            _thread?.Join();
            _wake.Dispose();
        }

        private void Run()
        {
            try
            {
                while (true)
                {
                    _wake.WaitOne();
                    if (_stopped)
                        return;
                    // Data and length only: the flush before the rename puts the rest of the file's metadata on disk.
                    while (fdatasync(_handle) != 0)
                    {
                        var error = Marshal.GetLastPInvokeError();
                        if (error == Eintr)
                            continue;
                        // A file that cannot be synchronised at all (a special file, a file system without the call),
                        // which the platform's own flush lets pass too.
                        if (error is not (Einval or Erofs or Enotsup))
                            _error = error;
                        return;
                    }
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // A system without the call: nothing is flushed along the way, and the flush before the rename
                // writes the whole file as it always did. An error escaping this thread would end the process.
            }
        }

        [DllImport("libc.so.6", SetLastError = true)]
        private static extern int fdatasync(SafeFileHandle fd);
    }
}
