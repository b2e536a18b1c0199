/*
 * Checks how FrameLoop drives routines, which are plain C# iterators whose yielded value says what
 * to wait for. Start runs a body up to its first wait at once; each _world.Step then advances one
 * frame. Bodies append to _trace, so tests can compare the exact order of events. The base class
 * holds the world, the trace and two hand-driven waits, and its nested classes cover what can be
 * yielded, how stopping runs finally blocks, and what an escaping exception does. FrameLoop is
 * static, so each nested class joins the EngineState collection.
 */
using System.Collections;
using Engine;
using TestSupport;

/// <summary>
/// Being abstract, it is not run by itself; xUnit runs the nested classes that derive from it, each
/// test with its own world and trace.
/// </summary>
public abstract class RoutineTests : IDisposable
{
    private protected readonly TestWorld _world = new();
    private protected readonly List<string> _trace = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An operation that finishes only when the test sets IsDone, so the frame in which the wait
    /// ends is the test's choice.
    /// </summary>
    private protected sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    private protected sealed class CountingCondition : WaitCondition
    {
        public int Asked;
        public int WaitFor;

        /// <summary>
        /// Reading this has a side effect: it counts the question. With WaitFor = 5, questions 1 to
        /// 5 answer true and the 6th answers false.
        /// </summary>
        public override bool KeepWaiting => ++Asked <= WaitFor;
    }

    [Collection(EngineState.Name)]
    public sealed class Yields : RoutineTests
    {
        [Fact]
        public void Start_RunsTheFirstStepAtOnce_ThenNullWaitsOneFrame()
        {
            IEnumerator Body()
            {
                _trace.Add("a");
                yield return null;
                _trace.Add("b");
                yield return null;
                _trace.Add("c");
            }

            var routine = FrameLoop.Start(Body());
            // The trace keeps growing, so its state is copied out as text after each stage and
            // compared at the end.
            var afterStart = string.Join("", _trace);
            _world.Step();
            var afterOne = string.Join("", _trace);
            _world.Step();

            Assert.Equal("a", afterStart);
            Assert.Equal("ab", afterOne);
            Assert.Equal("abc", string.Join("", _trace));
            Assert.True(routine.IsFinished);
            Assert.Null(routine.Error);
            // A finished routine must leave the loop's count, or it would still be held as
            // running.
            Assert.Equal(0, FrameLoop.RunningCount);
        }

        [Fact]
        public void WaitSeconds_ResumesInTheFirstFrameTheClockReachesTheDelay()
        {
            var resumedAt = -1.0;
            IEnumerator Body()
            {
                yield return new WaitSeconds(1);
                resumedAt = App.Clock.Seconds;
            }
            var routine = FrameLoop.Start(Body());

            var frames = 0;
            // The frame limit keeps a wait that does not end from hanging the test.
            while (!routine.IsFinished && frames < 100)
            {
                _world.Step(0.25);
                frames++;
            }

            // Four steps of 0.25 s make up the 1 s delay. The clock reads 11 on resuming, so it
            // stood at 10 at the start and had already moved on when the routine ran.
            Assert.Equal(4, frames);
            Assert.Equal(11.0, resumedAt, 6);
        }

        [Fact]
        public void WaitSeconds_IsRealTime_NotAFrameCount()
        {
            IEnumerator Body()
            {
                yield return new WaitSeconds(30);
            }
            var routine = FrameLoop.Start(Body());

            // Fifty frames pass while the clock stands still, so a wait that counted frames would
            // end too early.
            for (var i = 0; i < 50; i++)
                _world.Step(0);
            var afterManyFrames = routine.IsFinished;
            _world.Step(30);

            Assert.False(afterManyFrames);
            Assert.True(routine.IsFinished);
        }

        [Fact]
        public void NestedEnumerator_RunsInTheSameFrameUntilItYields_ThenTheParentGoesOnInTheSameFrame()
        {
            IEnumerator Inner()
            {
                _trace.Add("inner1");
                yield return null;
                _trace.Add("inner2");
            }
            IEnumerator Outer()
            {
                _trace.Add("outer1");
                yield return Inner();
                _trace.Add("outer2");
                yield return null;
                _trace.Add("outer3");
            }

            FrameLoop.Start(Outer());
            var first = string.Join(",", _trace);
            _world.Step();
            var second = string.Join(",", _trace);
            _world.Step();

            // The inner body starts without losing a frame. When it ends in the next one, the
            // outer body goes on at once to "outer2", and only its own null costs another frame.
            Assert.Equal("outer1,inner1", first);
            Assert.Equal("outer1,inner1,inner2,outer2", second);
            Assert.Equal("outer1,inner1,inner2,outer2,outer3", string.Join(",", _trace));
        }

