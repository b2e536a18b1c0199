namespace Engine;

/// <summary>A source of real time in seconds since the clock started. Tests replace it with <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}
