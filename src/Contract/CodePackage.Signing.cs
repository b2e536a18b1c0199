using System.Security.Cryptography;
using System.Text;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodePackage
{
    /// <summary>
    /// Reads a packaged or cached manifest, bare or in an envelope, without checking any signature. The manifest
    /// always has a code file with a path and a SHA-256 (the digest of the manifest text when it named none).
    /// </summary>
    /// <exception cref="InvalidDataException">No bytes, or no manifest in them.</exception>
    /// <exception cref="FormatException">The envelope's payload is not Base64: the decoder's own error, unchanged.</exception>
    /// <exception cref="System.Text.Json.JsonException">The text is not JSON: the serializer's own error.</exception>
    public static CodeManifest ReadSigned(byte[]? envelopeBytes, CodeBootstrapConfig? config, bool requireCompatibleBaseline = false)
    {
        if (envelopeBytes is null)
            throw new InvalidDataException("未读取到代码清单。");
        var text = Encoding.UTF8.GetString(envelopeBytes);
        var envelope = RecordJson.Read<CodeEnvelope>(text);
        if (!string.IsNullOrEmpty(envelope?.payload))
            text = Encoding.UTF8.GetString(Convert.FromBase64String(envelope.payload));
        return ReadManifest(text);
    }

    /// <summary>
    /// Reads a manifest from the code server: only an envelope whose signature verifies against
    /// <paramref name="publicKeyXml"/> is accepted, and nothing of the manifest is read before that.
    /// </summary>
    /// <exception cref="InvalidDataException">No bytes, no manifest, or a refusal that names its reason.</exception>
    public static CodeManifest VerifySigned(byte[]? envelopeBytes, string? publicKeyXml)
    {
        if (envelopeBytes is null)
            throw new InvalidDataException("未读取到代码清单。");
        if (string.IsNullOrEmpty(publicKeyXml))
            throw Refusal("缺少验签公钥。");
        var envelope = RecordJson.Read<CodeEnvelope>(Encoding.UTF8.GetString(envelopeBytes))
            ?? throw new InvalidDataException("无法解析代码清单。");
        if (string.IsNullOrEmpty(envelope.payload))
            throw Refusal("不是签名信封。");
        if (string.IsNullOrEmpty(envelope.signature))
            throw Refusal("清单没有签名。");

        byte[] payloadBytes, signatureBytes;
        try
        {
            payloadBytes = Convert.FromBase64String(envelope.payload);
            signatureBytes = Convert.FromBase64String(envelope.signature);
        }
        catch (FormatException e)
        {
            throw Refusal("内容或签名不是 Base64 文本。", e);
        }

        using (var rsa = RSA.Create())
        {
            try
            {
                ImportKey(rsa, publicKeyXml);
            }
            catch (CryptographicException e)
            {
                throw Refusal("验签公钥无法导入。", e);
            }
            bool verified;
            try
            {
                verified = rsa.VerifyData(payloadBytes, signatureBytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            }
            catch (CryptographicException e)
            {
                throw Refusal("签名不匹配。", e);
            }
            if (!verified)
                throw Refusal("签名不匹配。");
        }

        return ReadManifest(Encoding.UTF8.GetString(payloadBytes));
    }

    /// <summary>Imports an RSA key, public or private, from its XML key-value text.</summary>
    /// <exception cref="CryptographicException">The text is not such a key, whatever way the importer failed.</exception>
    public static void ImportKey(RSA rsa, string keyXml)
    {
        ArgumentNullException.ThrowIfNull(rsa);
        ArgumentNullException.ThrowIfNull(keyXml);
        // A key text never needs a document type; its entities would be expanded. The importer fails on bad
        // keys in ways of its own (an empty number raises an index error), and every one of them is a refusal.
        if (keyXml.Contains("<!DOCTYPE", StringComparison.OrdinalIgnoreCase))
            throw new CryptographicException("a key text holds no document type.");
        try
        {
            rsa.FromXmlString(keyXml);
        }
        catch (Exception e) when (e is not CryptographicException)
        {
            throw new CryptographicException(e.Message, e);
        }
    }

    /// <summary>
    /// Publishing side: wraps the pretty-printed manifest in an envelope signed with <paramref name="privateKey"/>
    /// and returns the envelope file's bytes. A key that cannot sign logs a warning and yields an unsigned
    /// envelope, which clients refuse.
    /// </summary>
    public static byte[] Sign(CodeManifest manifest, string? privateKey)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var manifestBytes = RecordJson.WriteBytes(manifest, pretty: true);
        var signature = "";
        try
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(privateKey!);
            signature = Convert.ToBase64String(rsa.SignData(manifestBytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }
        catch (Exception e)
        {
            Log.Warning("[CodeHotUpdate] 继续发布无签名清单：" + e.Message);
        }
        var envelope = new CodeEnvelope { payload = Convert.ToBase64String(manifestBytes), signature = signature };
        return RecordJson.WriteBytes(envelope, pretty: true);
    }

    private static CodeManifest ReadManifest(string text)
    {
        var manifest = RecordJson.Read<CodeManifest>(text) ?? throw new InvalidDataException("无法解析代码清单。");
        manifest.dll ??= new CodeFile();
        ValidateFile(manifest.dll);
        if (string.IsNullOrEmpty(manifest.dll.sha256))
            manifest.dll.sha256 = Hash(Encoding.UTF8.GetBytes(text));
        return manifest;
    }

    private static InvalidDataException Refusal(string reason, Exception? inner = null) =>
        new("代码清单验签失败：" + reason, inner);
}