        [Fact]
        public void DeeplyNestedEnumerators_ReturnValuesAndOrder()
        {
            IEnumerator Level(int depth)
            {
                _trace.Add("in" + depth);
                if (depth < 3)
                    yield return Level(depth + 1);
                else
                    yield return null;
                _trace.Add("out" + depth);
            }

            var frames = _world.Run(Level(0));

            // Only the innermost level yields null, so Start runs down to "in3" and a single frame
            // unwinds all four levels.
            Assert.Equal(1, frames);
            Assert.Equal("in0,in1,in2,in3,out3,out2,out1,out0", string.Join(",", _trace));
        }

        [Fact]
        public void YieldedRoutine_IsWaitedOnUntilItEnds()
        {
            IEnumerator Worker()
            {
                yield return null;
                yield return null;
                _trace.Add("worker done");
            }
            var worker = FrameLoop.Start(Worker());
            IEnumerator Waiter()
            {
                yield return worker;
                _trace.Add("waiter resumed");
            }

            var waiter = FrameLoop.Start(Waiter());
            _world.Step();
            // After one step the worker stands at its second yield, so the waiter must still be
            // held.
            var afterOne = waiter.IsFinished;
            _world.Step();
            // A step beyond the worker's end, so the test does not depend on whether the waiter
            // resumes in that same frame or the next.
            _world.Step();

            Assert.False(afterOne);
            Assert.True(worker.IsFinished);
            Assert.True(waiter.IsFinished);
            Assert.Equal("worker done,waiter resumed", string.Join(",", _trace));
        }

        [Fact]
        public void YieldedRoutineThatHasEnded_DoesNotHoldTheWaiter()
        {
            IEnumerator Empty()
            {
                yield break;
            }
            var done = FrameLoop.Start(Empty());
            IEnumerator Waiter()
            {
                yield return done;
                _trace.Add("resumed");
            }

            var waiter = FrameLoop.Start(Waiter());

            // No frame is stepped: waiting on a routine that has already ended goes straight on
            // inside Start.
            Assert.True(waiter.IsFinished);
            Assert.Equal("resumed", Assert.Single(_trace));
        }

        [Fact]
        public void YieldingItself_FailsThatRoutine()
        {
            Routine? self = null;
            IEnumerator Body()
            {
                // During the first step Start has not returned and self is still null; this yield
                // lets the assignment happen before self is used.
                yield return null;
                yield return self;
            }
            self = FrameLoop.Start(Body());

            _world.Step();

            Assert.True(self.IsFinished);
            // The refusal is stored on the routine and ends it, rather than escaping from Step.
            Assert.IsType<InvalidOperationException>(self.Error);
            Assert.Equal("A routine cannot wait on itself.", self.Error!.Message);
        }

        [Fact]
        public void AsyncOperation_IsWaitedOnUntilDone()
        {
            var operation = new Operation();
            IEnumerator Body()
            {
                yield return operation;
                _trace.Add("resumed");
            }
            var routine = FrameLoop.Start(Body());

            _world.Step();
            _world.Step();
            var whileRunning = routine.IsFinished;
            operation.IsDone = true;
            _world.Step();

            Assert.False(whileRunning);
            Assert.True(routine.IsFinished);
            Assert.Single(_trace);
        }

        [Fact]
        public void WaitCondition_IsAskedOncePerFrame_AndNotAfterItEnds()
        {
            var condition = new CountingCondition { WaitFor = 5 };
            IEnumerator Body()
            {
                yield return condition;
                _trace.Add("resumed");
            }

            var routine = FrameLoop.Start(Body());
            var askedAtStart = condition.Asked;
            var frames = 0;
            while (!routine.IsFinished)
            {
                _world.Step();
                frames++;
            }
            // One more frame after the end: the count must stay at 6, which shows that the
            // condition is dropped once it is met.
            _world.Step();

            Assert.Equal(1, askedAtStart);
            // The first question is asked inside Start, so questions 2 to 6 take one frame each,
            // five in all.
            Assert.Equal(5, frames);
            Assert.Equal(6, condition.Asked);
        }

        [Fact]
        public void WaitUntil_ResumesInTheFrameTheTestHolds()
        {
            var ready = false;
            IEnumerator Body()
            {
                // The lambda captures the variable and not its value, so the later change to true
                // is seen in the next frame.
                yield return new WaitFor(() => ready);
                _trace.Add("resumed");
            }
            var routine = FrameLoop.Start(Body());

            _world.Step();
            _world.Step();
            var before = routine.IsFinished;
            ready = true;
            _world.Step();

            Assert.False(before);
            Assert.True(routine.IsFinished);
        }

