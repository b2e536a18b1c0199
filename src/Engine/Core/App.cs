namespace Engine;

/// <summary>
/// The running application: its version text, its data folders, real time since start-up and the quit request.
/// The player sets these at boot; tests set them per test.
/// </summary>
public static class App
{
    private static IClock s_clock = new SystemClock();
    private static volatile bool s_quitRequested;
    private static volatile int s_exitCode;

    /// <summary>The application's version text.</summary>
    public static string Version { get; private set; } = "0.0.0";

    /// <summary>The read-only data folder (the installed package's files). May be an address containing "://".</summary>
    public static string ReadOnlyDataPath { get; private set; } = "";

    /// <summary>The writable data folder of this app.</summary>
    public static string WritableDataPath { get; private set; } = "";

    /// <summary>The clock behind <see cref="RealTimeSinceStartup"/> and real-time waits.</summary>
    public static IClock Clock => s_clock;

    /// <summary>Real time since start-up in seconds.</summary>
    public static float RealTimeSinceStartup => (float)s_clock.Seconds;

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool QuitRequested => s_quitRequested;

    /// <summary>The exit code that the last <see cref="Quit"/> asked for; 0 before.</summary>
    public static int ExitCode => s_exitCode;

    /// <summary>Sets the version, the folders and the clock; clears the quit request and its exit code.</summary>
    public static void Configure(string version, string readOnlyDataPath, string writableDataPath, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(readOnlyDataPath);
        ArgumentNullException.ThrowIfNull(writableDataPath);
        Version = version;
        ReadOnlyDataPath = readOnlyDataPath;
        WritableDataPath = writableDataPath;
        s_clock = clock ?? new SystemClock();
        s_quitRequested = false;
        s_exitCode = 0;
    }

    /// <summary>Asks the player to end the frame loop and exit, with <paramref name="exitCode"/> as the process's exit code.</summary>
    public static void Quit(int exitCode = 0)
    {
        s_exitCode = exitCode;
        s_quitRequested = true;
    }
}
