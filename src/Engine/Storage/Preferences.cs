using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: text and integer values by key, kept in memory and written by <see cref="Save"/> to one
/// file in the writable data folder, atomically. A damaged file is moved
/// aside with a warning and the store starts empty.
/// </summary>
public static class Preferences
{
    /// <summary>File name of the store in the writable data folder.</summary>
    public const string FileName = "preferences.json";

    private static Dictionary<string, JsonElement>? s_values;

    /// <summary>The store's file.</summary>
    public static string FilePath => Path.Combine(App.WritableDataPath, FileName);

    /// <summary>True when the key holds a value.</summary>
    public static bool Has(string key) => Values.ContainsKey(Key(key));

    /// <summary>The key's text, or <paramref name="fallback"/> when it holds none (an integer reads as its decimal text).</summary>
    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(Key(key), out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()) : fallback;

    /// <summary>The key's integer, or <paramref name="fallback"/> when it holds none or holds text.</summary>
    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(Key(key), out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;

    /// <summary>Sets a text value (in memory until <see cref="Save"/>).</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Values[Key(key)] = JsonSerializer.SerializeToElement(value);
    }

    /// <summary>Sets an integer value (in memory until <see cref="Save"/>).</summary>
    public static void SetInt(string key, int value) => Values[Key(key)] = JsonSerializer.SerializeToElement(value);

    /// <summary>Removes a key (in memory until <see cref="Save"/>).</summary>
    public static void Delete(string key) => Values.Remove(Key(key));

    /// <summary>Writes every value to the store's file atomically (<see cref="AtomicFile"/>).</summary>
    public static void Save() =>
        AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, Values, new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>Forgets the values in memory; the next access reads the store's file again.</summary>
    public static void Reload() => s_values = null;

    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static Dictionary<string, JsonElement> Values => s_values ??= Load();

    private static Dictionary<string, JsonElement> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))
                ?? throw new JsonException("The preferences file holds no object.");
            foreach (var (key, value) in values)
                if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                    throw new JsonException($"The preference '{key}' is neither text nor a number.");
            return new Dictionary<string, JsonElement>(values, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..8];
            try
            {
                File.Move(path, aside);
                Log.Warning($"Stored preferences were damaged and have been kept aside as {aside}: {ex.Message}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Stored preferences are damaged and could not be set aside ({moveError.Message}): {ex.Message}");
            }
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }
    }
}
