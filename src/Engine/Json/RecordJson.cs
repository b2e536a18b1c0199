using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

[assembly: Engine.CompiledRecords(typeof(Engine.LaunchRecords))]

namespace Engine;

/// <summary>
/// JSON of records by public field name: fields in declaration order, properties and <see cref="NonSerializedAttribute"/>
/// fields left out, absent keys keep the record's initial values, unknown keys are ignored, an empty text yields
/// no record (leading byte-order marks are dropped) and a text that is not JSON raises the parser's own
/// <see cref="JsonException"/>. Vectors are objects with "x", "y", "z" (and "w" for rotations); byte arrays are
/// arrays of integers 0 to 255; a floating-point number beyond its field's range is refused like malformed JSON.
/// Text is UTF-8 without a byte-order mark.
/// </summary>
public static class RecordJson
{
    private static readonly RecordContracts s_contracts = new();
    private static readonly JsonSerializerOptions s_compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions s_pretty = CreateOptions(indented: true);
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Reads a record from text; null for a null or empty text. Leading byte-order marks are not part of the text.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        text = WithoutByteOrderMarks(text);
        if (string.IsNullOrEmpty(text))
            return null;
        return JsonSerializer.Deserialize<T>(text, s_compact);
    }

    /// <summary>Reads a record of the given type from text; null for a null or empty text. Leading byte-order marks are not part of the text.</summary>
    public static object? Read(string? text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        text = WithoutByteOrderMarks(text);
        if (string.IsNullOrEmpty(text))
            return null;
        return JsonSerializer.Deserialize(text, type, s_compact);
    }

    /// <summary>
    /// Reads a record from UTF-8 bytes as <see cref="Read{T}(string?)"/> reads it from text, without a copy of the
    /// text: a large document costs its bytes once. Leading byte-order marks are not part of the text.
    /// </summary>
    public static T? Read<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        utf8 = WithoutByteOrderMarks(utf8);
        return utf8.IsEmpty ? null : JsonSerializer.Deserialize<T>(utf8, s_compact);
    }

    /// <summary>Reads a record of the given type from UTF-8 bytes; see <see cref="Read{T}(ReadOnlySpan{byte})"/>.</summary>
    public static object? Read(ReadOnlySpan<byte> utf8, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        utf8 = WithoutByteOrderMarks(utf8);
        return utf8.IsEmpty ? null : JsonSerializer.Deserialize(utf8, type, s_compact);
    }

    /// <summary>
    /// Reads the record whose JSON value begins <paramref name="utf8"/> and leaves what follows it unread: a record
    /// inside a larger document, read again from where it begins. Null for a JSON null; a value that is not JSON
    /// raises the parser's own <see cref="JsonException"/>.
    /// </summary>
    public static T? ReadValue<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        var reader = new Utf8JsonReader(utf8);
        return JsonSerializer.Deserialize<T>(ref reader, s_compact);
    }

    // Files edited by hand often begin with a byte-order mark, and bytes decoded as UTF-8 keep it as a character,
    // which the parser refuses.
    private static string? WithoutByteOrderMarks(string? text) => text?.TrimStart('\uFEFF');

    /// <summary>The bytes after the byte-order marks that begin them, which the reads do not count as text.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMarks(ReadOnlySpan<byte> utf8)
    {
        while (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        return utf8;
    }

    /// <summary>Writes a record as JSON text, compact or pretty-printed.</summary>
    public static string Write(object? record, bool pretty = false) =>
        JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), pretty ? s_pretty : s_compact);

    /// <summary>Writes a record as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] WriteBytes(object? record, bool pretty = false) =>
        JsonSerializer.SerializeToUtf8Bytes(record, record?.GetType() ?? typeof(object), pretty ? s_pretty : s_compact);

    /// <summary>
    /// A compact JSON writer over <paramref name="stream"/> that escapes text as records are written, for a record
    /// whose values are too large to build in memory first. It keeps what it wrote until flushed.
    /// </summary>
    public static Utf8JsonWriter CreateWriter(Stream stream) =>
        new(stream, new JsonWriterOptions { Encoder = s_compact.Encoder, Indented = false });

    /// <summary>The encoding of record files: UTF-8 without a byte-order mark.</summary>
    public static Encoding Encoding => s_utf8;

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            // Records go to files and servers, never into HTML: escape only what JSON itself requires, so text
            // such as Base64 signatures ("+") and CJK messages stays readable as written.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = s_contracts,
        };
        options.Converters.Add(new VectorConverters.Vector2Converter());
        options.Converters.Add(new VectorConverters.Vector3Converter());
        options.Converters.Add(new VectorConverters.Vector4Converter());
        options.Converters.Add(new VectorConverters.QuaternionConverter());
        options.Converters.Add(new ByteArrayConverter());
        options.Converters.Add(new FiniteNumberConverters.SingleConverter());
        options.Converters.Add(new FiniteNumberConverters.DoubleConverter());
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }
}

/// <summary>
/// Compiled contracts of the engine's records that a launch reads before its first frame: building one by
/// reflection at run time costs the launch tens of milliseconds.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(PlayerSettings))]
[JsonSerializable(typeof(SceneDocument))]
internal sealed partial class LaunchRecords : JsonSerializerContext;
