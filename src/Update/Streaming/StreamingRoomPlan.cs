namespace GameClient;

/// <summary>The streaming plan of one room of a map.</summary>
[Serializable]
public sealed class StreamingRoomPlan
{
    public string? path;
    public string? prefabPath;
    public string? lightmapPath;
    public string[] visualChunks = [];
    public string[] visibleAssets = [];
    public int[] actorIds = [];
}
