/*
 * Writes a player build folder to disk for the tests through chained calls, then hands it to
 * BuildContent with Register. Scene and both Resource overloads end in File, which creates the
 * subfolders it needs and overwrites a file that is already there.
 */
namespace Engine.Tests.Content;

/// <summary>A player build folder made under a test's temp folder: scene documents and built-in resources.</summary>
internal sealed class BuildFolder
{
    public BuildFolder(string root)
    {
        // System.IO.Path is spelled out because the Path property hides the class name here.
        Path = Directory.CreateDirectory(System.IO.Path.Combine(root, "build")).FullName;
    }

    public string Path { get; }

    public BuildFolder Scene(string scenePath, SceneDocument document) => File(scenePath, document.ToBytes());

    public BuildFolder Resource(string relative, byte[] bytes) => File(System.IO.Path.Combine(BuildContent.ResourcesFolder, relative), bytes);

    public BuildFolder Resource(string relative, string text) => Resource(relative, RecordJson.Encoding.GetBytes(text));

    public BuildFolder File(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// Called with no arguments it registers an empty scene list, which is enough for resource
    /// tests.
    /// </summary>
    public void Register(params string[] scenePaths) => BuildContent.Register(Path, scenePaths);
}
