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
    // Longer texts are read as they are; they rarely repeat and their text costs as much as their string.
    private const int StackChars = 256;
    private const int RecentSlots = 4096;
    private const int MaxTableNames = 2 * ProgressiveContentCatalog.MaxBundles;

    [ThreadStatic]
    private static CatalogStrings? s_current;

    private readonly CatalogStrings? _outer;
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _nameLookup;
    private readonly string?[] _references = new string?[RecentSlots];
    private readonly string?[] _assets = new string?[RecentSlots];
    private readonly List<string?> _list = new();

    private CatalogStrings(CatalogStrings? outer)
    {
        _outer = outer;
        _nameLookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The catalog read in progress on this thread, or null when texts are read as they are.</summary>
    public static CatalogStrings? Current => s_current;

    /// <summary>Shares equal texts on this thread until disposed.</summary>
    public static CatalogStrings Begin() => s_current = new CatalogStrings(s_current);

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

    // Escapes only make a text shorter, and a UTF-8 byte never stands for more than one UTF-16 character.
    private static bool IsShortString(ref Utf8JsonReader reader) =>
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
