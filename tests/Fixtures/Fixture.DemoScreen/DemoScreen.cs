using System.Drawing;
using System.Text.Json;
using Engine;

namespace Fixture.DemoScreen;

/// <summary>
/// A screen for the windowed player test, loaded from a scene of a player build: Chinese and Latin text, the
/// scene's picture, and a button that quits. Logs "DemoScreen: wrap {json}" (a wrap measured with the renderer's
/// font), "DemoScreen: ready" after ten repaints and "DemoScreen: clicked" on a click.
/// </summary>
public sealed class DemoScreen : Behaviour
{
    public const string WrapText = "正在下载游戏程序，请保持网络连接。Downloading the game code, please wait.";

    /// <summary>Drawn at (400, 64), 128 x 128.</summary>
    public Texture? picture;

    private readonly TextStyle _title = new(DefaultSkin.Label) { FontSize = 28, Bold = true, TextColor = new Rgba(0.94f, 0.85f, 0.66f) };
    private readonly TextStyle _body = new(DefaultSkin.Label) { FontSize = 18, WordWrap = true };
    private readonly TextStyle _big = new(DefaultSkin.Label) { FontSize = 72, Alignment = TextAlignment.MiddleCentre, TextColor = Rgba.White };
    private readonly TextStyle _button = new(DefaultSkin.Button) { FontSize = 20 };
    private int _repaints;

    protected override void OnCreate()
    {
        var lines = TextLayout.Wrap(WrapText, 200, 20, false, Gui.Renderer);
        var widths = lines.Select(l => Gui.Renderer.LineWidth(l, 20, false)).ToArray();
        Log.Info("DemoScreen: wrap " + JsonSerializer.Serialize(new { lines, widths }));
    }

    protected override void OnGui()
    {
        Gui.Tint = new Rgba(0.08f, 0.1f, 0.14f);
        Gui.Image(new RectangleF(0, 0, Viewport.Width, Viewport.Height), Texture.White, ImageFit.Cover, blend: false);
        Gui.Tint = Rgba.White;
        Gui.Text(new RectangleF(20, 16, 600, 40), "启动遇到问题 Start-up problem", _title);
        Gui.Text(new RectangleF(20, 64, 340, 140), "请退出后重试；若仍无法启动，请联系客服。Please quit and try again.", _body);
        Gui.Image(new RectangleF(400, 64, 128, 128), picture);
        Gui.Text(new RectangleF(20, 220, 100, 100), "中", _big);
        Gui.Text(new RectangleF(140, 220, 100, 100), "?", _big);
        if (Gui.TextButton(new RectangleF(400, 300, 200, 50), "退出游戏 Quit", _button))
        {
            Log.Info("DemoScreen: clicked");
            App.Quit();
        }
        if (Gui.Event.Kind == GuiEventKind.Repaint && ++_repaints == 10)
            Log.Info("DemoScreen: ready");
    }
}
