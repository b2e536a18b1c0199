/*
 * Covers the step that wraps blocking work for a frame-driven routine, in both launch modes. Each
 * test sets the static mode flag, starts a routine that yields one step, and then checks when the
 * routine continues and what the step holds. The flag is shared by the whole process, so it is
 * saved at construction and restored on disposal.
 */
using System.Collections;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests;

// Blocking work runs inline in network-first mode and on a pool task in local-first mode; in both, the routine
// goes on in the very frame in which the work is seen finished, and the work's error comes back as a value.
[Collection(EngineState.Name)]
public sealed class BlockingStepTests : IDisposable
{
    private readonly bool _localFirst = CodeHotUpdateManager.s_LocalFirst;

    public void Dispose() => CodeHotUpdateManager.s_LocalFirst = _localFirst;

    [Fact]
    public void NetworkFirst_RunsInlineAndTheRoutineGoesOnWithoutWaitingAFrame()
    {
        using var world = new TestWorld();
        CodeHotUpdateManager.s_LocalFirst = false;
        var mainThread = Environment.CurrentManagedThreadId;
        var workThread = -1;
        var after = false;

        IEnumerator Body()
        {
            // The assignment is itself the lambda's value, so this is work with an int result.
            var step = CodeHotUpdateManager.Blocking(() => workThread = Environment.CurrentManagedThreadId);
            yield return step;
            Assert.Null(step.Error);
            after = true;
        }
        var routine = FrameLoop.Start(Body());

        // No frame has been stepped since the start, so the routine must have run to its end
        // inside FrameLoop.Start.
        Assert.True(routine.IsFinished);
        Assert.True(after);
        Assert.Equal(mainThread, workThread);
    }

    [Fact]
    public void LocalFirst_RunsOnAPoolTaskAndTheRoutineGoesOnInTheFrameThatSeesItDone()
    {
        using var world = new TestWorld();
        CodeHotUpdateManager.s_LocalFirst = true;
        // Holds the work on its thread until the test releases it, so the unfinished state can be
        // observed without relying on timing.
        using var release = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var workThread = -1;
        var after = false;
        CodeHotUpdateManager.BlockingStep<int>? step = null;

        IEnumerator Body()
        {
            step = CodeHotUpdateManager.Blocking(() =>
            {
                workThread = Environment.CurrentManagedThreadId;
                release.Wait();
                return 42;
            });
            yield return step;
            after = true;
        }
        var routine = FrameLoop.Start(Body());
        world.Step();
        Assert.False(after);

        release.Set();
        // Waits on the operation itself and steps no frame meanwhile. The single step that follows
        // is then the first frame able to see the work done, and the routine has to continue in
        // it.
        var task = (IAsyncOperation)step!.Current!;
        SpinWait.SpinUntil(() => task.IsDone);
        world.Step();

        Assert.True(after);
        Assert.True(routine.IsFinished);
        Assert.Equal(42, step.Result);
        Assert.NotEqual(mainThread, workThread);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ErrorOfTheWork_IsHandedBackAndTheRoutineGoesOn(bool localFirst)
    {
        using var world = new TestWorld();
        CodeHotUpdateManager.s_LocalFirst = localFirst;
        var failure = new InvalidDataException("broken");
        CodeHotUpdateManager.BlockingStep<bool>? step = null;

        IEnumerator Body()
        {
            // A lambda that only throws gives no type to infer, so this call binds to a
            // non-generic overload that yields a BlockingStep<bool>.
            step = CodeHotUpdateManager.Blocking(() => throw failure);
            yield return step;
        }
        world.Run(Body());

        // The very same exception object must come back, not a wrapper such as the
        // AggregateException of a task; the result keeps its default.
        Assert.Same(failure, step!.Error);
        Assert.False(step.Result);
    }
}
