namespace GameClient;

/// <summary>A part of an actor on a channel.</summary>
[Serializable]
public sealed class StreamingPart
{
    public string? path;
    public int channel;
}
