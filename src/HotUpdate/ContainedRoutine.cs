using System.Collections;
using Engine;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// Runs a routine, with the routines it waits for, so that an error anywhere inside ends only this routine and
/// goes to <c>failed</c> instead of ending the routine that waits for it. The frame loop sees the same waits it
/// would see from the routine itself, so the frame timing is unchanged.
/// </summary>
internal sealed class ContainedRoutine : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Action<Exception> _failed;

    public ContainedRoutine(IEnumerator body, Action<Exception> failed)
    {
        _stack.Push(body);
        _failed = failed;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception error)
            {
                Dispose();
                _failed(error);
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Current = top.Current;
            return true;
        }
        Current = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Ends every routine still inside, innermost first, so that their <c>finally</c> blocks run.</summary>
    public void Dispose()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Pop();
            try
            {
                (top as IDisposable)?.Dispose();
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        }
    }
}
