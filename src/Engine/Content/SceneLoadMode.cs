namespace Engine;

/// <summary>How a scene load treats the scenes loaded before it.</summary>
public enum SceneLoadMode
{
    /// <summary>The loaded scenes are replaced: their entities are destroyed, except those kept alive.</summary>
    Single,

    /// <summary>The scene is loaded beside the loaded ones.</summary>
    Additive,
}
