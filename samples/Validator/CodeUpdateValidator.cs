/*
 * Builds a single diagnostic text from an update's inputs and returns it to the caller. Missing
 * inputs are written as "(none)", and an envelope that does not parse is described by its length,
 * so the report still comes out. Envelope and key contents are not copied into it, only lengths,
 * shape and digests.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GameClient.CodeHotUpdate.Validation;

/// <summary>
/// Reports what an update looked like when the host accepted it: the phase, the envelope's shape, the content's
/// size and digest, the key's fingerprint and the platform. It judges nothing; the host logs the report.
/// </summary>
public static class CodeUpdateValidator
{
    public static string Inspect(string phase, string envelope, byte[] content, string publicKey, string platform)
    {
        var report = new StringBuilder();
        report.Append("validator: phase=").Append(phase ?? "(none)");
        report.Append(" platform=").Append(platform ?? "(none)");
        report.Append(" envelope=").Append(DescribeEnvelope(envelope));
        report.Append(" content=");
        // An empty array differs from null here: it reports 0 bytes and the digest of no data.
        if (content is null)
            report.Append("(none)");
        else
            report.Append(content.Length).Append(" bytes sha256=").Append(Convert.ToHexStringLower(SHA256.HashData(content)));
        report.Append(" key=");
        // Sixteen hex digits are the first 8 bytes of the digest, enough to tell keys apart in a
        // log.
        report.Append(string.IsNullOrEmpty(publicKey)
            ? "(none)"
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(publicKey)))[..16]);
        return report.ToString();
    }

    private static string DescribeEnvelope(string? envelope)
    {
        if (string.IsNullOrEmpty(envelope))
            return "(none)";
        try
        {
            using var document = JsonDocument.Parse(envelope);
            var root = document.RootElement;
            // Looking up a property on an array or number would throw InvalidOperationException,
            // which the catch below does not cover.
            if (root.ValueKind != JsonValueKind.Object)
                return $"{envelope.Length} chars, not an object";
            var payload = Text(root, "payload");
            var signature = Text(root, "signature");
            // Tested before the signature, so an object with only a signature also counts as bare.
            if (payload.Length == 0)
                return $"{envelope.Length} chars, bare manifest";
            // "signed" means only that signature text is present; nothing is verified here.
            return $"{envelope.Length} chars, payload {payload.Length} chars, " + (signature.Length == 0 ? "unsigned" : "signed");
        }
        catch (JsonException)
        {
            return $"{envelope.Length} chars, not JSON";
        }
    }

    /// <summary>
    /// A missing property and a non-string value both read as empty text.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
