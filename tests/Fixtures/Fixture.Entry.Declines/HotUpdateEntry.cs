/*
 * An entry whose OnLoad returns false without throwing or reading its context.
 */
using GameClient.CodeHotUpdate;

namespace GameClient.HotUpdate;

public sealed class HotUpdateEntry : ICodeHotUpdateEntry
{
    public bool OnLoad(CodeHotUpdateContext context) => false;
}