        [Fact]
        public void WaitUntil_NullTest_Throws()
        {
            // The constructor itself refuses null, so the error appears where the mistake is made
            // and not in a later frame.
            var ex = Assert.Throws<ArgumentNullException>(() => new WaitFor(null!));

            Assert.Equal("test", ex.ParamName);
        }

        [Fact]
        public void OtherYieldedValue_WaitsOneFrame()
        {
            IEnumerator Body()
            {
                // A value the loop has no special meaning for acts like null.
                yield return 42;
                _trace.Add("resumed");
            }
            var routine = FrameLoop.Start(Body());

            var before = routine.IsFinished;
            _world.Step();

            Assert.False(before);
            Assert.True(routine.IsFinished);
        }

        [Fact]
        public void RoutineStartedDuringAFrame_RunsItsFirstStepAtOnce_AndIsNotAdvancedTwiceThatFrame()
        {
            IEnumerator Child()
            {
                _trace.Add("child1");
                yield return null;
                _trace.Add("child2");
            }
            IEnumerator Parent()
            {
                yield return null;
                // The child's first step runs inside this call, which is why "child1" comes before
                // "parent". Its second step must wait for the next frame even though the current
                // one is still in progress.
                FrameLoop.Start(Child());
                _trace.Add("parent");
            }
            FrameLoop.Start(Parent());

            _world.Step();
            var afterFrame = string.Join(",", _trace);
            _world.Step();

            Assert.Equal("child1,parent", afterFrame);
            Assert.Equal("child1,parent,child2", string.Join(",", _trace));
        }
    }

    [Collection(EngineState.Name)]
    public sealed class Stopping : RoutineTests
    {
        /// <summary>
        /// Yields inner, then wait, then idles for good, so a routine built from it ends only from
        /// outside. The finally block records when its iterator is disposed; nested calls therefore
        /// show the order of clean-up.
        /// </summary>
        private IEnumerator Guarded(string name, IEnumerator? inner = null, object? wait = null)
        {
            try
            {
                _trace.Add("enter " + name);
                if (inner is not null)
                    yield return inner;
                if (wait is not null)
                    yield return wait;
                while (true)
                    yield return null;
            }
            finally
            {
                _trace.Add("finally " + name);
            }
        }

        [Fact]
        public void Stop_RunsTheFinallyBlocksOfTheRoutineAndItsNestedEnumerators_InnermostFirst()
        {
            // The three nested bodies are all entered inside Start, outermost first, because none
            // of them waits for a frame before yielding the next.
            var routine = FrameLoop.Start(Guarded("outer", Guarded("middle", Guarded("inner"))));
            _world.Step();

            routine.Stop();

            Assert.True(routine.IsFinished);
            Assert.Null(routine.Error);
            Assert.Equal(new[] { "enter outer", "enter middle", "enter inner", "finally inner", "finally middle", "finally outer" }, _trace);
            Assert.Equal(0, FrameLoop.RunningCount);
        }

        [Fact]
        public void Dispose_StopsTheAwaitedRoutineAndRunsItsFinallyBlocks()
        {
            var awaited = FrameLoop.Start(Guarded("awaited", Guarded("awaited inner")));
            var waiter = FrameLoop.Start(Guarded("waiter", wait: awaited));
            _world.Step();

            // Dispose reaches further than ending this routine: the one it waits on is stopped
            // too. The waiter's own finally block runs first, then those of the awaited routine
            // from the inside out.
            waiter.Dispose();

            Assert.True(awaited.IsFinished);
            Assert.Equal(new[] { "enter awaited", "enter awaited inner", "enter waiter", "finally waiter", "finally awaited inner", "finally awaited" }, _trace);
            Assert.Equal(0, FrameLoop.RunningCount);
        }

        [Fact]
        public void Stop_WhileWaitingOnAnOperationOrTime_EndsTheRoutineForGood()
        {
            var operation = new Operation();
            var onOperation = FrameLoop.Start(Guarded("op", wait: operation));
            var onTime = FrameLoop.Start(Guarded("time", wait: new WaitSeconds(1)));

            onOperation.Stop();
            onTime.Stop();
            // Both waits are now fulfilled, the operation by hand and the 1 s delay by a 5 s step.
            // A stopped routine must not wake up, so the trace stays at its four entries.
            operation.IsDone = true;
            _world.Step(5);
            _world.Step();

            Assert.Equal(new[] { "enter op", "enter time", "finally op", "finally time" }, _trace);
        }

        [Fact]
        public void Stop_Twice_RunsFinallyOnce()
        {
            var routine = FrameLoop.Start(Guarded("r"));

            routine.Stop();
            // Stopping again, or disposing after a stop, must be harmless, so that callers need
            // not check the state first.
            routine.Stop();
            routine.Dispose();

            Assert.Single(_trace, "finally r");
        }

