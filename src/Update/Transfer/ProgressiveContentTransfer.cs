using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace GameClient;

/// <summary>
/// Brings one bundle of a content catalog onto disk and proves it intact: resumes a partial download with an
/// open-ended byte range, tries every content server root up to three times, and moves the file into place
/// only after its size and MD5 match the catalog.
/// </summary>
public static partial class ProgressiveContentTransfer
{
    // The working buffer when the caller gives none, as the pairing preparation does. On loopback at full speed a
    // caller's 1 MiB buffer measured faster (0.94 of the MD5 alone against 0.83: fewer receives and writes in the
    // kernel); the default stays what the transfer has always used.
    private const int DefaultBufferSize = 131072;
    private const int Passes = 3;
    private const int TimeoutMilliseconds = 30000;
    private const int MinimumConnectionsPerServer = 8;
    private const string PartSuffix = ".part";
    private const string BundlesPath = "/bundles/";
    private const string RangeUnit = "bytes ";

    private const string StageCheckLocal = "檢查本地資源";
    private const string StageConnect = "連接下載節點";
    private const string StageDownload = "下載中";
    private const string StageVerify = "校驗資源";
    private const string StageRetry = "連線失敗，正在重試";

    private static readonly byte[] EmptyBytes = Array.Empty<byte>();
    private static readonly HttpClient s_client = CreateClient();

    private static long httpRequestCount;
    private static long hashCalculationCount;

    /// <summary>Bundle requests started since the process started, by any caller.</summary>
    public static long HttpRequestCount => Interlocked.Read(ref httpRequestCount);

    /// <summary>MD5 computations started since the process started.</summary>
    public static long HashCalculationCount => Interlocked.Read(ref hashCalculationCount);

    /// <summary>
    /// Returns once <paramref name="destination"/> holds a verified copy of <paramref name="bundle"/>; raises
    /// "Resource download failed: " + name with the last attempt's error inside when no root delivered it.
    /// Blocks the calling thread; <paramref name="progress"/> and <paramref name="stage"/> run on it. The MD5 of a
    /// body is computed on a second thread while the copy goes on, over <paramref name="buffer"/> and more blocks of
    /// its size (about 8 MiB, 4 to 64 blocks); none of them is in use once this returns. A third thread puts the
    /// written part of a large body on the disk along the way, so the flush before the rename is short. An attempt
    /// whose body comes slower than <see cref="Engine.LowSpeedLimit"/>'s floor on the app's clock fails like a
    /// stall, keeping the bytes it received.
    /// </summary>
    public static void Download(
        ProgressiveBundle bundle,
        string[] roots,
        string destination,
        CancellationToken cancellation,
        Action<long> progress,
        byte[]? buffer = null,
        Action<string>? stage = null)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(progress);
        if (buffer is { Length: 0 })
            throw new ArgumentException("The buffer must hold at least one byte.", nameof(buffer));

        buffer ??= new byte[DefaultBufferSize];
        var folder = Path.GetDirectoryName(Path.GetFullPath(destination));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        stage?.Invoke(StageCheckLocal);
        if (Verify(destination, bundle, buffer))
        {
            progress(bundle.bytes);
            return;
        }

