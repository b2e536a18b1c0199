using System.Text.Json;
using Engine;

namespace GameClient;

/// <summary>
/// A catalog read for the checks of a pairing preparation, not for keeping. Its records hold everything that the
/// catalog rules and the login set look at, so they check as the whole catalog would and yield the same login set:
/// each bundle its name, size and dependencies, its MD5 only when that breaks a digest rule (one shared text of 32
/// digits otherwise), and of its assets only the first that the login set looks for. The bundles that the
/// preparation goes on with are read again whole from the text, which therefore stays unchanged while the outline
/// is used. The records of a catalog of 100,000 bundles so take less than the size of its text, instead of more
/// than twice that.
/// </summary>
internal sealed class CatalogOutline
{
    private readonly ReadOnlyMemory<byte> _text;
    private readonly List<int> _positions;

    private CatalogOutline(ProgressiveContentCatalog catalog, ReadOnlyMemory<byte> text, List<int> positions)
    {
        Catalog = catalog;
        _text = text;
        _positions = positions;
    }

    /// <summary>The outline's catalog record: for the rules and the login set only.</summary>
    public ProgressiveContentCatalog Catalog { get; }

    /// <summary>
    /// Reads the outline of the catalog whose UTF-8 text is <paramref name="utf8"/>; null for no text. A text that is
    /// not a catalog raises the serializer's error, as <see cref="ProgressiveContentCatalog.Parse"/> does.
    /// </summary>
    public static CatalogOutline? Read(ReadOnlyMemory<byte> utf8)
    {
        // Positions count from where the reader starts: after the byte-order marks.
        var text = utf8[(utf8.Length - RecordJson.WithoutByteOrderMarks(utf8.Span).Length)..];
        using var strings = CatalogStrings.Begin(outline: true, CountBundles(text.Span));
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(text.Span);
        return catalog is null ? null : new CatalogOutline(catalog, text, strings.Positions);
    }

    /// <summary>
    /// The whole records of the bundles named in <paramref name="names"/> (ordinal, ignoring case), read again from
    /// the text, under their names as the catalog writes them. Only for a catalog that passed its rules.
    /// </summary>
    public Dictionary<string, ProgressiveBundle> Bundles(IReadOnlyCollection<string> names)
    {
        var wanted = new HashSet<string>(names, StringComparer.OrdinalIgnoreCase);
        var bundles = Catalog.bundles ?? [];
        if (bundles.Length != _positions.Count)
            throw new InvalidOperationException("The outline's bundle list did not pass the catalog rules.");
        var whole = new Dictionary<string, ProgressiveBundle>(wanted.Count, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < bundles.Length; i++)
        {
            if (bundles[i]?.name is { } name && wanted.Contains(name))
                whole[name] = RecordJson.ReadValue<ProgressiveBundle>(_text.Span[_positions[i]..])!;
        }
        return whole;
    }

    // The entries of the first bundle list, counted ahead by the reader alone, with no record or text made: the
    // records, their positions and the names are then made at their size rather than grown, which would leave
    // about 0.4 of the text's size in garbage behind. Counting stops past the most a catalog may list.
    private static int CountBundles(ReadOnlySpan<byte> text)
    {
        var reader = new Utf8JsonReader(text);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var bundles = reader.ValueTextEquals("bundles"u8);
                if (!reader.Read())
                    return 0;
                if (bundles && reader.TokenType == JsonTokenType.StartArray)
                {
                    var count = 0;
                    while (count <= ProgressiveContentCatalog.MaxBundles && reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        count++;
                        reader.Skip();
                    }
                    return count;
                }
                reader.Skip();
            }
        }
        catch (JsonException)
        {
            // The read that follows refuses the text with the serializer's own error; the count is only room.
        }
        return 0;
    }
}
