using Engine;
using Engine.Desktop;

namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        return PlayerOptions.Run(args, Start);
    }

    private static int Start(PlayerOptions options)
    {
        StartupWarmUp.Scan(options.BuildFolder);
        try
        {
            var build = PlayerBuild.Read(options.BuildFolder);
            // Ask before anything else happens: without a display the window library would kill the process.
            if (!options.Headless && DisplayCheck.Problem() is { } problem)
            {
                Console.Error.WriteLine("player: " + problem);
                return PlayerOptions.ExitNoDisplay;
            }
            return Run(options, build);
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine("player: " + ex.Message);
            return PlayerOptions.ExitNoDisplay;
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine("player: " + ex.Message.ReplaceLineEndings(" "));
            return PlayerOptions.ExitBadBuild;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Console.Error.WriteLine($"player: stopped by an unexpected error: {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}");
            return PlayerOptions.ExitCrashed;
        }
        finally
        {
            Log.OpenFile(null);
        }
    }

    private static int Run(PlayerOptions options, PlayerBuild build)
    {
        var settings = build.Settings;
        App.Configure(settings.version, build.DataFolder, build.WritableFolder);
        build.CreateWritableFolder();
        // A log file that cannot be written (a full disk, a read-only folder) is left out by the log itself: the
        // verified code on the device still starts.
        Log.OpenFile(Path.Combine(build.WritableFolder, "player.log"));
        // The first entry of each launch, so that launches appending to one file stay apart.
        Log.Info($"Player: {settings.appId} {settings.version}, build {build.Folder}, process {Environment.ProcessId}, "
            + $"writable folder {build.WritableFolder}" + (options.Headless ? ", headless" : ""));

        PlayerBuild.LoadAssemblies(build.Folder);
        EarliestStartup.RunLoaded();

        using var window = options.Headless ? null : DesktopWindow.Open(settings.appId, settings.windowWidth, settings.windowHeight);
        if (window is null)
        {
            Gui.Reset(new RecordingRenderer());
            Viewport.Set(settings.windowWidth, settings.windowHeight);
        }
        else
        {
            Gui.Reset(window.Renderer);
        }

        FirstScene.Load(build);
        new FrameRunner(window, options.Frames, options.Screenshot).Run();
        Log.Info("Player: quit");
        return PlayerOptions.ExitDone;
    }
}
