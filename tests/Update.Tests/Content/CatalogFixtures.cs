/*
 * Builds catalogs that pass validation as they stand, so that a test has to change only what it is
 * about.
 */
using GameClient;

/// <summary>Small catalogs built in code for the rule tests.</summary>
internal static class CatalogFixtures
{
    public const string Md5 = "0123456789abcdef0123456789abcdef";

    public static ProgressiveBundle Bundle(string name, string[]? dependencies = null, string[]? assets = null) => new()
    {
        name = name,
        bytes = 10,
        md5 = Md5,
        dependencies = dependencies ?? [],
        assets = assets ?? [],
    };

    /// <summary>
    /// Puts packageinfo.pak first because Validate demands it; the caller's first bundle is
    /// therefore bundles[1], an index the tests rely on.
    /// </summary>
    public static ProgressiveContentCatalog Catalog(params ProgressiveBundle[] bundles) => new()
    {
        platform = "Android",
        version = "1.0.0.0",
        versionConfig = """{"clientVersion":"1.0.0","clientShortVersion":"1.0"}""",
        bundles = [Bundle("packageinfo.pak"), .. bundles],
        scenes = [],
        startup = [],
        embedded = [],
    };
}
