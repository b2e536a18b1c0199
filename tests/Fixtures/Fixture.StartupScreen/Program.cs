using System.Reflection;
using Engine;
using Engine.Desktop;
using GameClient.CodeHotUpdate;

// Shows the start-up screen in a real window in one of its states and saves a screenshot:
//   Fixture.StartupScreen hint|update|failure <png>
// "failure" runs the real start-up sequence over an empty package, which stops at the missing code configuration.
// Prints "saved <png>" and exits 0, or exits 2 when the state was not reached.
if (args.Length != 2 || args[0] is not ("hint" or "update" or "failure"))
{
    Console.Error.WriteLine("usage: Fixture.StartupScreen hint|update|failure <png>");
    return 1;
}
var state = args[0];
var screenshot = Path.GetFullPath(args[1]);
var folder = Directory.CreateTempSubdirectory("startup-screen-").FullName;
try
{
    var clock = new ManualClock(10);
    App.Configure("1.0.0", Path.Combine(folder, "package"), Path.Combine(folder, "data"), clock);
    Directory.CreateDirectory(App.ReadOnlyDataPath);
    Directory.CreateDirectory(App.WritableDataPath);
    EarliestStartup.RunLoaded();
    using var window = DesktopWindow.Open("startup-screen-test", 1280, 720);
    Gui.Reset(window.Renderer);

    var bootstrap = new CodePlayerBootstrap { background = Backdrop(640, 360) };
    Entity.Create("bootstrap").Attach(bootstrap);
    var started = App.RealTimeSinceStartup;
    bootstrap.startedAt = started;
    switch (state)
    {
        case "hint":
            bootstrap.OnUpdateProgress(-1, "正在检查游戏程序更新...\n正在连接更新服务器，请稍候");
            clock.Advance(2.5);
            break;
        case "update":
            SetPublished(nameof(CodeHotUpdateManager.IsDownloading), true);
            bootstrap.OnUpdateProgress(37, "正在下载游戏程序 · 版本 42\n2.2 MB / 6.0 MB · 1.3 MB/s\n剩余约 3 秒");
            clock.Advance(0.8);
            break;
        default:
            for (var i = 0; i < 200 && !bootstrap.failed; i++)
            {
                FrameLoop.Step();
                Thread.Sleep(5);
            }
            break;
    }

    for (var frame = 1; frame <= 10; frame++)
    {
        var inputs = window.BeginFrame();
        Gui.RunFrame(inputs);
        window.EndFrame(frame == 10 ? screenshot : null);
    }
    var reached = state switch
    {
        "hint" => !bootstrap.dialogShown && !bootstrap.failed,
        "update" => bootstrap.dialogShown && !bootstrap.failed,
        _ => bootstrap.failed,
    };
    Console.WriteLine("detail " + bootstrap.detail.Replace("\n", "\\n"));
    Console.WriteLine("saved " + screenshot);
    return reached ? 0 : 2;
}
finally
{
    Log.OpenFile(null);
    Directory.Delete(folder, recursive: true);
}

// A dusk gradient, so that the cover fit and the dimming behind the dialogs show.
static Texture Backdrop(int width, int height)
{
    var pixels = new byte[width * height * 4];
    for (var y = 0; y < height; y++)
    {
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            pixels[i] = (byte)(40 + 120 * x / width);
            pixels[i + 1] = (byte)(60 + 80 * y / height);
            pixels[i + 2] = (byte)(120 + 100 * (height - y) / height);
            pixels[i + 3] = 255;
        }
    }
    return Texture.FromRgba(width, height, pixels, "backdrop");
}

// The code hot update publishes its download flag with a private setter; a real download sets it.
static void SetPublished(string name, object value) =>
    typeof(CodeHotUpdateManager).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);
