/*
 * Checks how a window size is fitted into a screen's work area, first as pure arithmetic and then
 * against a virtual X server.
 */
using System.Drawing;

namespace Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// One scale serves both sides and fractions are dropped: 1280x720 in 800x300 scales by
    /// 300/720, giving 533x300. A side stays at least 1, and an empty area leaves the size alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 0, 0, 640, 360, 640, 360)]
    [InlineData(1280, 720, 0, 28, 1366, 740, 1280, 720)]
    [InlineData(1280, 720, 0, 0, 1024, 740, 1024, 576)]
    [InlineData(1280, 720, 0, 0, 800, 300, 533, 300)]
    [InlineData(720, 1280, 0, 0, 1920, 1080, 607, 1080)]
    [InlineData(16384, 1, 0, 0, 100, 100, 100, 1)]
    [InlineData(1280, 720, 0, 0, 0, 0, 1280, 720)]
    public void Fit_KeepsTheAspectWithinTheArea_AndNeverGrows(int width, int height, int x, int y, int areaWidth, int areaHeight,
        int fittedWidth, int fittedHeight)
    {
        var fitted = DisplayCheck.Fit(width, height, new Rectangle(x, y, areaWidth, areaHeight));

        Assert.Equal(new Size(fittedWidth, fittedHeight), fitted);
    }

    [WindowedFact]
    public void Run_OnAServer_AgreesAndGivesItsScreenAsTheWorkArea()
    {
        using var display = new VirtualDisplay(640, 360);

        using var check = DisplayCheck.Run(display.Name);

        Assert.Null(check.Problem);
        Assert.Equal(new Rectangle(0, 0, 640, 360), check.WorkArea);
    }
}
