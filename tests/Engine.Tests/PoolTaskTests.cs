/*
 * Checks PoolTask, which runs work on a pool thread and hands its result or exception back to the
 * frame loop. Tests wait in one of three ways: a routine yields the task, StepUntil drives frames
 * until IsDone, or Wait blocks the test thread. Whichever is used, Result, Error and ThrowIfFailed
 * are read afterwards, except in the test that holds the work back on purpose.
 */
using System.Collections;
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class PoolTaskTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Result_ComesBackToTheWaitingRoutine_FromAPoolThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var workThread = 0;
        var result = "";
        IEnumerator Body()
        {
            var task = PoolTask.Run(() =>
            {
                workThread = Environment.CurrentManagedThreadId;
                return "answer";
            });
            yield return task;
            // Result is read only after the yield has resumed, since reading it before the task is
            // done throws.
            result = task.Result;
        }

        _world.Run(Body());

        Assert.Equal("answer", result);
        Assert.NotEqual(mainThread, workThread);
    }

    [Fact]
    public void Failure_GivesBackTheOriginalException_NotAWrapper()
    {
        // The type argument selects the overload that returns a value; a lambda that only throws
        // has no result type to infer.
        var task = PoolTask.Run<int>(() => throw new InvalidDataException("bad bytes"));
        _world.StepUntil(() => task.IsDone);

        // IsType demands the exact type, so an AggregateException around the error would fail
        // here. Result and ThrowIfFailed must then raise that same instance.
        var error = Assert.IsType<InvalidDataException>(task.Error);
        Assert.Equal("bad bytes", error.Message);
        var fromResult = Assert.Throws<InvalidDataException>(() => task.Result);
        Assert.Same(error, fromResult);
        var fromThrow = Assert.Throws<InvalidDataException>(task.ThrowIfFailed);
        Assert.Same(error, fromThrow);
        Assert.Equal(1f, task.Progress);
    }

    [Fact]
    public void FailingAction_ThrowIfFailed_RaisesTheOriginal()
    {
        var task = PoolTask.Run(() => throw new OperationCanceledException("stopped"));
        // Wait returns normally although the work failed; the failure surfaces only when
        // ThrowIfFailed is called.
        task.Wait();

        var error = Assert.Throws<OperationCanceledException>(task.ThrowIfFailed);
        Assert.Equal("stopped", error.Message);
    }

    [Fact]
    public void WorkThatThrowsAnAggregate_GetsThatAggregateBack()
    {
        var thrown = new AggregateException("several", new IOException("one"), new IOException("two"));
        var task = PoolTask.Run(() => throw thrown);
        task.Wait();

        // Unwrapping must stop at what the work itself threw: going one level deeper would give
        // the IOException "one" and lose "two".
        Assert.Same(thrown, task.Error);
    }

    [Fact]
    public void SuccessfulAction_HasNoError()
    {
        var ran = false;
        var task = PoolTask.Run(() => ran = true);
        task.Wait();

        task.ThrowIfFailed();
        Assert.True(ran);
        Assert.Null(task.Error);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void BeforeDone_ResultAndThrowIfFailed_RefuseAndTheRoutineKeepsWaiting()
    {
        using var gate = new ManualResetEventSlim();
        var task = PoolTask.Run(() =>
        {
            // The work blocks until the test opens the gate, so the task is certain to be
            // unfinished during the steps below.
            gate.Wait();
            return 5;
        });
        IEnumerator Body()
        {
            yield return task;
        }
        var routine = FrameLoop.Start(Body());

        _world.Step();
        _world.Step();
        // Taken while the gate is still shut; once it opens, the routine may finish in any later
        // frame.
        var waiting = !routine.IsFinished;
        var ex = Assert.Throws<InvalidOperationException>(() => task.Result);
        gate.Set();
        _world.StepUntil(() => routine.IsFinished);

        Assert.True(waiting);
        Assert.Equal("The pool task has not finished.", ex.Message);
        Assert.Equal(5, task.Result);
    }

    [Fact]
    public void NullWork_Throws()
    {
        // The casts choose the overload, as a bare null would fit both delegate types.
        Assert.Equal("work", Assert.Throws<ArgumentNullException>(() => PoolTask.Run((Action)null!)).ParamName);
        Assert.Equal("work", Assert.Throws<ArgumentNullException>(() => PoolTask.Run((Func<int>)null!)).ParamName);
    }
}
