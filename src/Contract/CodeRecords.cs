using System.Text.Json.Serialization;

[assembly: Engine.CompiledRecords(typeof(GameClient.CodeHotUpdate.CodeRecords))]

namespace GameClient.CodeHotUpdate;

/// <summary>
/// Compiled contracts of the code records that a launch reads before its first frame (the packaged configuration,
/// the signed manifest and its code files), so that reading them builds nothing by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(CodeBootstrapConfig))]
[JsonSerializable(typeof(CodeEnvelope))]
[JsonSerializable(typeof(CodeManifest))]
[JsonSerializable(typeof(CodeFile))]
internal sealed partial class CodeRecords : JsonSerializerContext;
