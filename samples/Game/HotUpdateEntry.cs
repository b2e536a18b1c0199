using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

/// <summary>The sample game's entry: the host calls it once after it loaded and verified this code.</summary>
public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    /// <summary>The context the host gave; the login screen shows what it says.</summary>
    internal static CodeHotUpdateContext? Context { get; private set; }

    public bool OnLoad(CodeHotUpdateContext context)
    {
        Context = context;
        context.Log?.Invoke($"sample game: build {GameBuild.Version} loaded as code version {context.CodeVersion} (app {context.AppVersion}, {context.Platform})");
        // Other code asks the game which build runs through the hooks, without a reference to this assembly.
        CodeHotUpdateHooks.Register(GameHooks.BuildVersion, _ => GameBuild.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }
}
