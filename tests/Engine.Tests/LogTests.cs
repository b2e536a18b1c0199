/*
 * Exercises the static Log through its three outputs: in-memory captures, a file and the console.
 * xUnit builds a new instance for each test, so each gets its own TestWorld, whose Logs capture is
 * the usual place to look for what was written. Log and Console are shared by the whole process,
 * so the class joins the EngineState collection, whose tests do not run in parallel with each
 * other, and a test that opens a file or redirects the console undoes that itself.
 */
using System.Text.RegularExpressions;
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Lines_CarryTheirLevel()
    {
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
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
            // An exception has a stack trace only once it has been thrown, so it is thrown and
            // caught here rather than just constructed.
            throw new InvalidOperationException("deep");
        }
        catch (InvalidOperationException ex)
        {
            thrown = ex;
        }

        Log.Exception(thrown);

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
        // The world's own capture is still open and gets the line, so disposing one capture leaves
        // the others collecting.
        Assert.True(_world.Logs.Contains(LogLevel.Info, "not seen"));
    }

    [Fact]
    public void OpenFile_WritesStampedLinesUnderTheWritableFolder_AppendingAcrossOpens()
    {
        var path = Path.Combine(App.WritableDataPath, "logs", "client.log");

        Log.OpenFile(path);
        Log.Info("first 更新");
        Log.Warning("second");
        // Null closes the file, so "after close" must not reach it. The second open then has to
        // append: two lines before plus one after gives the three expected below.
        Log.OpenFile(null);
        Log.Info("after close");
        Log.OpenFile(path);
        Log.Error("third");
        Log.OpenFile(null);

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start directly with
        // text.
        Assert.NotEqual(0xEF, bytes[0]);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // The level is padded to five characters, which is why INFO and WARN are followed by two
        // spaces and ERROR by one.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} INFO  first 更新$", lines[0]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} WARN  second$", lines[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} ERROR third$", lines[2]);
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
                // Switching level and filler on alternate lines makes a torn line visible: a mix
                // of x and y, or a wrong length, fails the pattern below.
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
        var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d{3} (INFO |WARN ) writer (\d) line (\d+) (x{200}|y{200})$");
        for (var w = 0; w < writers; w++)
        {
            // Each writer's lines arrive whole and in the order that writer wrote them.
            var own = fileLines.Select(l => shape.Match(l)).Select(m => Assert.IsType<Match>(m))
                .Where(m => m.Success && m.Groups[2].Value == w.ToString())
                .Select(m => int.Parse(m.Groups[3].Value)).ToArray();
            Assert.Equal(Enumerable.Range(0, perWriter), own);
        }
        Assert.All(fileLines, l => Assert.Matches(shape, l));
    }

    [Fact]
    public void Console_GetsInfoOnStandardOutput_WarningsAndErrorsOnStandardError()
    {
        // These writers belong to the whole process, so they are kept and put back in the finally
        // block even when a call in between throws.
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
            Log.ToConsole = false;
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        // Both patterns are anchored at each end, so a stray "silent" line or one sent to the
        // wrong stream fails them.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} INFO  to out\r?\n$", output.ToString());
        Assert.Matches(@"^\S+ WARN  to error 1\r?\n\S+ ERROR to error 2\r?\n$", error.ToString());
    }

    [Fact]
    public void NullText_IsWrittenAsEmpty()
    {
        Log.Info(null!);

        Assert.Equal("", _world.Logs.Lines.Single().Text);
    }
}
