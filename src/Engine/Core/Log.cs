namespace Engine;

/// <summary>
/// The application log: info, warning and error entries and exceptions, to the console, to an optional log file
/// and to any open <see cref="LogCapture"/>. Thread-safe. Entries are written as <see cref="LogFormat"/> says.
/// Logging never raises into its caller: a log file that cannot be opened or written (a full disk, a read-only
/// folder) is given up with one line on standard error, and the entries go on to the console and the captures.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly List<LogCapture> s_captures = new();
    private static FileStream? s_file;

    /// <summary>Whether entries are written to the console (standard error for warnings and errors).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Writes an info entry.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning entry.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error entry.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an exception, with its type, message and trace, as an error entry.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    /// <summary>Starts capturing entries; dispose the capture to stop.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (s_gate) s_captures.Add(capture);
        return capture;
    }

    /// <summary>
    /// Sends entries to a log file as well (appending, its folder created when missing), or stops doing so when
    /// <paramref name="path"/> is null. A file that cannot be opened is reported once on standard error and left
    /// out; nothing is raised.
    /// </summary>
    public static void OpenFile(string? path)
    {
        lock (s_gate)
        {
            CloseFile();
            if (path is null)
                return;
            try
            {
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                s_file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                // An earlier process that ran out of space may have stopped inside an entry: start on a line of our own.
                if (s_file.CanSeek && s_file.Length > 0 && LastByte(path, s_file.Length) != (byte)'\n')
                    s_file.Write("\n"u8);
            }
            catch (Exception ex)
            {
                GiveUpFile(path, ex);
            }
        }
    }

    internal static void Detach(LogCapture capture)
    {
        lock (s_gate) s_captures.Remove(capture);
    }

    private static void Write(LogLevel level, string? text)
    {
        text ??= "";
        var line = new LogLine(level, text);
        lock (s_gate)
        {
            foreach (var capture in s_captures)
                capture.Add(line);
            if (s_file is null && !ToConsole)
                return;
            var entry = LogFormat.Entry(DateTimeOffset.Now, level, text);
            if (s_file is { } file)
            {
                try
                {
                    // One write per entry, so that an entry is never split between two writers.
                    file.Write(LogFormat.Encoding.GetBytes(entry));
                }
                catch (Exception ex)
                {
                    GiveUpFile(file.Name, ex);
                }
            }
            if (ToConsole)
                ToConsoleStream(level == LogLevel.Info ? Console.Out : Console.Error, entry);
        }
    }

    // Called under the gate. The entry that failed is dropped, and so are the file's later ones: on a full disk
    // each would fail the same way, and a file with holes would read worse than one that stops.
    private static void GiveUpFile(string path, Exception error)
    {
        CloseFile();
        ToConsoleStream(Console.Error, $"log: {path} cannot be written, so the log goes to the console only: {error.Message}\n");
    }

    private static void CloseFile()
    {
        var file = s_file;
        s_file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered (every entry is written through), so closing has nothing left to lose.
        }
    }

    private static byte LastByte(string path, long length)
    {
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        reader.Position = length - 1;
        return (byte)reader.ReadByte();
    }

    // Standard output or error may itself be a file on the full disk, or a closed pipe; a log entry that cannot be
    // shown there is lost, never an error of the caller.
    private static void ToConsoleStream(TextWriter writer, string text)
    {
        try
        {
            writer.Write(text);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }
}
