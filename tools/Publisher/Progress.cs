namespace Publisher;

/// <summary>
/// A progress line for one long step on standard error: redrawn in place on a terminal, a few plain lines
/// otherwise, so logs of scripted runs stay short.
/// </summary>
public sealed class Progress : IDisposable
{
    private readonly string _title;
    private readonly bool _interactive;
    private int _lastPercent = -1;

    public Progress(string title)
    {
        _title = title;
        _interactive = !Console.IsErrorRedirected;
    }

    public void Report(long done, long total)
    {
        var percent = total <= 0 ? 100 : (int)(done * 100 / total);
        if (percent == _lastPercent || (!_interactive && percent % 25 != 0 && percent != 100))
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
