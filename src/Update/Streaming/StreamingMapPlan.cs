namespace GameClient;

/// <summary>The streaming plan of one map.</summary>
[Serializable]
public sealed class StreamingMapPlan
{
    public string? path;
    public string[] coreAssets = [];
    public StreamingRoomPlan[] rooms = [];
    public int[] unavailableActorIds = [];
    public string? unavailableReason;
}
