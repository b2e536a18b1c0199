using Engine;

namespace Host.Tests;

/// <summary>Start-up bundles and player builds made for a test.</summary>
internal static class Content
{
    /// <summary>A scene document with one entity named after the scene, carrying the given behaviours.</summary>
    public static SceneDocument Scene(string entity, params string[] behaviourTypes)
    {
        var document = new SceneDocument();
        var entry = document.AddEntity(entity);
        foreach (var type in behaviourTypes)
            entry.AddBehaviour(type);
        return document;
    }

    /// <summary>The bytes of a "startup-scenes" bundle with one plain scene per path.</summary>
    public static byte[] ScenesBundle(params string[] paths)
    {
        var writer = new BundleWriter("startup-scenes");
        foreach (var path in paths)
            writer.AddScene(path, Scene(path));
        return writer.ToBytes();
    }

    /// <summary>Registers a player build under <paramref name="folder"/> with plain scenes at these paths.</summary>
    public static void Build(string folder, params string[] scenePaths)
    {
        foreach (var path in scenePaths)
        {
            var file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Scene(path).ToBytes());
        }
        Directory.CreateDirectory(folder);
        BuildContent.Register(folder, scenePaths);
    }
}
