/*
 * Calls the sample validator's Inspect directly with envelopes made by the real CodePackage
 * signing code, then checks for null or for a one-line report. Envelope builds a manifest that
 * matches the given code; each failing case spoils a single input, either the envelope, the
 * content or the key.
 */
using System.Security.Cryptography;
using GameClient.CodeHotUpdate;
using GameClient.CodeHotUpdate.Validation;

namespace Samples.Tests;

/// <summary>The sample validator module reports only what looks wrong; a healthy update gets no report, so the host logs nothing.</summary>
public sealed class CodeUpdateValidatorTests
{
    /// <summary>
    /// Static because xUnit creates a new instance for each case; this way the code and the key
    /// pair are made once and shared.
    /// </summary>
    private static readonly byte[] s_code = RandomNumberGenerator.GetBytes(3000);
    private static readonly (string Private, string Public) s_key = MakeKey();

    [Theory]
    [InlineData("manifest")]
    [InlineData("file")]
    public void Inspect_HealthyUpdate_ReportsNothing(string phase)
    {
        // The "manifest" phase has no code bytes to pass, so null must be accepted there.
        var report = CodeUpdateValidator.Inspect(phase, Envelope(s_code, signed: true), phase == "file" ? s_code : null!, s_key.Public, "Android");

        Assert.Null(report);
    }

    [Theory]
    [InlineData("unsigned", "the envelope is unsigned")]
    [InlineData("bare", "a bare manifest, not a signed envelope")]
    [InlineData("not json", "the envelope cannot be read: ")]
    [InlineData("other bytes", "the code bytes (3001 bytes, sha256 ")]
    [InlineData("no bytes", "no code bytes")]
    [InlineData("no key", "no public key")]
    public void Inspect_SomethingWrong_SaysWhat(string kind, string expected)
    {
        var envelope = kind switch
        {
            "unsigned" => Envelope(s_code, signed: false),
            "bare" => """{"schemaVersion":1,"version":2}""",
            "not json" => "{",
            _ => Envelope(s_code, signed: true),
        };
        // One added byte turns 3000 into 3001, the size the report must name, while the envelope
        // still describes the original bytes.
        byte[] content = kind switch
        {
            "other bytes" => [.. s_code, 1],
            "no bytes" => [],
            _ => s_code,
        };

        var report = CodeUpdateValidator.Inspect("file", envelope, content, kind == "no key" ? "" : s_key.Public, "Android");

        Assert.NotNull(report);
        Assert.StartsWith("validator: ", report);
        Assert.Contains(expected, report);
        Assert.DoesNotContain('\n', report);
    }

    private static string Envelope(byte[] code, bool signed)
    {
        var manifest = new CodeManifest
        {
            platform = "Android",
            baselineId = "Android",
            version = 2,
            assemblyName = CodePackage.AssemblyName,
            entryType = CodePackage.EntryType,
            dll = new CodeFile { sha256 = CodePackage.Hash(code), md5 = CodePackage.Md5(code), size = code.Length },
        };
        // Set after the initializer because the name is worked out from the finished file record.
        manifest.dll.path = CodePackage.CacheFileName(manifest.dll);
        // A null private key yields an envelope without a signature.
        return System.Text.Encoding.UTF8.GetString(CodePackage.Sign(manifest, signed ? s_key.Private : null));
    }

    private static (string, string) MakeKey()
    {
        using var rsa = RSA.Create(2048);
        return (rsa.ToXmlString(includePrivateParameters: true), rsa.ToXmlString(includePrivateParameters: false));
    }
}
