using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GameClient.CodeHotUpdate.Validation;

/// <summary>
/// Looks at what the host accepted from the code server and reports only what looks wrong: an unknown phase, an
/// envelope that is not signed or not readable, a manifest without its code file's digest, code bytes that are
/// missing or differ from the manifest, no public key, no platform. A healthy update gets no report (null), so the
/// host logs nothing; it judges nothing either way, since the host only logs what it says.
/// </summary>
public static class CodeUpdateValidator
{
    public static string? Inspect(string phase, string envelope, byte[] content, string publicKey, string platform)
    {
        var problems = new List<string>();
        if (phase is not ("manifest" or "file"))
            problems.Add($"unknown phase \"{phase}\"");
        var file = ReadEnvelope(envelope, problems);
        if (phase == "file")
            CheckContent(content, file, problems);
        if (string.IsNullOrEmpty(publicKey))
            problems.Add("no public key");
        if (string.IsNullOrEmpty(platform))
            problems.Add("no platform");
        if (problems.Count == 0)
            return null;
        var key = string.IsNullOrEmpty(publicKey) ? "(none)" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(publicKey)))[..16];
        return $"validator: {string.Join("; ", problems)} (phase={phase ?? "(none)"} platform={platform ?? "(none)"} envelope={envelope?.Length ?? 0} chars key={key})";
    }

    /// <summary>The manifest's code file (SHA-256, size) from a signed envelope, or null with the reason noted.</summary>
    private static (string Sha256, long Size)? ReadEnvelope(string? envelope, List<string> problems)
    {
        if (string.IsNullOrEmpty(envelope))
        {
            problems.Add("no envelope");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(envelope);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the envelope is not a JSON object");
                return null;
            }
            var payload = Text(root, "payload");
            if (payload.Length == 0)
            {
                problems.Add("a bare manifest, not a signed envelope");
                return null;
            }
            if (Text(root, "signature").Length == 0)
                problems.Add("the envelope is unsigned");
            using var manifest = JsonDocument.Parse(Convert.FromBase64String(payload));
            if (manifest.RootElement.ValueKind == JsonValueKind.Object && manifest.RootElement.TryGetProperty("dll", out var dll)
                && dll.ValueKind == JsonValueKind.Object && Text(dll, "sha256") is { Length: > 0 } sha256
                && dll.TryGetProperty("size", out var size) && size.TryGetInt64(out var bytes))
                return (sha256, bytes);
            problems.Add("the manifest names no code file digest and size");
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            problems.Add("the envelope cannot be read: " + ex.Message);
        }
        return null;
    }

    private static void CheckContent(byte[]? content, (string Sha256, long Size)? file, List<string> problems)
    {
        if (content is null || content.Length == 0)
        {
            problems.Add("no code bytes");
            return;
        }
        if (file is not { } expected)
            return;
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(content));
        if (content.Length != expected.Size || !string.Equals(sha256, expected.Sha256, StringComparison.OrdinalIgnoreCase))
            problems.Add($"the code bytes ({content.Length} bytes, sha256 {sha256}) differ from the manifest ({expected.Size} bytes, sha256 {expected.Sha256})");
    }

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
