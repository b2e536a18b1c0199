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

    [WindowedFact]
    public void FailureDialog_ScrolledToTheEnd_ShowsTheLastLineOfALongDetail()
    {
        var picture = Shoot("failure-end");

        // The detail's last line is one long run of "=", at the bottom of the view once scrolled to the end.
        var view = (X: PanelX + 36 * Scale, Y: PanelY + 146 * Scale, W: 688 * Scale, H: 125 * Scale);
        var band = (17 * 1.25f + 2) * Scale;
        var lit = Enumerable.Range((int)view.X, 480).Count(x =>
            Enumerable.Range((int)(view.Y + view.H - band), (int)band).Any(y => IsDetailColour(Pixel(picture, x, y))));
        Assert.True(lit > 480 * 0.8, $"only {lit} of 480 columns lit in the view's last line");
    }

    [WindowedFact]
    public void UpdateDialog_AtASmallScale_KeepsItsBorderAndDivider()
    {
        var picture = Shoot("update", 800, 500);

        // 800 x 500: scale 500 / 650, below one pixel per unit; the panel at (140, 145) in a 1040 x 650 design space.
        const float s = 500f / 650f;
        var (left, top, right, bottom) = (140 * s, 145 * s, (140 + 760) * s, (145 + 360) * s);
        var border = (82, 74, 59);
        Assert.True(Line(picture, border, top, left + 10, right - 10, horizontal: true), "top edge");
        Assert.True(Line(picture, border, bottom - 1, left + 10, right - 10, horizontal: true), "bottom edge");
        Assert.True(Line(picture, border, left, top + 10, bottom - 10, horizontal: false), "left edge");
        Assert.True(Line(picture, border, right - 1, top + 10, bottom - 10, horizontal: false), "right edge");
        Assert.True(Line(picture, (48, 54, 64), (145 + 288) * s, (140 + 36) * s, (140 + 36 + 688) * s, horizontal: true), "divider");
    }

    [WindowedFact(NeedsXDoTool = true)]
    public void QuitButton_AQuickClickThroughTheXServer_QuitsTheApplication()
    {
        // The program exits 0 only once the click, press and release back to back, has quit it.
        Shoot("quit-click");
    }

    private Texture Shoot(string state, int width = 1280, int height = 720)
    {
        var name = "startup-" + state + (width == 1280 && height == 720 ? "" : $"-{width}x{height}") + ".png";
        var screenshot = Path.Combine(Programs.RepoRoot, "TestResults", "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        var program = Programs.Built("tests/Fixtures/Fixture.StartupScreen", "Fixture.StartupScreen.dll");

        var (exit, text) = Programs.Run("xvfb-run", "-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet", program, state,
            screenshot, width.ToString(), height.ToString());

        output.WriteLine("screenshot: " + screenshot);
        Console.WriteLine("screenshot: " + screenshot);
        Assert.True(exit == 0, $"exit {exit}: {text}");
        var picture = Texture.Load(screenshot);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        return picture;
    }

    private static bool IsDetailColour((int R, int G, int B) c) => c.R > 90 && c.B > 110;

    // A line of one colour, one pixel or more thick, near "at" (a row or a column) from "from" to "to".
    private static bool Line(Texture picture, (int, int, int) colour, float at, float from, float to, bool horizontal)
    {
        for (var line = (int)at - 1; line <= (int)at + 1; line++)
        {
            var matching = Enumerable.Range((int)from, (int)(to - from))
                .Count(i => Pixel(picture, horizontal ? i : line, horizontal ? line : i) == colour);
            if (matching > (to - from) * 0.95f)
                return true;
        }
        return false;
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

/// <summary>A test that needs a virtual display; skipped where Xvfb's wrapper (or xdotool, when asked) is not installed.</summary>
internal sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!OnPath("xvfb-run"))
            Skip = "xvfb-run is not installed (scripts/setup-system installs xvfb).";
    }

    /// <summary>The test drives the window with xdotool.</summary>
    public bool NeedsXDoTool
    {
        get => false;
        init
        {
            if (value && Skip is null && !OnPath("xdotool"))
                Skip = "xdotool is not installed (scripts/setup-system installs it).";
        }
    }

    private static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
