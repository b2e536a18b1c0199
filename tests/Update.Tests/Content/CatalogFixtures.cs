/*
 * Supplies input for the catalog tests in two forms: records built in memory and UTF-8 JSON
 * written straight to bytes. The byte form takes any count from one up, so a test can ask for a
 * catalog at, below or past the bundle limit. A measuring helper runs a piece of work and returns
 * what it allocated, which lets tests compare the cost of two reads of such a text. Nothing is
 * kept between calls.
 */
using System.Buffers;
using System.Text.Json;
using GameClient;

/// <summary>Small catalogs built in code for the rule tests.</summary>
internal static class CatalogFixtures
{
    public const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Lists left out become empty arrays, not null, so a test that needs a null list must set it
    /// on the returned record.
    /// </summary>
    public static ProgressiveBundle Bundle(string name, string[]? dependencies = null, string[]? assets = null) => new()
    {
        name = name,
        bytes = 10,
        md5 = Md5,
        dependencies = dependencies ?? [],
        assets = assets ?? [],
    };

    /// <summary>
    /// packageinfo.pak takes index 0 and the caller's bundles follow from index 1; a caller that
    /// passes packageinfo.pak too gets two entries of that name.
    /// </summary>
    public static ProgressiveContentCatalog Catalog(params ProgressiveBundle[] bundles) => new()
    {
        platform = "Android",
        version = "1.0.0.0",
        versionConfig = """{"clientVersion":"1.0.0","clientShortVersion":"1.0"}""",
        bundles = [Bundle("packageinfo.pak"), .. bundles],
        scenes = [],
        startup = [],
        embedded = [],
    };

    /// <summary>The bytes that <paramref name="work"/> allocates on this thread.</summary>
    public static long Allocated(Action work)
    {
        // The counter covers the current thread alone, so work must do its allocating here and not
        // on the pool. First-use costs count as well, which is why callers run a small read
        // beforehand.
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The UTF-8 text of a valid catalog of <paramref name="count"/> bundles ("packageinfo.pak" and b1.pck on),
    /// each depending on the one before it and holding one asset, written straight to bytes.
    /// </summary>
    public static byte[] Text(int count)
    {
        // The capacity is only a first size, since the buffer grows as needed. It must be above
        // zero, so a count of 0 throws here.
        var buffer = new ArrayBufferWriter<byte>(count * 128);
        // Disposing the writer flushes its last bytes into the buffer, so the block has to end
        // before the buffer is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("platform", "Android");
            writer.WriteString("version", "1.0.0.0");
            writer.WriteString("versionConfig", """{"clientVersion":1,"clientShortVersion":1}""");
            writer.WriteStartArray("bundles");
            for (var i = 0; i < count; i++)
            {
                writer.WriteStartObject();
                writer.WriteString("name", i == 0 ? "packageinfo.pak" : $"b{i}.pck");
                writer.WriteNumber("bytes", 10);
                writer.WriteString("md5", Md5);
                writer.WriteStartArray("dependencies");
                // A count of 3 gives packageinfo.pak with no dependency, b1.pck depending on
                // packageinfo.pak, and b2.pck depending on b1.pck.
                if (i > 0)
                    writer.WriteStringValue(i == 1 ? "packageinfo.pak" : $"b{i - 1}.pck");
                writer.WriteEndArray();
                writer.WriteStartArray("assets");
                writer.WriteStringValue($"maps/m{i}/tile");
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("scenes");
            writer.WriteEndArray();
            writer.WriteStartArray("startup");
            writer.WriteEndArray();
            writer.WriteStartArray("embedded");
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
