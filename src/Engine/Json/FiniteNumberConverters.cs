using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Floating-point fields read only finite numbers. The parser turns a number beyond a type's range (4e38 for a
/// 32-bit float) into an infinity, which no writer can put back into JSON; a record that was read must always be
/// writable again, so such a document is refused as malformed.
/// </summary>
internal static class FiniteNumberConverters
{
    /// <summary>The current number token as a finite 32-bit float; raises the parser's error otherwise.</summary>
    internal static float ReadSingle(ref Utf8JsonReader reader)
    {
        var value = reader.GetSingle();
        return float.IsFinite(value) ? value : throw OutOfRange(ref reader, "32-bit");
    }

    private static double ReadDouble(ref Utf8JsonReader reader)
    {
        var value = reader.GetDouble();
        return double.IsFinite(value) ? value : throw OutOfRange(ref reader, "64-bit");
    }

    private static JsonException OutOfRange(ref Utf8JsonReader reader, string width) =>
        new($"The number {System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is beyond the range of a {width} floating-point value.");

    internal sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadSingle(ref reader);

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    internal sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadDouble(ref reader);

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
