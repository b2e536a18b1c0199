using System.Collections;
using Engine;

namespace TestSupport;

/// <summary>
/// A fresh engine for one test: new read-only and writable folders under a temp folder, a manual clock, an empty
/// world and frame loop, fresh stored preferences, a log capture, and the earliest start-up methods run.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string version = "1.0.0", bool runStartup = true)
    {
        Root = Directory.CreateTempSubdirectory("gameclient-test-").FullName;
        ReadOnly = Directory.CreateDirectory(Path.Combine(Root, "package")).FullName;
        Writable = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Clock = new ManualClock(10);
        FrameLoop.Reset();
        World.Reset();
        App.Configure(version, ReadOnly, Writable, Clock);
        Preferences.Reload();
        Log.ToConsole = false;
        Logs = Log.Capture();
        if (runStartup)
            EarliestStartup.RunLoaded();
    }

    /// <summary>The temp folder that holds everything of this test.</summary>
    public string Root { get; }

    /// <summary>The app's read-only data folder.</summary>
    public string ReadOnly { get; }

    /// <summary>The app's writable data folder.</summary>
    public string Writable { get; }

    public ManualClock Clock { get; }

    public LogCapture Logs { get; }

    /// <summary>Writes a file under the read-only folder and returns its full path.</summary>
    public string Package(string relative, string text) => WriteFile(ReadOnly, relative, RecordJson.Encoding.GetBytes(text));

    /// <summary>Writes a file under the read-only folder and returns its full path.</summary>
    public string Package(string relative, byte[] bytes) => WriteFile(ReadOnly, relative, bytes);

    /// <summary>Steps one frame after moving the clock on.</summary>
    public void Step(double seconds = 0.02)
    {
        Clock.Advance(seconds);
        FrameLoop.Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> answers true. The clock moves by <paramref name="secondsPerFrame"/>
    /// per frame; between frames the thread may sleep a moment so that real pool work and sockets make progress.
    /// Fails the test after <paramref name="maxFrames"/> frames.
    /// </summary>
    public int StepUntil(Func<bool> done, int maxFrames = 20000, double secondsPerFrame = 0.02, int sleepMs = 1)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (done())
                return frame;
            Step(secondsPerFrame);
            if (sleepMs > 0)
                Thread.Sleep(sleepMs);
        }
        throw new Xunit.Sdk.XunitException($"Not done after {maxFrames} frames.");
    }

    /// <summary>Starts a routine and steps frames until it ends; returns the number of frames stepped.</summary>
    public int Run(IEnumerator routine, int maxFrames = 20000, double secondsPerFrame = 0.02, int sleepMs = 1)
    {
        var running = FrameLoop.Start(routine);
        var frames = StepUntil(() => running.IsFinished, maxFrames, secondsPerFrame, sleepMs);
        if (running.Error is { } error)
            throw new Xunit.Sdk.XunitException("The routine failed: " + error);
        return frames;
    }

    public void Dispose()
    {
        Logs.Dispose();
        FrameLoop.Reset();
        World.Reset();
        Log.OpenFile(null);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string WriteFile(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
