/*
 * Test classes that name this collection never run in parallel with others.
 */
using TestSupport;

[CollectionDefinition(EngineState.Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
}
