/*
 * Exercises RecordJson, which turns objects with public fields into JSON text or UTF-8 bytes and
 * reads them back. Filled supplies a populated record for the write, round-trip and byte tests,
 * while the reading tests mostly feed literal JSON and look at single fields. Sample carries
 * properties and so goes by reflection, whereas Numbers and Nested have fields only and are listed
 * in the compiled context, so both routes are covered. The last tests apply the same expectations
 * to the engine's own settings and scene records.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using TestSupport;

// Records with fields only are read and written through contracts compiled ahead, the rest by reflection: the tests
// below hold for both.
[assembly: CompiledRecords(typeof(RecordJsonCompiledContracts))]

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(RecordJsonTests.Numbers))]
[JsonSerializable(typeof(RecordJsonTests.Nested))]
internal sealed partial class RecordJsonCompiledContracts : JsonSerializerContext;

public sealed class RecordJsonTests
{
    /// <summary>
    /// Puts the kinds of member that are written beside those that are not. The non-default initial
    /// values (7, "initial", 5, 3, 9, 4) let a test tell a field the reader left alone from one it
    /// set to zero or null.
    /// </summary>
    public sealed class Sample
    {
        public string? zeta = "initial";
        public int alpha = 7;
        public long big;
        public bool enabled;
        public List<string>? tags;
        public Nested? nested;
        public Vector3 position;
        public Quaternion rotation;
        public byte[]? data;
        /// <summary>
        /// Public, yet excluded by the attribute. Filled sets it to 99, so a round trip that brings
        /// back 5 shows that the 99 was never carried over.
        /// </summary>
        [NonSerialized]
        public int secret = 5;
        public int Property { get; set; } = 3;
        private int _hidden = 9;
        public static int Shared = 4;

        /// <summary>
        /// Gives the tests sight of the private field, so that a "_hidden" key in the JSON can be
        /// shown not to reach it.
        /// </summary>
        public int Hidden => _hidden;
    }

    /// <summary>
    /// Holds floating-point numbers alone, as single, double, array element and vector member, so
    /// that the range check can be tried in each of these places.
    /// </summary>
    public sealed class Numbers
    {
        public float length;
        public double ratio;
        public float[]? weights;
        public Vector3 position;
        public Quaternion rotation;
    }

    /// <summary>
    /// The two fields start differently: an untouched name is written as null, an untouched values
    /// as an empty array.
    /// </summary>
    public sealed class Nested
    {
        public string? name;
        public int[] values = Array.Empty<int>();
    }

    /// <summary>
    /// Builds a new record on each call, so two calls give equal but separate objects. The values
    /// are chosen to show damage: quotes and non-ASCII text, the largest long, both ends of the
    /// byte range, and fractions that a float holds exactly. secret and Property are changed as
    /// well, so that they would stand out if they were written.
    /// </summary>
    private static Sample Filled() => new()
    {
        zeta = "更新 \"q\"",
        alpha = -2,
        big = long.MaxValue,
        enabled = true,
        tags = new List<string> { "a", "b" },
        nested = new Nested { name = "n", values = new[] { 1, 2 } },
        position = new Vector3(1.5f, -2f, 0.25f),
        rotation = new Quaternion(0f, 0.5f, 0f, 1f),
        data = new byte[] { 0, 127, 255 },
        secret = 99,
        Property = 100,
    };

    /// <summary>
    /// Comparing the whole text fixes the order of the keys as well as their values. The byte array
    /// must appear as numbers, where System.Text.Json by default writes a base64 string, and -2f
    /// must appear as -2 without a fraction.
    /// </summary>
    [Fact]
    public void Write_PublicFieldsInDeclarationOrder_SkippingPropertiesNonSerializedPrivateAndStatic()
    {
        var text = RecordJson.Write(Filled());

        Assert.Equal(
            "{\"zeta\":\"更新 \\\"q\\\"\",\"alpha\":-2,\"big\":9223372036854775807,\"enabled\":true,\"tags\":[\"a\",\"b\"]," +
            "\"nested\":{\"name\":\"n\",\"values\":[1,2]},\"position\":{\"x\":1.5,\"y\":-2,\"z\":0.25}," +
            "\"rotation\":{\"x\":0,\"y\":0.5,\"z\":0,\"w\":1},\"data\":[0,127,255]}",
            text);
    }

    [Fact]
    public void Write_EscapesTextOnlyWhereJsonRequires()
    {
        var text = RecordJson.Write(new Nested { name = "ab+/c= <x> & 'q' \"d\" \\ \n\t 更新" });

        Assert.Equal("{\"name\":\"ab+/c= <x> & 'q' \\\"d\\\" \\\\ \\n\\t 更新\",\"values\":[]}", text);
        Assert.Equal("ab+/c= <x> & 'q' \"d\" \\ \n\t 更新", RecordJson.Read<Nested>(text)!.name);
    }

    /// <summary>
    /// A null field keeps its key in the output instead of being left out.
    /// </summary>
    [Fact]
    public void Write_NullFieldsAsNull()
    {
        var text = RecordJson.Write(new Nested());

        Assert.Equal("{\"name\":null,\"values\":[]}", text);
    }

    /// <summary>
    /// Goes through the indented form, so the reader must also cope with whitespace between tokens.
    /// The last two checks expect the initial 5 and 3, not the 99 and 100 of Filled, because those
    /// members never enter the JSON.
    /// </summary>
    [Fact]
    public void RoundTrip_KeepsEveryWrittenField()
    {
        var read = RecordJson.Read<Sample>(RecordJson.Write(Filled(), pretty: true))!;

        Assert.Equal("更新 \"q\"", read.zeta);
        Assert.Equal(-2, read.alpha);
        Assert.Equal(long.MaxValue, read.big);
        Assert.True(read.enabled);
        Assert.Equal(new[] { "a", "b" }, read.tags);
        Assert.Equal(new[] { 1, 2 }, read.nested!.values);
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), read.position);
        Assert.Equal(new Quaternion(0f, 0.5f, 0f, 1f), read.rotation);
        Assert.Equal(new byte[] { 0, 127, 255 }, read.data);
        Assert.Equal(5, read.secret);
        Assert.Equal(3, read.Property);
    }

    /// <summary>
    /// The unknown value is an object with an array and a further object inside, so the reader has
    /// to skip a whole subtree and still find alpha after it. Keys that name excluded members count
    /// as unknown too: secret stays 5, Property 3, Hidden 9 and Shared 4.
    /// </summary>
    [Fact]
    public void Read_AbsentKeysKeepInitialValues_UnknownKeysAreIgnored()
    {
        var read = RecordJson.Read<Sample>("{\"unknown\":{\"deep\":[1,{\"x\":2}]},\"alpha\":3,\"secret\":1,\"Property\":8,\"_hidden\":1,\"Shared\":1,\"Hidden\":1,\"more\":null}")!;

        Assert.Equal(3, read.alpha);
        Assert.Equal("initial", read.zeta);
        Assert.Equal(5, read.secret);
        Assert.Equal(3, read.Property);
        Assert.Equal(9, read.Hidden);
        Assert.Equal(4, Sample.Shared);
        Assert.Empty(read.nested?.values ?? Array.Empty<int>());
    }

    /// <summary>
    /// Null and empty text mean that there is no record and give null from both overloads. A single
    /// space is not empty in this sense: it reaches the parser and fails there.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Read_EmptyText_GivesNoRecord(string? text)
    {
        Assert.Null(RecordJson.Read<Sample>(text));
        Assert.Null(RecordJson.Read(text, typeof(Sample)));
    }

    /// <summary>
    /// Marks are removed repeatedly, not just once, as the case with two of them shows. Text that
    /// is nothing but a mark becomes empty and so gives no record, which the null in the last case
    /// stands for.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"alpha\":3}", 3)]
    [InlineData("\uFEFF\uFEFF{\"alpha\":4}", 4)]
    [InlineData("\uFEFF", null)]
    public void Read_LeadingByteOrderMarks_AreNotPartOfTheText(string text, int? alpha)
    {
        Assert.Equal(alpha, RecordJson.Read<Sample>(text)?.alpha);
        Assert.Equal(alpha, ((Sample?)RecordJson.Read(text, typeof(Sample)))?.alpha);
    }

    /// <summary>
    /// Covers text that is no JSON, an object cut short, a value of the wrong type, text after a
    /// complete object, and bare whitespace. ThrowsAny is needed because the parser raises a type
    /// derived from JsonException for malformed syntax.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("<html></html>")]
    [InlineData("{\"alpha\":\"seven\"}")]
    [InlineData("{\"alpha\":1} trailing")]
    [InlineData(" ")]
    public void Read_TextThatIsNotAValidRecord_RaisesTheParsersError(string text)
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read<Sample>(text));
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read(text, typeof(Sample)));
    }

    // From bytes as from text: byte-order marks dropped, no bytes no record, the parser's error for the rest.
    [Theory]
    [InlineData(new byte[0], null)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, null)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'"', (byte)'a', (byte)'l', (byte)'p', (byte)'h', (byte)'a', (byte)'"', (byte)':', (byte)'4', (byte)'}' }, 4)]
    [InlineData(new byte[] { (byte)'{', (byte)'}' }, 7)]
    public void ReadBytes_LikeText(byte[] utf8, int? alpha)
    {
        // One column holds both outcomes: null says that no record came back, whereas {} gives a
        // record whose alpha is still the initial 7.
        Assert.Equal(alpha, RecordJson.Read<Sample>(utf8)?.alpha);
    }

    /// <summary>
    /// GetBytes adds no byte-order mark, so the parser meets these bytes just as they are written
    /// here.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"alpha\":\"seven\"}")]
    [InlineData("{\"alpha\":1} trailing")]
    [InlineData(" ")]
    public void ReadBytes_TextThatIsNotAValidRecord_RaisesTheParsersError(string text)
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read<Sample>(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Sample has no equality of its own, so the two records are compared through their JSON, which
    /// covers all the written fields in one check.
    /// </summary>
    [Fact]
    public void ReadBytes_SameRecordAsFromText()
    {
        var bytes = RecordJson.WriteBytes(Filled());

        Assert.Equal(RecordJson.Write(Filled()), RecordJson.Write(RecordJson.Read<Sample>(bytes)));
    }

    // A record written piece by piece escapes as a record written whole, across pieces that split a character.
    [Fact]
    public void CreateWriter_EscapesAsRecordsAreWritten()
    {
        var text = "ab+/c= <x> & 'q' \"d\" \\ \n\t \u0001 更新 \U0001F600";
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        using var stream = new MemoryStream();

        // Utf8JsonWriter holds output back until it is flushed, and disposing it does that. The
        // block must therefore end before the stream is turned into text below.
        using (var writer = RecordJson.CreateWriter(stream))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("name");
            // The text is 39 bytes long and 更 takes bytes 28 to 30, so the cut at 30 falls inside
            // it. The last piece starts at 35 with 4 bytes left, and 35 + 5 >= 39 marks it as
            // final; without that mark the string would not be closed.
            for (var i = 0; i < utf8.Length; i += 5)
                writer.WriteStringValueSegment(utf8.AsSpan(i, Math.Min(5, utf8.Length - i)), isFinalSegment: i + 5 >= utf8.Length);
            // The record compared with below has an empty values array by default, so the
            // hand-written object needs one too.
            writer.WriteStartArray("values");
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        Assert.Equal(RecordJson.Write(new Nested { name = text }), System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// This overload returns a plain object; IsType demands exactly Nested and gives the typed
    /// reference for the check of name.
    /// </summary>
    [Fact]
    public void Read_ByType_GivesThatType()
    {
        var read = RecordJson.Read("{\"name\":\"x\"}", typeof(Nested));

        Assert.Equal("x", Assert.IsType<Nested>(read).name);
    }

    [Fact]
    public void Pretty_IsIndentedWithOneKeyPerLine_CompactHasNoWhitespace()
    {
        var record = new Nested { name = "n", values = new[] { 1 } };

        var pretty = RecordJson.Write(record, pretty: true);
        var compact = RecordJson.Write(record);

        // Line endings are brought to \n first, so the check does not depend on the platform's
        // newline.
        Assert.Equal("{\n  \"name\": \"n\",\n  \"values\": [\n    1\n  ]\n}", pretty.ReplaceLineEndings("\n"));
        Assert.Equal("{\"name\":\"n\",\"values\":[1]}", compact);
    }

    /// <summary>
    /// The encoding is checked apart from the bytes, since code that writes a file through
    /// RecordJson.Encoding would otherwise put its preamble in front.
    /// </summary>
    [Fact]
    public void WriteBytes_IsUtf8WithoutByteOrderMark()
    {
        var bytes = RecordJson.WriteBytes(new Nested { name = "更新" }, pretty: true);

        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(RecordJson.Write(new Nested { name = "更新" }, pretty: true), System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Empty(RecordJson.Encoding.GetPreamble());
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double rounds to ...992, so a detour through floating
    /// point would show. The comma in the expected text makes sure that the number ends there,
    /// without a fraction or exponent.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(9007199254740993L, "9007199254740993")]
    public void LongValues_AreExactJsonIntegers(long value, string expected)
    {
        var text = RecordJson.Write(new Sample { big = value });

        Assert.Contains($"\"big\":{expected},", text);
        Assert.Equal(value, RecordJson.Read<Sample>($"{{\"big\":{expected}}}")!.big);
    }

    /// <summary>
    /// Refuses values just outside the range at both ends, a fraction, a number in quotes, and the
    /// base64 string that System.Text.Json accepts for byte arrays by default. All give the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData("[256]")]
    [InlineData("[-1]")]
    [InlineData("[1.5]")]
    [InlineData("\"AAEC\"")]
    [InlineData("[\"1\"]")]
    public void ByteArrays_OutsideIntegers0To255_AreRejected(string data)
    {
        var ex = Assert.ThrowsAny<JsonException>(() => RecordJson.Read<Sample>($"{{\"data\":{data}}}"));

        Assert.Contains("Expected an array of integers 0 to 255.", ex.Message);
    }

    // A 32-bit float beyond its range reads as an infinity, which no writer can put back into JSON: such a
    // document is refused where it is read, as a malformed one is.
    [Theory]
    [InlineData("{\"length\":4e38}")]
    [InlineData("{\"length\":-4e38}")]
    [InlineData("{\"ratio\":1e400}")]
    [InlineData("{\"weights\":[1,4e38]}")]
    [InlineData("{\"position\":{\"x\":0,\"y\":4e38,\"z\":0}}")]
    [InlineData("{\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":-1e39}}")]
    public void Read_NumberBeyondItsFieldsRange_RaisesTheParsersError(string text)
    {
        // 4e38 fits a double but exceeds the float limit of about 3.4e38, so the check has to
        // follow the type of the field; 1e400 is too large even for a double.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read<Numbers>(text));
        Assert.ThrowsAny<JsonException>(() => RecordJson.Read(text, typeof(Numbers)));
    }

    /// <summary>
    /// The counterpart of the range check: the outermost finite values must still pass, and the
    /// float must survive being written and read again.
    /// </summary>
    [Fact]
    public void Read_LargestFiniteNumbers_AreKept()
    {
        var read = RecordJson.Read<Numbers>("{\"length\":3.4028235e38,\"ratio\":-1.7976931348623157e308}")!;

        Assert.Equal(float.MaxValue, read.length);
        Assert.Equal(double.MinValue, read.ratio);
        Assert.Equal(read.length, RecordJson.Read<Numbers>(RecordJson.Write(read))!.length);
    }

    /// <summary>
    /// Members are matched by name, so z may come first, and an unknown member among them is
    /// skipped without disturbing the rest.
    /// </summary>
    [Fact]
    public void Vectors_ReadTheirMembersByName_InAnyOrder()
    {
        var read = RecordJson.Read<Sample>("{\"position\":{\"z\":3,\"extra\":9,\"x\":1,\"y\":2},\"rotation\":{\"w\":1,\"x\":0.5,\"y\":0,\"z\":0}}")!;

        Assert.Equal(new Vector3(1, 2, 3), read.position);
        Assert.Equal(new Quaternion(0.5f, 0, 0, 1), read.rotation);
    }

    /// <summary>
    /// No record still gives a valid JSON document, the literal null, instead of empty text.
    /// </summary>
    [Fact]
    public void Write_NullRecord_IsNull()
    {
        Assert.Equal("null", RecordJson.Write(null));
    }
    // The settings and scene records have contracts of their own, compiled ahead; their JSON is that of any record.
    [Fact]
    public void EngineRecords_WriteAndReadLikeEveryRecord()
    {
        // Fields that are not set here are written with their initial values, such as the height
        // of 720.
        var settings = new PlayerSettings { appId = "app", scenes = ["A.scene", "B.scene"], windowWidth = 640 };
        Assert.Equal("{\"appId\":\"app\",\"version\":\"\",\"firstScene\":\"\",\"scenes\":[\"A.scene\",\"B.scene\"],"
            + "\"windowWidth\":640,\"windowHeight\":720,\"writableFolder\":\"\"}", RecordJson.Write(settings));
        // Reading starts from the same initial values: the absent width stays 1280 while the
        // height becomes 9. The mark in front and the unknown key are passed over as for other
        // records.
        var read = RecordJson.Read<PlayerSettings>("\uFEFF{\"version\":\"2\",\"unknown\":[1],\"windowHeight\":9}")!;
        Assert.Equal(("", "2", 1280, 9), (read.appId, read.version, read.windowWidth, read.windowHeight));
        Assert.Empty(read.scenes);

        // The values under fields have differing types, here a string and a float, so the scene is
        // compared by writing it again after reading.
        var scene = new SceneDocument();
        scene.AddEntity("Boot", keepAlive: true).AddBehaviour("Game.Splash").Set("title", "更新 +").Set("delay", 1.5f);
        var text = RecordJson.Write(scene);
        Assert.Equal("{\"format\":1,\"entities\":[{\"name\":\"Boot\",\"keepAlive\":true,\"behaviours\":[{\"type\":\"Game.Splash\","
            + "\"fields\":{\"title\":\"更新 +\",\"delay\":1.5}}]}]}", text);
        Assert.Equal(text, RecordJson.Write(RecordJson.Read<SceneDocument>(text)));
        // Throws asks for JsonException itself, not a derived type: the syntax is good and just
        // the value does not fit its field.
        Assert.Throws<JsonException>(() => RecordJson.Read<PlayerSettings>("{\"windowWidth\":\"wide\"}"));
    }

    // The engine's own compiled records are those a launch reads before its first frame.
    [Fact]
    public void CompiledRecords_FollowTheRecordRules()
    {
        // The same rules are applied to the engine's assembly and to this one, which declares its
        // own compiled context at the top.
        CompiledRecordRules.Hold(typeof(PlayerSettings).Assembly);
        CompiledRecordRules.Hold(typeof(RecordJsonTests).Assembly);
        // The list is exact and in ordinal order, so adding or removing a compiled record in the
        // engine also means changing it here.
        Assert.Equal(["PlayerSettings", "SceneBehaviourEntry", "SceneDocument", "SceneEntityEntry"],
            CompiledRecordRules.Records(typeof(PlayerSettings).Assembly).Select(t => t.Name).Order(StringComparer.Ordinal));
    }
}
