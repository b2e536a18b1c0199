using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

// Initialises and tells the host what it was given.
public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public bool OnLoad(CodeHotUpdateContext context)
    {
        context.Log!($"entry ready platform={context.Platform}; app={context.AppVersion}; code={context.CodeVersion}; data={context.PersistentDataPath}");
        return true;
    }
}
