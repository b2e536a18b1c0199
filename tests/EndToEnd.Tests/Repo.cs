/*
 * Finds the repository root by walking up from the test assembly's folder and builds from it the
 * paths of the player, sample and fixture outputs. Nothing is built or checked here, so a missing
 * output shows only where its path is used.
 */
namespace EndToEnd.Tests;

/// <summary>Where the built pieces are: the repository root and the configuration these tests were built in.</summary>
internal static class Repo
{
    public static readonly string Root = FindRoot();

    /// <summary>
    /// A base path without /bin/Release/ counts as Debug.
    /// </summary>
    public static readonly string Configuration = AppContext.BaseDirectory.Contains("/bin/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    public static string Player => Path.Combine(Root, "src/Player/bin", Configuration, "net10.0");

    /// <summary>
    /// Keyed by version, not by configuration: Game(1) is samples/Game/bin/v1/Assembly-CSharp.dll
    /// under the root.
    /// </summary>
    public static string Game(int version) => Path.Combine(Root, "samples/Game/bin", "v" + version, "Assembly-CSharp.dll");

    public static string Validator => Path.Combine(Root, "samples/Validator/bin", Configuration, "net10.0/Game.CodeUpdate.Validation.dll");

    public static string ThrowingEntry => Path.Combine(Root, "tests/Fixtures/Fixture.Entry.Throws/bin", Configuration, "net10.0/Fixture.Entry.Throws.dll");

    public static string Content => Path.Combine(Root, "samples/Content");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "GameClient.slnx")))
                return folder.FullName;
        throw new InvalidOperationException("GameClient.slnx not found above " + AppContext.BaseDirectory);
    }
}
