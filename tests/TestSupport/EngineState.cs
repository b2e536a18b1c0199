namespace TestSupport;

/// <summary>
/// The engine's services, folders and clock are static: test classes that touch them join the collection of
/// this name, which each test project declares with parallelisation off (see EngineStateCollection.cs there).
/// </summary>
public static class EngineState
{
    public const string Name = "Engine state";
}
