using System.Collections;
using Engine;

namespace GameClient.CodeHotUpdate;

// How a step's blocking work runs: inline on the main thread in network-first mode, on a pool task that the
// routine polls once per frame in local-first mode. Either way its error comes back as a value, never thrown.
public static partial class CodeHotUpdateManager
{
    /// <summary>Runs work on this thread; its result, or null with <paramref name="error"/> set.</summary>
    private static T? Attempt<T>(Func<T> work, out Exception? error)
    {
        try
        {
            error = null;
            return work();
        }
        catch (Exception ex)
        {
            error = ex;
            return default;
        }
    }

    /// <summary>Runs work on this thread; the error it raised, or null.</summary>
    private static Exception? Attempt(Action work)
    {
        Attempt(() =>
        {
            work();
            return true;
        }, out var error);
        return error;
    }

    /// <summary>Blocking work with a result, to be yielded by a routine; see <see cref="BlockingStep{T}"/>.</summary>
    internal static BlockingStep<T> Blocking<T>(Func<T> work) => new(work);

    /// <summary>Blocking work without a result, to be yielded by a routine; see <see cref="BlockingStep{T}"/>.</summary>
    internal static BlockingStep<bool> Blocking(Action work) => new(() =>
    {
        work();
        return true;
    });

    /// <summary>
    /// One piece of blocking work, run the mode's way when the routine yields it; afterwards it holds the result
    /// or the error. Work that has finished lets the routine go on in the same frame: inline work never waits,
    /// and the frame loop resumes a routine at once when the task it yields is already done.
    /// </summary>
    internal sealed class BlockingStep<T> : IEnumerator
    {
        private readonly Func<T> _work;
        private PoolTask<T>? _task;
        private bool _started;

        public BlockingStep(Func<T> work) => _work = work;

        public T? Result { get; private set; }

        public Exception? Error { get; private set; }

        public object? Current => _task;

        public bool MoveNext()
        {
            if (_task is { } task)
            {
                _task = null;
                Error = task.Error;
                if (Error is null)
                    Result = task.Result;
                return false;
            }
            if (_started)
                return false;
            _started = true;
            if (s_LocalFirst)
            {
                _task = PoolTask.Run(_work);
                return true;
            }
            Result = Attempt(_work, out var error);
            Error = error;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
