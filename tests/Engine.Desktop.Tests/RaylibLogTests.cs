/*
 * Checks that raylib's native trace messages arrive in the engine's log with their text formatted
 * and their level kept. The trace settings belong to the whole process, so the class joins a test
 * collection, whose tests do not run in parallel with each other.
 */
using Engine;
using Raylib_cs;
using TestSupport;

namespace Engine.Desktop.Tests;

[Collection(EngineState.Name)]
public sealed class RaylibLogTests : IDisposable
{
    private readonly TestWorld _world = new();

    public RaylibLogTests() => RaylibLog.Install();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void LibraryMessages_ReachTheLog_FormattedAndAtTheirLevel()
    {
        // A file that does not exist makes raylib itself log a warning with a filled-in path.
        var missing = Path.Combine(_world.Root, "missing.txt");

        Raylib.LoadFileText(missing);
        Raylib.TraceLog(TraceLogLevel.Error, "GLFW: Failed to initialize Window");
        Raylib.TraceLog(TraceLogLevel.Info, "not wanted below the threshold");

        // Comparing the whole list also proves that the Info message was dropped.
        Assert.Equal(
            [(LogLevel.Warning, $"raylib: FILEIO: [{missing}] Failed to open text file"),
             (LogLevel.Error, "raylib: GLFW: Failed to initialize Window")],
            _world.Logs.Lines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void InfoMessages_ReachTheLogAsInfo_WhenTheThresholdLetsThemThrough()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: loaded");
        }
        finally
        {
            // Puts the usual threshold back even if the call throws, so that Info messages do not
            // reach later tests' logs.
            RaylibLog.Install();
        }

        Assert.Equal([(LogLevel.Info, "raylib: TEXTURE: loaded")], _world.Logs.Lines.Select(l => (l.Level, l.Text)));
    }
}
