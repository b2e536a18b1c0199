namespace GameClient;

/// <summary>
/// The content-streaming plan a catalog carries for the downloaded game: core assets, maps with their rooms, and
/// actors. The host only parses and writes it back; the downloaded code reads it.
/// </summary>
[Serializable]
public sealed class StreamingPlan
{
    public int schemaVersion = 2;
    public string? resourceVersion;
    public string[] coreAssets = [];
    public StreamingMapPlan[] maps = [];
    public ActorLogicProfile[] actorProfiles = [];
    public StreamingActorBinding[] actors = [];
    public int[] unavailableActors = [];
}