        [Fact]
        public void FrameLoopReset_StopsEveryRoutine()
        {
            FrameLoop.Start(Guarded("a"));
            FrameLoop.Start(Guarded("b", Guarded("c")));
            _world.Step();

            FrameLoop.Reset();

            Assert.Equal(0, FrameLoop.RunningCount);
            // Reset also sets the frame counter back to zero, so it returns the loop to its
            // starting state as well as stopping what runs.
            Assert.Equal(0, FrameLoop.FrameCount);
            // Contains is used because this test fixes no order between separate routines.
            Assert.Contains("finally a", _trace);
            Assert.Contains("finally b", _trace);
            Assert.Contains("finally c", _trace);
        }

        [Fact]
        public void StopFromInsideTheRoutine_EndsIt()
        {
            Routine? self = null;
            IEnumerator Body()
            {
                try
                {
                    yield return null;
                    // The iterator is executing at this moment. Stop is an ordinary call that
                    // returns into the body, so code up to the next yield may still run, but
                    // nothing after that yield.
                    self!.Stop();
                    _trace.Add("after stop");
                    yield return null;
                    _trace.Add("never");
                }
                finally
                {
                    _trace.Add("finally");
                }
            }
            self = FrameLoop.Start(Body());

            _world.Step();
            _world.Step();
            _world.Step();

            Assert.True(self.IsFinished);
            Assert.DoesNotContain("never", _trace);
            // Several frames later the finally block must have run exactly once, even though the
            // stop came from within.
            Assert.Single(_trace, "finally");
        }
    }

    [Collection(EngineState.Name)]
    public sealed class Failures : RoutineTests
    {
        [Fact]
        public void EscapingException_IsLogged_EndsOnlyThatRoutine_AndRunsItsFinallyBlocks()
        {
            IEnumerator Inner()
            {
                yield return null;
                // Thrown in the second step, inside the nested iterator. It ends the outer body as
                // well, so "never" is not traced but the outer finally block still runs.
                throw new InvalidDataException("inner broke");
            }
            IEnumerator Failing()
            {
                try
                {
                    yield return Inner();
                    _trace.Add("never");
                }
                finally
                {
                    _trace.Add("finally failing");
                }
            }
            var ticks = 0;
            IEnumerator Healthy()
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            var failing = FrameLoop.Start(Failing());
            var healthy = FrameLoop.Start(Healthy());

            _world.Step();
            _world.Step();
            _world.Step();

            Assert.True(failing.IsFinished);
            var error = Assert.IsType<InvalidDataException>(failing.Error);
            Assert.Equal("inner broke", error.Message);
            Assert.Equal(new[] { "finally failing" }, _trace);
            // Single requires that the failure is logged once, although it passed through two
            // nested iterators and further frames followed.
            Assert.Contains("System.IO.InvalidDataException: inner broke", _world.Logs.Texts(LogLevel.Error).Single());
            Assert.False(healthy.IsFinished);
            // One tick inside Start plus one for each of the three steps: the failure next to it
            // cost the healthy routine no frame.
            Assert.Equal(4, ticks);
        }

        [Fact]
        public void ExceptionInTheFirstStep_IsLoggedAndReported()
        {
            IEnumerator Body()
            {
                throw new FormatException("at once");
#pragma warning disable CS0162
                // Unreachable, but the yield makes this method an iterator. Without it the
                // exception would be thrown by calling Body() and would not reach Start.
                yield break;
#pragma warning restore CS0162
            }

            // Start does not let the exception out; it returns a routine that has already finished
            // and carries the error.
            var routine = FrameLoop.Start(Body());

            Assert.True(routine.IsFinished);
            Assert.IsType<FormatException>(routine.Error);
            Assert.True(_world.Logs.Contains(LogLevel.Error, "at once"));
            Assert.Equal(0, FrameLoop.RunningCount);
        }

        [Fact]
        public void FailedAwaitedRoutine_LetsTheWaiterGoOn()
        {
            IEnumerator Broken()
            {
                yield return null;
                throw new InvalidOperationException("awaited broke");
            }
            var broken = FrameLoop.Start(Broken());
            IEnumerator Waiter()
            {
                yield return broken;
                _trace.Add(broken.Error?.Message ?? "none");
            }

            var waiter = FrameLoop.Start(Waiter());
            _world.Step();
            _world.Step();

            Assert.True(waiter.IsFinished);
            // The error stays with the routine that failed. A waiter resumes as after a normal end
            // and has to look at Error itself to notice.
            Assert.Null(waiter.Error);
            Assert.Equal("awaited broke", Assert.Single(_trace));
        }
    }
}
