using System.Text;

namespace Engine;

/// <summary>
/// The application log: info, warning and error lines and exceptions, to the console, to an optional log file
/// and to any open <see cref="LogCapture"/>. Thread-safe.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly List<LogCapture> s_captures = new();
    private static StreamWriter? s_file;

    /// <summary>Whether lines are written to the console (standard error for warnings and errors).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Writes an info line.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an exception, with its type, message and trace, as an error line.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    /// <summary>Starts capturing lines; dispose the capture to stop.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (s_gate) s_captures.Add(capture);
        return capture;
    }

    /// <summary>Sends lines to a log file as well (appending), or stops doing so when <paramref name="path"/> is null.</summary>
    public static void OpenFile(string? path)
    {
        lock (s_gate)
        {
            s_file?.Dispose();
            s_file = null;
            if (path is null)
                return;
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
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
            var stamped = $"{DateTime.Now:HH:mm:ss.fff} {Label(level)} {text}";
            s_file?.WriteLine(stamped);
            if (ToConsole)
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(stamped);
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
