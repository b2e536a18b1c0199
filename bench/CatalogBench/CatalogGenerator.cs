/*
 * Builds a synthetic catalog in memory and returns it as JSON text. One seeded random generator
 * supplies every random choice, so equal arguments give the same catalog on the same runtime. The
 * name table is filled first, because dependencies, scenes and the start-up and embedded lists all
 * pick from it by index.
 */
using Engine;
using GameClient;

/// <summary>Writes the JSON text of a valid catalog of a given size, with dependencies, assets, scenes and a start-up list.</summary>
internal static class CatalogGenerator
{
    /// <summary>
    /// Needs a count of at least 1, since the first name is stored unconditionally.
    /// </summary>
    public static string Generate(int bundleCount, int seed = 4711)
    {
        // Draws are taken in a fixed order; an added or moved draw changes all values after it.
        var random = new Random(seed);
        var names = new string[bundleCount];
        names[0] = "packageinfo.pak";
        // The index in each name keeps names unique: 499 gives bundle_000499.pck, 500 gives
        // uiflatten_font_000500.pck.
        for (var i = 1; i < bundleCount; i++)
            names[i] = i % 500 == 0 ? $"uiflatten_font_{i:D6}.pck" : $"bundle_{i:D6}.pck";

        var bundles = new ProgressiveBundle[bundleCount];
        // One buffer serves all bundles, because its hex text is taken before the next fill.
        var md5 = new byte[16];
        for (var i = 0; i < bundleCount; i++)
        {
            random.NextBytes(md5);
            // Up to three dependencies anywhere in the list: forward, backward and cycles all occur.
            var dependencies = new string[random.Next(0, 4)];
            // A pick may repeat or name the bundle itself.
            for (var d = 0; d < dependencies.Length; d++)
                dependencies[d] = names[random.Next(bundleCount)];
            bundles[i] = new ProgressiveBundle
            {
                name = names[i],
                bytes = random.Next(1, 4_000_000),
                md5 = Convert.ToHexString(md5).ToLowerInvariant(),
                dependencies = dependencies,
                assets = i % 1000 == 7
                    ? [$"Assets/Resources/Maps/M{i}/Tile.prefab", $"Assets/Resources/UIFlatten/Prefabs/Login/Panel{i}.prefab"]
                    : [$"Assets/Resources/Maps/M{i}/Tile.prefab", $"Assets/Resources/Maps/M{i}/Tile.png:sprite_{i}"],
            };
        }

        // 50 bundles give 6 scenes; from 1,990 on the cap of 200 holds.
        var scenes = new ProgressiveScene[Math.Min(200, bundleCount / 10 + 1)];
        for (var s = 0; s < scenes.Length; s++)
            scenes[s] = new ProgressiveScene { path = $"Assets/Scenes/Scene{s}.scene", bundles = [names[random.Next(bundleCount)], names[random.Next(bundleCount)]] };

        // Distinct drops repeated picks, so small catalogs can list fewer than 20 start-up and 50
        // embedded names.
        var catalog = new ProgressiveContentCatalog
        {
            platform = "Android",
            version = "1.2.0.7",
            versionConfig = """{"clientVersion":"1.2.0","clientShortVersion":"1.2"}""",
            controlUrls = ["https://control.example/android/control.json?channel=release"],
            bundles = bundles,
            scenes = scenes,
            startup = Enumerable.Range(0, 20).Select(_ => names[random.Next(bundleCount)]).Distinct().ToArray(),
            embedded = Enumerable.Range(0, 50).Select(_ => names[random.Next(bundleCount)]).Distinct().ToArray(),
            streamingPlan = new StreamingPlan { resourceVersion = "1.2.0.7" },
        };
        return RecordJson.Write(catalog);
    }
}
