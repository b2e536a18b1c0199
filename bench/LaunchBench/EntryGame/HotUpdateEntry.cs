using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

/// <summary>Prints the wall-clock time of the call, in microseconds since the Unix epoch, and ends the process.</summary>
public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public bool OnLoad(CodeHotUpdateContext context)
    {
        var now = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        Console.WriteLine($"entry reached at {now} (code version {context.CodeVersion})");
        Console.Out.Flush();
        Environment.Exit(0);
        return true;
    }
}
