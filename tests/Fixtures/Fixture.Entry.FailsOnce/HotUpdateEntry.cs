using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

/// <summary>
/// An entry that fails while the file "fail-next-load" lies in the writable folder, and removes that file as it
/// fails: the same code fails one launch and starts the next.
/// </summary>
public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public const string Trigger = "fail-next-load";

    public bool OnLoad(CodeHotUpdateContext context)
    {
        var trigger = Path.Combine(context.PersistentDataPath!, Trigger);
        if (!File.Exists(trigger))
            return true;
        File.Delete(trigger);
        throw new InvalidOperationException("entry failed this once");
    }
}
