/*
 * Checks the process-wide state that App.Configure sets: version, data folders, clock and quit
 * request. TestWorld configures App before each test, and some tests call Configure again to see
 * what is replaced or reset.
 */
using Engine;
using TestSupport;

/// <summary>
/// App is static, so the tests share a collection, which xUnit does not run in parallel with
/// itself.
/// </summary>
[Collection(EngineState.Name)]
public sealed class AppTests : IDisposable
{
    private readonly TestWorld _world = new("2.3.4");

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Configure_SetsVersionFoldersAndClock()
    {
        Assert.Equal("2.3.4", App.Version);
        Assert.Equal(_world.ReadOnly, App.ReadOnlyDataPath);
        Assert.Equal(_world.Writable, App.WritableDataPath);
        Assert.Same(_world.Clock, App.Clock);
    }

    [Fact]
    public void RealTimeSinceStartup_FollowsTheReplacedClock()
    {
        var before = App.RealTimeSinceStartup;

        _world.Clock.Advance(2.5);

        // The test clock starts at 10, so advancing it by 2.5 gives 12.5 without real waiting.
        Assert.Equal(10f, before);
        Assert.Equal(12.5f, App.RealTimeSinceStartup);
    }

    [Fact]
    public void Configure_WithoutClock_UsesARealClockThatMoves()
    {
        App.Configure("1", _world.ReadOnly, _world.Writable);

        var first = App.RealTimeSinceStartup;
        Thread.Sleep(20);

        Assert.IsType<SystemClock>(App.Clock);
        // A small first value shows that the time counts from about the Configure call, not from a
        // calendar date.
        Assert.InRange(first, 0f, 5f);
        Assert.True(App.RealTimeSinceStartup > first);
    }

    [Fact]
    public void Quit_IsRequestedUntilTheNextConfigure()
    {
        Assert.False(App.QuitRequested);

        App.Quit();
        var afterQuit = App.QuitRequested;
        App.Configure("1", _world.ReadOnly, _world.Writable, _world.Clock);

        Assert.True(afterQuit);
        Assert.False(App.QuitRequested);
    }

    [Theory]
    [InlineData(0, "version")]
    [InlineData(1, "readOnlyDataPath")]
    [InlineData(2, "writableDataPath")]
    public void Configure_NullArgument_Throws(int which, string name)
    {
        // Makes exactly one argument null per case, so the reported parameter name is unambiguous.
        var ex = Assert.Throws<ArgumentNullException>(() => App.Configure(
            which == 0 ? null! : "1", which == 1 ? null! : "a", which == 2 ? null! : "b"));

        Assert.Equal(name, ex.ParamName);
        // A rejected call leaves the earlier configuration in place.
        Assert.Equal("2.3.4", App.Version);
    }
}
