using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

// A second code version that initialises: other bytes than the ready fixture, and it says which one it is.
public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public bool OnLoad(CodeHotUpdateContext context)
    {
        context.Log!($"upgrade entry ready code={context.CodeVersion}");
        CodeHotUpdateHooks.Register("fixture.version", _ => "upgrade");
        return true;
    }
}