        var transfer = new BundleTransfer(bundle, destination, cancellation, progress, buffer, stage);
        Exception? lastError = null;
        for (var pass = 0; pass < Passes; pass++)
        {
            foreach (var root in roots)
            {
                try
                {
                    cancellation.ThrowIfCancellationRequested();
                    transfer.Attempt(root);
                    return;
                }
                catch (Exception error)
                {
                    lastError = error;
                    cancellation.ThrowIfCancellationRequested();
                    stage?.Invoke(StageRetry);
                }
            }
        }
        throw new IOException("Resource download failed: " + bundle.name, lastError);
    }

    /// <summary>True when the file exists, has <c>bundle.bytes</c> bytes and the MD5 <c>bundle.md5</c>.</summary>
    public static bool Verify(string path, ProgressiveBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bundle);
        if (!HasBundleSize(path, bundle))
            return false;
        Interlocked.Increment(ref hashCalculationCount);
        using var file = File.OpenRead(path);
        return SameDigest(MD5.HashData(file), bundle.md5);
    }

    /// <summary>The same test as <see cref="Verify(string, ProgressiveBundle)"/>, reading the file in chunks of the buffer's size.</summary>
    public static bool Verify(string path, ProgressiveBundle bundle, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0)
            throw new ArgumentException("The buffer must hold at least one byte.", nameof(buffer));
        if (!HasBundleSize(path, bundle))
            return false;
        Interlocked.Increment(ref hashCalculationCount);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var md5 = MD5.Create();
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            md5.TransformBlock(buffer, 0, read, null, 0);
        md5.TransformFinalBlock(EmptyBytes, 0, 0);
        return SameDigest(md5.Hash!, bundle.md5);
    }

    /// <summary>True when <paramref name="range"/> describes the bytes from <paramref name="offset"/> to the end of a file of <paramref name="size"/> bytes.</summary>
    public static bool ValidRange(string? range, long offset, long size)
    {
        if (string.IsNullOrEmpty(range) || !range.StartsWith(RangeUnit, StringComparison.Ordinal))
            return false;
        var parts = range.Substring(RangeUnit.Length).Split('-', '/');
        if (parts.Length != 3)
            return false;
        var values = new long[3];
        for (var i = 0; i < 3; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
                return false;
        }
        return values[0] == offset && values[1] == size - 1 && values[2] == size;
    }

    private static string BundleAddress(string root, ProgressiveBundle bundle) =>
        root.TrimEnd('/') + BundlesPath + bundle.md5!.ToLowerInvariant() + "/" + bundle.name;

    private static string? RawHeader(HttpResponseMessage response, string name)
    {
        if (response.Content.Headers.NonValidated.TryGetValues(name, out var values))
            return values.ToString();
        if (response.Headers.NonValidated.TryGetValues(name, out values))
            return values.ToString();
        return null;
    }

    private static bool HasBundleSize(string path, ProgressiveBundle bundle)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == bundle.bytes;
    }

    private static bool SameDigest(byte[] digest, string? expected) =>
        string.Equals(Convert.ToHexString(digest), expected, StringComparison.OrdinalIgnoreCase);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromMilliseconds(TimeoutMilliseconds),
            Expect100ContinueTimeout = TimeSpan.Zero,
            UseCookies = false,
            ConnectCallback = Connect,
        };
        handler.MaxConnectionsPerServer = Math.Max(MinimumConnectionsPerServer, handler.MaxConnectionsPerServer);
        // The client's time-out covers connection and headers only, since bodies are read after Send returns;
        // each body read has its own time-out on the socket.
        return new HttpClient(handler) { Timeout = TimeSpan.FromMilliseconds(TimeoutMilliseconds) };
    }

    // A socket that is connected and read only synchronously stays in blocking mode, so a body read sleeps in the
    // kernel until data arrives. An asynchronous connect would hand the socket to the runtime's event loop for good,
    // and every synchronous read after it would wait by polling that loop.
    private static ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // The token carries the connection time-out and the caller's cancellation; closing the socket ends a
            // connect that is still waiting.
            using (cancellation.UnsafeRegister(static state => ((Socket)state!).Dispose(), socket))
                socket.Connect(context.DnsEndPoint);
            cancellation.ThrowIfCancellationRequested();
            socket.ReceiveTimeout = TimeoutMilliseconds;
            socket.SendTimeout = TimeoutMilliseconds;
            return ValueTask.FromResult<Stream>(new NetworkStream(socket, ownsSocket: true));
        }
        catch (Exception error) when (cancellation.IsCancellationRequested && error is not OperationCanceledException)
        {
            socket.Dispose();
            throw new OperationCanceledException(cancellation);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
