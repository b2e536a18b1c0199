namespace Engine;

/// <summary>A clock that moves only when told to; thread-safe.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public ManualClock(double startSeconds = 0) => _ticks = TimeSpan.FromSeconds(startSeconds).Ticks;

    /// <inheritdoc/>
    public double Seconds => TimeSpan.FromTicks(Interlocked.Read(ref _ticks)).TotalSeconds;

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
    }
}
