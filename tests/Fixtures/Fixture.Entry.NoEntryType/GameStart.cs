namespace GameClient.HotUpdate;

// Code without the entry type.
public sealed class GameStart
{
}
