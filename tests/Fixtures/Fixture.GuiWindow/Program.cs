using System.Drawing;
using System.Text.Json;
using Engine;
using Engine.Desktop;

// A small window for the windowed tests: Chinese and Latin text, a texture and a button that quits when clicked.
// Prints "wrap <json>" (a wrap with the real font), then "ready <png>" once a screenshot is saved, then
// "clicked" when the button is clicked. Exits 0 after a click, 2 when none came in time.
var screenshot = args.Length > 0 ? args[0] : "gui-window.png";
using var window = DesktopWindow.Open(DemoScreen.Title, 640, 400);
Gui.Reset(window.Renderer);

var wrapText = "正在下载游戏程序，请保持网络连接。Downloading the game code, please wait.";
var lines = TextLayout.Wrap(wrapText, 200, 20, false, window.Renderer);
var widths = lines.Select(l => window.Renderer.LineWidth(l, 20, false)).ToArray();
Console.WriteLine("wrap " + JsonSerializer.Serialize(new { text = wrapText, lines, widths }));

Entity.Create("screen").Attach(new DemoScreen());
for (var frame = 1; frame <= 1500 && !App.QuitRequested && !window.CloseRequested; frame++)
{
    var inputs = window.BeginFrame();
    FrameLoop.Step();
    Gui.RunFrame(inputs);
    window.EndFrame(frame == 10 ? screenshot : null);
    if (frame == 10)
        Console.WriteLine("ready " + Path.GetFullPath(screenshot));
}
return App.QuitRequested ? 0 : 2;

internal sealed class DemoScreen : Behaviour
{
    public const string Title = "gui-window-test";

    private readonly Texture _checker = Checker();
    private readonly TextStyle _title = new(DefaultSkin.Label) { FontSize = 28, Bold = true, TextColor = new Rgba(0.94f, 0.85f, 0.66f) };
    private readonly TextStyle _body = new(DefaultSkin.Label) { FontSize = 18, WordWrap = true };
    private readonly TextStyle _big = new(DefaultSkin.Label) { FontSize = 72, Alignment = TextAlignment.MiddleCentre, TextColor = Rgba.White };
    private readonly TextStyle _button = new(DefaultSkin.Button) { FontSize = 20 };

    protected override void OnGui()
    {
        Gui.Tint = new Rgba(0.08f, 0.1f, 0.14f);
        Gui.Image(new RectangleF(0, 0, Viewport.Width, Viewport.Height), Texture.White, ImageFit.Cover, blend: false);
        Gui.Tint = Rgba.White;
        Gui.Text(new RectangleF(20, 16, 600, 40), "启动遇到问题 Start-up problem", _title);
        Gui.Text(new RectangleF(20, 64, 340, 140), "请退出后重试；若仍无法启动，请联系客服。Please quit and try again.", _body);
        Gui.Image(new RectangleF(400, 64, 128, 128), _checker);
        Gui.Text(new RectangleF(20, 220, 100, 100), "中", _big);
        Gui.Text(new RectangleF(140, 220, 100, 100), "?", _big);
        if (Gui.TextButton(new RectangleF(400, 300, 200, 50), "退出游戏 Quit", _button))
        {
            Console.WriteLine("clicked");
            App.Quit();
        }
    }

    // 8 x 8 cells of 8 pixels: red where the cell's row and column are both even or both odd, blue elsewhere.
    private static Texture Checker()
    {
        var pixels = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var red = ((x / 8) + (y / 8)) % 2 == 0;
                var i = (y * 64 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = red ? ((byte)220, (byte)40, (byte)40, (byte)255) : ((byte)40, (byte)60, (byte)220, (byte)255);
            }
        return Texture.FromRgba(64, 64, pixels, "checker");
    }
}
