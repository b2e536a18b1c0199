/*
 * Sends three requests to a server that logs into memory, then parses each log line and compares
 * its fields with what was asked and answered. The requests run one after another, so lines and
 * expectations are paired by position. LineLog collects the lines in a concurrent queue because
 * the server writes while the test polls.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace DevServer.Tests;

/// <summary>The request log: one line per answer, with its moment, status, body bytes and duration.</summary>
public sealed partial class RequestLogTests
{
    [Fact]
    public async Task EachAnswer_IsOneLineWithStatusBytesDurationAndTimestamp()
    {
        var log = new LineLog();
        await using var world = await ServerWorld.StartAsync(log, 0, []);
        // The second of slack is needed because logged moments are cut to milliseconds and could
        // otherwise fall just before this one.
        var before = DateTime.UtcNow.AddSeconds(-1);

        await world.Client.GetByteArrayAsync(world.CodePath + "?sha256=x");
        using (var ranged = new HttpRequestMessage(HttpMethod.Get, world.CodePath))
        {
            // Both ends of a range count, so 100-199 is 100 bytes.
            ranged.Headers.TryAddWithoutValidation("Range", "bytes=100-199");
            using var answer = await world.Client.SendAsync(ranged);
            await answer.Content.ReadAsByteArrayAsync();
        }
        using (await world.Client.GetAsync("/elsewhere"))
        {
        }
        // A line is written once its answer has ended, which can be a moment after the client has read it all.
        string[] lines = [];
        // Polls up to 200 times with 50 ms between, about 10 seconds, and stops early at three
        // lines.
        for (var wait = 0; wait < 200 && lines.Length < 3; wait++, await Task.Delay(50))
            lines = log.Lines.ToArray();
        Assert.Equal(3, lines.Length);
        var expected = new[]
        {
            ($"GET {world.CodePath}?sha256=x", 200, 40_000),
            ($"GET {world.CodePath} bytes=100-199", 206, 100),
            ("GET /elsewhere", 404, "status 404".Length),
        };
        foreach (var (line, (asked, status, bytes)) in lines.Zip(expected))
        {
            var match = Line().Match(line);
            Assert.True(match.Success, line);
            // InRange compares ticks and ignores the kind of DateTime, so the parsed moment must
            // stay in UTC to be comparable with UtcNow.
            var moment = DateTime.ParseExact(match.Groups["time"].Value, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(moment, before, DateTime.UtcNow);
            Assert.Equal(asked, match.Groups["asked"].Value);
            Assert.Equal(status, int.Parse(match.Groups["status"].Value, CultureInfo.InvariantCulture));
            Assert.Equal(bytes, long.Parse(match.Groups["bytes"].Value, CultureInfo.InvariantCulture));
            Assert.True(double.Parse(match.Groups["ms"].Value, CultureInfo.InvariantCulture) >= 0);
        }
    }

    /// <summary>
    /// The asked group takes in the method, the path with its query and, when sent, the range. The
    /// duration must have exactly one decimal.
    /// </summary>
    [GeneratedRegex(@"^(?<time>\S+) (?<asked>.+) -> (?<status>\d{3}), (?<bytes>\d+) bytes, (?<ms>\d+\.\d) ms$")]
    private static partial Regex Line();

    /// <summary>Keeps each line written, safe to read while the server writes.</summary>
    private sealed class LineLog : TextWriter
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// Only whole lines are kept: text sent through Write is dropped by the base class.
        /// </summary>
        public override void WriteLine(string? value) => Lines.Enqueue(value ?? "");
    }
}
