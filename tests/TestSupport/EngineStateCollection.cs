using TestSupport;

// xunit v2 reads collection definitions only from the test assembly itself, so this one file is compiled into
// every test project (tests/Directory.Build.props) instead of living in the TestSupport assembly.
[CollectionDefinition(EngineState.Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
}
