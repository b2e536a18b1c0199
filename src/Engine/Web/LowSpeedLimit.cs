namespace Engine;

/// <summary>
/// The floor under which a transfer counts as stalled although bytes still trickle in: fewer than
/// <see cref="BytesPerSecond"/> × <see cref="Seconds"/> bytes within <see cref="Seconds"/> seconds. A server that
/// sends one byte a second would otherwise hold a launch for ever, since a rule that waits for the first silent
/// stretch never fires. A link that is slow but steady above the floor keeps going; a burst after a quiet spell
/// counts as long as the window's bytes arrive. Feed it the running byte count with the time it was read.
/// </summary>
public sealed class LowSpeedLimit
{
    /// <summary>The floor's rate: 1 KiB per second.</summary>
    public const int DefaultBytesPerSecond = 1024;

    /// <summary>The floor's window: 30 seconds.</summary>
    public const int DefaultSeconds = 30;

    private double _windowStart = double.NaN;
    private long _windowBytes;

    /// <summary>A limit of <paramref name="bytesPerSecond"/> averaged over <paramref name="seconds"/>.</summary>
    public LowSpeedLimit(int bytesPerSecond = DefaultBytesPerSecond, int seconds = DefaultSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        BytesPerSecond = bytesPerSecond;
        Seconds = seconds;
    }

    /// <summary>The rate under which a whole window fails, in bytes per second.</summary>
    public int BytesPerSecond { get; }

    /// <summary>The window, in seconds.</summary>
    public int Seconds { get; }

    /// <summary>The text of a transfer that this limit stopped.</summary>
    public string Describe() => $"transfer slower than {BytesPerSecond} bytes per second for {Seconds} seconds";

    /// <summary>
    /// Takes the transfer's byte count at <paramref name="now"/> (seconds on any clock that only moves forward)
    /// and tells whether the last window brought fewer bytes than the floor asks. The first call starts the window.
    /// </summary>
    public bool IsTooSlow(double now, long totalBytes)
    {
        if (double.IsNaN(_windowStart) || now < _windowStart)
        {
            Restart(now, totalBytes);
            return false;
        }
        // A window's worth of bytes resets it, however early: only a whole window below the floor fails.
        if (totalBytes - _windowBytes >= (long)BytesPerSecond * Seconds)
        {
            Restart(now, totalBytes);
            return false;
        }
        return now - _windowStart >= Seconds;
    }

    /// <summary>Starts a new window at <paramref name="now"/>, for a new attempt.</summary>
    public void Restart(double now, long totalBytes)
    {
        _windowStart = now;
        _windowBytes = totalBytes;
    }
}
