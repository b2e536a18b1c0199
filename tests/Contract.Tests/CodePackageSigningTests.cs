/*
 * Checks how CodePackage reads, signs and verifies a code manifest, which travels either as bare
 * JSON or as an envelope holding the manifest's text in Base64 beside a signature. The reading
 * tests call ReadSigned on hand-made bytes and need no key. The others take RSA keys from one
 * shared SigningKeys fixture, sign a sample manifest, alter one thing and compare the exact
 * message VerifySigned raises. The Sign tests cover the unsigned envelope that comes out of an
 * unusable key, with the warning read from the captured log, and the layout of the written bytes.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

/// <summary>
/// Two unrelated RSA key pairs as XML text. xUnit builds a class fixture once for the whole test
/// class, so the slow key generation is not repeated for each case; the tests share the strings and
/// must not depend on particular key values, which differ on every run.
/// </summary>
public sealed class SigningKeys
{
    public SigningKeys()
    {
        using var rsa = RSA.Create(2048);
        PrivateKey = rsa.ToXmlString(includePrivateParameters: true);
        PublicKey = rsa.ToXmlString(includePrivateParameters: false);
        using var other = RSA.Create(2048);
        // Only the public half of the second pair is kept, as it serves just to be a well-formed
        // key that does not match the signature.
        OtherPublicKey = other.ToXmlString(includePrivateParameters: false);
    }

    public string PrivateKey { get; }
    public string PublicKey { get; }
    public string OtherPublicKey { get; }
}

// Sign logs through the engine's log, which the tests capture.
[Collection(EngineState.Name)]
public sealed class CodePackageSigningTests : IClassFixture<SigningKeys>
{
    /// <summary>
    /// VerifySigned's refusals start with this text and end with the reason. Missing or empty input
    /// raises messages without it, so the tests can tell a refused envelope from unreadable bytes.
    /// </summary>
    private const string Refused = "代码清单验签失败：";
    private readonly SigningKeys _keys;

    public CodePackageSigningTests(SigningKeys keys) => _keys = keys;

    /// <summary>
    /// Builds a new manifest on each call, so a test may change its copy without touching one
    /// already signed. The digest is a parameter because ReadSigned fills it in when it is null or
    /// empty and keeps it otherwise.
    /// </summary>
    private static CodeManifest Manifest(string? sha256 = "0123") => new()
    {
        platform = "Android",
        baselineId = "base-1",
        compatibleBaselineIds = ["base-0"],
        version = 12,
        assemblyName = CodePackage.AssemblyName,
        entryType = CodePackage.EntryType,
        dll = new CodeFile { path = "Assembly-CSharp.dll.bytes", sha256 = sha256, md5 = "ab", size = 77 },
    };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Envelope(string? payload, string? signature) =>
        RecordJson.WriteBytes(new CodeEnvelope { payload = payload, signature = signature }, pretty: true);

    private static CodeEnvelope ReadEnvelope(byte[] bytes) => RecordJson.Read<CodeEnvelope>(Encoding.UTF8.GetString(bytes))!;

    /// <summary>
    /// Compares the JSON text, so every written field counts and the type needs no equality of its
    /// own.
    /// </summary>
    private static void AssertSameManifest(CodeManifest expected, CodeManifest actual) =>
        Assert.Equal(RecordJson.Write(expected), RecordJson.Write(actual));

    /// <summary>
    /// xUnit runs a nested class as a test class of its own, without the outer class's collection
    /// or fixture. Tests that need the keys or the captured log therefore belong outside it.
    /// </summary>
    public sealed class Reading
    {
        [Theory]
        [InlineData("0123")]
        [InlineData("")]
        [InlineData(null)]
        public void ReadSigned_BareAndEnveloped_GiveEqualManifests(string? sha256)
        {
            var text = RecordJson.Write(Manifest(sha256), pretty: true);
            // The envelope carries an empty signature, which ReadSigned accepts: it unwraps the
            // payload without demanding a signature.
            var enveloped = Envelope(Convert.ToBase64String(Utf8(text)), "");

            var bare = CodePackage.ReadSigned(Utf8(text), null);
            var unwrapped = CodePackage.ReadSigned(enveloped, new CodeBootstrapConfig(), requireCompatibleBaseline: true);

            AssertSameManifest(bare, unwrapped);
            // "0123" comes back unchanged, while null and "" are replaced by the hash of the
            // manifest text. As both forms gave equal manifests, the enveloped one was hashed over
            // its decoded payload and not over the envelope's bytes.
            Assert.Equal(string.IsNullOrEmpty(sha256) ? CodePackage.Hash(Utf8(text)) : sha256, bare.dll!.sha256);
        }

        [Fact]
        public void ReadSigned_ManifestWithoutCodeFile_GetsDefaultPathAndDigestOfText()
        {
            const string text = "{\"version\":3}";

            var manifest = CodePackage.ReadSigned(Utf8(text), null);

            Assert.Equal(3, manifest.version);
            Assert.Equal("Assembly-CSharp.dll.bytes", manifest.dll!.path);
            Assert.Equal(CodePackage.Hash(Utf8(text)), manifest.dll.sha256);
        }

        [Fact]
        public void ReadSigned_EmptyPayloadWithSignature_ReadsEnvelopeTextAsManifest()
        {
            // With an empty payload the bytes are not unwrapped, even though a signature is
            // present. The envelope's own JSON is read as a manifest, so the fields keep their
            // defaults and the digest is that of the whole envelope.
            var bytes = Envelope("", "c2lnbmF0dXJl");

            var manifest = CodePackage.ReadSigned(bytes, null);

            Assert.Equal(1, manifest.schemaVersion);
            Assert.Equal(0, manifest.version);
            Assert.Null(manifest.platform);
            Assert.Equal("Assembly-CSharp.dll.bytes", manifest.dll!.path);
            Assert.Equal(CodePackage.Hash(bytes), manifest.dll.sha256);
        }

        [Fact]
        public void ReadSigned_NoBytes_And_ZeroBytes_RaiseTheirMessages()
        {
            Assert.Equal("未读取到代码清单。", Assert.Throws<InvalidDataException>(() => CodePackage.ReadSigned(null, null)).Message);
            Assert.Equal("无法解析代码清单。", Assert.Throws<InvalidDataException>(() => CodePackage.ReadSigned([], null)).Message);
        }

        [Fact]
        public void ReadSigned_PayloadDecodingToNothing_RaisesUnparsable()
        {
            // The Base64 decoder skips blanks, so this payload is present but decodes to no bytes at all.
            var error = Assert.Throws<InvalidDataException>(() => CodePackage.ReadSigned(Envelope("  ", ""), null));

            Assert.Equal("无法解析代码清单。", error.Message);
        }

        [Fact]
        public void ReadSigned_NotJson_RaisesTheParsersError()
        {
            Assert.ThrowsAny<JsonException>(() => CodePackage.ReadSigned(Utf8("not json"), null));
        }

        [Fact]
        public void ReadSigned_PayloadNotBase64_RaisesTheDecodersFormatError()
        {
            // The expected message is taken from the decoder itself, so the test does not depend
            // on the runtime's wording and shows that the error passes through unwrapped.
            var expected = Assert.Throws<FormatException>(() => Convert.FromBase64String("%%%"));

            var error = Assert.Throws<FormatException>(() => CodePackage.ReadSigned(Envelope("%%%", ""), null));

            Assert.Equal(expected.Message, error.Message);
        }
    }

    [Fact]
    public void VerifySigned_WhatSignProduced_ReturnsSameManifestAsReadSigned()
    {
        var manifest = Manifest();

        var envelope = CodePackage.Sign(manifest, _keys.PrivateKey);
        var verified = CodePackage.VerifySigned(envelope, _keys.PublicKey);

        AssertSameManifest(CodePackage.ReadSigned(envelope, null), verified);
        AssertSameManifest(manifest, verified);
        // The payload must decode to exactly the indented JSON of the manifest, since the
        // signature covers those bytes and not the parsed fields.
        Assert.Equal(RecordJson.Write(manifest, pretty: true), Encoding.UTF8.GetString(Convert.FromBase64String(ReadEnvelope(envelope).payload!)));
    }

    /// <summary>
    /// The private XML also contains the modulus and exponent, which are all that verification
    /// needs.
    /// </summary>
    [Fact]
    public void VerifySigned_PrivateKeyXmlAsKey_StillVerifies()
    {
        var envelope = CodePackage.Sign(Manifest(), _keys.PrivateKey);

        Assert.Equal(12, CodePackage.VerifySigned(envelope, _keys.PrivateKey).version);
    }

    public enum Tamper
    {
        BareManifest, EmptySignature, MissingSignature, EmptyKey, NullKey, WrongKey, BadKey, KeyWithDoctype, KeyWithEmptyEntity,
        KeyWithEmptyModulus, PayloadChanged, SignatureChanged, PayloadNotBase64, SignatureNotBase64,
    }

    [Theory]
    [InlineData(Tamper.BareManifest, "不是签名信封。")]
    [InlineData(Tamper.EmptySignature, "清单没有签名。")]
    [InlineData(Tamper.MissingSignature, "清单没有签名。")]
    [InlineData(Tamper.EmptyKey, "缺少验签公钥。")]
    [InlineData(Tamper.NullKey, "缺少验签公钥。")]
    [InlineData(Tamper.WrongKey, "签名不匹配。")]
    [InlineData(Tamper.BadKey, "验签公钥无法导入。")]
    [InlineData(Tamper.KeyWithDoctype, "验签公钥无法导入。")]
    [InlineData(Tamper.KeyWithEmptyEntity, "验签公钥无法导入。")]
    [InlineData(Tamper.KeyWithEmptyModulus, "验签公钥无法导入。")]
    [InlineData(Tamper.PayloadChanged, "签名不匹配。")]
    [InlineData(Tamper.SignatureChanged, "签名不匹配。")]
    [InlineData(Tamper.PayloadNotBase64, "内容或签名不是 Base64 文本。")]
    [InlineData(Tamper.SignatureNotBase64, "内容或签名不是 Base64 文本。")]
    public void VerifySigned_Refuses_NamingTheReason(Tamper tamper, string reason)
    {
        // Each case starts from a valid envelope and its matching key and changes only one of
        // them, so the reason reported can come from that change alone.
        var signed = CodePackage.Sign(Manifest(), _keys.PrivateKey);
        var good = ReadEnvelope(signed);
        var key = _keys.PublicKey;
        var bytes = signed;
        switch (tamper)
        {
            case Tamper.BareManifest:
                bytes = RecordJson.WriteBytes(Manifest(), pretty: true);
                break;
            case Tamper.EmptySignature:
                bytes = Envelope(good.payload, "");
                break;
            case Tamper.MissingSignature:
                // Written by hand so that the signature member is absent, not merely empty. Base64
                // text needs no escaping inside a JSON string.
                bytes = Utf8("{\"payload\":\"" + good.payload + "\"}");
                break;
            case Tamper.EmptyKey:
                key = "";
                break;
            case Tamper.NullKey:
                key = null;
                break;
            case Tamper.WrongKey:
                key = _keys.OtherPublicKey;
                break;
            case Tamper.BadKey:
                key = "<RSAKeyValue><Modulus>not a key</Modulus></RSAKeyValue>";
                break;
            case Tamper.KeyWithDoctype:
                // The right key, but a key text never needs a document type, and its entities could expand to anything.
                key = "<!DOCTYPE RSAKeyValue>" + _keys.PublicKey;
                break;
            case Tamper.KeyWithEmptyEntity:
                // The modulus is present as text but becomes empty once the entity is expanded;
                // the next case writes it empty directly. Both must end in the same refusal as any
                // key that cannot be imported.
                key = "<!DOCTYPE RSAKeyValue [ <!ENTITY m \"\"> ]>" + Regex.Replace(_keys.PublicKey, "<Modulus>[^<]*</Modulus>", "<Modulus>&m;</Modulus>");
                break;
            case Tamper.KeyWithEmptyModulus:
                key = Regex.Replace(_keys.PublicKey, "<Modulus>[^<]*</Modulus>", "<Modulus></Modulus>");
                break;
            case Tamper.PayloadChanged:
                var changed = Manifest();
                // The payload is still a readable manifest, but the signature was made for version
                // 12, so only the signature comparison can refuse it.
                changed.version = 13;
                bytes = Envelope(Convert.ToBase64String(RecordJson.WriteBytes(changed, pretty: true)), good.signature);
                break;
            case Tamper.SignatureChanged:
                var signature = Convert.FromBase64String(good.signature!);
                // Flips one bit and keeps the length: a 2048-bit key gives 256 bytes, so byte 128
                // changes. The result is still valid Base64 and reaches the signature comparison
                // instead of failing to decode.
                signature[signature.Length / 2] ^= 0x01;
                bytes = Envelope(good.payload, Convert.ToBase64String(signature));
                break;
            case Tamper.PayloadNotBase64:
                // '%' is outside the Base64 alphabet, as is '#' in the next case, so decoding
                // fails before any signature is compared.
                bytes = Envelope("%" + good.payload, good.signature);
                break;
            case Tamper.SignatureNotBase64:
                bytes = Envelope(good.payload, "#" + good.signature);
                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => CodePackage.VerifySigned(bytes, key));

        Assert.Equal(Refused + reason, error.Message);
    }

    [Fact]
    public void VerifySigned_NoBytes_And_EmptyText_RaiseTheirMessages()
    {
        Assert.Equal("未读取到代码清单。", Assert.Throws<InvalidDataException>(() => CodePackage.VerifySigned(null, _keys.PublicKey)).Message);
        Assert.Equal("无法解析代码清单。", Assert.Throws<InvalidDataException>(() => CodePackage.VerifySigned([], _keys.PublicKey)).Message);
    }

    [Fact]
    public void VerifySigned_SignedPayloadThatIsEmpty_RaisesUnparsable()
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(_keys.PrivateKey);
        // Signed directly with RSA, because Sign always writes a manifest and cannot produce an
        // empty payload. The hash and padding must be those VerifySigned uses; otherwise the test
        // would end in the mismatch message and never reach the parsing step.
        var signature = rsa.SignData([], HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

        // A payload of blanks is present but decodes to no bytes, which is what the signature covers.
        var error = Assert.Throws<InvalidDataException>(() =>
            CodePackage.VerifySigned(Envelope("  ", Convert.ToBase64String(signature)), _keys.PublicKey));

        Assert.Equal("无法解析代码清单。", error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("<RSAKeyValue>")]
    [InlineData("public")]
    public void Sign_UnusableKey_WarnsOnceAndWritesUnsignedEnvelope(string? key)
    {
        using var world = new TestWorld();
        var manifest = Manifest();
        var before = RecordJson.Write(manifest);
        // Attribute arguments must be constants, so "public" stands for the key generated at run
        // time. That key imports well but has no private part to sign with.
        if (key == "public")
            key = _keys.PublicKey;

        var bytes = CodePackage.Sign(manifest, key);

        var warnings = world.Logs.Texts(LogLevel.Warning);
        Assert.Single(warnings);
        Assert.StartsWith("[CodeHotUpdate] 继续发布无签名清单：", warnings[0]);
        var envelope = ReadEnvelope(bytes);
        Assert.Equal("", envelope.signature);
        Assert.Equal(RecordJson.Write(manifest, pretty: true), Encoding.UTF8.GetString(Convert.FromBase64String(envelope.payload!)));
        // Sign must leave the caller's manifest as it was; the text taken before the call shows
        // any change.
        Assert.Equal(before, RecordJson.Write(manifest));
        // The unsigned envelope can still be published, but VerifySigned refuses it for its empty
        // signature.
        Assert.Equal(Refused + "清单没有签名。", Assert.Throws<InvalidDataException>(() => CodePackage.VerifySigned(bytes, _keys.PublicKey)).Message);
    }

    [Fact]
    public void Sign_WritesPrettyUtf8WithoutByteOrderMark()
    {
        var bytes = CodePackage.Sign(Manifest(), _keys.PrivateKey);

        // 0xEF is the first byte of the UTF-8 byte order mark; JSON output without the mark starts
        // with the brace.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains('\n', text);
        using var document = JsonDocument.Parse(text);
        // Compares names and order together, so an added, missing or reordered member fails the
        // test.
        Assert.Equal(["payload", "signature"], document.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
