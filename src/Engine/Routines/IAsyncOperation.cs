namespace Engine;

/// <summary>Work that finishes later; a routine that yields it waits until <see cref="IsDone"/>.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the work has finished, whatever its outcome.</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
