using System.Numerics;

namespace Engine.Tests.Content;

/// <summary>A behaviour with fields of the kinds a scene document sets; it records what it saw at creation.</summary>
public sealed class Marker : Behaviour
{
    public static readonly List<string> Events = new();

    public string label = "";
    public int count;
    public Vector3 offset;
    public string[] tags = [];
    public Texture? background;
    public Sprite? icon;
    public TextResource? notes;

    protected override void OnCreate() => Events.Add($"create {label} in {Entity.Scene?.Name ?? "none"}");

    protected override void OnDestroyed() => Events.Add($"destroy {label}");
}

/// <summary>A behaviour that keeps its entity alive when it is created, as a start-up behaviour does.</summary>
public sealed class Survivor : Behaviour
{
    protected override void OnCreate() => Entity.KeepAlive();
}
