using System.Security.Cryptography;

namespace GameClient;

public static partial class ProgressiveContentTransfer
{
    /// <summary>
    /// Feeds the MD5 of one partial file block by block on a thread of its own while the caller's thread goes on
    /// reading the body: the caller fills a free block, writes it, hands it over and takes the next free one. The
    /// blocks are the transfer's buffer and more of its size, allocated when first needed and kept for the transfer's
    /// later attempts: about <see cref="RingBytes"/> in all, at least <see cref="MinBlocks"/> and at most
    /// <see cref="MaxBlocks"/> blocks. Both sides wait on a monitor, so neither spins.
    /// </summary>
    private sealed class HashRing
    {
        // The hasher is the slower side on a fast link; the slack lets it go on while the copy waits a moment for the
        // disk or the network. Measured on loopback with 1 MiB blocks: with 4 MiB the hasher still waited 7 to 56 ms
        // of a 512 MiB download, with 16 MiB about 1 ms, but the process then held more than 64 MB.
        private const int RingBytes = 8 << 20;
        private const int MinBlocks = 4;
        private const int MaxBlocks = 64;

        private readonly object _gate = new();
        private readonly byte[][] _blocks;
        private readonly Stack<byte[]> _free = new();
        private readonly Queue<(byte[] Block, int Length)> _pending = new();
        private IncrementalHash? _md5;
        private Thread? _hasher;
        private int _allocated;
        private bool _complete;
        private bool _stopped;
        private Exception? _fault;

        public HashRing(byte[] buffer)
        {
            _blocks = new byte[Math.Clamp(RingBytes / buffer.Length, MinBlocks, MaxBlocks)][];
            _blocks[0] = buffer;
            _allocated = 1;
        }

        /// <summary>Begins a new MD5 computation with every block free.</summary>
        public void Start()
        {
            Stop();
            _free.Clear();
            for (var i = 0; i < _allocated; i++)
                _free.Push(_blocks[i]);
            _pending.Clear();
            _complete = false;
            _stopped = false;
            _fault = null;
            _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            _hasher = new Thread(Hash) { IsBackground = true, Name = "bundle md5" };
            _hasher.Start();
        }

        /// <summary>A free block to read into; waits while the hasher holds every block.</summary>
        public byte[] Take()
        {
            lock (_gate)
            {
                while (_free.Count == 0)
                {
                    ThrowIfFaulted();
                    if (_allocated < _blocks.Length)
                        return _blocks[_allocated++] = new byte[_blocks[0].Length];
                    Monitor.Wait(_gate);
                }
                return _free.Pop();
            }
        }

        /// <summary>Queues the first <paramref name="length"/> bytes of a block taken from <see cref="Take"/> for hashing.</summary>
        public void Add(byte[] block, int length)
        {
            lock (_gate)
            {
                ThrowIfFaulted();
                _pending.Enqueue((block, length));
                Monitor.Pulse(_gate);
            }
        }

        /// <summary>Gives back a block that was taken but holds nothing to hash.</summary>
        public void Return(byte[] block)
        {
            lock (_gate)
                _free.Push(block);
        }

        /// <summary>Waits until every queued block is hashed and returns the digest.</summary>
        public byte[] Finish()
        {
            lock (_gate)
            {
                _complete = true;
                Monitor.Pulse(_gate);
            }
            _hasher!.Join();
            _hasher = null;
            try
            {
                ThrowIfFaulted();
                return _md5!.GetHashAndReset();
            }
            finally
            {
                Release();
            }
        }

        /// <summary>
        /// Ends the computation without a result and waits for the hasher, so no block (the caller's buffer among
        /// them) is in use once this returns. Does nothing when no computation runs.
        /// </summary>
        public void Stop()
        {
            if (_hasher is null)
                return;
            lock (_gate)
            {
                _stopped = true;
                Monitor.Pulse(_gate);
            }
            _hasher.Join();
            _hasher = null;
            Release();
        }

        private void Hash()
        {
            try
            {
                while (true)
                {
                    (byte[] Block, int Length) next;
                    lock (_gate)
                    {
                        while (_pending.Count == 0 && !_complete && !_stopped)
                            Monitor.Wait(_gate);
                        if (_stopped || _pending.Count == 0)
                            return;
                        next = _pending.Dequeue();
                    }
                    _md5!.AppendData(next.Block, 0, next.Length);
                    lock (_gate)
                    {
                        _free.Push(next.Block);
                        Monitor.Pulse(_gate);
                    }
                }
            }
            catch (Exception error)
            {
                lock (_gate)
                {
                    _fault = error;
                    Monitor.Pulse(_gate);
                }
            }
        }

        private void ThrowIfFaulted()
        {
            if (_fault is { } fault)
                throw new IOException("The bundle's MD5 computation failed.", fault);
        }

        private void Release()
        {
            _md5?.Dispose();
            _md5 = null;
        }
    }
}
