/*
 * Drives the player as a child process in a window on a private X server, then checks its picture,
 * its log lines and its reaction to injected mouse input. The click tests go through DemoPlayer:
 * Start writes the demo build, launches the player, waits for its ready line and only then looks
 * up the window id, so input is sent to a running screen. Finish asserts exit code 0 and the
 * clicked line. The player's output lines are added on a reader thread while the test runs, so
 * code that may overlap with it locks the list.
 */
using System.Drawing;
using System.Text.Json;
using Engine;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

/// <summary>The player in a real window on a private Xvfb server.</summary>
public sealed class WindowedTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Written to player.json and also used to find the window by name, so the window's title has
    /// to contain it.
    /// </summary>
    private const string AppId = "test.window";

    // 64 x 64: 8 x 8 cells, red where row and column are both even or both odd, blue elsewhere.
    private static readonly byte[] s_checkerPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAEAAAABACAYAAACqaXHeAAAAf0lEQVR42u3YMRUAIAhFUeIQwv4p6KINdBbu4Mjgnd75UZn79nLV9f1+HwAAAAAAAMBggO4ffN0DAAAAAAAAkwGUIAAAAAAAAGAPUIIAAAAAAACAPUAJAgAAAAAAAPYAJQgAAAAAAADYA5QgAAAAAAAAYA9QggAAAAAAAEA7gAODglIOsPL7GAAAAABJRU5ErkJggg==");

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a build folder.
    /// </summary>
    private readonly string _build = Directory.CreateTempSubdirectory("player-window-").FullName;
    private readonly string _player = ChildProcess.Program("src/Player", "Player.dll");

    [WindowedFact]
    public void Player_DrawsChineseLatinAndATexture_AndAnInjectedClickReachesTheButton()
    {
        // Kept outside the build folder, which Dispose deletes, so the picture can still be looked
        // at after the run.
        var screenshot = Path.Combine(ChildProcess.RepoRoot, "TestResults", "screenshots", "player-window.png");
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        // A picture left by an earlier run would otherwise satisfy CheckPicture even if the player
        // saved nothing. The folder is created first because File.Delete accepts a missing file
        // but not a missing folder.
        File.Delete(screenshot);
        using var display = new VirtualDisplay();
        // Declared after the display and so disposed before it: the player is gone by the time its
        // X server is killed.
        using var demo = DemoPlayer.Start(this, display, ["--screenshot", screenshot]);

        // A press held a moment, as a hand does. A loaded machine may still drop an event; a second click is
        // what a user would do too.
        var exited = false;
        // Ends at the first exit; at worst three waits of 8 seconds, 24 in all.
        for (var attempt = 0; attempt < 3 && !exited; attempt++)
        {
            // Coordinates are relative to the window. The 50 ms between mousedown and mouseup keep
            // the press and the release apart.
            display.XDoTool("mousemove", "--window", demo.Window, "500", "325", "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            exited = demo.Process.WaitForExit(8000);
        }
        // Comes before the checks below because it waits for the process to end, so the output and
        // the picture are read when nothing is writing them any more.
        demo.Finish(exited);

        output.WriteLine("screenshot: " + screenshot);
        CheckWrap(demo.Lines);
        CheckPicture(screenshot);
    }

    /// <summary>
    /// Clicks once, without the retry of the test above, so a lost press and release pair fails the
    /// test.
    /// </summary>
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

    /// <summary>
    /// Both clicks are at height 325; only x differs, 300 beside the button and 500 on it.
    /// </summary>
    [WindowedFact]
    public void Player_QuickClickOutsideTheButton_DoesNothing_ThenAQuickClickOnItQuits()
    {
        using var display = new VirtualDisplay();
        using var demo = DemoPlayer.Start(this, display, []);

        display.XDoTool("mousemove", "--window", demo.Window, "300", "325", "click", "1");
        // False is the wanted result here, so a passing run spends the full 1.5 seconds on this
        // wait.
        var early = demo.Process.WaitForExit(1500);
        display.XDoTool("mousemove", "--window", demo.Window, "500", "325", "click", "1");
        // After an early exit there is nothing left to wait for. The second click does no harm
        // then, since XDoTool does not look at xdotool's exit code.
        var exited = early || demo.Process.WaitForExit(10000);

        // Finish alone would accept an early exit, because the first click could also have quit
        // with code 0 and logged the clicked line.
        Assert.False(early, "a click beside the button quit the player");
        demo.Finish(exited);
    }

    /// <summary>
    /// Runs a build without a scene and sends no input: the player has to exit by itself after 5
    /// frames.
    /// </summary>
    [WindowedFact]
    public void Player_WithFrames_RunsThemAndSavesTheLastOne()
    {
        // In a raw string opened with two dollar signs a single brace is literal, and only doubled
        // braces insert a value.
        File.WriteAllText(Path.Combine(_build, "player.json"),
            $$"""{"appId":"{{AppId}}","version":"1.0","windowWidth":320,"windowHeight":200,"writableFolder":"w"}""");
        // The test does not create the "shots" folder, so the player has to.
        var screenshot = Path.Combine(_build, "shots", "last.png");
        using var display = new VirtualDisplay();

        var (exit, _, error) = ChildProcess.Run(_player, ["--build", _build, "--frames", "5", "--screenshot", screenshot],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        // The player's error output serves as the failure message.
        Assert.True(exit == 0, error);
        var picture = Texture.Load(screenshot);
        Assert.Equal((320, 200), (picture.Width, picture.Height));
        Assert.Contains("Player: screenshot " + screenshot, File.ReadAllText(Path.Combine(_build, "w", "player.log")));
    }

    /// <summary>
    /// Runs after the test method has disposed its player, so no process of the test still uses the
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_build, recursive: true);

    // A build with the demo screen's assembly, its scene and its picture as a built-in resource.
    private void WriteDemoBuild()
    {
        File.Copy(ChildProcess.Program("tests/Fixtures/Fixture.DemoScreen", "Fixture.DemoScreen.dll"),
            Path.Combine(_build, "Fixture.DemoScreen.dll"));
        Directory.CreateDirectory(Path.Combine(_build, "Resources"));
        File.WriteAllBytes(Path.Combine(_build, "Resources", "checker.png"), s_checkerPng);
        var scene = new SceneDocument();
        // The asset is named "checker", without the extension of the file written above.
        scene.AddEntity("screen").AddBehaviour("Fixture.DemoScreen.DemoScreen").SetAsset("picture", "checker");
        Directory.CreateDirectory(Path.Combine(_build, "Scenes"));
        File.WriteAllBytes(Path.Combine(_build, "Scenes", "Demo.json"), scene.ToBytes());
        // The click positions and CheckPicture depend on the 640 x 400 window; change them
        // together.
        File.WriteAllText(Path.Combine(_build, "player.json"), $$"""
            {"appId":"{{AppId}}","version":"1.0","firstScene":"Demo","scenes":["Scenes/Demo.json"],
             "windowWidth":640,"windowHeight":400,"writableFolder":"w"}
            """);
    }

    /// <summary>The player on the demo build, started and ready for input.</summary>
    private sealed class DemoPlayer : IDisposable
    {
        /// <summary>
        /// Started at launch and read only in Finish. Draining the error stream meanwhile keeps a
        /// full pipe from blocking the player.
        /// </summary>
        private readonly Task<string> _errors;

        private DemoPlayer(System.Diagnostics.Process process, List<string> lines, Task<string> errors, string window)
        {
            Process = process;
            Lines = lines;
            _errors = errors;
            Window = window;
        }

        public System.Diagnostics.Process Process { get; }

        /// <summary>
        /// Filled by the output handler under a lock on the list itself; take the same lock to read
        /// it while the player runs.
        /// </summary>
        public List<string> Lines { get; }

        /// <summary>The X window id of the player's window.</summary>
        public string Window { get; }

        /// <summary>
        /// Returns only after the ready line has arrived and the window has been found.
        /// </summary>
        public static DemoPlayer Start(WindowedTests test, VirtualDisplay display, string[] args)
        {
            test.WriteDemoBuild();
            var process = ChildProcess.Start(test._player, ["--build", test._build, .. args],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            var lines = new List<string>();
            var ready = new TaskCompletionSource();
            // Attached before BeginOutputReadLine, so no early line is missed. A null Data marks
            // the end of the stream.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                lock (lines) lines.Add(e.Data);
                // Compares the end of the line, so a prefix before the message does not matter.
                // TrySetResult tolerates a repeated ready line.
                if (e.Data.EndsWith("DemoScreen: ready", StringComparison.Ordinal))
                    ready.TrySetResult();
            };
            process.BeginOutputReadLine();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "The player did not get ready: " + Joined(lines));
            // xdotool prints one window id per line; the first is used, and First throws when
            // there is none.
            var window = display.XDoTool("search", "--name", AppId).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            return new DemoPlayer(process, lines, errors, window);
        }

        /// <summary>Asserts that the player quit cleanly through the button; kills it when it had not exited.</summary>
        public void Finish(bool exited)
        {
            if (!exited)
                Process.Kill(entireProcessTree: true);
            // Unlike the overload with a timeout, this one also waits until the redirected output
            // has been handled, so Lines is complete below.
            Process.WaitForExit();
            // The message is built even when the assertion holds, so _errors.Result is read every
            // time; the process has ended by then. A killed player is shown as exit -1.
            Assert.True(exited && Process.ExitCode == 0, $"exit {(exited ? Process.ExitCode : -1)}: {_errors.Result}\n{Joined(Lines)}");
            // Exit code 0 alone would not prove that the button was the cause; this line does.
            Assert.Contains(Lines, l => l.EndsWith("DemoScreen: clicked", StringComparison.Ordinal));
        }

        /// <summary>
        /// Kills the player when a test failed before it reached Finish; after Finish it has
        /// already exited.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private static string Joined(List<string> lines)
    {
        // The reader thread may still be adding lines, for instance when the wait for readiness
        // times out.
        lock (lines) return string.Join("\n", lines);
    }

    // The real font's widths: every wrapped line fits 200 px, and no character is lost or moved.
    private static void CheckWrap(List<string> lines)
    {
        const string Marker = "DemoScreen: wrap ";
        string json;
        // Single also fails the test when the wrap line is missing or logged twice.
        lock (lines) json = lines.Single(l => l.Contains(Marker, StringComparison.Ordinal));
        // The JSON starts right after the marker, so parsing begins 17 characters past the
        // marker's index.
        using var wrap = JsonDocument.Parse(json[(json.IndexOf(Marker, StringComparison.Ordinal) + Marker.Length)..]);
        var wrapped = wrap.RootElement.GetProperty("lines").EnumerateArray().Select(l => l.GetString()!).ToArray();
        var widths = wrap.RootElement.GetProperty("widths").EnumerateArray().Select(w => w.GetSingle()).ToArray();
        // With fewer lines the text would hardly have wrapped, and the checks below would prove
        // little.
        Assert.True(wrapped.Length >= 3, string.Join(" | ", wrapped));
        Assert.All(widths, w => Assert.InRange(w, 1, 200));
        // Spaces are removed from both sides because a break may swallow one; the remaining
        // characters must match in order.
        Assert.Equal(Fixture.DemoScreen.DemoScreen.WrapText.Replace(" ", ""), string.Concat(wrapped).Replace(" ", ""));
        // A Chinese comma or full stop must stay on the line of the character before it.
        Assert.DoesNotContain(wrapped, l => l.StartsWith('，') || l.StartsWith('。'));
    }

    private static void CheckPicture(string path)
    {
        var picture = Texture.Load(path);
        Assert.Equal((640, 400), (picture.Width, picture.Height));
        var pixels = picture.Pixels.ToArray();
        Color At(int x, int y)
        {
            // Rows follow each other with four bytes a pixel: red, green, blue, alpha. (408, 72)
            // gives (72 * 640 + 408) * 4 = 185952. FromArgb wants alpha first, hence i + 3 in
            // front.
            var i = (y * picture.Width + x) * 4;
            return Color.FromArgb(pixels[i + 3], pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        // The checker picture at (400, 64), 2x: a red cell, then a blue one.
        Assert.True(At(408, 72).R > 180 && At(408, 72).B < 90, $"red cell: {At(408, 72)}");
        // At 2x a cell is 16 pixels wide, so 400 + 8 and 400 + 24 are the middles of the first two
        // cells, away from blended edges.
        Assert.True(At(424, 72).B > 180 && At(424, 72).R < 90, $"blue cell: {At(424, 72)}");

        // "中" and "?" drawn alike in two boxes: a missing glyph would draw as "?" and the two would match.
        bool Lit(int x, int y) => At(x, y).G > 128;
        var chinese = 0;
        var different = 0;
        // Compares two 100 x 100 boxes pixel by pixel, the second 120 pixels to the right of the
        // first.
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 100; x++)
            {
                chinese += Lit(20 + x, 220 + y) ? 1 : 0;
                different += Lit(20 + x, 220 + y) != Lit(140 + x, 220 + y) ? 1 : 0;
            }
        // Needed beside the next check: with an empty left box, the "?" alone could supply the
        // differences.
        Assert.True(chinese > 300, $"only {chinese} lit pixels where 中 is drawn");
        Assert.True(different > 300, $"中 and ? differ in only {different} pixels");

        // The title's Chinese characters light pixels in their line.
        var title = Enumerable.Range(20, 120).Sum(x => Enumerable.Range(20, 30).Count(y => At(x, y).R > 150));
        // Counted over x 20 to 139 and y 20 to 49, so more than 100 of 3600 pixels must be lit.
        Assert.True(title > 100, $"only {title} lit pixels in the title");
    }
}
