/*
 * Drives the sample login screen through two GUI passes with one engine step between them, and
 * compares what was drawn. The constructor points the GUI at a recording renderer and installs an
 * in-memory bundle as the start-up resources; Dispose resets the GUI and the world, because that
 * state is shared across tests.
 */
using Engine;
using GameClient.CodeHotUpdate;
using GameClient.HotUpdate;
using TestSupport;

namespace Samples.Tests;

/// <summary>The sample game's login screen as the entry scene brings it: drawn only once what it shows is loaded.</summary>
[Collection(EngineState.Name)]
public sealed class LoginScreenTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly RecordingRenderer _renderer = new();

    public LoginScreenTests()
    {
        Gui.Reset(_renderer);
        Viewport.Set(1280, 720);
        var picture = File.ReadAllBytes(Path.Combine(SamplesFolder, "Content/startup-resources/ui/login_background.png"));
        // The asset paths and the welcome text must agree with what the screen looks up and what
        // the test expects to see drawn.
        var bundle = new BundleWriter("startup-resources")
            .AddTexture("assets/resources/ui/login_background.png", picture)
            .AddText("assets/resources/ui/welcome.txt", "welcome to the sample")
            .ToBytes();
        StartupResources.Install(Bundle.FromBytes(bundle));
    }

    [Fact]
    public void LoadedWithItsScene_DrawsNothingUntilItsStartLoadedThePicture()
    {
        // A scene loaded during a frame's routines: its behaviours get that frame's GUI pass before their start.
        Entity.Create("Login").Attach(new LoginScreen());
        Gui.RunFrame([]);
        // Counted here, before the second pass, so that it describes the first one.
        var before = _renderer.LastFrame.Count;

        // This step runs the behaviour's start, which loads the picture and the text.
        FrameLoop.Step();
        Gui.RunFrame([]);

        Assert.Equal(0, before);
        var texts = _renderer.Texts.Select(t => t.Text).ToList();
        Assert.Contains(texts, t => t.StartsWith("启动资源 start-up resource: ui/login_background ", StringComparison.Ordinal) && !t.Contains("(missing)", StringComparison.Ordinal));
        Assert.Contains("welcome to the sample", texts);
        Assert.NotEmpty(_renderer.Images);
    }

    public void Dispose()
    {
        Gui.Reset();
        _world.Dispose();
    }

    private static string SamplesFolder
    {
        get
        {
            // Climbs from the test output folder to the one holding GameClient.slnx; Parent is
            // null above the drive root, which ends the loop and leads to the exception.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
                if (File.Exists(Path.Combine(folder.FullName, "GameClient.slnx")))
                    return Path.Combine(folder.FullName, "samples");
            throw new InvalidOperationException("repository root not found");
        }
    }
}
