namespace HotUpdate.Tests;

/// <summary>The fixture assemblies that the build copies to "fixtures/" beside the tests.</summary>
internal static class FixtureAssemblies
{
    public static byte[] Bytes(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fixtures", name + ".dll");
        if (!File.Exists(path))
            throw new FileNotFoundException("Fixture assembly missing; build the test project.", path);
        return File.ReadAllBytes(path);
    }
}
