using Engine;

public sealed class LowSpeedLimitTests
{
    // (seconds between samples, bytes per sample, samples, expected to fail)
    [Theory]
    [InlineData(1.0, 1, 40, true)]        // one byte a second: a trickle
    [InlineData(1.0, 1000, 40, true)]     // just under the floor
    [InlineData(1.0, 1100, 200, false)]   // just over it, for a long time
    [InlineData(0.25, 8192, 400, false)]  // a healthy link
    [InlineData(1.0, 0, 29, false)]       // silence shorter than the window is for the no-data rule to judge
    public void IsTooSlow_SteadyRate_FailsOnlyBelowTheFloor(double step, int bytes, int samples, bool fails)
    {
        var limit = new LowSpeedLimit();
        var now = 0.0;
        long total = 0;
        var failed = limit.IsTooSlow(now, total);

        for (var i = 0; i < samples && !failed; i++)
        {
            now += step;
            total += bytes;
            failed = limit.IsTooSlow(now, total);
        }

        Assert.Equal(fails, failed);
    }

    [Fact]
    public void IsTooSlow_BurstAfterQuietSpell_KeepsGoing()
    {
        var limit = new LowSpeedLimit(bytesPerSecond: 100, seconds: 10);

        Assert.False(limit.IsTooSlow(0, 0));
        Assert.False(limit.IsTooSlow(9, 10));
        Assert.False(limit.IsTooSlow(9.5, 1010));
        Assert.False(limit.IsTooSlow(19, 1020));
        Assert.True(limit.IsTooSlow(19.5, 1030));
    }

    [Fact]
    public void Restart_NewAttempt_StartsAFreshWindow()
    {
        var limit = new LowSpeedLimit(bytesPerSecond: 100, seconds: 10);
        Assert.False(limit.IsTooSlow(0, 0));

        limit.Restart(8, 0);

        Assert.False(limit.IsTooSlow(17, 5));
        Assert.True(limit.IsTooSlow(18, 5));
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1024, 0)]
    [InlineData(-1, 30)]
    public void Constructor_NonPositiveValues_Refused(int bytesPerSecond, int seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LowSpeedLimit(bytesPerSecond, seconds));
    }
}
