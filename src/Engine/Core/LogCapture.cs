namespace Engine;

/// <summary>Collects log lines while it is open. Thread-safe; dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    internal LogCapture() { }

    /// <summary>A snapshot of the lines captured so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The texts of the captured lines of one level.</summary>
    public IReadOnlyList<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    /// <summary>True when some captured line of the level contains the text.</summary>
    public bool Contains(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    /// <inheritdoc/>
    public void Dispose() => Log.Detach(this);
}
