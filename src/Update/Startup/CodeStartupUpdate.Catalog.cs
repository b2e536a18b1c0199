using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeStartupUpdate
{
    private const string CatalogsFolder = "catalogs";
    private const string MissingCatalog = "Missing startup catalog";
    // The catalog copy is one JSON object: the catalog's text as used, then its SHA-256 in Base64.
    private const string CopyPayloadKey = "payload";
    private const string CopyDigestKey = "digest";
    // The copy's text is escaped a piece at a time, so the writer never holds more than a piece's escaped form.
    private const int CopyPieceBytes = 64 * 1024;

    private static readonly string[] s_versionKeys = ["clientVersion", "clientShortVersion"];

    /// <summary>Reads a catalog from the UTF-8 bytes of its text and checks it (<see cref="CheckCatalog"/>).</summary>
    private static ProgressiveContentCatalog ParseCatalog(byte[] payload)
    {
        var catalog = ProgressiveContentCatalog.Parse(payload) ?? throw new InvalidDataException(MissingCatalog);
        CheckCatalog(catalog);
        return catalog;
    }

    /// <summary>
    /// The checks of a catalog read: the catalog rules, then a version configuration that is one JSON object with
    /// non-negative 32-bit "clientVersion" and "clientShortVersion" (JSON integers or strings of digits). Returns
    /// the bundle map of the rules.
    /// </summary>
    private static Dictionary<string, ProgressiveBundle> CheckCatalog(ProgressiveContentCatalog catalog)
    {
        var bundles = catalog.Validate();
        using var config = JsonDocument.Parse(catalog.versionConfig!);
        if (config.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The startup version config is a JSON {config.RootElement.ValueKind}, not an object.");
        foreach (var key in s_versionKeys)
        {
            if (!config.RootElement.TryGetProperty(key, out var value) || !IsVersionNumber(value))
                throw new InvalidDataException("Invalid startup version config: " + key);
        }
        return bundles;
    }

    private static bool IsVersionNumber(JsonElement value)
    {
        var text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString(),
            _ => null,
        };
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && number >= 0;
    }

    /// <summary>
    /// The UTF-8 bytes of the text that <paramref name="read"/> decodes its body to: a body in UTF-8 is its own text,
    /// so a catalog of up to 128 MiB is never held as a string as well.
    /// </summary>
    private static byte[] CatalogBytes(WebRead read) => read.Succeeded ? read.Request.TextBytes ?? [] : [];

    /// <summary>
    /// Writes the copy of a catalog text into the catalogs folder of <paramref name="root"/>, named by the catalog's
    /// platform and version and the SHA-256 of the text, and returns its path.
    /// </summary>
    private static string StoreCatalogCopy(string root, string platform, string version, byte[] payload)
    {
        var digest = SHA256.HashData(payload);
        var path = Path.Combine(root, CatalogsFolder, $"{platform}-{version}-{Convert.ToHexStringLower(digest)}.json");
        AtomicFile.Write(path, stream => WriteCopy(stream, payload, Convert.ToBase64String(digest)));
        return path;
    }

    // The copy's record as the serializer writes it, with the text escaped from the bytes read: neither a string of
    // the text nor a second text of the whole record is made.
    private static void WriteCopy(Stream stream, ReadOnlySpan<byte> payload, string digest)
    {
        using var writer = RecordJson.CreateWriter(stream);
        writer.WriteStartObject();
        writer.WritePropertyName(CopyPayloadKey);
        do
        {
            var piece = payload[..Math.Min(CopyPieceBytes, payload.Length)];
            payload = payload[piece.Length..];
            writer.WriteStringValueSegment(piece, isFinalSegment: payload.IsEmpty);
            writer.Flush();
        }
        while (!payload.IsEmpty);
        writer.WriteString(CopyDigestKey, digest);
        writer.WriteEndObject();
    }
}
