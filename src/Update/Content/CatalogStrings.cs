using System.Buffers;
using System.Text.Json;

namespace GameClient;

/// <summary>
/// Equal texts of one catalog read as one string, while the catalog is read inside <see cref="Begin"/>. A catalog
/// names each bundle once and refers to it again and again (dependencies, start-up, embedded and scene lists), and
/// may repeat an asset path in many bundles: as strings of their own, the repeats cost more than the whole text.
/// </summary>
/// <remarks>
/// Bundle names, and names referred to before their bundle, go into a table that every reference is looked up in;
/// it holds at most two entries per bundle that a catalog may list. Past that, and for asset paths, small caches of
/// the texts seen last serve, one slot per hash: a repeat shares the string as long as its slot was not taken
/// since, and texts that never repeat cost no more than a slot. The hash is randomized per process, so crafted
/// texts cannot keep taking each other's slots.
/// </remarks>
internal sealed class CatalogStrings : IDisposable
{
    /// <summary>Longer texts are read as they are; they rarely repeat and their text costs as much as their string.</summary>
    public const int StackChars = 256;
    private const int RecentSlots = 4096;
    private const int MaxTableNames = 2 * ProgressiveContentCatalog.MaxBundles;
    // Any text of 32 hexadecimal digits does for the digest rules.
    private const string OutlineDigest = "00000000000000000000000000000000";
    private static readonly SearchValues<byte> s_hexDigits = SearchValues.Create("0123456789abcdefABCDEF"u8);

    [ThreadStatic]
    private static CatalogStrings? s_current;

    private readonly CatalogStrings? _outer;
    private readonly HashSet<string> _names;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _nameLookup;
    private readonly string?[] _references = new string?[RecentSlots];
    private readonly string?[] _assets = new string?[RecentSlots];
    private readonly List<string?> _list = new();

    private CatalogStrings(CatalogStrings? outer, bool outline, int expectedBundles)
    {
        _outer = outer;
        _names = new HashSet<string>(Math.Min(expectedBundles, MaxTableNames), StringComparer.Ordinal);
        _nameLookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();
        Outline = outline;
        ExpectedBundles = expectedBundles;
        Positions = new List<int>(outline ? expectedBundles : 0);
    }

    /// <summary>The catalog read in progress on this thread, or null when texts are read as they are.</summary>
    public static CatalogStrings? Current => s_current;

    /// <summary>
    /// True while the catalog is read as an outline (<see cref="CatalogOutline"/>): a bundle keeps an MD5 only when
    /// that breaks a digest rule, and of its assets only the first that the login set looks for.
    /// </summary>
    public bool Outline { get; }

    /// <summary>In an outline, where each entry of the bundle list read last begins in the text.</summary>
    public List<int> Positions { get; }

    /// <summary>How many bundles the catalog is expected to list, 0 when not known: room is made for as many.</summary>
    public int ExpectedBundles { get; }

    /// <summary>
    /// Shares equal texts on this thread until disposed; <paramref name="outline"/> reads an outline, and room is
    /// made for <paramref name="expectedBundles"/> bundles.
    /// </summary>
    public static CatalogStrings Begin(bool outline = false, int expectedBundles = 0) =>
        s_current = new CatalogStrings(s_current, outline, expectedBundles);

    public void Dispose() => s_current = _outer;

    /// <summary>A bundle name, a bundle's own or a reference to one: all of them one string.</summary>
    public static string? ReadBundleName(ref Utf8JsonReader reader)
    {
        if (s_current is not { } strings || !IsShortString(ref reader))
            return reader.GetString();
        Span<char> buffer = stackalloc char[StackChars];
        var text = buffer[..reader.CopyString(buffer)];
        if (strings._nameLookup.TryGetValue(text, out var name))
            return name;
        if (strings._names.Count >= MaxTableNames)
            return Recent(strings._references, text);
        name = new string(text);
        strings._names.Add(name);
        return name;
    }

    /// <summary>A bundle's MD5; in an outline, one shared text for every MD5 that passes the digest rules.</summary>
    public static string? ReadDigest(ref Utf8JsonReader reader)
    {
        if (s_current is { Outline: true }
            && reader.TokenType == JsonTokenType.String
            && !reader.ValueIsEscaped
            && !reader.HasValueSequence
            && reader.ValueSpan.Length == OutlineDigest.Length
            && !reader.ValueSpan.ContainsAnyExcept(s_hexDigits))
            return OutlineDigest;
        return reader.GetString();
    }

    /// <summary>An asset path.</summary>
    public static string? ReadAsset(ref Utf8JsonReader reader)
    {
        if (s_current is not { } strings || !IsShortString(ref reader))
            return reader.GetString();
        Span<char> buffer = stackalloc char[StackChars];
        return Recent(strings._assets, buffer[..reader.CopyString(buffer)]);
    }

    /// <summary>
    /// A list to gather one array's entries in: the same one for every array of the catalog read in progress, a
    /// new one otherwise. Arrays of texts hold no arrays, so one list at a time is enough.
    /// </summary>
    public static List<string?> RentList()
    {
        if (s_current is not { } strings)
            return new List<string?>();
        strings._list.Clear();
        return strings._list;
    }

    /// <summary>A string token whose text fits <see cref="StackChars"/>.</summary>
    // Escapes only make a text shorter, and a UTF-8 byte never stands for more than one UTF-16 character.
    public static bool IsShortString(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String
        && (reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length) <= StackChars;

    private static string Recent(string?[] slots, ReadOnlySpan<char> text)
    {
        var slot = string.GetHashCode(text) & (slots.Length - 1);
        if (slots[slot] is { } held && text.SequenceEqual(held))
            return held;
        return slots[slot] = new string(text);
    }
}
