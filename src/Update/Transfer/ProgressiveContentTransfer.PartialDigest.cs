using System.IO;
using System.Security.Cryptography;

namespace GameClient;

public static partial class ProgressiveContentTransfer
{
    /// <summary>
    /// The MD5 of the partial file's first bytes, fed from the transfer's buffer as they are written, so that a
    /// finished body needs no second pass over the file. It is trusted only while the file keeps the length and
    /// last-write time that this transfer left it with. A block is hashed on a pool thread while the next one
    /// arrives; the caller must not refill a block's bytes before <see cref="Wait"/> (or the next <see cref="Append"/>).
    /// </summary>
    private sealed class PartialDigest : IDisposable
    {
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private Task _pending = Task.CompletedTask;
        private long _length = -1;
        private DateTime _written;

        /// <summary>Makes the digest cover the file's first <paramref name="offset"/> bytes, reading them unless it already does.</summary>
        public void Begin(FileStream file, long offset, byte[] buffer)
        {
            Wait();
            if (_length == offset)
                return;
            Forget();
            _length = 0;
            file.Position = 0;
            while (_length < offset)
            {
                var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, offset - _length));
                if (read == 0)
                    throw new EndOfStreamException(file.Name);
                _md5.AppendData(buffer, 0, read);
                _length += read;
            }
        }

        /// <summary>Starts hashing the block once the previous block is hashed.</summary>
        public void Append(byte[] buffer, int offset, int count)
        {
            Wait();
            _length += count;
            _pending = Task.Run(() => _md5.AppendData(buffer, offset, count));
        }

        /// <summary>Returns once every block handed to <see cref="Append"/> is hashed.</summary>
        public void Wait() => _pending.GetAwaiter().GetResult();

        /// <summary>Notes the file's state after this transfer closed it.</summary>
        public void Seal(string path)
        {
            Wait();
            if (_length >= 0)
                _written = File.GetLastWriteTimeUtc(path);
        }

        /// <summary>Forgets the digest when the file is no longer as this transfer left it.</summary>
        public void Check(FileInfo file)
        {
            if (_length >= 0 && !(file.Exists && file.Length == _length && file.LastWriteTimeUtc == _written))
                Forget();
        }

        /// <summary>True when the digest covers the whole file of <paramref name="size"/> bytes at <paramref name="path"/>.</summary>
        public bool Covers(string path, long size)
        {
            Check(new FileInfo(path));
            return _length == size;
        }

        /// <summary>The digest of the bytes covered; the digest then covers nothing.</summary>
        public byte[] Finish()
        {
            Wait();
            _length = -1;
            return _md5.GetHashAndReset();
        }

        public void Dispose()
        {
            // A block may still be hashing when the transfer ends with an error; let it finish before the hash goes.
            ((IAsyncResult)_pending).AsyncWaitHandle.WaitOne();
            _md5.Dispose();
        }

        private void Forget()
        {
            Wait();
            if (_length >= 0)
                _md5.GetHashAndReset();
            _length = -1;
        }
    }
}
