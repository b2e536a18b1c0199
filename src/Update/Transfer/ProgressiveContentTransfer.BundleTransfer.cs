using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;

namespace GameClient;

public static partial class ProgressiveContentTransfer
{
    /// <summary>One <see cref="Download"/>: its bundle, partial file, buffer and callbacks, and the attempts against single roots.</summary>
    private sealed class BundleTransfer
    {
        private readonly ProgressiveBundle _bundle;
        private readonly string _destination;
        private readonly string _part;
        private readonly CancellationToken _cancellation;
        private readonly Action<long> _progress;
        private readonly byte[] _buffer;
        private readonly Action<string>? _stage;
        private readonly HashRing _ring;
        private readonly Engine.LowSpeedLimit _floor = new();

        public BundleTransfer(ProgressiveBundle bundle, string destination, CancellationToken cancellation, Action<long> progress, byte[] buffer, Action<string>? stage)
        {
            _bundle = bundle;
            _destination = destination;
            _part = destination + PartSuffix;
            _cancellation = cancellation;
            _progress = progress;
            _buffer = buffer;
            _stage = stage;
            _ring = new HashRing(buffer);
        }

        /// <summary>Returns once the destination holds the verified bundle; raises when this root did not deliver it.</summary>
        public void Attempt(string root)
        {
            var partial = new FileInfo(_part);
            var offset = partial.Exists ? partial.Length : 0;
            if (offset > _bundle.bytes)
            {
                File.Delete(_part);
                offset = 0;
            }
            byte[]? digest = null;
            if (offset < _bundle.bytes)
                digest = Fetch(root, offset);

            _stage?.Invoke(StageVerify);
            if (!(digest is null ? Verify(_part, _bundle, _buffer) : FetchedCopyIntact(digest)))
            {
                File.Delete(_part);
                throw new InvalidDataException("MD5 verification failed: " + _bundle.name);
            }
            // One rename replaces an existing destination, so there is no moment without a bundle file.
            Engine.AtomicFile.MoveOver(_part, _destination);
            _progress(_bundle.bytes);
        }

        // The test of Verify on the partial file, with the digest computed while the file was written.
        private bool FetchedCopyIntact(byte[] digest)
        {
            if (!HasBundleSize(_part, _bundle))
                return false;
            Interlocked.Increment(ref hashCalculationCount);
            return SameDigest(digest, _bundle.md5);
        }

        /// <summary>Copies the body into the partial file and returns the MD5 of the whole file.</summary>
        private byte[] Fetch(string root, long offset)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, BundleAddress(root, _bundle));
            request.Headers.ConnectionClose = true;
            request.Headers.ExpectContinue = false;
            if (offset > 0)
                request.Headers.Range = new RangeHeaderValue(offset, null);

            _stage?.Invoke(StageConnect);
            Interlocked.Increment(ref httpRequestCount);
            var inFlight = new InFlightRequest();
            using var abort = _cancellation.Register(static state => ((InFlightRequest)state!).Abort(), inFlight);

            using var response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, _cancellation);
            inFlight.Attach(response);
            var status = (int)response.StatusCode;
            if (status >= 400)
                response.EnsureSuccessStatusCode();
            if (status == (int)HttpStatusCode.OK)
                offset = 0;
            else if (status != (int)HttpStatusCode.PartialContent || !ValidRange(RawHeader(response, "Content-Range"), offset, _bundle.bytes))
                throw new IOException("Invalid HTTP range response for " + _bundle.name);

            var declared = response.Content.Headers.ContentLength;
            if (declared is long length && length != _bundle.bytes - offset)
                throw new IOException("Unexpected content length for " + _bundle.name);

            using var body = response.Content.ReadAsStream(_cancellation);
            // Read access too: a resumed download hashes the bytes already there before the body's.
            using var file = new FileStream(_part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            // Only a longer file is cut: ext4 writes a file that was truncated to nothing out in full when it is
            // closed, which a new, empty partial file would pay for at the end of every fresh download.
            if (file.Length != offset)
                file.SetLength(offset);
            file.Position = offset;
            _progress(offset);
            _stage?.Invoke(StageDownload);
            using var flusher = new DiskFlusher(file, offset);
            _ring.Start();
            try
            {
                HashPrefix(file, offset);
                Copy(body, file, flusher);
                Span<byte> extra = stackalloc byte[1];
                if (declared is null && body.Read(extra) > 0)
                    throw new IOException("Oversized bundle: " + _bundle.name);
                flusher.Finish();
                return _ring.Finish();
            }
            finally
            {
                // No block, the caller's buffer among them, is in use once the attempt is over.
                _ring.Stop();
            }
        }

        private void HashPrefix(FileStream file, long length)
        {
            for (long at = 0; at < length;)
            {
                _cancellation.ThrowIfCancellationRequested();
                var block = _ring.Take();
                var read = RandomAccess.Read(file.SafeFileHandle, block.AsSpan(0, (int)Math.Min(block.Length, length - at)), at);
                if (read == 0)
                    throw new EndOfStreamException(_part);
                _ring.Add(block, read);
                at += read;
            }
        }

        // Each block is written before it is handed to the hasher, which works on it while the next one is read. A
        // server that trickles never lets a read wait long enough for the read time-out, so the floor is checked
        // after every block, on the app's clock.
        private void Copy(Stream body, FileStream file, DiskFlusher flusher)
        {
            _floor.Restart(Engine.App.Clock.Seconds, file.Position);
            while (file.Position < _bundle.bytes)
            {
                _cancellation.ThrowIfCancellationRequested();
                var block = _ring.Take();
                var read = body.Read(block, 0, (int)Math.Min(block.Length, _bundle.bytes - file.Position));
                if (read == 0)
                    throw new EndOfStreamException(_bundle.name);
                file.Write(block, 0, read);
                _ring.Add(block, read);
                flusher.Written(file.Position);
                _progress(file.Position);
                if (file.Position < _bundle.bytes && _floor.IsTooSlow(Engine.App.Clock.Seconds, file.Position))
                    throw new IOException("Download of " + _bundle.name + " stalled: " + _floor.Describe());
            }
        }
    }

    // Cancellation arrives on another thread while a body read blocks: disposing the response closes its
    // connection, which ends the blocked read at once.
    private sealed class InFlightRequest
    {
        private HttpResponseMessage? _response;
        private volatile bool _aborted;

        public void Attach(HttpResponseMessage response)
        {
            Volatile.Write(ref _response, response);
            if (_aborted)
                response.Dispose();
        }

        public void Abort()
        {
            _aborted = true;
            Volatile.Read(ref _response)?.Dispose();
        }
    }
}
