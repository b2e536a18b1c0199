using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>One headless player process; its output lines are collected as they come.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly SemaphoreSlim _arrived = new(0);

    private PlayerProcess(Process process) => _process = process;

    /// <summary>Starts the player headless, or in a window on <paramref name="display"/>.</summary>
    public static PlayerProcess Start(string build, string? display = null)
    {
        var info = new ProcessStartInfo(Path.Combine(build, "Player"), display is null ? ["--headless"] : [])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        var process = new Process { StartInfo = info };
        var player = new PlayerProcess(process);
        process.OutputDataReceived += (_, e) => player.Add(e.Data);
        process.ErrorDataReceived += (_, e) => player.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return player;
    }

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the player to end by itself and returns its exit code; fails the test after the time-out.</summary>
    public int WaitForExit(double seconds = 30)
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(seconds)), $"the player did not end within {seconds} s; output:\n{Output}");
        _process.WaitForExit(); // the output lines that are still on their way
        return _process.ExitCode;
    }

    /// <summary>Waits for a line that contains <paramref name="text"/>; fails the test with the output so far after the time-out.</summary>
    public string WaitFor(string text, double seconds = 30)
    {
        var line = TryWaitFor(text, seconds);
        Assert.True(line is not null, $"no line with \"{text}\" within {seconds} s; output:\n{Output}");
        return line!;
    }

    /// <summary>The first line that contains <paramref name="text"/>, or null after the time-out or once the player has ended without it.</summary>
    public string? TryWaitFor(string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
            {
                var found = _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
                if (found is not null)
                    return found;
            }
            var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
            if (left <= TimeSpan.Zero || (_process.HasExited && !_arrived.Wait(200)))
                return null;
            _arrived.Wait(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    public bool Saw(string text)
    {
        lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Ends the process at once with SIGKILL: no finally block, no flush, no clean-up of its own.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: false);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _arrived.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines) _lines.Add(line);
        _arrived.Release();
    }
}
