namespace Engine;

/// <summary>A yield instruction that waits until a test answers true.</summary>
public sealed class WaitFor : WaitCondition
{
    private readonly Func<bool> _test;

    public WaitFor(Func<bool> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        _test = test;
    }

    /// <inheritdoc/>
    public override bool KeepWaiting => !_test();
}
