using System.Buffers;
using System.Text;
using System.Text.Json.Serialization;
using Engine;

namespace GameClient;

/// <summary>
/// The content catalog of one resource version: every bundle with size, MD5 and dependencies, the scene groups,
/// the bundles needed at start-up and those the installed package carries, the download control addresses and
/// the streaming plan. The packaged catalog and every remote catalog have this form.
/// </summary>
[Serializable]
public sealed partial class ProgressiveContentCatalog
{
    /// <summary>The most bundles a catalog may list.</summary>
    public const int MaxBundles = 100_000;

    private const int MaxControlUrls = 8;
    private const string PackageInfo = "packageinfo.pak";
    private const string AssetRoot = "assets/resources/";
    // Names and paths up to this length are worked on in a stack buffer: checking 100,000 bundles makes no garbage.
    private const int StackChars = 256;
    private static readonly SearchValues<char> s_forbiddenNameChars = SearchValues.Create(['/', '\\', ':', '?', '#', '%', '\0']);
    // A range test (ContainsAnyInRange) boxes both bounds on every call until the method is recompiled: checking a
    // large catalog right at start-up made about 100 bytes of garbage per name.
    private static readonly SearchValues<char> s_asciiUpper = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZ");

    public int schemaVersion = 1;
    public string? platform;
    public string? version;
    public string? versionConfig;
    public string[]? controlUrls;
    [JsonConverter(typeof(CatalogConverters.Bundles))]
    public ProgressiveBundle[]? bundles;
    public ProgressiveScene[]? scenes;
    [JsonConverter(typeof(CatalogConverters.References))]
    public string[]? startup;
    [JsonConverter(typeof(CatalogConverters.References))]
    public string[]? embedded;
    public StreamingPlan? streamingPlan;

    /// <summary>
    /// Reads a catalog from its UTF-8 text to check it: equal texts become one string, and a bundle list past
    /// <see cref="MaxBundles"/> is not built (see <see cref="CatalogConverters.Bundles"/>). Null for no text; a text
    /// that is not a catalog raises the serializer's error.
    /// </summary>
    internal static ProgressiveContentCatalog? Parse(ReadOnlySpan<byte> utf8)
    {
        using var strings = CatalogStrings.Begin();
        return RecordJson.Read<ProgressiveContentCatalog>(utf8);
    }

    /// <summary>
    /// Checks the catalog rule by rule and returns its bundle map: every bundle under its name, looked up ordinally
    /// ignoring case. Raises <see cref="InvalidDataException"/> at the first broken rule; the catalog is left as it was.
    /// </summary>
    public Dictionary<string, ProgressiveBundle> Validate()
    {
        if (schemaVersion != 1
            || bundles is not { Length: >= 1 and <= MaxBundles }
            || startup is null
            || embedded is null
            || scenes is null
            || !ProgressiveContentControl.ValidVersion(version)
            || string.IsNullOrEmpty(versionConfig)
            || platform is not ("Android" or "Steam" or "iOS"))
            throw new InvalidDataException("Invalid progressive content catalog header.");

        if (controlUrls is not null)
        {
            if (controlUrls.Length > MaxControlUrls)
                throw new InvalidDataException("Too many download control addresses.");
            foreach (var url in controlUrls)
                ProgressiveContentControl.HttpUri(url, allowQuery: true);
        }

        var map = new Dictionary<string, ProgressiveBundle>(bundles.Length, StringComparer.OrdinalIgnoreCase);
        // The same names again, in a set made for many look-ups in a row: the checks below test every dependency.
        using var names = new BundleNameIndex(bundles.Length);
        foreach (var bundle in bundles)
        {
            if (bundle is null)
                throw new InvalidDataException("Invalid progressive bundle: null");
            if (!IsBundleName(bundle.name)
                || bundle.bytes < 1
                || bundle.md5 is not { Length: 32 }
                || bundle.dependencies is null
                || bundle.assets is null)
                throw new InvalidDataException("Invalid progressive bundle: " + bundle.name);
            if (!IsHex(bundle.md5))
                throw new InvalidDataException("Invalid bundle digest: " + bundle.name);
            if (!map.TryAdd(bundle.name!, bundle))
                throw new InvalidDataException("Duplicate bundle: " + bundle.name);
            names.Add(bundle.name!);
        }

        // Bundle names are lower case by rule, so the map's case-blind look-up finds exactly this name.
        if (!map.ContainsKey(PackageInfo))
            throw new InvalidDataException("Missing packageinfo.pak.");

        RequireDependencies(bundles, names);
        RequireBundles(startup, names, "Missing startup bundle: ");
        RequireBundles(embedded, names, "Missing embedded bundle: ");

        var scenePaths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var scene in scenes)
        {
            if (scene is null
                || string.IsNullOrEmpty(scene.path)
                || scene.bundles is null
                || !scenePaths.Add(NormalizeAsset(scene.path)))
                throw new InvalidDataException("Invalid/duplicate scene group.");
            RequireBundles(scene.bundles, names, "Missing scene bundle: ");
        }

