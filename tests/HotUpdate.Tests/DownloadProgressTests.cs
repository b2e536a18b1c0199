/*
 * Checks the whole-number percentage and the two-line progress text that CodeHotUpdateManager
 * derives from byte counts and a speed. The inputs are tables of edge cases, and CultureScope
 * fixes the number format while a text is compared.
 */
using System.Globalization;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests;

// The texts use the current culture, which is process-wide: these tests fix it and join the non-parallel collection.
[Collection(EngineState.Name)]
public sealed class DownloadProgressTests
{
    private const long MiB = 1048576;
    private const long KiB = 1024;

    /// <summary>
    /// A total of zero or less gives 0, and results stay within 0 to 100. Fractions are cut, so 199
    /// of 200 (99.5) gives 99. The long.MaxValue row catches a multiplication by 100 that
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(5, -3, 0)]
    [InlineData(300, 200, 100)]
    [InlineData(-10, 200, 0)]
    [InlineData(199, 200, 99)]
    [InlineData(3 * MiB / 2, 10 * MiB, 15)]
    [InlineData(long.MaxValue, long.MaxValue, 100)]
    public void DownloadPercent_Table(long downloaded, long total, int percent)
    {
        Assert.Equal(percent, CodeHotUpdateManager.DownloadPercent(downloaded, total));
    }

    /// <summary>
    /// Remaining time is rounded up before it is split into minutes: 296 bytes at 5 per second is
    /// 59.2, so 60, shown as 1 minute 0 seconds. Speeds below 1 give no estimate, and completion
    /// needs a positive total, as the 0/0 and -5/-5 rows show.
    /// </summary>
    [Theory]
    [InlineData(3 * MiB / 2, 10 * MiB, 512 * KiB, "1.50 / 10.00 MB    ·    512.0 KB/s\n预计剩余 17 秒")]
    [InlineData(0, 200 * MiB, 2 * MiB, "0.00 / 200.00 MB    ·    2.00 MB/s\n预计剩余 1 分 40 秒")]
    [InlineData(0, 1000, 1048575, "0.00 / 0.00 MB    ·    1024.0 KB/s\n预计剩余 1 秒")]
    [InlineData(0, 1000, 1048576, "0.00 / 0.00 MB    ·    1.00 MB/s\n预计剩余 1 秒")]
    [InlineData(0, 59, 1, "0.00 / 0.00 MB    ·    0.0 KB/s\n预计剩余 59 秒")]
    [InlineData(0, 60, 1, "0.00 / 0.00 MB    ·    0.0 KB/s\n预计剩余 1 分 0 秒")]
    [InlineData(0, 296, 5, "0.00 / 0.00 MB    ·    0.0 KB/s\n预计剩余 1 分 0 秒")]
    [InlineData(10, 100, 0.5f, "0.00 / 0.00 MB    ·    0.0 KB/s\n正在估算剩余时间")]
    [InlineData(10, 100, -50, "0.00 / 0.00 MB    ·    0.0 KB/s\n正在估算剩余时间")]
    [InlineData(0, 0, 100, "0.00 / 0.00 MB    ·    0.1 KB/s\n预计剩余 0 秒")]
    [InlineData(2 * MiB, 2 * MiB, 0, "2.00 / 2.00 MB    ·    0.0 KB/s\n下载完成")]
    [InlineData(-5, -5, 0, "0.00 / 0.00 MB    ·    0.0 KB/s\n正在估算剩余时间")]
    public void DownloadDetails_WorkedExamples(long downloaded, long total, float speed, string expected)
    {
        using var culture = new CultureScope("en-US");

        Assert.Equal(expected, CodeHotUpdateManager.DownloadDetails(downloaded, total, speed));
    }

    [Fact]
    public void DownloadDetails_UsesTheCurrentCulture()
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal("1,50 / 10,00 MB    ·    512,0 KB/s\n预计剩余 17 秒", CodeHotUpdateManager.DownloadDetails(3 * MiB / 2, 10 * MiB, 512 * KiB));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
