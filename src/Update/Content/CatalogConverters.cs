using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace GameClient;

/// <summary>
/// How a catalog's lists and digests are read: texts through <see cref="CatalogStrings"/>, empty lists as one
/// shared empty array, no more bundles than a catalog may hold while a catalog is read for its rules, and in an
/// outline (<see cref="CatalogOutline"/>) only what the rules and the login set look at. They write what the
/// serializer writes for the same fields.
/// </summary>
internal static class CatalogConverters
{
    /// <summary>A bundle's name.</summary>
    internal sealed class Name : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            CatalogStrings.ReadBundleName(ref reader);

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>A bundle's MD5.</summary>
    internal sealed class Digest : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            CatalogStrings.ReadDigest(ref reader);

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>Bundle names that refer to bundles of the catalog.</summary>
    internal sealed class References : TextList
    {
        protected override string? ReadText(ref Utf8JsonReader reader) => CatalogStrings.ReadBundleName(ref reader);
    }

    /// <summary>Asset paths; in an outline, only the first that the login set looks for, or none.</summary>
    internal sealed class Assets : TextList
    {
        public override string?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (CatalogStrings.Current is not { Outline: true })
                return base.Read(ref reader, typeToConvert, options);
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException();
            string? login = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Null)
                    continue;
                if (reader.TokenType != JsonTokenType.String)
                    throw new JsonException();
                if (login is null && IsLoginAsset(ref reader))
                    login = reader.GetString();
            }
            return login is null ? [] : [login];
        }

        protected override string? ReadText(ref Utf8JsonReader reader) => CatalogStrings.ReadAsset(ref reader);

        // The path is looked at in a stack buffer: a path that the login set does not look for costs no string.
        private static bool IsLoginAsset(ref Utf8JsonReader reader)
        {
            if (!CatalogStrings.IsShortString(ref reader))
                return ProgressiveContentCatalog.IsLoginAsset(reader.GetString());
            Span<char> buffer = stackalloc char[CatalogStrings.StackChars];
            return ProgressiveContentCatalog.IsLoginAsset(buffer[..reader.CopyString(buffer)]);
        }
    }

    internal abstract class TextList : JsonConverter<string?[]>
    {
        protected abstract string? ReadText(ref Utf8JsonReader reader);

        public override string?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Without a message the serializer tells what could not be converted, and where.
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException();
            var list = CatalogStrings.RentList();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Null)
                    list.Add(null);
                else if (reader.TokenType == JsonTokenType.String)
                    list.Add(ReadText(ref reader));
                else
                    throw new JsonException();
            }
            return list.Count == 0 ? [] : list.ToArray();
        }

        public override void Write(Utf8JsonWriter writer, string?[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var text in value)
                writer.WriteStringValue(text);
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// The bundle list. While a catalog is read for its rules (<see cref="CatalogStrings.Current"/>), a list longer
    /// than <see cref="ProgressiveContentCatalog.MaxBundles"/> is not built: the entries past the limit are only
    /// read as JSON, so a text that is not JSON still fails as such, and the list comes back as that many empty
    /// entries and one more, which the header rule refuses.
    /// </summary>
    internal sealed class Bundles : JsonConverter<ProgressiveBundle?[]>
    {
        public override ProgressiveBundle?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException();
            var bundleInfo = (JsonTypeInfo<ProgressiveBundle>)options.GetTypeInfo(typeof(ProgressiveBundle));
            var strings = CatalogStrings.Current;
            var limit = strings is null ? int.MaxValue : ProgressiveContentCatalog.MaxBundles;
            var positions = strings is { Outline: true } ? strings.Positions : null;
            positions?.Clear();
            // Read straight into the list's array: of the expected length, it is the result, with no copy made.
            var list = new ProgressiveBundle?[Math.Min(strings?.ExpectedBundles ?? 0, limit)];
            var count = 0;
            var tooMany = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (!tooMany && count == limit)
                {
                    // The header rule refuses the catalog whatever follows: the records read so far can go.
                    tooMany = true;
                    list = [];
                    positions?.Clear();
                }
                if (tooMany)
                {
                    reader.Skip();
                    continue;
                }
                if (count == list.Length)
                    Array.Resize(ref list, Math.Max(4, 2 * count));
                // A text is at most as long as the largest array, so a position fits an int.
                positions?.Add((int)reader.TokenStartIndex);
                list[count++] = JsonSerializer.Deserialize(ref reader, bundleInfo);
            }
            if (tooMany)
                return new ProgressiveBundle[limit + 1];
            return count == 0 ? [] : count == list.Length ? list : list[..count];
        }

        public override void Write(Utf8JsonWriter writer, ProgressiveBundle?[] value, JsonSerializerOptions options)
        {
            var bundleInfo = (JsonTypeInfo<ProgressiveBundle?>)options.GetTypeInfo(typeof(ProgressiveBundle));
            writer.WriteStartArray();
            foreach (var bundle in value)
                JsonSerializer.Serialize(writer, bundle, bundleInfo);
            writer.WriteEndArray();
        }
    }
}
