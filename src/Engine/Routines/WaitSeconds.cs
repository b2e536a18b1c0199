namespace Engine;

/// <summary>Yielded by a routine: resume once this much real time has passed (measured on <see cref="App.Clock"/>).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;

    /// <summary>The real-time delay in seconds.</summary>
    public double Seconds { get; }
}
