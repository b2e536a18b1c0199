using System.Globalization;
using System.IO;
using System.Text.Json;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeStartupUpdate
{
    private static readonly string[] s_versionKeys = ["clientVersion", "clientShortVersion"];

    /// <summary>
    /// Reads a catalog text and checks it: the catalog rules, then a version configuration that is one JSON object
    /// with non-negative 32-bit "clientVersion" and "clientShortVersion" (JSON integers or strings of digits).
    /// </summary>
    private static ProgressiveContentCatalog ParseCatalog(string payload)
    {
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(payload) ?? throw new InvalidDataException("Missing startup catalog");
        catalog.Validate();
        using var config = JsonDocument.Parse(catalog.versionConfig!);
        if (config.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The startup version config is a JSON {config.RootElement.ValueKind}, not an object.");
        foreach (var key in s_versionKeys)
        {
            if (!config.RootElement.TryGetProperty(key, out var value) || !IsVersionNumber(value))
                throw new InvalidDataException("Invalid startup version config: " + key);
        }
        return catalog;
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
}
