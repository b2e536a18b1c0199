/*
 * An entry whose OnLoad throws on every call, so no result is returned.
 */
using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public bool OnLoad(CodeHotUpdateContext context) => throw new InvalidOperationException("entry failed to start");
}
