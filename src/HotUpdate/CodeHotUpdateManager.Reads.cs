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
        PackagedFile.Location("Code/" + relative);

    /// <summary>
    /// Reads a plain file at once, or fetches an address while the frame loop goes on. Calls exactly one of
    /// <paramref name="done"/> and <paramref name="failed"/>. With a <paramref name="transfer"/> callback an
    /// http(s) read has no total time-out: <paramref name="timeout"/> is then the longest stretch without new
    /// bytes, and the callback gets the byte count and speed at least 0.25 s apart, and once more before
    /// <paramref name="done"/>.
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
        using var request = WebRequest.Get(path);
        if (remoteRequest)
            Log.Info(LogTag + "HTTP GET " + path);
        request.TimeoutSeconds = trackDownload ? 0 : Math.Max(0, timeout);
        request.MaxBodyBytes = limit;
        WebRequestOperation? operation = null;
        try
        {
            operation = request.Send();
        }
        catch (Exception ex)
        {
            failed(ex.Message);
        }
        if (operation is null)
            yield break;

        var lastData = App.RealTimeSinceStartup;
        var sampledAt = lastData;
        long lastBytes = 0;
        long sampledBytes = 0;
        var speed = 0f;
        string? transferError = null;
        while (!operation.IsDone)
        {
            var count = request.BytesReceived;
            if (count > limit)
            {
                transferError = TooLargeText;
                request.Abort();
                break;
            }
            if (!trackDownload)
            {
                yield return null;
                continue;
            }
            var now = App.RealTimeSinceStartup;
            if (count != lastBytes)
            {
                lastData = now;
                lastBytes = count;
            }
            if (now - sampledAt >= SpeedSampleSeconds)
            {
                speed = (count - sampledBytes) / (now - sampledAt);
                transfer!(count, speed);
                sampledBytes = count;
                sampledAt = now;
            }
            if (now - lastData >= timeout)
            {
                transferError = "网络连续 " + timeout + " 秒无数据，下载超时。";
                request.Abort();
                break;
            }
            yield return null;
        }

        if (remoteRequest)
        {
            Log.Info(LogTag + "HTTP 响应 status=" + request.ResponseCode + "; result=" + request.Result + "; bytes=" + request.BytesReceived
                + "; requestUrl=" + path + "; responseUrl=" + request.Url + "; error=" + request.Error);
        }
        if (transferError is not null)
        {
            failed(transferError);
            yield break;
        }
        var body = request.Result == WebRequestResult.Success && request.BytesReceived <= limit ? request.Bytes ?? [] : null;
        if (body is not null && body.LongLength <= limit)
        {
            if (trackDownload)
                transfer!(body.LongLength, speed);
            done(body);
            yield break;
        }
        failed(request.Error ?? TooLargeText);
    }
}
