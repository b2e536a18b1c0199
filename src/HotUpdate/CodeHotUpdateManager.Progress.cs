using System.Globalization;

namespace GameClient.CodeHotUpdate;

// The percentage and the detail lines of the progress text during a code download.
public static partial class CodeHotUpdateManager
{
    private const double BytesPerMegabyte = 1048576.0;

    /// <summary>Whole percent from 0 to 100; 0 when the total is unknown.</summary>
    internal static int DownloadPercent(long downloaded, long total)
    {
        if (total < 1)
            return 0;
        return (int)Math.Clamp(downloaded * 100.0 / total, 0.0, 100.0);
    }

    /// <summary>
    /// Sizes and speed, then the remaining time, as two lines; numbers in the current culture, since the player
    /// reads them.
    /// </summary>
    internal static string DownloadDetails(long downloaded, long total, float bytesPerSecond)
    {
        var speed = Math.Max(0f, bytesPerSecond);
        var speedText = speed < 1048576f
            ? (speed / 1024f).ToString("F1", CultureInfo.CurrentCulture) + " KB/s"
            : (speed / 1048576f).ToString("F2", CultureInfo.CurrentCulture) + " MB/s";
        return string.Format(
            CultureInfo.CurrentCulture,
            "{0:F2} / {1:F2} MB    \u00b7    {2}\n{3}",
            Math.Max(0L, downloaded) / BytesPerMegabyte,
            Math.Max(0L, total) / BytesPerMegabyte,
            speedText,
            RemainingText(downloaded, total, speed));
    }

    private static string RemainingText(long downloaded, long total, float speed)
    {
        if (downloaded >= total && total > 0)
            return "下载完成";
        if (speed < 1f)
            return "正在估算剩余时间";
        var seconds = (long)Math.Ceiling(Math.Max(0L, total - downloaded) / (double)speed);
        return seconds <= 59 ? "预计剩余 " + seconds + " 秒" : "预计剩余 " + seconds / 60 + " 分 " + seconds % 60 + " 秒";
    }
}
