namespace GameClient.HotUpdate;

// Has the entry's name and an OnLoad, but not the interface.
public sealed class HotUpdateEntry
{
    public bool OnLoad(object context) => true;
}
