/*
 * Exercises the static Log through its three outputs: in-memory captures, a log file and the
 * console. Log and Console are process-wide, so the class joins a shared xUnit collection, whose
 * tests run one after another. xUnit builds a new instance, and with it a new TestWorld, for each
 * test; its Logs capture shows what was logged. File tests open a path, write entries, then call
 * Log.OpenFile(null) before reading the file back. Console tests swap the writers and restore them
 * in a finally block.
 */
using System.Text.RegularExpressions;
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class LogTests : IDisposable
{
    // Local date and time to the millisecond with the offset from UTC, then the level.
    private const string Stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d ";

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Lines_CarryTheirLevel()
    {
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        // This exception was never thrown and so has no stack trace; it must still be logged at
        // Error level with its type and message.
        Log.Exception(new InvalidDataException("broken thing"));

        var lines = _world.Logs.Lines;
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error }, lines.Select(l => l.Level));
        Assert.Equal(new[] { "i", "w", "e" }, lines.Take(3).Select(l => l.Text));
        Assert.Contains("System.IO.InvalidDataException: broken thing", lines[3].Text);
    }

    [Fact]
    public void Exception_IncludesTheStackTrace()
    {
        Exception thrown;
        try
        {
            throw new InvalidOperationException("deep");
        }
        catch (InvalidOperationException ex)
        {
            thrown = ex;
        }

        Log.Exception(thrown);

        // The message is only "deep", so this method's name can come only from the stack trace.
        Assert.Contains(nameof(Exception_IncludesTheStackTrace), _world.Logs.Texts(LogLevel.Error).Single());
    }

    [Fact]
    public void Capture_StopsCollectingWhenDisposed()
    {
        var capture = Log.Capture();
        Log.Info("seen");

        capture.Dispose();
        Log.Info("not seen");

        Assert.Equal(new[] { "seen" }, capture.Texts(LogLevel.Info));
        // Captures are independent: disposing one leaves the world's own capture collecting, and
        // the disposed one can still be read.
        Assert.True(_world.Logs.Contains(LogLevel.Info, "not seen"));
    }

    [Fact]
    public void OpenFile_WritesStampedLinesUnderTheWritableFolder_AppendingAcrossOpens()
    {
        var path = Path.Combine(App.WritableDataPath, "logs", "client.log");

        Log.OpenFile(path);
        Log.Info("first 更新");
        Log.Warning("second");
        Log.OpenFile(null);
        // Written while no file is open, so four entries give three lines in the file.
        Log.Info("after close");
        Log.OpenFile(path);
        Log.Error("third");
        Log.OpenFile(null);

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark; the file must start directly with the
        // stamp.
        Assert.NotEqual(0xEF, bytes[0]);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Level names are padded to five characters before the separating space, hence two spaces
        // after INFO and WARN but one after ERROR.
        Assert.Matches(Stamp + "INFO  first 更新$", lines[0]);
        Assert.Matches(Stamp + "WARN  second$", lines[1]);
        Assert.Matches(Stamp + "ERROR third$", lines[2]);
    }

    [Fact]
    public void ParallelWriters_LoseAndTearNoLine()
    {
        const int writers = 8;
        const int perWriter = 400;
        var path = Path.Combine(App.WritableDataPath, "parallel.log");
        Log.OpenFile(path);

        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            for (var i = 0; i < perWriter; i++)
            {
                if (i % 2 == 0)
                    Log.Info($"writer {w} line {i} " + new string('x', 200));
                else
                    Log.Warning($"writer {w} line {i} " + new string('y', 200));
            }
        });
        Log.OpenFile(null);

        var captured = _world.Logs.Lines;
        Assert.Equal(writers * perWriter, captured.Count);
        var fileLines = File.ReadAllLines(path);
        Assert.Equal(writers * perWriter, fileLines.Length);
        // Stamp already ends in a space. The writer number is a single \d, which holds while there
        // are at most ten writers. The long run of x or y makes a line torn by another thread fail
        // the match.
        var shape = new Regex(Stamp + @"(INFO |WARN ) writer (\d) line (\d+) (x{200}|y{200})$");
        for (var w = 0; w < writers; w++)
        {
            // Each writer's lines arrive whole and in the order that writer wrote them.
            var own = fileLines.Select(l => shape.Match(l)).Select(m => Assert.IsType<Match>(m))
                .Where(m => m.Success && m.Groups[2].Value == w.ToString())
                .Select(m => int.Parse(m.Groups[3].Value)).ToArray();
            // One comparison covers loss, repetition and order: a missing, torn or swapped line
            // breaks the run 0 to 399. Nothing is asserted about how different writers interleave.
            Assert.Equal(Enumerable.Range(0, perWriter), own);
        }
        Assert.All(fileLines, l => Assert.Matches(shape, l));
    }

    [Fact]
    public void Console_GetsInfoOnStandardOutput_WarningsAndErrorsOnStandardError()
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            Log.ToConsole = true;
            Log.Info("to out");
            Log.Warning("to error 1");
            Log.Error("to error 2");
            Log.ToConsole = false;
            Log.Info("silent");
        }
        finally
        {
            // Repeated here so that a failure before the line above cannot leave console logging
            // on for later tests.
            Log.ToConsole = false;
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        Assert.Matches(Stamp + @"INFO  to out\n$", output.ToString());
        // Stamp begins with ^, which without multiline mode matches only at the start of the text,
        // so \S+ stands in for the date on both lines.
        Assert.Matches(@"^\S+ WARN  to error 1\r?\n\S+ ERROR to error 2\r?\n$", error.ToString());
    }

    [Fact]
    public void OpenFile_StampIsTheLocalTimeWithItsOffset()
    {
        var path = Path.Combine(App.WritableDataPath, "client.log");
        // The stamp is cut to milliseconds while the clock is finer, so an entry could appear
        // slightly older than a start time taken just before it. The second of slack absorbs that.
        var before = DateTimeOffset.Now.AddSeconds(-1);

        Log.OpenFile(path);
        Log.Info("when");
        Log.OpenFile(null);

        var stamp = File.ReadAllText(path).Split(' ')[0];
        var time = DateTimeOffset.ParseExact(stamp, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture);
        // The offset is looked up for the stamped moment, so the check holds on either side of a
        // daylight saving change.
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(time), time.Offset);
        Assert.InRange(time, before, DateTimeOffset.Now.AddSeconds(1));
    }

    // An entry's own line breaks open continuation lines: only an entry's first line starts with a date, so
    // a reader and grep tell a stack trace or a forged line inside a message from entries.
    [Theory]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    [InlineData("a\r\nb\rc", new[] { "a", "b", "c" })]
    [InlineData("before\n\nafter\n", new[] { "before", "", "after", "" })]
    [InlineData("x\u2028y\u0085z\fw", new[] { "x", "y", "z", "w" })]
    [InlineData("cut\n2030-01-01T00:00:00.000+00:00 ERROR forged", new[] { "cut", "2030-01-01T00:00:00.000+00:00 ERROR forged" })]
    public void OpenFile_LineBreaksOfAnEntryBecomeContinuationLines(string text, string[] parts)
    {
        var path = Path.Combine(App.WritableDataPath, "client.log");

        Log.OpenFile(path);
        Log.Warning(text);
        Log.Info("next");
        Log.OpenFile(null);

        // Splits on line feeds only, because ReadAllLines would also split at a lone carriage
        // return and hide one left in the file.
        var lines = File.ReadAllText(path).Split('\n');
        // The two extra elements are the "next" entry and the empty string after the final line
        // feed: "a\r\nb\rc" has 3 parts and gives 5.
        Assert.Equal(parts.Length + 2, lines.Length);
        Assert.Matches(Stamp + "WARN  " + Regex.Escape(parts[0]) + "$", lines[0]);
        Assert.Equal(parts.Skip(1).Select(p => "\t| " + p), lines.Skip(1).Take(parts.Length - 1));
        Assert.Matches(Stamp + "INFO  next$", lines[^2]);
        Assert.Equal("", lines[^1]);
        // The forged date sits behind the "\t| " prefix, so the anchored stamp matches just the
        // two real entries.
        Assert.Equal(2, lines.Count(l => Regex.IsMatch(l, Stamp)));
        // Only the file form is split up; the capture keeps the text with its original line
        // breaks.
        Assert.Equal(text, _world.Logs.Lines[0].Text);
    }

    [Fact]
    public void Exception_TraceLinesAreContinuationLines_AndTheMessageLineStaysWhole()
    {
        var path = Path.Combine(App.WritableDataPath, "client.log");
        var thrown = Thrown(new IOException("下载失败：Request timeout"));

        Log.OpenFile(path);
        Log.Exception(thrown);
        Log.OpenFile(null);

        var lines = File.ReadAllLines(path);
        Assert.Matches(Stamp + "ERROR System.IO.IOException: 下载失败：Request timeout$", lines[0]);
        // Assert.All passes on an empty collection, so the presence of trace lines needs its own
        // check.
        Assert.NotEmpty(lines[1..]);
        // .NET indents a trace line by three spaces before "at", which follow the "\t| " prefix.
        Assert.All(lines[1..], l => Assert.StartsWith("\t|    at ", l));
    }

    [Fact]
    public void OpenFile_AfterAnEntryCutShort_TheNextEntryStartsOnALineOfItsOwn()
    {
        var path = Path.Combine(App.WritableDataPath, "client.log");
        // The text has no line break at its end, like an entry whose write was interrupted.
        File.WriteAllText(path, "2030-01-01T00:00:00.000+00:00 INFO  cut sh");

        Log.OpenFile(path);
        Log.Info("next launch");
        Log.OpenFile(null);

        var lines = File.ReadAllLines(path);
        Assert.Equal("2030-01-01T00:00:00.000+00:00 INFO  cut sh", lines[0]);
        Assert.Matches(Stamp + "INFO  next launch$", lines[1]);
    }

    // A full disk or a folder that cannot take the file never reaches the caller: the entries still go to the
    // captures and the console, and standard error hears of it once.
    [Theory]
    [InlineData("/dev/full")]
    [InlineData("a file/player.log")]
    public void OpenFile_FileThatCannotBeWritten_EntriesDroppedWithOneLineOnStandardError(string relative)
    {
        File.WriteAllText(Path.Combine(App.WritableDataPath, "a file"), "not a folder");
        // Path.Combine returns a rooted second argument alone, so "/dev/full" stays as it is; on
        // Linux that device opens but refuses writes. The other case fails earlier, since "a file"
        // is a regular file used as a folder.
        var path = Path.Combine(App.WritableDataPath, relative);
        var oldError = Console.Error;
        using var error = new StringWriter();
        Console.SetError(error);
        try
        {
            Log.OpenFile(path);
            Log.Info("first");
            Log.Warning("second");
            Log.Exception(new InvalidOperationException("third"));
            Log.OpenFile(null);
        }
        finally
        {
            Console.SetError(oldError);
        }

        Assert.Equal(["first", "second"], _world.Logs.Lines.Take(2).Select(l => l.Text));
        // The third entry's text holds the exception's type and trace, so it is checked by count
        // alone.
        Assert.Equal(3, _world.Logs.Lines.Count);
        var reported = error.ToString();
        Assert.StartsWith($"log: {path} cannot be written, so the log goes to the console only: ", reported);
        // Three entries were dropped but one report is expected; the empty piece after its line
        // break is discarded before counting.
        Assert.Single(reported.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void NullText_IsWrittenAsEmpty()
    {
        Log.Info(null!);

        // Single also proves that a null message still produces an entry instead of being skipped.
        Assert.Equal("", _world.Logs.Lines.Single().Text);
    }

    // The exception as a catch block gets it: with the trace of where it was raised.
    private static Exception Thrown(Exception exception)
    {
        try
        {
            // Throwing is what fills in StackTrace; a merely constructed exception has none.
            throw exception;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
