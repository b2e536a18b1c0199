using Engine;
using Xunit.Abstractions;

namespace Host.Tests;

/// <summary>
/// The start-up screen in a real window under Xvfb, one screenshot per state, kept under TestResults/screenshots
/// at the repository root for people to look at.
/// </summary>
public sealed class StartupScreenWindowTests(ITestOutputHelper output)
{
    // The screen is 1280 x 720: scale 720 / 650, a design space about 1155.6 wide, the dialog panel at (219, 161).
    private const float Scale = 720f / 650f;
    private const float PanelX = (1280f / Scale - 760f) / 2f * Scale;
    private const float PanelY = (650f - 360f) / 2f * Scale;

    [WindowedFact]
    public void ThreeStates_RenderInAWindow_WithTheirChineseText()
    {
        var hint = Shoot("hint");
        var update = Shoot("update");
        var failure = Shoot("failure");

        // The hint strip's dark band near the bottom, over the background.
        Assert.Equal((27, 27, 31), Pixel(hint, 100, (int)((650 - 100) * Scale)));
        // The download's percentage in the title colour at the dialog's right.
        Assert.True(Count(update, PanelX + 630 * Scale, PanelY + 92 * Scale, 94 * Scale, 44 * Scale, IsTitleColour) > 20);
        // The quit button's box.
        Assert.Equal((69, 74, 84), Pixel(failure, (int)(PanelX + 510 * Scale), (int)(PanelY + 298 * Scale)));
        // Two different Chinese titles draw different pixels; glyphs missing from the font would both draw as "?".
        Assert.True(Count(update, PanelX + 50 * Scale, PanelY + 24 * Scale, 620 * Scale, 45 * Scale, IsTitleColour) > 100);
        Assert.NotEqual(Region(update, PanelX + 50 * Scale, PanelY + 24 * Scale, 200 * Scale, 45 * Scale),
            Region(failure, PanelX + 50 * Scale, PanelY + 24 * Scale, 200 * Scale, 45 * Scale));
    }

    private Texture Shoot(string state)
    {
        var screenshot = Path.Combine(Programs.RepoRoot, "TestResults", "screenshots", "startup-" + state + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        var program = Programs.Built("tests/Fixtures/Fixture.StartupScreen", "Fixture.StartupScreen.dll");

        var (exit, text) = Programs.Run("xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", program, state, screenshot);

        output.WriteLine("screenshot: " + screenshot);
        Console.WriteLine("screenshot: " + screenshot);
        Assert.True(exit == 0, $"exit {exit}: {text}");
        var picture = Texture.Load(screenshot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture;
    }

    private static (int, int, int) Pixel(Texture picture, int x, int y)
    {
        var i = (y * picture.Width + x) * 4;
        var p = picture.Pixels.Span;
        return (p[i], p[i + 1], p[i + 2]);
    }

    private static bool IsTitleColour((int R, int G, int B) c) => c.R > 200 && c.G > 180 && c.B is > 120 and < 200;

    private static int Count(Texture picture, float x, float y, float w, float h, Func<(int, int, int), bool> test)
    {
        var count = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
            for (var px = (int)x; px < (int)(x + w); px++)
                if (test(Pixel(picture, px, py)))
                    count++;
        return count;
    }

    private static string Region(Texture picture, float x, float y, float w, float h)
    {
        var cells = new System.Text.StringBuilder();
        for (var py = (int)y; py < (int)(y + h); py++)
            for (var px = (int)x; px < (int)(x + w); px++)
                cells.Append(IsTitleColour(Pixel(picture, px, py)) ? '#' : '.');
        return cells.ToString();
    }
}

/// <summary>A test that needs a virtual display; skipped where Xvfb's wrapper is not installed.</summary>
internal sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")));
        if (!onPath)
            Skip = "xvfb-run is not installed (scripts/setup-system installs xvfb).";
    }
}
