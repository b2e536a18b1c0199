using Engine;
using Engine.Desktop;

namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        // The display check (which loads the OpenGL driver) and the font take a while and show nothing: start them
        // while the command line and the build are read, whenever a window is likely.
        if (PlayerOptions.MayOpenWindow(args))
            DesktopWindow.Prepare();
        return PlayerOptions.Run(args, Start);
    }

    private static int Start(PlayerOptions options)
    {
        StartupWarmUp.Scan(options.BuildFolder);
        try
        {
            var build = PlayerBuild.Read(options.BuildFolder);
            // Ask before anything else happens: without a display the window library would kill the process.
            if (!options.Headless && DesktopWindow.DisplayProblem() is { } problem)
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
        var size = options.WindowSize ?? new System.Drawing.Size(settings.windowWidth, settings.windowHeight);
        App.Configure(settings.version, build.DataFolder, build.WritableFolder);
        build.CreateWritableFolder();
        // A log file that cannot be written (a full disk, a read-only folder) is left out by the log itself: the
        // verified code on the device still starts.
        Log.OpenFile(Path.Combine(build.WritableFolder, "player.log"));
        // The first entry of each launch, so that launches appending to one file stay apart.
        Log.Info($"Player: {settings.appId} {settings.version}, build {build.Folder}, process {Environment.ProcessId}, "
            + $"writable folder {build.WritableFolder}" + (options.Headless ? ", headless" : ""));

        // The window opens on this thread (the one that draws) while the build's assemblies load and the earliest
        // start-up runs on another: neither needs the other, and the first scene waits for both.
        var earliest = Task.Factory.StartNew(() =>
        {
            PlayerBuild.LoadAssemblies(build.Folder);
            EarliestStartup.RunLoaded();
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using var window = options.Headless ? null : DesktopWindow.Open(settings.appId, size.Width, size.Height, PlayerOptions.ExitNoDisplay);
        earliest.GetAwaiter().GetResult();
        if (window is null)
        {
            Gui.Reset(new RecordingRenderer());
            Viewport.Set(size.Width, size.Height);
        }
        else
        {
            Gui.Reset(window.Renderer);
        }

        FirstScene.Load(build);
        new FrameRunner(window, options.Frames, options.Screenshot).Run();
        Log.Info("Player: quit" + (App.ExitCode == 0 ? "" : $" with exit code {App.ExitCode}"));
        return App.ExitCode;
    }
}
