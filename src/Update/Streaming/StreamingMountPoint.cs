using System.Numerics;

namespace GameClient;

/// <summary>A mount point of an actor.</summary>
[Serializable]
public sealed class StreamingMountPoint
{
    public string? name;
    public string? path;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
}
