using System.Collections;

namespace Engine;

/// <summary>
/// A yield instruction: the frame loop asks <see cref="KeepWaiting"/> once per frame and resumes the routine
/// that yielded it in the first frame that answers false.
/// </summary>
public abstract class WaitCondition : IEnumerator
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset() { }
}
