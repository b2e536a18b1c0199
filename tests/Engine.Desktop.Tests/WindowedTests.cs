using System.Drawing;
using System.Text.Json;
using Engine;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

/// <summary>The player in a real window on a private Xvfb server.</summary>
public sealed class WindowedTests(ITestOutputHelper output) : IDisposable
{
    private const string AppId = "test.window";

    // 64 x 64: 8 x 8 cells, red where row and column are both even or both odd, blue elsewhere.
    private static readonly byte[] s_checkerPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAEAAAABACAYAAACqaXHeAAAAf0lEQVR42u3YMRUAIAhFUeIQwv4p6KINdBbu4Mjgnd75UZn79nLV9f1+HwAAAAAAAMBggO4ffN0DAAAAAAAAkwGUIAAAAAAAAGAPUIIAAAAAAACAPUAJAgAAAAAAAPYAJQgAAAAAAADYA5QgAAAAAAAAYA9QggAAAAAAAEA7gAODglIOsPL7GAAAAABJRU5ErkJggg==");

    private readonly string _build = Directory.CreateTempSubdirectory("player-window-").FullName;
    private readonly string _player = ChildProcess.Program("src/Player", "Player.dll");

    [WindowedFact]
    public void Player_DrawsChineseLatinAndATexture_AndAnInjectedClickReachesTheButton()
    {
        var screenshot = Path.Combine(ChildProcess.RepoRoot, "TestResults", "screenshots", "player-window.png");
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        using var display = new VirtualDisplay();
        using var demo = DemoPlayer.Start(this, display, ["--screenshot", screenshot]);

        // A press held a moment, as a hand does. A loaded machine may still drop an event; a second click is
        // what a user would do too.
        var exited = false;
        for (var attempt = 0; attempt < 3 && !exited; attempt++)
        {
            display.XDoTool("mousemove", "--window", demo.Window, "500", "325", "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            exited = demo.Process.WaitForExit(8000);
        }
        demo.Finish(exited);

        output.WriteLine("screenshot: " + screenshot);
        CheckWrap(demo.Lines);
        CheckPicture(screenshot);
    }

    [WindowedFact]
    public void Player_QuickClick_PressAndReleaseInOneFrame_ReachesTheButton()
    {
        using var display = new VirtualDisplay();
        using var demo = DemoPlayer.Start(this, display, []);

        // xdotool sends the press and the release back to back, as a touchpad tap does: both land in one frame.
        display.XDoTool("mousemove", "--window", demo.Window, "500", "325", "click", "1");
        var exited = demo.Process.WaitForExit(10000);

        demo.Finish(exited);
    }

    [WindowedFact]
    public void Player_QuickClickOutsideTheButton_DoesNothing_ThenAQuickClickOnItQuits()
    {
        using var display = new VirtualDisplay();
        using var demo = DemoPlayer.Start(this, display, []);

        display.XDoTool("mousemove", "--window", demo.Window, "300", "325", "click", "1");
        var early = demo.Process.WaitForExit(1500);
        display.XDoTool("mousemove", "--window", demo.Window, "500", "325", "click", "1");
        var exited = early || demo.Process.WaitForExit(10000);

        Assert.False(early, "a click beside the button quit the player");
        demo.Finish(exited);
    }

    [WindowedTheory]
    [InlineData(320, 200, null, 800, 600, 320, 200)]
    [InlineData(640, 400, "320x200", 800, 600, 320, 200)]
    [InlineData(1280, 720, null, 640, 360, 640, 360)]
    [InlineData(1280, 720, "960x540", 640, 480, 640, 360)]
    [InlineData(400, 800, null, 640, 360, 180, 360)]
    public void Player_WithFrames_RunsThemAndSavesTheLastOne_InAWindowThatFitsTheScreen(int width, int height, string? windowSize,
        int screenWidth, int screenHeight, int expectedWidth, int expectedHeight)
    {
        File.WriteAllText(Path.Combine(_build, "player.json"),
            $$"""{"appId":"{{AppId}}","version":"1.0","windowWidth":{{width}},"windowHeight":{{height}},"writableFolder":"w"}""");
        var screenshot = Path.Combine(_build, "shots", "last.png");
        using var display = new VirtualDisplay(screenWidth, screenHeight);
        string[] size = windowSize is null ? [] : ["--window-size", windowSize];

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--frames", "5", "--screenshot", screenshot, .. size],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(exit == 0, error);
        var picture = Texture.Load(screenshot);
        Assert.Equal((expectedWidth, expectedHeight), (picture.Width, picture.Height));
        Assert.Contains("Player: screenshot " + screenshot, File.ReadAllText(Path.Combine(_build, "w", "player.log")));
    }

    // The window opens unseen at a likely size while player.json is read; a build of another size draws its very
    // first frame at its own size.
    [WindowedFact]
    public void Player_BuildOfAnotherSizeThanTheLikelyOne_DrawsItsFirstFrameAtItsOwnSize()
    {
        WriteDemoBuild();
        var screenshot = Path.Combine(_build, "shots", "first.png");
        using var display = new VirtualDisplay();

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--frames", "1", "--screenshot", screenshot],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(exit == 0, error);
        CheckPicture(screenshot);
    }

    [WindowedFact]
    public void Player_OnASmallScreen_ShowsTheWholeFailureDialog_AndQuitsFromItWithTheFailedStartCode()
    {
        var screenshot = Path.Combine(ChildProcess.RepoRoot, "TestResults", "screenshots", "player-failure-640x360.png");
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        using var display = new VirtualDisplay(640, 360);
        // The build's package is empty, so the start-up stops at its missing code configuration.
        using var player = DemoPlayer.Start(this, display, ["--screenshot", screenshot], "[CodeBootstrap] 缺少包内 Code/bootstrap.json", WriteFailingBuild);

        // The quit button of the 1000 x 650 design space, scaled into the 640 x 360 window.
        var scale = Math.Min(640 / 1000f, 360 / 650f);
        var panel = new PointF((640 / scale - 760) / 2, (360 / scale - 360) / 2);
        var button = new Point((int)((panel.X + 614) * scale), (int)((panel.Y + 315) * scale));
        var exited = false;
        for (var attempt = 0; attempt < 3 && !exited; attempt++)
        {
            display.XDoTool("mousemove", "--window", player.Window, $"{button.X}", $"{button.Y}", "sleep", "0.05", "mousedown", "1",
                "sleep", "0.05", "mouseup", "1");
            exited = player.Process.WaitForExit(8000);
        }

        output.WriteLine("screenshot: " + screenshot);
        Assert.True(exited, "the quit button did not quit:\n" + Joined(player.Lines));
        Assert.Equal(4, player.Process.ExitCode);
        var picture = Texture.Load(screenshot);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        // The panel's colour just inside each of its corners: all of the dialog is on the screen.
        foreach (var (x, y) in new[] { (10, 10), (750, 10), (10, 350), (750, 350) })
        {
            var at = new Point((int)((panel.X + x) * scale), (int)((panel.Y + y) * scale));
            var i = (at.Y * picture.Width + at.X) * 4;
            var pixel = (picture.Pixels.Span[i], picture.Pixels.Span[i + 1], picture.Pixels.Span[i + 2]);
            Assert.True(Math.Abs(pixel.Item1 - 22) <= 4 && Math.Abs(pixel.Item2 - 26) <= 4 && Math.Abs(pixel.Item3 - 34) <= 4,
                $"not the panel's colour at {at}: {pixel}");
        }
    }

    [WindowedFact]
    public void Player_ClickedWhileAnotherClientsWindowsComeAndGo_KeepsRunning()
    {
        using var display = new VirtualDisplay();
        using var demo = DemoPlayer.Start(this, display, []);

        // Clicks beside the button while windows of a second client appear under the pointer and vanish. Aim until
        // the pointer walk has met a few windows that were gone by the time it asked about them.
        var clicks = 0;
        var gone = 0;
        int shown;
        using (var popups = new PopupClient(display.Name))
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (gone < 5 && clock.Elapsed < TimeSpan.FromSeconds(40) && !demo.Process.HasExited)
            {
                display.XDoTool("mousemove", "--window", demo.Window, "300", "150", "click", "1");
                clicks++;
                gone = demo.Count("under the pointer was gone when asked");
            }
            shown = popups.Shown;
        }
        output.WriteLine($"{clicks} clicks, {shown} windows of the second client, {gone} walks met a window that was gone"
            + (gone == 0 ? " (the race was not met this time: the run shows only that clicks among other windows do no harm)" : ""));
        Assert.False(demo.Process.HasExited, $"the player ended with {(demo.Process.HasExited ? demo.Process.ExitCode : 0)}:\n{Joined(demo.Lines)}");

        var exited = false;
        for (var attempt = 0; attempt < 3 && !exited; attempt++)
        {
            display.XDoTool("mousemove", "--window", demo.Window, "500", "325", "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            exited = demo.Process.WaitForExit(8000);
        }
        demo.Finish(exited);
    }

    [WindowedFact]
    public void Player_WhenTheXServerGoesAway_LogsOneLineAndEndsWithTheNoDisplayCode()
    {
        var display = new VirtualDisplay();
        using var demo = DemoPlayer.Start(this, display, []);

        display.Dispose();
        var exited = demo.Process.WaitForExit(20000);

        Assert.True(exited, "the player kept running without its X server:\n" + Joined(demo.Lines));
        demo.Process.WaitForExit();
        Assert.True(demo.Process.ExitCode == 3, $"exit {demo.Process.ExitCode}:\n{Joined(demo.Lines)}");
        var line = Assert.Single(demo.Lines, l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("XIO", StringComparison.Ordinal));
        Assert.EndsWith("Desktop window: the connection to the X display was lost (its server ended); the player ends.", line);
    }

    public void Dispose() => Directory.Delete(_build, recursive: true);

    // A build with the demo screen's assembly, its scene and its picture as a built-in resource.
    private void WriteDemoBuild()
    {
        File.Copy(ChildProcess.Program("tests/Fixtures/Fixture.DemoScreen", "Fixture.DemoScreen.dll"),
            Path.Combine(_build, "Fixture.DemoScreen.dll"));
        Directory.CreateDirectory(Path.Combine(_build, "Resources"));
        File.WriteAllBytes(Path.Combine(_build, "Resources", "checker.png"), s_checkerPng);
        var scene = new SceneDocument();
        scene.AddEntity("screen").AddBehaviour("Fixture.DemoScreen.DemoScreen").SetAsset("picture", "checker");
        Directory.CreateDirectory(Path.Combine(_build, "Scenes"));
        File.WriteAllBytes(Path.Combine(_build, "Scenes", "Demo.json"), scene.ToBytes());
        File.WriteAllText(Path.Combine(_build, "player.json"), $$"""
            {"appId":"{{AppId}}","version":"1.0","firstScene":"Demo","scenes":["Scenes/Demo.json"],
             "windowWidth":640,"windowHeight":400,"writableFolder":"w"}
            """);
    }

    // A build whose first scene carries the start-up host, over an empty package.
    private void WriteFailingBuild()
    {
        Directory.CreateDirectory(Path.Combine(_build, "Data"));
        var scene = new SceneDocument();
        scene.AddEntity("bootstrap").AddBehaviour("GameClient.CodeHotUpdate.CodePlayerBootstrap");
        Directory.CreateDirectory(Path.Combine(_build, "Scenes"));
        File.WriteAllBytes(Path.Combine(_build, "Scenes", "Boot.json"), scene.ToBytes());
        File.WriteAllText(Path.Combine(_build, "player.json"), $$"""
            {"appId":"{{AppId}}","version":"1.0","firstScene":"Boot","scenes":["Scenes/Boot.json"],"writableFolder":"w"}
            """);
    }

    /// <summary>The player on a build, started and ready for input; its output lines, from both streams, as they come.</summary>
    private sealed class DemoPlayer : IDisposable
    {
        private DemoPlayer(System.Diagnostics.Process process, List<string> lines, string window)
        {
            Process = process;
            Lines = lines;
            Window = window;
        }

        public System.Diagnostics.Process Process { get; }

        public List<string> Lines { get; }

        /// <summary>The X window id of the player's window.</summary>
        public string Window { get; }

        public static DemoPlayer Start(WindowedTests test, VirtualDisplay display, string[] args) =>
            Start(test, display, args, "DemoScreen: ready", test.WriteDemoBuild);

        /// <summary>Starts the player on the build that <paramref name="write"/> makes; ready once a line holds <paramref name="ready"/>.</summary>
        public static DemoPlayer Start(WindowedTests test, VirtualDisplay display, string[] args, string ready, Action write)
        {
            write();
            var process = ChildProcess.Start(test._player, ["--build", test._build, .. args],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            var lines = new List<string>();
            var seen = new TaskCompletionSource();
            void Add(string? line)
            {
                if (line is null)
                    return;
                lock (lines) lines.Add(line);
                if (line.Contains(ready, StringComparison.Ordinal))
                    seen.TrySetResult();
            }
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.True(seen.Task.Wait(TimeSpan.FromSeconds(30)), "The player did not get ready: " + Joined(lines));
            var window = display.XDoTool("search", "--name", AppId).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            return new DemoPlayer(process, lines, window);
        }

        /// <summary>How many lines so far hold <paramref name="text"/>.</summary>
        public int Count(string text)
        {
            lock (Lines) return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        /// <summary>Asserts that the player quit cleanly through the button; kills it when it had not exited.</summary>
        public void Finish(bool exited)
        {
            if (!exited)
                Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Assert.True(exited && Process.ExitCode == 0, $"exit {(exited ? Process.ExitCode : -1)}:\n{Joined(Lines)}");
            Assert.Contains(Lines, l => l.EndsWith("DemoScreen: clicked", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private static string Joined(List<string> lines)
    {
        lock (lines) return string.Join("\n", lines);
    }

    // The real font's widths: every wrapped line fits 200 px, and no character is lost or moved.
    private static void CheckWrap(List<string> lines)
    {
        const string Marker = "DemoScreen: wrap ";
        string json;
        lock (lines) json = lines.Single(l => l.Contains(Marker, StringComparison.Ordinal));
        using var wrap = JsonDocument.Parse(json[(json.IndexOf(Marker, StringComparison.Ordinal) + Marker.Length)..]);
        var wrapped = wrap.RootElement.GetProperty("lines").EnumerateArray().Select(l => l.GetString()!).ToArray();
        var widths = wrap.RootElement.GetProperty("widths").EnumerateArray().Select(w => w.GetSingle()).ToArray();
        Assert.True(wrapped.Length >= 3, string.Join(" | ", wrapped));
        Assert.All(widths, w => Assert.InRange(w, 1, 200));
        Assert.Equal(Fixture.DemoScreen.DemoScreen.WrapText.Replace(" ", ""), string.Concat(wrapped).Replace(" ", ""));
        Assert.DoesNotContain(wrapped, l => l.StartsWith('，') || l.StartsWith('。'));
    }

    private static void CheckPicture(string path)
    {
        var picture = Texture.Load(path);
        Assert.Equal((640, 400), (picture.Width, picture.Height));
        var pixels = picture.Pixels.ToArray();
        Color At(int x, int y)
        {
            var i = (y * picture.Width + x) * 4;
            return Color.FromArgb(pixels[i + 3], pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        // The checker picture at (400, 64), 2x: a red cell, then a blue one.
        Assert.True(At(408, 72).R > 180 && At(408, 72).B < 90, $"red cell: {At(408, 72)}");
        Assert.True(At(424, 72).B > 180 && At(424, 72).R < 90, $"blue cell: {At(424, 72)}");

        // "中" and "?" drawn alike in two boxes: a missing glyph would draw as "?" and the two would match.
        bool Lit(int x, int y) => At(x, y).G > 128;
        var chinese = 0;
        var different = 0;
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 100; x++)
            {
                chinese += Lit(20 + x, 220 + y) ? 1 : 0;
                different += Lit(20 + x, 220 + y) != Lit(140 + x, 220 + y) ? 1 : 0;
            }
        Assert.True(chinese > 300, $"only {chinese} lit pixels where 中 is drawn");
        Assert.True(different > 300, $"中 and ? differ in only {different} pixels");

        // The title's Chinese characters light pixels in their line.
        var title = Enumerable.Range(20, 120).Sum(x => Enumerable.Range(20, 30).Count(y => At(x, y).R > 150));
        Assert.True(title > 100, $"only {title} lit pixels in the title");
    }
}
