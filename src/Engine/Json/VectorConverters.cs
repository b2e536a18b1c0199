/*
 * Gives the four vector-like types one JSON form through a shared reader and a shared writer,
 * which RecordJson uses by adding the nested converters to its options. A string of member names
 * drives both directions: a letter's position in it is also the index of its value in the float
 * array and in the constructor call. The names passed to read and write must therefore agree
 * within a converter.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Vectors and rotations as objects with lower-case members "x", "y", "z" and "w".</summary>
internal static class VectorConverters
{
    /// <summary>
    /// Members may come in any order, and a repeated one keeps its last value. An absent member
    /// stays 0: {"y":2} read with "xy" gives 0 and 2.
    /// </summary>
    private static float[] ReadMembers(ref Utf8JsonReader reader, string names)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an object with the members {string.Join(", ", names.ToCharArray())}.");
        var values = new float[names.Length];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // Each pass starts on a member name; the second read moves to its value, which the
            // branches below consume whole, nested objects included, so the loop ends only at this
            // object's own end.
            var name = reader.GetString();
            reader.Read();
            // The match is case-sensitive, so "X" is ignored like an unknown name; the length test
            // also keeps an empty name from being indexed.
            var index = name is { Length: 1 } ? names.IndexOf(name[0]) : -1;
            if (index >= 0)
                values[index] = FiniteNumberConverters.ReadSingle(ref reader);
            else
                reader.Skip();
        }
        return values;
    }

    /// <summary>
    /// Needs at least as many values as names, in the same order. The writer throws on NaN or an
    /// infinity, which JSON numbers cannot express.
    /// </summary>
    private static void WriteMembers(Utf8JsonWriter writer, string names, params float[] values)
    {
        writer.WriteStartObject();
        for (var i = 0; i < names.Length; i++)
            writer.WriteNumber(names[i].ToString(), values[i]);
        writer.WriteEndObject();
    }

    internal sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadMembers(ref reader, "xy");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteMembers(writer, "xy", value.X, value.Y);
    }

    internal sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadMembers(ref reader, "xyz");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteMembers(writer, "xyz", value.X, value.Y, value.Z);
    }

    internal sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadMembers(ref reader, "xyzw");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteMembers(writer, "xyzw", value.X, value.Y, value.Z, value.W);
    }

    internal sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // An absent "w" reads as 0, not as the identity rotation's 1.
            var v = ReadMembers(ref reader, "xyzw");
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteMembers(writer, "xyzw", value.X, value.Y, value.Z, value.W);
    }
}
