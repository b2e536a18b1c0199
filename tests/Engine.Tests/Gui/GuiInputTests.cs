/*
 * Checks when TextButton reports a click and which fill it draws. Button calls sit in the harness
 * body, which runs once per input event and once more for the repaint, so a test counts how often
 * the call returns true over those passes. A click needs a press and a release on the same button,
 * and GuiHarness.Click sends them in separate frames, so the press has to be remembered between
 * frames.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Gui;

[Collection(EngineState.Name)]
public sealed class GuiInputTests
{
    /// <summary>
    /// Covers x 100 to 300 and y 100 to 150; the second starts at y 200, so the gap between belongs
    /// to neither.
    /// </summary>
    private static readonly RectangleF s_first = new(100, 100, 200, 50);
    private static readonly RectangleF s_second = new(100, 200, 200, 50);

    [Theory]
    [InlineData(150, 120, 160, 130, 1, 0)] // press and release inside the first button
    [InlineData(150, 120, 150, 220, 0, 0)] // press on the first, release on the second
    [InlineData(50, 50, 150, 120, 0, 0)] // press outside, release inside
    [InlineData(150, 120, 400, 400, 0, 0)] // dragged off before the release
    [InlineData(150, 220, 150, 220, 0, 1)]
    public void TextButton_ClickIsPressAndReleaseInsideTheSameButton(float px, float py, float rx, float ry,
        int firstClicks, int secondClicks)
    {
        var clicks = new int[2];
        using var gui = new GuiHarness(() =>
        {
            if (Engine.Gui.TextButton(s_first, "one", DefaultSkin.Button))
                clicks[0]++;
            if (Engine.Gui.TextButton(s_second, "two", DefaultSkin.Button))
                clicks[1]++;
        });

        gui.Click(new Vector2(px, py), new Vector2(rx, ry));
        // One more frame without input shows that a finished click isn't reported again.
        gui.Frame();

        Assert.Equal([firstClicks, secondClicks], clicks);
    }

    [Fact]
    public void TextButton_PressAndReleaseInOneFrame_Clicks_AndASecondReleaseDoesNot()
    {
        var clicks = 0;
        using var gui = new GuiHarness(() =>
        {
            if (Engine.Gui.TextButton(s_first, "one", DefaultSkin.Button))
                clicks++;
        });

        gui.Frame(GuiEvent.PointerDown(new Vector2(110, 110)), GuiEvent.PointerUp(new Vector2(110, 110)));
        // The press was used up by the first release, so this one has nothing to complete.
        gui.Frame(GuiEvent.PointerUp(new Vector2(110, 110)));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TextButton_OtherPointerButton_DoesNotClick()
    {
        var clicks = 0;
        using var gui = new GuiHarness(() =>
        {
            if (Engine.Gui.TextButton(s_first, "one", DefaultSkin.Button))
                clicks++;
        });

        // Both events carry button 1, while the other tests leave the argument at its default; a
        // full press and release inside must still count for nothing.
        gui.Frame(GuiEvent.PointerDown(new Vector2(110, 110), button: 1));
        gui.Frame(GuiEvent.PointerUp(new Vector2(110, 110), button: 1));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TextButton_OverlappingButtons_OnlyTheFirstTakesThePress()
    {
        var clicks = new int[2];
        using var gui = new GuiHarness(() =>
        {
            if (Engine.Gui.TextButton(s_first, "one", DefaultSkin.Button))
                clicks[0]++;
            // The same rectangle as above: the earlier call takes the press, so this one must not
            // see it as its own.
            if (Engine.Gui.TextButton(s_first, "again", DefaultSkin.Button))
                clicks[1]++;
        });

        gui.Click(new Vector2(150, 120));

        Assert.Equal([1, 0], clicks);
    }

    [Fact]
    public void TextButton_UnderTheMatrix_IsHitInScreenPixels()
    {
        var clicks = 0;
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.Transform = Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(30, 40, 0);
            // On screen this spans x 10 * 2 + 30 = 50 to 150 and y 10 * 2 + 40 = 60 to 100. The
            // first click misses that area but would hit the untransformed rectangle.
            if (Engine.Gui.TextButton(new RectangleF(10, 10, 50, 20), "scaled", DefaultSkin.Button))
                clicks++;
        });

        gui.Click(new Vector2(45, 55)); // GUI (7.5, 7.5): outside
        gui.Click(new Vector2(145, 95)); // GUI (57.5, 27.5): inside

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TextButton_PressedAndHovered_DrawTheirFills()
    {
        // Three distinct reds, so the red channel of the drawn image tells which fill was chosen.
        var style = new TextStyle(DefaultSkin.Button)
        {
            Fill = new Rgba(0.1f, 0, 0), HoverFill = new Rgba(0.2f, 0, 0), PressedFill = new Rgba(0.3f, 0, 0),
        };
        using var gui = new GuiHarness(() => Engine.Gui.TextButton(s_first, "one", style));
        // Single also demands that the recorded images hold one background, so it has to be called
        // after each frame, before the next replaces it.
        float FillRed() => gui.Renderer.Images.Single().Tint.R;

        gui.Frame();
        var normal = FillRed();
        gui.Frame(GuiEvent.PointerMove(new Vector2(150, 120)));
        var hovered = FillRed();
        // No release follows, so the repaint of this frame finds the button still held.
        gui.Frame(GuiEvent.PointerDown(new Vector2(150, 120)));
        var pressed = FillRed();

        Assert.Equal([0.1f, 0.2f, 0.3f], [normal, hovered, pressed]);
    }
}
