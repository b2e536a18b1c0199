using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Work on a thread-pool worker that a routine waits for by yielding it. The routine reads <see cref="Error"/>
/// or calls <see cref="ThrowIfFailed"/> after it is done; the original exception comes back, not a wrapper.
/// </summary>
public class PoolTask : IAsyncOperation
{
    private protected readonly Task _task;

    private protected PoolTask(Task task) => _task = task;

    /// <summary>Starts an action on the thread pool.</summary>
    public static PoolTask Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new PoolTask(Task.Run(work));
    }

    /// <summary>Starts a function on the thread pool.</summary>
    public static PoolTask<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new PoolTask<T>(Task.Run(work));
    }

    /// <inheritdoc/>
    public bool IsDone => _task.IsCompleted;

    /// <inheritdoc/>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The exception the work raised, once done; null on success.</summary>
    public Exception? Error => _task.IsFaulted ? _task.Exception!.InnerExceptions[0] : null;

    /// <summary>Blocks until done (for tests and shutdown only; routines yield the task instead).</summary>
    public void Wait() => ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();

    /// <summary>Raises the work's own exception again, with its original trace.</summary>
    public void ThrowIfFailed()
    {
        if (!IsDone)
            throw new InvalidOperationException("The pool task has not finished.");
        if (Error is { } error)
            ExceptionDispatchInfo.Capture(error).Throw();
    }
}

/// <summary>A <see cref="PoolTask"/> with a result.</summary>
public sealed class PoolTask<T> : PoolTask
{
    internal PoolTask(Task<T> task) : base(task) { }

    /// <summary>The result; raises the work's own exception when it failed.</summary>
    public T Result
    {
        get
        {
            ThrowIfFailed();
            return ((Task<T>)_task).Result;
        }
    }
}
