using System.Diagnostics;

namespace Engine;

/// <summary>Real time from a monotonic stopwatch, started when the clock is made.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
