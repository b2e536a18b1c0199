using System.Collections;
using Engine;

namespace GameClient.CodeHotUpdate;

// Every packaged and network read of the code hot update goes through ReadBytes; only the code cache is read
// straight from the file system.
public static partial class CodeHotUpdateManager
{
    private const float SpeedSampleSeconds = 0.25f;
    private const string TooLargeText = "下载超出大小限制。";

    /// <summary>Path (or address, inside a package archive) of a packaged file of the code hot update.</summary>
    internal static string Streaming(string relative) =>
        PackagedFile.Location(PlayerBuildFiles.Data.CodeFolder + "/" + relative);

    /// <summary>
    /// Reads a plain file at once, or fetches an address while the frame loop goes on. Calls exactly one of
    /// <paramref name="done"/> and <paramref name="failed"/>. An address's body stops at the first byte past
    /// <paramref name="limit"/>. With a <paramref name="transfer"/> callback an http(s) read has no total time-out:
    /// <paramref name="timeout"/> is then the longest stretch without new bytes, a transfer that stays under the
    /// low-speed floor fails the same way, and the callback gets the byte count and speed at least 0.25 s apart,
    /// and once more before <paramref name="done"/>.
    /// </summary>
    internal static IEnumerator ReadBytes(string path, long limit, int timeout, Action<byte[]> done, Action<string> failed, Action<long, float>? transfer)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        if (!path.Contains("://", StringComparison.Ordinal))
            return ReadFile(path, limit, done, failed);
        return ReadAddress(path, limit, timeout, done, failed, transfer);
    }

    private static IEnumerator ReadFile(string path, long limit, Action<byte[]> done, Action<string> failed)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > limit)
                throw new IOException("文件不存在或超出大小限制：" + path);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex)
        {
            failed(ex.Message);
            yield break;
        }
        done(bytes);
    }

    private static IEnumerator ReadAddress(string path, long limit, int timeout, Action<byte[]> done, Action<string> failed, Action<long, float>? transfer)
    {
        var remoteRequest = path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        var trackDownload = remoteRequest && transfer is not null;
        if (remoteRequest)
            Log.Info(LogTag + "HTTP GET " + path);
        var watch = trackDownload ? new DownloadWatch(timeout, transfer!) : null;
        var read = new WebRead(path, trackDownload ? 0 : Math.Max(0, timeout), limit) { Watch = watch is null ? null : watch.Poll };
        yield return read;

        var request = read.Request;
        if (remoteRequest)
        {
            Log.Info(LogTag + "HTTP 响应 status=" + request.ResponseCode + "; result=" + request.Result + "; bytes=" + request.BytesReceived
                + "; requestUrl=" + path + "; responseUrl=" + request.Url + "; error=" + request.Error);
        }
        if (read.Bytes is { } body)
        {
            watch?.Report(body.LongLength);
            done(body);
            yield break;
        }
        failed(read.Failure switch
        {
            WebReadFailure.TooLarge => TooLargeText,
            // Too slow for the floor is a stall that bytes still trickle through: the stall's text, where there is one.
            WebReadFailure.TooSlow when trackDownload => StallText(timeout),
            _ => read.Error ?? TooLargeText,
        });
    }

    private static string StallText(int timeout) => "网络连续 " + timeout + " 秒无数据，下载超时。";

    /// <summary>
    /// A tracked download's frame-by-frame look: the byte count and speed at least 0.25 s apart, and the stall
    /// rule, on the engine's real time.
    /// </summary>
    private sealed class DownloadWatch(int timeout, Action<long, float> transfer)
    {
        private float _lastData = App.RealTimeSinceStartup;
        private float _sampledAt = App.RealTimeSinceStartup;
        private long _lastBytes;
        private long _sampledBytes;
        private float _speed;

        /// <summary>Looks at the byte count of this frame; the stall's text once no byte came for the time-out.</summary>
        public string? Poll(long count)
        {
            var now = App.RealTimeSinceStartup;
            if (count != _lastBytes)
            {
                _lastData = now;
                _lastBytes = count;
            }
            if (now - _sampledAt >= SpeedSampleSeconds)
            {
                _speed = (count - _sampledBytes) / (now - _sampledAt);
                transfer(count, _speed);
                _sampledBytes = count;
                _sampledAt = now;
            }
            return now - _lastData >= timeout ? StallText(timeout) : null;
        }

        /// <summary>The last report, with the final byte count and the last sampled speed.</summary>
        public void Report(long count) => transfer(count, _speed);
    }
}
