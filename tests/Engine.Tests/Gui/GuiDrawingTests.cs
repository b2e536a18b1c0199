/*
 * Checks what reaches the renderer when GUI code draws: order by depth, the transform, tint, image
 * fit and the viewport's safe area. Each drawing test gives GuiHarness a body, runs a frame, and
 * reads the recorded images and texts, which are already in screen pixels. Engine.Gui and Viewport
 * are static, so the shared collection keeps these tests from running in parallel with others in
 * it, and the harness resets both on disposal.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Gui;

[Collection(EngineState.Name)]
public sealed class GuiDrawingTests
{
    [Fact]
    public void Depth_GreaterDepthDrawsBeneath_EqualDepthsKeepCallOrder()
    {
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "zero-a", DefaultSkin.Label);
            Engine.Gui.Depth = -10000;
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "front", DefaultSkin.Label);
            Engine.Gui.Depth = 5;
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "back", DefaultSkin.Label);
            Engine.Gui.Depth = 0;
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "zero-b", DefaultSkin.Label);
        });

        gui.Frame();

        // Depths are back 5, both zeros 0, front -10000: drawn from high to low, with zero-a and
        // zero-b left in call order.
        Assert.Equal(["back", "zero-a", "zero-b", "front"], gui.Renderer.Texts.Select(t => t.Text));
    }

    [Fact]
    public void Depth_AcrossBehaviours_OrdersTheWholeFrame()
    {
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.Depth = -1;
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "dialog", DefaultSkin.Label);
        });
        // Attached after the harness's own behaviour, and at depth 0. The dialog's -1 must still
        // put it on top, so sorting covers the frame and not one behaviour at a time.
        Entity.Create("game").Attach(new Drawer(() =>
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "game", DefaultSkin.Label)));

        gui.Frame();

        Assert.Equal(["game", "dialog"], gui.Renderer.Texts.Select(t => t.Text));
    }

    [Fact]
    public void StateOfAPass_StartsFresh()
    {
        var seen = new List<(Matrix4x4, Rgba, int)>();
        using var gui = new GuiHarness(() =>
        {
            // Read before the changes below, so values left over from the previous frame's pass
            // would show up in the second entry.
            seen.Add((Engine.Gui.Transform, Engine.Gui.Tint, Engine.Gui.Depth));
            Engine.Gui.Transform = Matrix4x4.CreateScale(3);
            Engine.Gui.Tint = Rgba.Black;
            Engine.Gui.Depth = 7;
        });

        gui.Frame();
        gui.Frame();

        Assert.All(seen, s => Assert.Equal((Matrix4x4.Identity, Rgba.White, 0), s));
    }

    [Fact]
    public void Matrix_ScalesAndMovesRectanglesAndFontSize()
    {
        var style = new TextStyle { FontSize = 10, Padding = 1 };
        using var gui = new GuiHarness(() =>
        {
            // System.Numerics multiplies row vectors, so the left matrix applies first: scale by
            // 2, then move. The image's x is 10 * 2 + 30 = 50 and its y is 20 * 2 + 40 = 80;
            // swapping the factors would scale the offset too.
            Engine.Gui.Transform = Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(30, 40, 0);
            Engine.Gui.Image(new RectangleF(10, 20, 50, 25), Texture.White);
            Engine.Gui.Text(new RectangleF(0, 0, 100, 50), "ab", style);
        });

        gui.Frame();

        Assert.Equal(new RectangleF(50, 80, 100, 50), Assert.Single(gui.Renderer.Images).Rect);
        var text = Assert.Single(gui.Renderer.Texts);
        Assert.Equal(20, text.PixelSize);
        // Padding is scaled along with the rest: 1 * 2 + 30 = 32 across and 1 * 2 + 40 = 42 down.
        Assert.Equal(new Vector2(32, 42), text.Lines[0].Position);
    }

    // The start-up screen maps a 1000 x 650 design space into the safe area, whose origin is the bottom left.
    [Theory]
    [InlineData(2000, 1300, 0, 0, 2000, 1300, 2f, 0, 0)]
    [InlineData(2400, 1400, 100, 60, 2000, 1300, 2f, 100, 40)]
    [InlineData(1080, 2340, 0, 120, 1080, 2100, 1.08f, 0, 120)]
    public void SafeArea_FromTheBottomLeft_PlacesTheDesignOriginAtItsTopLeft(int width, int height,
        float sx, float sy, float sw, float sh, float scale, float screenX, float screenY)
    {
        using var gui = new GuiHarness(() =>
        {
            var safe = Viewport.SafeArea;
            // The smaller ratio wins so the whole design fits: a 1080 x 2100 area gives min(1.08,
            // 3.23) = 1.08. The floor of 0.1 keeps the scale above zero for a tiny or empty area.
            var s = MathF.Max(0.1f, MathF.Min(safe.Width / 1000, safe.Height / 650));
            // GUI y runs down from the top while the safe area's y runs up from the bottom, so its
            // top edge is the screen height less its upper end: 1400 - (60 + 1300) = 40 in the
            // second case.
            Engine.Gui.Transform = Engine.Gui.Compose(new Vector3(safe.X, Viewport.Height - (safe.Y + safe.Height), 0),
                Quaternion.Identity, new Vector3(s, s, 1));
            Engine.Gui.Image(new RectangleF(0, 0, 100, 100), Texture.White);
        });
        // Must follow the harness, whose constructor sets a 1000 x 650 viewport. The body reads
        // the viewport only when the frame runs.
        Viewport.Set(width, height, new RectangleF(sx, sy, sw, sh));

        gui.Frame();

        var image = Assert.Single(gui.Renderer.Images);
        Assert.Equal(screenX, image.Rect.X, 3);
        Assert.Equal(screenY, image.Rect.Y, 3);
        Assert.Equal(100 * scale, image.Rect.Width, 3);
    }

    [Fact]
    public void Viewport_WithoutSafeArea_IsTheWholeScreen()
    {
        Viewport.Set(800, 600);

        Assert.Equal((800, 600, new RectangleF(0, 0, 800, 600)), (Viewport.Width, Viewport.Height, Viewport.SafeArea));
    }

    [Theory]
    [InlineData(200, 100, 100, 100, 0.25f, 0, 0.5f, 1)] // wide texture into a square: sides cropped
    [InlineData(100, 200, 100, 100, 0, 0.25f, 1, 0.5f)] // tall texture into a square: top and bottom cropped
    [InlineData(100, 100, 200, 50, 0, 0.375f, 1, 0.25f)]
    public void Image_Cover_KeepsAspectAndCropsEvenly(int tw, int th, float rw, float rh,
        float ux, float uy, float uw, float uh)
    {
        // Four bytes per pixel; the contents don't matter, only the aspect ratio.
        var texture = Texture.FromRgba(tw, th, new byte[tw * th * 4]);
        using var gui = new GuiHarness(() =>
            Engine.Gui.Image(new RectangleF(0, 0, rw, rh), texture, ImageFit.Cover, blend: false));

        gui.Frame();

        var image = Assert.Single(gui.Renderer.Images);
        // The source is in fractions of the texture. For 100 x 100 into 200 x 50 the target is
        // four times as wide as high, so a quarter of the height is used and the offset is (1 -
        // 0.25) / 2 = 0.375.
        Assert.Equal(new RectangleF(ux, uy, uw, uh), image.Source);
        Assert.Equal(new RectangleF(0, 0, rw, rh), image.Rect);
        Assert.False(image.Blend);
    }

    [Fact]
    public void Image_StretchTintsWithTheGuiColour_DestroyedTextureDrawsNothing()
    {
        var gone = Texture.FromRgba(1, 1, new byte[4]);
        gone.Destroy();
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.Tint = new Rgba(1, 0, 0, 0.5f);
            Engine.Gui.Image(new RectangleF(0, 0, 10, 10), Texture.White);
            Engine.Gui.Image(new RectangleF(0, 0, 10, 10), gone);
            Engine.Gui.Image(new RectangleF(0, 0, 10, 10), null);
        });

        gui.Frame();

        // Three images were asked for; the destroyed and the null texture must be skipped without
        // an exception, leaving the white one.
        var image = Assert.Single(gui.Renderer.Images);
        Assert.Equal(new RectangleF(0, 0, 1, 1), image.Source);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), image.Tint);
        Assert.True(image.Blend);
    }

    [Fact]
    public void Text_ColourIsTheStyleColourTintedByTheGuiColour()
    {
        var style = new TextStyle { TextColor = new Rgba(0.5f, 1, 1) };
        using var gui = new GuiHarness(() =>
        {
            Engine.Gui.Tint = new Rgba(1, 0.5f, 1, 0.5f);
            Engine.Gui.Text(new RectangleF(0, 0, 10, 10), "x", style);
        });

        gui.Frame();

        // The colours multiply channel by channel: red 0.5 * 1, green 1 * 0.5, blue 1 * 1, and the
        // tint's alpha of 0.5 carries through.
        Assert.Equal(new Rgba(0.5f, 0.5f, 1, 0.5f), Assert.Single(gui.Renderer.Texts).Color);
    }

    /// <summary>
    /// Lets a test add a second drawing behaviour beside the harness's own.
    /// </summary>
    private sealed class Drawer(Action body) : Behaviour
    {
        protected override void OnGui() => body();
    }
}
