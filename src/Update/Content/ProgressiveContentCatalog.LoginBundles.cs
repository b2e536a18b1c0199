using System.Text;

namespace GameClient;

public sealed partial class ProgressiveContentCatalog
{
    // Normal forms of the assets that the login, role selection and role creation screens and their shared UI use.
    // The last four have no trailing "/" on purpose: they also match longer names that begin with them.
    private static readonly string[] s_loginAssetPrefixes =
    [
        "uiflatten/prefabs/login/",
        "ui/prefabs/login/",
        "uiflatten/prefabs/selectrole/",
        "uiflatten/prefabs/selectrolenew/",
        "uiflatten/prefabs/createrole/",
        "ui/image/background/ui_notice",
        "uiflatten/prefabs/commeffect/blackground",
        "uiflatten/prefabs/commeffect/fade",
        "uiflatten/prefabs/townui/townnameshow",
    ];

    /// <summary>
    /// The bundles needed to reach the login screens of a validated catalog: the start-up list, the UI font and UI
    /// effects bundles and every bundle holding a login screen asset, with everything they depend on, in walk order.
    /// </summary>
    public static BundleNameSet LoginBundles(ProgressiveContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var bundles = catalog.bundles ?? throw new InvalidDataException("Invalid progressive content catalog header.");
        var map = new Dictionary<string, ProgressiveBundle>(bundles.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in bundles)
        {
            if (bundle?.name is not { } name)
                throw new InvalidDataException("Invalid progressive bundle: " + (bundle is null ? "null" : ""));
            map[name] = bundle;
        }
        return LoginBundles(catalog, map);
    }

    /// <summary>
    /// The same set, walked over <paramref name="bundles"/>: the bundle map that <see cref="Validate"/> returned for
    /// this catalog, so that it is not built a second time.
    /// </summary>
    public static BundleNameSet LoginBundles(ProgressiveContentCatalog catalog, IReadOnlyDictionary<string, ProgressiveBundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(bundles);
        var seeds = new BundleNameSet();
        foreach (var name in catalog.startup ?? throw new InvalidDataException("Invalid progressive content catalog header."))
            seeds.Add(name);

        foreach (var bundle in catalog.bundles ?? throw new InvalidDataException("Invalid progressive content catalog header."))
        {
            if (bundle?.name is not { } name)
                throw new InvalidDataException("Invalid progressive bundle: " + (bundle is null ? "null" : ""));
            if (name.StartsWith("uiflatten_font_", StringComparison.OrdinalIgnoreCase) || name == "effects_ui.pck" || HoldsLoginAsset(bundle))
                seeds.Add(name);
        }

        return Closure(seeds, bundles);
    }

    /// <summary>
    /// The seeds and, transitively, every bundle they depend on: a depth-first walk that yields the last seed first
    /// and each bundle before its dependencies, last-listed first, every name once. Raises
    /// <see cref="InvalidDataException"/> "Unknown bundle: " + name for a name the map lacks.
    /// </summary>
    public static BundleNameSet Closure(IEnumerable<string> seeds, IReadOnlyDictionary<string, ProgressiveBundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        ArgumentNullException.ThrowIfNull(bundles);
        var result = new BundleNameSet();
        var stack = new Stack<string>(seeds);
        while (stack.TryPop(out var name))
        {
            if (name is null)
                throw new InvalidDataException("Unknown bundle: ");
            if (!result.Add(name))
                continue;
            if (!bundles.TryGetValue(name, out var bundle))
                throw new InvalidDataException("Unknown bundle: " + name);
            foreach (var dependency in bundle.dependencies ?? [])
                stack.Push(dependency);
        }
        return result;
    }

    private static bool HoldsLoginAsset(ProgressiveBundle bundle)
    {
        foreach (var asset in bundle.assets ?? [])
        {
            if (IsLoginAsset(asset))
                return true;
        }
        return false;
    }

    /// <summary>True when the normal form of the asset path begins with one of the login screens' prefixes.</summary>
    internal static bool IsLoginAsset(ReadOnlySpan<char> asset)
    {
        if (asset.IsEmpty)
            return false;
        if (Ascii.IsValid(asset))
            return IsAsciiLoginAsset(asset);
        var normal = NormalizeAsset(asset, asset.Length <= StackChars ? stackalloc char[asset.Length] : new char[asset.Length]);
        foreach (var prefix in s_loginAssetPrefixes)
        {
            if (normal.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // The same test without building the normal form, for ASCII text (nearly every asset path): the prefixes hold no
    // ":" and no ".", so cutting a sub-asset name or an extension never decides whether one of them begins the
    // normal form; what remains of the normalization is letter case, "\" for "/" and the leading asset folder.
    private static bool IsAsciiLoginAsset(ReadOnlySpan<char> path)
    {
        if (StartsWithNormal(path, AssetRoot))
            path = path[AssetRoot.Length..];
        foreach (var prefix in s_loginAssetPrefixes)
        {
            if (StartsWithNormal(path, prefix))
                return true;
        }
        return false;
    }

    private static bool StartsWithNormal(ReadOnlySpan<char> path, string prefix)
    {
        if (path.Length < prefix.Length)
            return false;
        for (var i = 0; i < prefix.Length; i++)
        {
            var c = path[i] == '\\' ? '/' : char.ToLowerInvariant(path[i]);
            if (c != prefix[i])
                return false;
        }
        return true;
    }
}
