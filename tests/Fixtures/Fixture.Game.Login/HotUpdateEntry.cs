using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

// The downloaded game's entry: remembers the code version it was loaded as, for its login scene to report.
public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public static string? LoadedVersion { get; private set; }

    public bool OnLoad(CodeHotUpdateContext context)
    {
        LoadedVersion = context.CodeVersion;
        context.Log!("game entry loaded code=" + context.CodeVersion);
        return true;
    }
}
