/*
 * Checks how the hot update records pass through RecordJson: which values absent keys leave
 * behind, and in what order keys are written. Further tests cover the context object, the fixed
 * constants of CodePackage and the set of records with compiled contracts. Each test builds its
 * own input, so they can run in any order.
 */
using System.Text.Json;
using Engine;
using GameClient.CodeHotUpdate;

public sealed class CodeRecordsTests
{
    [Fact]
    public void BootstrapConfig_OnlyPlatformAndRoot_KeepsDefaults()
    {
        // Absent keys must leave the record's own defaults alone: schemaVersion stays 1 and
        // enabled stays true, where the bare types would give 0 and false.
        var config = RecordJson.Read<CodeBootstrapConfig>("{\"platform\":\"Android\",\"remoteRoot\":\"https://code.test/root\"}")!;

        Assert.Equal(1, config.schemaVersion);
        Assert.True(config.enabled);
        Assert.Equal("Android", config.platform);
        Assert.Equal("https://code.test/root", config.remoteRoot);
        Assert.Null(config.baselineId);
        Assert.Null(config.publicKeyXml);
        Assert.Null(config.aotMetadata);
    }

    [Fact]
    public void BootstrapConfig_EnabledFalseAndMetadata_ReadsThem()
    {
        var config = RecordJson.Read<CodeBootstrapConfig>(
            "{\"enabled\":false,\"aotMetadata\":[{\"path\":\"mscorlib.dll.bytes\",\"size\":3},{\"path\":\"System.dll.bytes\"}]}")!;

        Assert.False(config.enabled);
        Assert.Equal(["mscorlib.dll.bytes", "System.dll.bytes"], config.aotMetadata!.Select(f => f.path));
        Assert.Equal(3, config.aotMetadata![0].size);
    }

    [Fact]
    public void Manifest_WithoutSchemaOrVersion_ReadsOneAndZero()
    {
        // 9,000,000,000 is beyond the int limit of 2,147,483,647, so the size has to be read as a
        // 64-bit number.
        var manifest = RecordJson.Read<CodeManifest>("{\"platform\":\"Android\",\"dll\":{\"path\":\"a.bytes\",\"size\":9000000000}}")!;

        Assert.Equal(1, manifest.schemaVersion);
        Assert.Equal(0, manifest.version);
        Assert.Equal(9000000000, manifest.dll!.size);
    }

    [Fact]
    public void Envelope_ReadFromBareManifest_HasNoPayloadOrSignature()
    {
        // Reading a plain manifest as an envelope does not fail: the unknown keys are skipped and
        // both members stay null, which is how a reader can tell the two forms apart.
        var envelope = RecordJson.Read<CodeEnvelope>("{\"schemaVersion\":1,\"version\":7,\"dll\":{\"path\":\"x\"}}")!;

        Assert.Null(envelope.payload);
        Assert.Null(envelope.signature);
    }

    /// <summary>
    /// Fresh records leave members such as aotMetadata null, yet their keys are expected, so nulls
    /// must be written too. Adding, removing or moving a member of a record means changing its row.
    /// </summary>
    public static TheoryData<object, string[]> KeyOrders => new()
    {
        { new CodeFile(), ["path", "sha256", "md5", "size"] },
        { new CodeManifest(), ["schemaVersion", "platform", "baselineId", "compatibleBaselineIds", "version", "assemblyName", "entryType", "dll"] },
        { new CodeEnvelope(), ["payload", "signature"] },
        { new CodeBootstrapConfig(), ["schemaVersion", "enabled", "platform", "baselineId", "remoteRoot", "publicKeyXml", "baselineManifestSha256", "aotMetadata"] },
    };

    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void Write_Record_KeysInDeclarationOrder(object record, string[] keys)
    {
        // JsonDocument lists properties in the order of the text, so the comparison below covers
        // order as well as names.
        using var document = JsonDocument.Parse(RecordJson.Write(record, pretty: true));

        Assert.Equal(keys, document.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Context_ReturnsWhatItReceived_NullsIncluded()
    {
        Action<string> log = _ => { };

        var full = new CodeHotUpdateContext("Android", "1.2.3", "42", "/data", log);
        var empty = new CodeHotUpdateContext(null, null, null, null, null);

        Assert.Equal(("Android", "1.2.3", "42", "/data"), (full.Platform, full.AppVersion, full.CodeVersion, full.PersistentDataPath));
        // The very same delegate must come back, not a wrapper around it.
        Assert.Same(log, full.Log);
        Assert.Null(empty.Platform);
        Assert.Null(empty.AppVersion);
        Assert.Null(empty.CodeVersion);
        Assert.Null(empty.PersistentDataPath);
        Assert.Null(empty.Log);
    }

    [Fact]
    public void Constants_HaveTheirFixedValues()
    {
        // The values are spelled out instead of derived from each other, so a change to any of
        // these constants has to be made here on purpose.
        Assert.Equal("Assembly-CSharp", CodePackage.AssemblyName);
        Assert.Equal("GameClient.HotUpdate.HotUpdateEntry", CodePackage.EntryType);
        Assert.Equal("code_manifest.json", CodePackage.ManifestName);
        Assert.Equal("Assembly-CSharp.dll.bytes", CodePackage.DllName);
        Assert.Equal(int.MaxValue, CodePackage.MaxManifestBytes);
        Assert.Equal(long.MaxValue, CodePackage.MaxDllBytes);
    }

    // The records every launch reads before its first frame have contracts compiled ahead.
    [Fact]
    public void CompiledRecords_FollowTheRecordRules()
    {
        TestSupport.CompiledRecordRules.Hold(typeof(CodeFile).Assembly);
        // The list is exact: a new compiled record fails here until it is added. Ordinal sorting
        // makes the result independent of the order in which the types are found.
        Assert.Equal(["CodeBootstrapConfig", "CodeEnvelope", "CodeFile", "CodeManifest"],
            TestSupport.CompiledRecordRules.Records(typeof(CodeFile).Assembly).Select(t => t.Name).Order(StringComparer.Ordinal));
    }
}
