using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// How a log entry is written: its local date and time with the offset from UTC (ISO 8601, to the millisecond),
/// its level padded to five characters, and its text. The text's own line breaks start continuation lines, each
/// opened by <see cref="Continuation"/>, so a line that starts with a date always starts an entry, and neither a
/// reader nor <c>grep</c> mistakes the rest of a stack trace or of a server's message for entries of their own.
/// </summary>
internal static class LogFormat
{
    /// <summary>What each continuation line of an entry starts with.</summary>
    public const string Continuation = "\t| ";

    /// <summary>Entries are UTF-8 without a byte-order mark.</summary>
    public static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The entry as written, ending with a line break.</summary>
    public static string Entry(DateTimeOffset time, LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entry = new StringBuilder(text.Length + 40)
            .Append(time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture))
            .Append(' ')
            .Append(Label(level))
            .Append(' ');
        var start = 0;
        while (NextBreak(text, start) is var (at, length))
        {
            entry.Append(text, start, at - start).Append('\n').Append(Continuation);
            start = at + length;
        }
        return entry.Append(text, start, text.Length - start).Append('\n').ToString();
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    // The line breaks of ReplaceLineEndings: CR LF as one, then CR, LF, form feed, NEL, line and paragraph
    // separators; a bare CR counts, since a terminal would otherwise draw the rest over the entry's start.
    private static (int At, int Length)? NextBreak(string text, int start)
    {
        var at = text.AsSpan(start).IndexOfAny("\r\n\f\u0085\u2028\u2029");
        if (at < 0)
            return null;
        at += start;
        return (at, text[at] == '\r' && at + 1 < text.Length && text[at + 1] == '\n' ? 2 : 1);
    }
}
