namespace GameClient;

/// <summary>An animation clip of an actor.</summary>
[Serializable]
public sealed class StreamingAnimation
{
    public string? name;
    public string? clipPath;
    public float length;
    public bool loop;
}
