using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: an enumerator advanced once per frame by <see cref="FrameLoop"/>. What it yields decides
/// when it resumes: null (next frame), <see cref="WaitSeconds"/>, another enumerator or <see cref="Routine"/>
/// (until it ends), an <see cref="IAsyncOperation"/> (until done) or a <see cref="WaitCondition"/>.
/// Stopping a routine disposes what it waits on, so their <c>finally</c> blocks run.
/// </summary>
public sealed class Routine : IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private IAsyncOperation? _operation;
    private Routine? _awaited;
    private double? _resumeAt;

    internal Routine(IEnumerator body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>True once the routine has ended, stopped or failed.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The object that started the routine (a behaviour), if any.</summary>
    public object? Owner { get; }

    /// <summary>Ends the routine now, disposing every enumerator it is inside and any routine it waits on.</summary>
    public void Stop()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        var awaited = _awaited;
        _awaited = null;
        _operation = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Pop();
            try
            {
                (top as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        awaited?.Stop();
        FrameLoop.Forget(this);
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    /// <summary>Advances the routine by one frame's step.</summary>
    internal void Advance()
    {
        if (IsFinished)
            return;
        try
        {
            while (!IsFinished)
            {
                if (!ReadyToResume())
                    return;
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return;
                    case WaitSeconds wait:
                        _resumeAt = App.Clock.Seconds + wait.Seconds;
                        return;
                    case Routine other:
                        if (ReferenceEquals(other, this))
                            throw new InvalidOperationException("A routine cannot wait on itself.");
                        _awaited = other;
                        continue;
                    case IEnumerator nested:
                        _stack.Push(nested);
                        continue;
                    case IAsyncOperation operation:
                        _operation = operation;
                        continue;
                    default:
                        return;
                }
            }
        }
        catch (Exception ex)
        {
            Error = ex;
            Log.Exception(ex);
            Stop();
        }
    }

    private bool ReadyToResume()
    {
        if (_resumeAt is double at)
        {
            if (App.Clock.Seconds < at)
                return false;
            _resumeAt = null;
        }
        if (_operation is not null)
        {
            if (!_operation.IsDone)
                return false;
            _operation = null;
        }
        if (_awaited is not null)
        {
            if (!_awaited.IsFinished)
                return false;
            _awaited = null;
        }
        return true;
    }

    private void Finish()
    {
        IsFinished = true;
        FrameLoop.Forget(this);
    }
}
