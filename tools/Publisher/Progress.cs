namespace Publisher;

/// <summary>
/// A progress line for one long step on standard error: redrawn in place on a terminal, a few plain lines
/// otherwise, so logs of scripted runs stay short.
/// </summary>
public sealed class Progress : IDisposable
{
    private readonly string _title;
    private readonly bool _interactive;
    private readonly long _total;
    private long _done;
    private int _lastPercent = -1;

    /// <param name="title">What the step does.</param>
    /// <param name="total">The bytes that <see cref="Add"/> counts towards; 0 when the step reports its own totals.</param>
    public Progress(string title, long total = 0)
    {
        _title = title;
        _total = total;
        _interactive = !Console.IsErrorRedirected;
    }

    /// <summary>Counts bytes done of the total given at the start; called per block, so one large file shows its progress too.</summary>
    public void Add(long bytes)
    {
        _done += bytes;
        Report(_done, _total);
    }

    public void Report(long done, long total)
    {
        var percent = total <= 0 ? 100 : (int)(done * 100 / total);
        if (percent == _lastPercent)
            return;
        // Without a terminal: the first report, the first of each new quarter and the end. A quarter is often
        // passed between two reports without landing on it exactly.
        if (!_interactive && _lastPercent >= 0 && percent / 25 == _lastPercent / 25 && percent != 100)
            return;
        _lastPercent = percent;
        var text = $"{_title}: {percent,3}% ({Size(done)} of {Size(total)})";
        if (_interactive)
            Console.Error.Write("\r" + text);
        else
            Console.Error.WriteLine(text);
    }

    public void Dispose()
    {
        if (_interactive && _lastPercent >= 0)
            Console.Error.WriteLine();
    }

    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.0} KB",
        _ => $"{bytes / (1024.0 * 1024):0.0} MB",
    };
}
