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

        public BundleTransfer(ProgressiveBundle bundle, string destination, CancellationToken cancellation, Action<long> progress, byte[] buffer, Action<string>? stage)
        {
            _bundle = bundle;
            _destination = destination;
            _part = destination + PartSuffix;
            _cancellation = cancellation;
            _progress = progress;
            _buffer = buffer;
            _stage = stage;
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
            if (offset < _bundle.bytes)
                Fetch(root, offset);

            _stage?.Invoke(StageVerify);
            if (!Verify(_part, _bundle, _buffer))
            {
                File.Delete(_part);
                throw new InvalidDataException("MD5 verification failed: " + _bundle.name);
            }
            // One rename replaces an existing destination, so there is no moment without a bundle file.
            Engine.AtomicFile.MoveOver(_part, _destination);
            _progress(_bundle.bytes);
        }

        private void Fetch(string root, long offset)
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
            using var file = new FileStream(_part, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, bufferSize: 0);
            file.SetLength(offset);
            file.Position = offset;
            _progress(offset);
            _stage?.Invoke(StageDownload);
            Copy(body, file);
            if (declared is null && body.Read(_buffer, 0, 1) > 0)
                throw new IOException("Oversized bundle: " + _bundle.name);
            file.Flush();
        }

        private void Copy(Stream body, FileStream file)
        {
            while (file.Position < _bundle.bytes)
            {
                _cancellation.ThrowIfCancellationRequested();
                var read = body.Read(_buffer, 0, (int)Math.Min(_buffer.Length, _bundle.bytes - file.Position));
                if (read == 0)
                    throw new EndOfStreamException(_bundle.name);
                file.Write(_buffer, 0, read);
                _progress(file.Position);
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
