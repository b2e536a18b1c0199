using System.Drawing;
using System.Text.Json;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

/// <summary>A real window on a private Xvfb server: text in Chinese and Latin, a texture, a screenshot and a click.</summary>
public sealed class WindowedTests(ITestOutputHelper output)
{
    private const string Title = "gui-window-test";

    [WindowedFact]
    public void Window_DrawsChineseLatinAndATexture_AndAnInjectedClickReachesTheButton()
    {
        var screenshot = Path.Combine(ChildProcess.RepoRoot, "TestResults", "screenshots", "gui-window.png");
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        using var display = new VirtualDisplay();
        using var window = ChildProcess.Start(ChildProcess.Program("tests/Fixtures/Fixture.GuiWindow", "Fixture.GuiWindow.dll"),
            [screenshot], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        var lines = new List<string>();
        var ready = new TaskCompletionSource();
        window.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
                ready.TrySetResult();
        };
        window.BeginOutputReadLine();
        var errors = window.StandardError.ReadToEndAsync();

        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "The window did not get ready: " + string.Join("\n", lines));
        var id = display.XDoTool("search", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        // A press and a release in one frame would be lost, so hold the button a moment (as a hand does).
        display.XDoTool("mousemove", "--window", id, "500", "325", "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        var exited = window.WaitForExit(30000);
        if (!exited)
            window.Kill();

        output.WriteLine("screenshot: " + screenshot);
        Console.WriteLine("screenshot: " + screenshot);
        Assert.True(exited && window.ExitCode == 0, $"exit {(exited ? window.ExitCode : -1)}: {errors.Result}");
        lock (lines) Assert.Contains("clicked", lines);
        CheckWrap(lines);
        CheckPicture(screenshot);
    }

    [WindowedFact]
    public void Player_Windowed_RunsItsFramesAndSavesTheLastOne()
    {
        var build = Directory.CreateTempSubdirectory("player-window-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(build, "player.json"),
                """{"appId":"test.window","version":"1.0","windowWidth":320,"windowHeight":200,"writableFolder":"w"}""");
            var screenshot = Path.Combine(build, "shots", "last.png");
            using var display = new VirtualDisplay();

            var (exit, _, error) = ChildProcess.Run(ChildProcess.Program("src/Player", "Player.dll"),
                ["--build", build, "--frames", "5", "--screenshot", screenshot],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

            Assert.True(exit == 0, error);
            var picture = Texture.Load(screenshot);
            Assert.Equal((320, 200), (picture.Width, picture.Height));
            Assert.Contains("Player: screenshot " + screenshot, File.ReadAllText(Path.Combine(build, "w", "player.log")));
        }
        finally
        {
            Directory.Delete(build, recursive: true);
        }
    }

    // The real font's widths: every wrapped line fits 200 px, and no character is lost or moved.
    private static void CheckWrap(List<string> lines)
    {
        string json;
        lock (lines) json = lines.Single(l => l.StartsWith("wrap ", StringComparison.Ordinal))[5..];
        using var wrap = JsonDocument.Parse(json);
        var text = wrap.RootElement.GetProperty("text").GetString()!;
        var wrapped = wrap.RootElement.GetProperty("lines").EnumerateArray().Select(l => l.GetString()!).ToArray();
        var widths = wrap.RootElement.GetProperty("widths").EnumerateArray().Select(w => w.GetSingle()).ToArray();
        Assert.True(wrapped.Length >= 3, string.Join(" | ", wrapped));
        Assert.All(widths, w => Assert.InRange(w, 1, 200));
        Assert.Equal(text.Replace(" ", ""), string.Concat(wrapped).Replace(" ", ""));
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

        // The checker texture at (400, 64), 2x: a red cell, then a blue one.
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
