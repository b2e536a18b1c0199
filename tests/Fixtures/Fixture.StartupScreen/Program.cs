using System.Reflection;
using Engine;
using Engine.Desktop;
using GameClient.CodeHotUpdate;

// Shows the start-up screen in a real window in one of its states and saves a screenshot:
//   Fixture.StartupScreen hint|update|failure|failure-end|quit-click <png> [<width> <height>]
// "failure" runs the real start-up sequence over an empty package, which stops at the missing code configuration;
// "failure-end" fails with a long detail (Detail.Long, its last line Detail.LastLine) and scrolls it to its end;
// "quit-click" fails, then has xdotool click the quit button once, press and release back to back, and runs
// frames until the click quits.
// Prints "saved <png>" and exits 0, or exits 2 when the state was not reached.
if (args.Length is not (2 or 4) || args[0] is not ("hint" or "update" or "failure" or "failure-end" or "quit-click"))
{
    Console.Error.WriteLine("usage: Fixture.StartupScreen hint|update|failure|failure-end|quit-click <png> [<width> <height>]");
    return 1;
}
var state = args[0];
var screenshot = Path.GetFullPath(args[1]);
var (width, height) = args.Length == 4 ? (int.Parse(args[2]), int.Parse(args[3])) : (1280, 720);
var folder = Directory.CreateTempSubdirectory("startup-screen-").FullName;
try
{
    var clock = new ManualClock(10);
    App.Configure("1.0.0", Path.Combine(folder, "package"), Path.Combine(folder, "data"), clock);
    Directory.CreateDirectory(App.ReadOnlyDataPath);
    Directory.CreateDirectory(App.WritableDataPath);
    EarliestStartup.RunLoaded();
    using var window = DesktopWindow.Open("startup-screen-test", width, height);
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
        case "quit-click":
            bootstrap.Fail("x");
            break;
        case "failure-end":
            bootstrap.Fail(Detail.Long);
            // The scroll view keeps the position within its content: this is as far as the wheel can go.
            bootstrap.errorScroll = new System.Numerics.Vector2(0, 1e6f);
            break;
        default:
            for (var i = 0; i < 200 && !bootstrap.failed; i++)
            {
                FrameLoop.Step();
                Thread.Sleep(5);
            }
            break;
    }

    var frames = state == "quit-click" ? 1200 : 10;
    for (var frame = 1; frame <= frames && !App.QuitRequested; frame++)
    {
        var inputs = window.BeginFrame();
        Gui.RunFrame(inputs);
        window.EndFrame(frame == 10 ? screenshot : null);
        if (frame == 10 && state == "quit-click")
            ClickQuitButton(width, height);
    }
    var reached = state switch
    {
        "hint" => !bootstrap.dialogShown && !bootstrap.failed,
        "update" => bootstrap.dialogShown && !bootstrap.failed,
        "failure-end" => bootstrap.failed && bootstrap.errorScroll.Y is > 0 and < 1e6f,
        "quit-click" => App.QuitRequested,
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

// The centre of "退出游戏" (504, 294, 220 x 43 from the panel's corner), clicked through the X server.
static void ClickQuitButton(int width, int height)
{
    var s = MathF.Max(0.1f, MathF.Min(width / 1000f, height / 650f));
    var x = ((width / s - 760) / 2 + 504 + 110) * s;
    var y = ((height / s - 360) / 2 + 294 + 21.5f) * s;
    var window = XDoTool("search", "--name", "startup-screen-test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    XDoTool("mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString(), "click", "1");
}

static string XDoTool(params string[] args)
{
    var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var arg in args)
        start.ArgumentList.Add(arg);
    using var process = System.Diagnostics.Process.Start(start)!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return output;
}

// The code hot update publishes its download flag with a private setter; a real download sets it.
static void SetPublished(string name, object value) =>
    typeof(CodeHotUpdateManager).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);

internal static class Detail
{
    /// <summary>The last line of <see cref="Long"/>: one long run of a single glyph, easy to find in a picture.</summary>
    public const string LastLine = "================================================================";

    /// <summary>A failure detail with long wrapped paragraphs of Latin and CJK text, then short lines, then <see cref="LastLine"/>.</summary>
    public static readonly string Long = string.Join("\n", Enumerable.Range(1, 6).Select(i =>
            $"System.IO.InvalidDataException ({i}): the bundle manifest of startup-resources names {10 + i} assets but the archive "
            + $"holds {9 + i}; expected sha256 9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a0{i} for "
            + "Assets/StartupResources/login-background.png, 资源索引在第一个重复键之前停止，请重新安装游戏后再试。"))
        + "\n   at Engine.Routine.Step()\n   at Engine.FrameLoop.Step()\n" + LastLine;
}
