/*
 * Checks scroll views: wheel movement and its limits, clipping, the scroll bar, hit testing and
 * nesting. ScrollScreen keeps the scroll offset between passes, handing it to BeginScroll and
 * storing what comes back. Content coordinates become screen coordinates by adding the view's
 * origin and subtracting the offset. BeginScroll and EndScroll must pair up within a pass.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Gui;

[Collection(EngineState.Name)]
public sealed class GuiScrollTests
{
    /// <summary>
    /// On screen x 100 to 400 and y 100 to 200. The content is 400 high, so the offset can reach
    /// 400 - 100 = 300.
    /// </summary>
    private static readonly RectangleF s_view = new(100, 100, 300, 100);
    private static readonly RectangleF s_content = new(0, 0, 280, 400);

    private sealed class ScrollScreen
    {
        public Vector2 Position;
        public int Clicks;

        public void Draw()
        {
            // The returned offset has to be stored, since the next pass starts from it; dropping
            // it would lose the scrolling.
            Position = Engine.Gui.BeginScroll(s_view, Position, s_content);
            Engine.Gui.Text(new RectangleF(0, 0, 280, 400), "content", DefaultSkin.Label);
            if (Engine.Gui.TextButton(new RectangleF(0, 150, 100, 30), "inside", DefaultSkin.Button))
                Clicks++;
            Engine.Gui.EndScroll();
        }
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 120)]
    [InlineData(100, 300)] // clamped at content height - view height
    [InlineData(-2, 0)] // clamped at the top
    public void Wheel_OverTheView_ScrollsWithinTheContent(float notches, float expected)
    {
        var screen = new ScrollScreen();
        using var gui = new GuiHarness(screen.Draw);

        // One notch moves 40: three give 120, while a hundred would give 4000 and stop at 300.
        gui.Frame(GuiEvent.WheelTurn(new Vector2(200, 150), new Vector2(0, notches)));

        Assert.Equal(new Vector2(0, expected), screen.Position);
        var content = gui.Renderer.Texts.First(t => t.Text == "content");
        Assert.Equal(100 - expected, content.Rect.Y);
    }

    [Fact]
    public void Wheel_OutsideTheView_DoesNotScroll()
    {
        var screen = new ScrollScreen();
        using var gui = new GuiHarness(screen.Draw);

        gui.Frame(GuiEvent.WheelTurn(new Vector2(50, 50), new Vector2(0, 1)));

        Assert.Equal(Vector2.Zero, screen.Position);
    }

    [Fact]
    public void Content_IsClippedToTheView_AndAScrollBarShows()
    {
        var screen = new ScrollScreen();
        using var gui = new GuiHarness(screen.Draw);

        gui.Frame();

        // Unscrolled, the button lies at screen y 100 + 150 = 250, below the view's bottom at 200.
        // It may still be recorded, but only with the view as its clip.
        Assert.All(gui.Renderer.LastFrame.Where(c => c is TextCommand || c.Rect.Y >= 250),
            c => Assert.Equal(s_view, c.Clip));
        // The bar is the one image drawn without a clip, which is how it is told apart from the
        // content.
        var bar = Assert.Single(gui.Renderer.Images, i => i.Clip is null);
        Assert.Equal(s_view.Right - 6, bar.Rect.X);
        // 100 * 100 / 400 = 25.
        Assert.Equal(25, bar.Rect.Height); // the view shows a quarter of the content
    }

    [Fact]
    public void TextButton_InsideTheView_IsHitOnlyWhereVisible()
    {
        var screen = new ScrollScreen();
        using var gui = new GuiHarness(screen.Draw);

        gui.Click(new Vector2(150, 260)); // where the button lies, but below the view: clipped away
        // Two notches scroll by 80, which moves the button from y 250 to 280 up to 170 to 200,
        // inside the view.
        gui.Frame(GuiEvent.WheelTurn(new Vector2(200, 150), new Vector2(0, 2)));
        gui.Click(new Vector2(150, 180)); // content y 160 after scrolling by 80

        Assert.Equal(1, screen.Clicks);
    }

    [Fact]
    public void NestedScrollViews_ClipToTheIntersection()
    {
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.BeginScroll(new RectangleF(0, 0, 100, 100), Vector2.Zero, new RectangleF(0, 0, 300, 300));
            // Placed in the outer view's content coordinates; with no scrolling that is (50, 50)
            // on screen. It reaches 150, but the outer view ends at 100, leaving a 50 x 50
            // overlap.
            Engine.Gui.BeginScroll(new RectangleF(50, 50, 100, 100), Vector2.Zero, new RectangleF(0, 0, 100, 100));
            Engine.Gui.Text(new RectangleF(0, 0, 100, 100), "deep", DefaultSkin.Label);
            Engine.Gui.EndScroll();
            Engine.Gui.EndScroll();
        });

        gui.Frame();

        var text = Assert.Single(gui.Renderer.Texts);
        Assert.Equal(new RectangleF(50, 50, 100, 100), text.Rect);
        Assert.Equal(new RectangleF(50, 50, 50, 50), text.Clip);
    }

    [Fact]
    public void UnclosedScrollView_IsClosedWithAWarning()
    {
        using var gui = new GuiHarness(() => Engine.Gui.BeginScroll(s_view, Vector2.Zero, s_content));

        gui.Frame();

        Assert.Contains(gui.World.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("scroll view"));
        // The frame has already closed the view, so a late EndScroll finds none open and throws.
        Assert.Throws<InvalidOperationException>(Engine.Gui.EndScroll);
    }
}
