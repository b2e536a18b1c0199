/*
 * Pins down how the memory report and the libgc configuration behave under test: readings are zero
 * with a logged error, and configuring changes nothing that the log shows.
 */
using Engine;
using iOSUtility;
using TestSupport;

[Collection(EngineState.Name)]
public sealed class MemoryReportTests
{
    [Fact]
    public void GetMemoryUsedInMB_IsZeroAndLogsOneErrorPerCall_MaxStaysZero()
    {
        using var world = new TestWorld();
        Assert.Equal(0, MemoryReport.GetMaxMemoryUsedInMB());

        var readings = new[] { MemoryReport.GetMemoryUsedInMB(), MemoryReport.GetMemoryUsedInMB(), MemoryReport.GetMemoryUsedInMB() };

        Assert.Equal([0, 0, 0], readings);
        Assert.Equal(0, MemoryReport.GetMaxMemoryUsedInMB());
        // Three readings give three lines, so the two GetMaxMemoryUsedInMB calls around them log
        // nothing.
        Assert.Equal(3, world.Logs.Lines.Count);
        Assert.All(world.Logs.Lines, line => Assert.Equal((LogLevel.Error, "当前平台不支持获取内存"), (line.Level, line.Text)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    [InlineData(-5)]
    public void ConfigureLibGC_ChangesNothing(int? divisor)
    {
        using var world = new TestWorld();

        // Null selects the call without an argument, which covers the optional parameter's
        // default.
        if (divisor is { } value)
            iOSConfigureLibGC.ConfigureLibGC(value);
        else
            iOSConfigureLibGC.ConfigureLibGC();

        Assert.Empty(world.Logs.Lines);
        // The default is compiled into callers, so it is read from the metadata by reflection.
        Assert.Equal(16, typeof(iOSConfigureLibGC).GetMethod(nameof(iOSConfigureLibGC.ConfigureLibGC))!.GetParameters()[0].DefaultValue);
    }
}
