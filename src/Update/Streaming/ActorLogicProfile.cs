using System.Numerics;

namespace GameClient;

/// <summary>What the downloaded game needs to stream one actor: model, avatar, bounds, mounts, animations and parts.</summary>
[Serializable]
public sealed class ActorLogicProfile
{
    public int resId;
    public string? profileKey;
    public string? modelDataPath;
    public string? avatarPrefabPath;
    public Vector3 modelScale = Vector3.One;
    public int blockWidth;
    public int blockHeight;
    public byte[] blockData = [];
    public Vector3 boundsCenter;
    public Vector3 boundsSize = Vector3.One;
    public StreamingMountPoint[] mounts = [];
    public StreamingAnimation[] animations = [];
    public StreamingPart[] parts = [];
    public string[] visualAssets = [];
}