        return map;
    }

    /// <summary>
    /// True for a bundle name: lower case, none of "/", "\", ":", "?", "#", "%" or NUL, no "..", and ending in
    /// ".pck" or equal to "packageinfo.pak".
    /// </summary>
    public static bool IsBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name)
            || name.IndexOfAny(s_forbiddenNameChars) >= 0
            || name.Contains("..", StringComparison.Ordinal)
            || !(name.EndsWith(".pck", StringComparison.Ordinal) || name == PackageInfo))
            return false;
        return IsLowerInvariant(name);
    }

    /// <summary>
    /// The normal form of an asset or scene path: "/" for "\", invariant lower case, no sub-asset name after ":",
    /// no leading "assets/resources/" and no extension.
    /// </summary>
    public static string NormalizeAsset(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "";
        return new string(NormalizeAsset(path, path.Length <= StackChars ? stackalloc char[path.Length] : new char[path.Length]));
    }

    /// <summary>The normal form of <paramref name="path"/>, built in <paramref name="buffer"/> (as long as the path).</summary>
    private static ReadOnlySpan<char> NormalizeAsset(ReadOnlySpan<char> path, Span<char> buffer)
    {
        path.ToLowerInvariant(buffer);
        buffer.Replace('\\', '/');
        ReadOnlySpan<char> text = buffer;
        var colon = text.IndexOf(':');
        if (colon >= 0)
            text = text[..colon];
        if (text.StartsWith(AssetRoot, StringComparison.Ordinal))
            text = text[AssetRoot.Length..];
        var dot = text.LastIndexOf('.');
        if (dot > text.LastIndexOf('/'))
            text = text[..dot];
        return text;
    }

    /// <summary>
    /// The address of a content server root for one platform: the root without trailing "/", followed by "/" and the
    /// platform in lower case unless its path already ends with that segment. Raises <see cref="InvalidDataException"/>
    /// for a root that is not a plain http or https address.
    /// </summary>
    public static string PlatformRoot(string? root, string platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (string.IsNullOrEmpty(root)
            || !Uri.TryCreate(root, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https")
            || uri.UserInfo.Length > 0
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0)
            throw new InvalidDataException("Invalid resource root.");
        var segment = platform.ToLowerInvariant();
        var absolute = uri.AbsoluteUri.TrimEnd('/');
        var path = uri.AbsolutePath.TrimEnd('/');
        return path.EndsWith("/" + segment, StringComparison.OrdinalIgnoreCase) ? absolute : absolute + "/" + segment;
    }

    private static void RequireBundles(ReadOnlySpan<string?> entries, BundleNameIndex names, string message)
    {
        var missing = names.IndexOfMissing(entries);
        if (missing >= 0)
            throw new InvalidDataException(message + entries[missing]);
    }

    // Most bundles have only a few dependencies: they are gathered across bundles, in catalog order, into groups
    // that are looked up together.
    private static void RequireDependencies(ProgressiveBundle[] bundles, BundleNameIndex names)
    {
        var group = new string?[64];
        var count = 0;
        foreach (var bundle in bundles)
        {
            foreach (var dependency in bundle.dependencies!)
            {
                group[count++] = dependency;
                if (count == group.Length)
                {
                    RequireBundles(group, names, "Missing dependency: ");
                    count = 0;
                }
            }
        }
        RequireBundles(group.AsSpan(0, count), names, "Missing dependency: ");
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    private static bool IsLowerInvariant(string name)
    {
        // In ASCII text only A to Z have another invariant lower case.
        if (Ascii.IsValid(name))
            return !name.AsSpan().ContainsAny(s_asciiUpper);
        Span<char> lowered = name.Length <= StackChars ? stackalloc char[name.Length] : new char[name.Length];
        name.AsSpan().ToLowerInvariant(lowered);
        return lowered.SequenceEqual(name);
    }
}
