using System.Runtime.ExceptionServices;
using Engine;
using Engine.Desktop;

namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        // The build that the command line most likely names is read, and its assemblies scanned, on other threads
        // while the command line is parsed; the parsed options decide which build is used.
        var folder = PlayerOptions.LikelyBuildFolder(args);
        var likely = PlayerBuild.ReadAhead(folder);
        StartupWarmUp.Scan(folder);
        if (!PlayerOptions.MayOpenWindow(args))
            return PlayerOptions.Run(args, options => Start(options, () => Prepare(options, likely), null));

        // The window library's start is the longest step before the first frame, and it needs only the display:
        // the window opens unseen, at a likely size, on this thread (the one that draws) while another thread
        // parses the command line and prepares the build. It is sized, titled and shown once they are known.
        DesktopWindow.Prepare();
        PlayerOptions? chosen = null;
        Func<PlayerBuild>? prepared = null;
        var parsing = Task.Factory.StartNew(() => PlayerOptions.Run(args, options =>
        {
            chosen = options;
            prepared = PlayerBuild.Outcome(() => Prepare(options, likely));
            return PlayerOptions.ExitDone;
        }), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var window = OpenUnseen(PlayerOptions.LikelyWindowSize(args));
        var exit = parsing.GetAwaiter().GetResult();
        if (chosen is null)
        {
            // "--help", or a command line that could not be read: the window was never shown.
            window.Dispose();
            return exit;
        }
        return Start(chosen, prepared!, window);
    }

    private static int Start(PlayerOptions options, Func<PlayerBuild> prepare, Opening? window)
    {
        try
        {
            return Run(options, prepare(), window);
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
            window?.Dispose();
            Log.OpenFile(null);
        }
    }

    // Everything before the first scene that needs no window: the build, its folders and log, its assemblies, the
    // earliest start-up and the first scene's document and pictures. A windowed launch runs it on another thread
    // while the window opens.
    private static PlayerBuild Prepare(PlayerOptions options, PlayerBuild.Ahead likely)
    {
        var build = likely.For(options.BuildFolder);
        // Ask before anything else happens: without a display the window library would kill the process.
        if (!options.Headless && DesktopWindow.DisplayProblem() is { } problem)
            throw new DisplayUnavailableException(problem);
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
        FirstScene.Prepare(build);
        return build;
    }

    private static int Run(PlayerOptions options, PlayerBuild build, Opening? opening)
    {
        var settings = build.Settings;
        var size = options.WindowSize ?? new System.Drawing.Size(settings.windowWidth, settings.windowHeight);
        if (options.Headless)
            opening?.Dispose();
        using var window = options.Headless ? null : opening?.Show(settings.appId, size)
            ?? DesktopWindow.Open(settings.appId, size.Width, size.Height, PlayerOptions.ExitNoDisplay);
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

    private static Opening OpenUnseen(System.Drawing.Size size)
    {
        try
        {
            return new Opening(DesktopWindow.OpenUnseen(size.Width, size.Height, PlayerOptions.ExitNoDisplay), null);
        }
        catch (DisplayUnavailableException ex)
        {
            // Told where a window is needed: a build that cannot start is told first, as without the early window.
            return new Opening(null, ExceptionDispatchInfo.Capture(ex));
        }
    }

    /// <summary>A window opened before the command line was known, or why it could not be.</summary>
    private sealed class Opening(DesktopWindow? window, ExceptionDispatchInfo? failure) : IDisposable
    {
        private DesktopWindow? _window = window;

        /// <summary>The window, shown; the opening's failure raised again when it could not be opened.</summary>
        public DesktopWindow Show(string title, System.Drawing.Size size)
        {
            failure?.Throw();
            var shown = _window!;
            _window = null;
            shown.Show(title, size.Width, size.Height);
            return shown;
        }

        /// <summary>Closes a window that was never shown; one that was is the caller's.</summary>
        public void Dispose()
        {
            _window?.Dispose();
            _window = null;
        }
    }
}
