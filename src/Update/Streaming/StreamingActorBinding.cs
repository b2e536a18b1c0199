namespace GameClient;

/// <summary>Binds an actor resource id to the key of the profile it uses.</summary>
[Serializable]
public sealed class StreamingActorBinding
{
    public int resId;
    public string? profileKey;
}
