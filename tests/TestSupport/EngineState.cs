namespace TestSupport;

/// <summary>
/// The engine's services, folders and clock are static: test classes that touch them join the collection of
/// this name, declared with parallelisation off in EngineStateCollection.cs, which every test project compiles in.
/// </summary>
public static class EngineState
{
    public const string Name = "Engine state";
}
