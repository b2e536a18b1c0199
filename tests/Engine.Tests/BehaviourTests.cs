/*
 * Pins down the life cycle of behaviours and entities: creation, start, GUI passes, routines,
 * destruction and scene changes. The nested behaviours write their hook calls to one static trace,
 * and the tests compare it with the expected order. TestWorld.Step advances one frame, while
 * World.GuiPass is called separately. Creation hooks run inside Add or Attach, but start hooks
 * wait for a step, so tests often copy or clear the trace between phases.
 */
using System.Collections;
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class BehaviourTests : IDisposable
{
    /// <summary>
    /// Static so that the nested behaviours can reach it; the constructor empties it before each
    /// test.
    /// </summary>
    private static readonly List<string> s_trace = new();
    private readonly TestWorld _world = new();

    public BehaviourTests() => s_trace.Clear();

    public void Dispose() => _world.Dispose();

    private class Recorder : Behaviour
    {
        public string Tag = "";

        protected override void OnCreate() => s_trace.Add("create " + Tag);

        /// <summary>
        /// Returning null means that there is a start hook but no routine to run.
        /// </summary>
        protected override IEnumerator? OnStart()
        {
            s_trace.Add("start " + Tag);
            return null;
        }

        protected override void OnGui() => s_trace.Add("gui " + Tag);

        protected override void OnDestroyed() => s_trace.Add("destroyed " + Tag);
    }

    /// <summary>
    /// Adds nothing; it exists to test lookups by base and by derived type.
    /// </summary>
    private sealed class Other : Recorder
    {
    }

    private sealed class WithRoutine : Behaviour
    {
        /// <summary>
        /// Counts how often the routine has been resumed, which tells whether it still runs.
        /// </summary>
        public int Frames;

        protected override IEnumerator? OnStart() => Body();

        private IEnumerator Body()
        {
            // The finally block of an iterator runs when the enumerator is disposed, so its trace
            // entry shows that a stopped routine was really cleaned up.
            try
            {
                s_trace.Add("routine begins");
                while (true)
                {
                    Frames++;
                    yield return null;
                }
            }
            finally
            {
                s_trace.Add("routine finally");
            }
        }
    }

    /// <summary>
    /// Changes the world in the middle of a GUI pass: destroys one behaviour and adds another.
    /// </summary>
    private sealed class Meddler : Behaviour
    {
        public Behaviour? Victim;
        public Entity? Host;

        protected override void OnGui()
        {
            s_trace.Add("gui meddler");
            Victim?.Destroy();
            Host?.Attach(new Recorder { Tag = "added" });
            // Limits the addition to the first pass.
            Host = null;
        }
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnCreate() => throw new InvalidOperationException("create failed");

        protected override IEnumerator? OnStart() => throw new InvalidOperationException("start failed");

        protected override void OnGui() => throw new InvalidOperationException("gui failed");

        protected override void OnDestroyed() => throw new InvalidOperationException("destroy failed");
    }

    private sealed class SelfDestroying : Behaviour
    {
        protected override IEnumerator? OnStart() => Body();

        private IEnumerator Body()
        {
            try
            {
                yield return null;
                // Destroys the entity while its own routine is executing. The body still runs on
                // to the next yield, and must not be resumed after that.
                Entity.Destroy();
                s_trace.Add("after destroy");
                yield return null;
                s_trace.Add("never");
            }
            finally
            {
                s_trace.Add("finally");
            }
        }

        protected override void OnDestroyed() => s_trace.Add("destroyed");
    }

    /// <summary>
    /// Sets the tag before attaching, because OnCreate runs during Attach and already writes it.
    /// </summary>
    private static Recorder Tagged(Entity entity, string tag) => (Recorder)entity.Attach(new Recorder { Tag = tag });

    [Fact]
    public void Create_RunsAtOnce_StartRunsNextFrameInCreationOrder_Once()
    {
        var first = Entity.Create("first");
        var second = Entity.Create("second");
        Tagged(second, "b");
        Tagged(first, "a");
        Tagged(second, "c");
        var afterCreate = s_trace.ToArray();

        // The second step shows that a start hook does not run again.
        _world.Step();
        _world.Step();

        Assert.Equal(new[] { "create b", "create a", "create c" }, afterCreate);
        Assert.Equal(new[] { "create b", "create a", "create c", "start b", "start a", "start c" }, s_trace);
    }

    [Fact]
    public void Add_OfAType_CreatesItWithItsCreationHook()
    {
        var entity = Entity.Create("e");

        var recorder = entity.Add<Recorder>();
        var other = entity.Add(typeof(Other));

        Assert.Same(entity, recorder.Entity);
        // The second behaviour is a Recorder too, so this also shows that Get returns the first
        // match in order of addition.
        Assert.Same(recorder, entity.Get<Recorder>());
        Assert.Same(other, entity.Get<Other>());
        Assert.Equal(new Behaviour[] { recorder, other }, entity.Behaviours);
        // Add leaves Tag empty, so both hooks write "create " with nothing after it.
        Assert.Equal(2, s_trace.Count(t => t == "create "));
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Behaviour))]
    public void Add_OfANonBehaviourType_Throws(Type type)
    {
        var entity = Entity.Create("e");

        var ex = Assert.Throws<ArgumentException>(() => entity.Add(type));

        // Only the start is compared, because ArgumentException may append the parameter name to
        // its message.
        Assert.StartsWith($"{type.FullName} is not a behaviour type.", ex.Message);
        Assert.Empty(entity.Behaviours);
    }

    [Fact]
    public void StartRoutine_RunsAsTheBehavioursRoutine_FromTheStartFrame()
    {
        var behaviour = Entity.Create("e").Add<WithRoutine>();

        _world.Step();
        var afterStart = behaviour.Frames;
        _world.Step();
        _world.Step();

        // The start frame already runs the body to its first yield, so one step gives 1 and three
        // steps give 3.
        Assert.Equal(1, afterStart);
        Assert.Equal(3, behaviour.Frames);
        Assert.Equal(1, FrameLoop.RunningCount);
    }

    [Fact]
    public void Disabled_IsNotStartedNorPassed_UntilEnabled()
    {
        var entity = Entity.Create("e");
        var recorder = Tagged(entity, "r");
        recorder.Enabled = false;

        _world.Step();
        World.GuiPass();
        var whileDisabled = s_trace.ToArray();
        recorder.Enabled = true;
        // This pass comes before the first step, so "gui r" precedes "start r": a GUI pass does
        // not wait for the start hook.
        World.GuiPass();
        _world.Step();
        _world.Step();

        Assert.Equal(new[] { "create r" }, whileDisabled);
        Assert.Equal(new[] { "create r", "gui r", "start r" }, s_trace);
    }

    [Fact]
    public void GuiPass_WorksOnASnapshot_SoAPassMayAddAndRemoveOthers()
    {
        var entity = Entity.Create("e");
        var meddler = entity.Add<Meddler>();
        var victim = Tagged(entity, "victim");
        var later = Entity.Create("later");
        Tagged(later, "later");
        meddler.Victim = victim;
        meddler.Host = later;
        s_trace.Clear();

        World.GuiPass();
        var firstPass = s_trace.ToArray();
        s_trace.Clear();
        World.GuiPass();

        // The victim is skipped although the pass began while it was alive. The added behaviour is
        // created at once but gets its first GUI call only in the next pass.
        Assert.Equal(new[] { "gui meddler", "destroyed victim", "create added", "gui later" }, firstPass);
        Assert.Equal(new[] { "gui meddler", "gui later", "gui added" }, s_trace);
        Assert.DoesNotContain(victim, entity.Behaviours);
    }

    [Fact]
    public void GuiPass_SkipsDestroyedEntities()
    {
        var gone = Entity.Create("gone");
        Tagged(gone, "gone");
        var stays = Entity.Create("stays");
        Tagged(stays, "stays");
        gone.Destroy();
        s_trace.Clear();

        World.GuiPass();

        Assert.Equal(new[] { "gui stays" }, s_trace);
        Assert.Equal(new[] { stays }, World.Entities);
    }

    [Fact]
    public void DestroyBehaviour_StopsItsRoutines_RunsOnDestroyedOnce_AndLeavesTheEntity()
    {
        var entity = Entity.Create("e");
        var behaviour = entity.Add<WithRoutine>();
        var sibling = Tagged(entity, "sibling");
        _world.Step();
        // A second routine, started from outside the behaviour, must end with it as well.
        var extra = behaviour.StartRoutine(Forever());

        behaviour.Destroy();
        // A repeated Destroy must do nothing.
        behaviour.Destroy();
        _world.Step();

        Assert.True(extra.IsFinished);
        Assert.Equal(0, FrameLoop.RunningCount);
        // The step after the destruction did not resume the routine.
        Assert.Equal(1, behaviour.Frames);
        Assert.Contains("routine finally", s_trace);
        Assert.Equal(new Behaviour[] { sibling }, entity.Behaviours);
        Assert.Null(entity.Get<WithRoutine>());
        Assert.False(sibling.IsDestroyed);
    }

    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void DestroyEntity_DestroysEveryBehaviour_AndLeavesTheWorld()
    {
        var entity = Entity.Create("e");
        Tagged(entity, "a");
        var routine = entity.Add<WithRoutine>();
        Tagged(entity, "b");
        _world.Step();
        s_trace.Clear();

        entity.Destroy();

        // WithRoutine has no destruction hook, so its finally entry marks its turn: behaviours go
        // in the order they were added.
        Assert.Equal(new[] { "destroyed a", "routine finally", "destroyed b" }, s_trace);
        Assert.DoesNotContain(entity, World.Entities);
        Assert.Empty(World.FindAll<Recorder>());
        // The variable still holds a reference; the overloaded operator treats a destroyed object
        // as null.
        Assert.True(routine == null);
        Assert.Equal(0, FrameLoop.RunningCount);
    }

    [Fact]
    public void DestroyedBeforeStart_IsNeverStarted()
    {
        var entity = Entity.Create("e");
        var recorder = Tagged(entity, "r");

        recorder.Destroy();
        _world.Step();

        Assert.Equal(new[] { "create r", "destroyed r" }, s_trace);
    }

    [Fact]
    public void EntityDestroyedByItsOwnRoutine_EndsThatRoutine()
    {
        var entity = Entity.Create("e");
        entity.Add<SelfDestroying>();

        // The first step reaches the first yield and the second destroys the entity; the other two
        // would expose a routine that is still being resumed.
        for (var i = 0; i < 4; i++)
            _world.Step();

        Assert.DoesNotContain("never", s_trace);
        Assert.Single(s_trace, "finally");
        Assert.Single(s_trace, "destroyed");
        Assert.Equal(0, FrameLoop.RunningCount);
        Assert.Empty(World.Entities);
    }

    [Fact]
    public void DestroyedObjects_CountAsNone()
    {
        var entity = Entity.Create("e");
        var behaviour = Tagged(entity, "r");
        // Typed as Behaviour, so the comparison below is between two variables rather than with a
        // null literal.
        Behaviour? none = null;
        var aliveBefore = behaviour != null && entity != null && (bool)behaviour && EngineObject.IsAlive(entity);

        entity!.Destroy();

        Assert.True(aliveBefore);
        Assert.True(behaviour == null);
        Assert.True(null == behaviour);
        Assert.False(behaviour != null);
        Assert.True(entity == null);
        Assert.True(behaviour == none);
        Assert.False((bool)behaviour);
        Assert.False(EngineObject.IsAlive(entity));
        // Equals still goes by identity, so a destroyed object equals itself although == calls it
        // null.
        Assert.True(behaviour!.Equals(behaviour));
    }

    [Fact]
    public void LiveObjects_CompareByIdentity()
    {
        var a = Entity.Create("a");
        var b = Entity.Create("b");

        Assert.False(a == b);
        Assert.True(a != b);
    }

    [Fact]
    public void AddingToADestroyedEntity_Throws()
    {
        var entity = Entity.Create("e");
        entity.Destroy();

        Assert.Throws<ObjectDisposedException>(() => entity.Add<Recorder>());
        Assert.Throws<ObjectDisposedException>(() => entity.Attach(new Recorder()));
        _world.Step();

        // The creation hook must not have run for the rejected behaviours either.
        Assert.Empty(s_trace);
    }

    [Fact]
    public void FailingHooks_AreLogged_AndTheOthersStillRun()
    {
        var entity = Entity.Create("e");
        // Added first, so the healthy behaviour comes after the failing one in each phase and
        // shows that the loop went on.
        entity.Add<Throwing>();
        Tagged(entity, "ok");

        _world.Step();
        World.GuiPass();
        entity.Destroy();

        Assert.Equal(new[] { "create ok", "start ok", "gui ok", "destroyed ok" }, s_trace);
        var errors = _world.Logs.Texts(LogLevel.Error);
        // One error per failing hook; none of the exceptions reached the test.
        Assert.Equal(4, errors.Count);
        foreach (var text in new[] { "create failed", "start failed", "gui failed", "destroy failed" })
            Assert.Contains(errors, e => e.Contains(text));
    }

    [Fact]
    public void KeepAlive_SurvivesDestroyScene_OtherScenesAreUntouched()
    {
        var loaded = new Scene("Start", "Assets/Scenes/Start.scene", 0);
        var other = new Scene("Other", "Assets/Scenes/Other.scene", 1);
        var kept = Entity.Create("kept", loaded);
        Tagged(kept, "kept");
        kept.KeepAlive();
        var dropped = Entity.Create("dropped", loaded);
        Tagged(dropped, "dropped");
        var elsewhere = Entity.Create("elsewhere", other);
        var keptRoutine = kept.Add<WithRoutine>();
        _world.Step();

        World.DestroyScene(loaded);
        _world.Step();

        Assert.True(kept.IsKeptAlive);
        // KeepAlive takes the entity out of its scene, which is why DestroyScene passes it by.
        Assert.Null(kept.Scene);
        Assert.True(kept != null);
        Assert.True(dropped == null);
        Assert.True(elsewhere != null);
        Assert.Equal(new[] { kept, elsewhere }, World.Entities);
        Assert.Contains("destroyed dropped", s_trace);
        Assert.DoesNotContain("destroyed kept", s_trace);
        // One frame before the scene was destroyed and one after, so the routine was not
        // interrupted.
        Assert.Equal(2, keptRoutine.Frames);
    }

    [Fact]
    public void WorldReset_DestroysKeptAliveEntitiesToo()
    {
        var kept = Entity.Create("kept");
        Tagged(kept, "kept");
        // Reset has to ignore this mark, or entities would leak from one test into the next.
        kept.KeepAlive();

        World.Reset();

        Assert.Empty(World.Entities);
        Assert.Contains("destroyed kept", s_trace);
    }

    [Fact]
    public void FindAll_ListsLiveBehavioursOfTheTypeInEntityOrder()
    {
        var a = Entity.Create("a");
        var b = Entity.Create("b");
        var b1 = Tagged(b, "b1");
        var a1 = Tagged(a, "a1");
        var a2 = (Recorder)a.Attach(new Other());
        var gone = Tagged(b, "gone");
        gone.Destroy();

        // Entities come in creation order and behaviours in order of addition within them, so b1
        // is last although it was attached first. Derived types count; destroyed behaviours do
        // not.
        Assert.Equal(new[] { a1, a2, b1 }, World.FindAll<Recorder>());
        Assert.Equal(new[] { a2 }, World.FindAll<Other>().Cast<Recorder>());
    }
}
