/*
 * Checks how EarliestStartup finds and runs the static methods marked with RunBeforeFirstScene.
 * The two fixture classes below append their names to the shared static Calls list, and the tests
 * compare that list with ExpectedOrder. Bad and throwing methods are emitted into dynamic
 * assemblies instead, so they stay out of the normal scan. Calls is static state, so it must be
 * emptied before a run that is to be compared.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class EarliestStartupTests : IDisposable
{
    internal static readonly List<string> Calls = new();
    private readonly TestWorld _world;

    public EarliestStartupTests()
    {
        // Clear first: creating the TestWorld runs the marked methods, and the first test reads
        // what that run recorded.
        Calls.Clear();
        _world = new TestWorld();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TestWorld_RunsTheMarkedMethodsOfLoadedAssemblies()
    {
        Assert.Equal(StartupFixtures.ExpectedOrder, Calls);
    }

    [Fact]
    public void Run_CallsStaticMethodsOfAnyVisibility_InOrderThenTypeThenName()
    {
        // The constructor's TestWorld has already filled the list, so it is emptied again to leave
        // this run alone in it.
        Calls.Clear();

        // The same assembly is passed twice, yet the expected list names each method once, so
        // duplicates must collapse.
        EarliestStartup.Run(new[] { typeof(EarliestStartupTests).Assembly, typeof(EarliestStartupTests).Assembly });

        Assert.Equal(StartupFixtures.ExpectedOrder, Calls);
    }

    [Fact]
    public void Find_ListsThemInRunOrder_AndSkipsUnmarkedAndInstanceMethods()
    {
        var found = EarliestStartup.Find(new[] { typeof(EarliestStartupTests).Assembly });

        Assert.Equal(StartupFixtures.ExpectedOrder, found.Select(m => m.DeclaringType!.Name + "." + m.Name));
    }

    [Fact]
    public void MethodWithParameters_IsRejected()
    {
        var assembly = Emit("Bad", typeof(string));

        var ex = Assert.Throws<InvalidOperationException>(() => EarliestStartup.Find(new[] { assembly }));

        Assert.Equal("Fixture.Bad.Marked is marked to run at start-up but takes parameters.", ex.Message);
    }

    [Fact]
    public void FailingMethod_IsLoggedWithItsOwnException_AndTheRestStillRun()
    {
        var failing = Emit("Failing", parameter: null, throws: true);
        Calls.Clear();

        EarliestStartup.Run(new[] { failing, typeof(EarliestStartupTests).Assembly });

        Assert.Equal(StartupFixtures.ExpectedOrder, Calls);
        // Reflection wraps what an invoked method throws in a TargetInvocationException; the log
        // must start with the inner exception instead.
        var error = Assert.Single(_world.Logs.Texts(LogLevel.Error));
        Assert.StartsWith("System.InvalidOperationException: reset failed", error);
    }

    // A dynamic assembly: the loaded-assembly scan of every other test never sees it.
    private static Assembly Emit(string name, Type? parameter, bool throws = false)
    {
        // The Guid keeps names unique between calls, and RunAndCollect lets the runtime unload the
        // assembly once nothing refers to it.
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Fixture." + name + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.RunAndCollect);
        var module = assembly.DefineDynamicModule("Fixture");
        // Abstract plus sealed is how a C# static class looks in metadata.
        var type = module.DefineType("Fixture." + name, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var method = type.DefineMethod("Marked", MethodAttributes.Private | MethodAttributes.Static, typeof(void),
            parameter is null ? Type.EmptyTypes : new[] { parameter });
        // Order -100 sorts ahead of the fixtures' lowest, -5, so the throwing method runs before
        // the ones that must still run.
        method.SetCustomAttribute(new CustomAttributeBuilder(typeof(RunBeforeFirstSceneAttribute).GetConstructor(new[] { typeof(int) })!, new object[] { -100 }));
        var il = method.GetILGenerator();
        if (throws)
        {
            il.Emit(OpCodes.Ldstr, "reset failed");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor(new[] { typeof(string) })!);
            il.Emit(OpCodes.Throw);
        }
        else
        {
            il.Emit(OpCodes.Ret);
        }
        // The type must be created before its methods can be reflected over as runnable.
        type.CreateType();
        return assembly;
    }
}

internal static class StartupFixtures
{
    /// <summary>
    /// Sorted by order (-5, 0, 10), then type, then method name: Zeta precedes Alpha because its
    /// type sorts first.
    /// </summary>
    public static readonly string[] ExpectedOrder =
    {
        "StartupFixtures.Early", "StartupFixtures.Zeta", "StartupFixturesB.Alpha", "StartupFixturesB.Beta", "StartupFixturesB.Late",
    };

    [RunBeforeFirstScene(-5)]
    private static void Early() => EarliestStartupTests.Calls.Add("StartupFixtures.Early");

    [RunBeforeFirstScene]
    public static void Zeta() => EarliestStartupTests.Calls.Add("StartupFixtures.Zeta");

    public static void Unmarked() => EarliestStartupTests.Calls.Add("unmarked");
}

internal sealed class StartupFixturesB
{
    [RunBeforeFirstScene(10)]
    internal static void Late() => EarliestStartupTests.Calls.Add("StartupFixturesB.Late");

    [RunBeforeFirstScene]
    private static void Beta() => EarliestStartupTests.Calls.Add("StartupFixturesB.Beta");

    [RunBeforeFirstScene(0)]
    private static void Alpha() => EarliestStartupTests.Calls.Add("StartupFixturesB.Alpha");

    /// <summary>
    /// Marked but not static, so it must be absent from both the found list and the calls.
    /// </summary>
    [RunBeforeFirstScene]
    public void Instance() => EarliestStartupTests.Calls.Add("instance");
}
