/*
 * Builds bundle archives with RawZip, whose entries can be made to claim something other than what
 * they hold, and checks that Bundle reads the honest ones and refuses the rest with an exact
 * message. Faults that the directory alone reveals must stop Bundle.FromBytes, while those that
 * show only when an entry is inflated stop Load. The manifest is read on opening, so damage to it
 * already counts there. The theories take their cases as delegates that alter the zip before
 * ToBytes writes it. The last test turns to BundleWriter, which keeps to the same total size when
 * a bundle is made.
 */
using System.IO.Hashing;
using System.Text;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>What a bundle's zip directory may claim, and what a read holds each entry to.</summary>
[Collection(EngineState.Name)]
public sealed class BundleArchiveTests : IDisposable
{
    /// <summary>
    /// Lists a single text asset, a, stored at data/0.txt. Its UTF-8 length counts towards the
    /// bundle's inflated total, so changing it moves the total expected below.
    /// </summary>
    private const string Manifest = """{"format":1,"name":"b","assets":[{"name":"a","type":"Text","entry":"data/0.txt"}]}""";

    // 115 bytes, so that a directory claiming 50 cuts it short.
    private static readonly string s_text = string.Concat(Enumerable.Range(0, 23).Select(i => $"row{i:D2}"));

    /// <summary>
    /// No test reads this field; it is here for what creating and disposing a TestWorld does around
    /// each case.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The entry is returned along with the zip so that a test can alter its directory values
    /// before ToBytes is called.
    /// </summary>
    private static (RawZip Zip, RawZip.Entry Entry) TextBundle(bool stored)
    {
        var zip = new RawZip();
        zip.Add(Bundle.ManifestEntry, Manifest);
        return (zip, zip.Add("data/0.txt", s_text, stored));
    }

    [Fact]
    public void Load_StoredDeflatedEmptyAndZip64Entries_GiveTheirBytes()
    {
        var zip = new RawZip();
        zip.Add(Bundle.ManifestEntry, """{"format":1,"name":"b","assets":[{"name":"s","type":"Text","entry":"s"},{"name":"d","type":"Text","entry":"d"},{"name":"e","type":"Text","entry":"e"},{"name":"z","type":"Text","entry":"z"}]}""");
        zip.Add("s", s_text, stored: true);
        zip.Add("d", s_text);
        zip.Add("e", "");
        // The size given here is the true one, so a reader that honours the zip64 field gets the
        // same text as from the plain entries.
        zip.Add("z", s_text).SizeInZip64Field(s_text.Length);
        var bundle = Bundle.FromBytes(zip.ToBytes(), "b");

        // The query is lazy: the four loads run only when the assertion below enumerates it.
        var texts = new[] { "s", "d", "e", "z" }.Select(name => bundle.Load<TextResource>(name)!.Text);

        Assert.Equal([s_text, s_text, "", s_text], texts);
    }

    /// <summary>
    /// Each case gives the storage kind, a label, the damage and the expected reason. Flipping the
    /// lowest CRC bit makes the expected wrong value Crc ^ 1. The 50-byte case with a matching CRC
    /// is the subtle one: a reader that stopped at 50 of the 115 bytes would find the checksum
    /// right, so only noticing that more bytes follow can refuse it.
    /// </summary>
    public static TheoryData<bool, string, Action<RawZip.Entry>, string> EntriesUnlikeTheirDirectory() => new()
    {
        { false, "a wrong CRC", e => e.Crc ^= 1, $"its bytes have the CRC {Crc(s_text):x8}, not the {Crc(s_text) ^ 1:x8} that the archive's directory gives." },
        { true, "a wrong CRC, stored", e => e.Crc ^= 1, $"its bytes have the CRC {Crc(s_text):x8}, not the {Crc(s_text) ^ 1:x8} that the archive's directory gives." },
        { false, "an understated size", e => e.Size = 50, "it inflates to more than the 50 bytes that the archive's directory gives." },
        { false, "an understated size with the CRC of what it keeps", e => (e.Size, e.Crc) = (50, Crc(s_text[..50])), "it inflates to more than the 50 bytes that the archive's directory gives." },
        { false, "an overstated size", e => e.Size = 200, "it inflates to 115 bytes, fewer than the 200 that the archive's directory gives." },
    };

    [Theory]
    [MemberData(nameof(EntriesUnlikeTheirDirectory))]
    public void Load_EntryUnlikeItsDirectory_IsRefused(bool stored, string damage, Action<RawZip.Entry> damageIt, string reason)
    {
        var (zip, entry) = TextBundle(stored);
        damageIt(entry);
        // Opening is outside the Throws below and has to succeed, as these faults come to light
        // only when the entry is read.
        var bundle = Bundle.FromBytes(zip.ToBytes(), "b");

        var error = Assert.Throws<InvalidDataException>(() => bundle.Load<TextResource>("a"));

        // Assert.True is used so that a failure names the damage as well as the message received.
        Assert.True(error.Message == $"The entry data/0.txt of the bundle b is damaged: {reason}", $"{damage}: {error.Message}");
    }

    [Fact]
    public void FromBytes_ManifestWithAWrongCrc_IsRefused()
    {
        var zip = new RawZip();
        // The compound assignment acts on the entry that Add returns, which the zip still holds
        // when it is written.
        zip.Add(Bundle.ManifestEntry, Manifest).Crc ^= 1;
        zip.Add("data/0.txt", s_text);

        var error = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(zip.ToBytes(), "b"));

        // The entry's own message is nested in the one about the manifest. Only the start is
        // compared, leaving out the CRC values.
        Assert.StartsWith("The bundle-manifest.json of the bundle b cannot be read: The entry bundle-manifest.json of the bundle b is damaged: its bytes have the CRC ", error.Message);
    }

    /// <summary>
    /// Each case gives a label, the entries to add after a sound manifest, and the whole expected
    /// message. The zip64 case uses long.MinValue because a negative size would slip past a check
    /// that only looks for sizes that are too large.
    /// </summary>
    public static TheoryData<string, Action<RawZip>, string> DamagedDirectories() => new()
    {
        {
            "twelve entries over one stream",
            zip =>
            {
                // All twelve names point at one small stream of 65,536 spaces, so 786,432 inflated
                // bytes would come from a single copy of the data.
                var stream = zip.Add("data/0.txt", new string(' ', 1 << 16));
                for (var i = 1; i < 12; i++)
                    zip.Alias($"data/{i}.txt", stream);
            },
            "The bundle b has entries that overlap in its archive: data/0.txt and data/1.txt."
        },
        {
            "an entry whose data runs into the next one",
            zip =>
            {
                // The directory claims ten compressed bytes more than the entry has, which reaches
                // into the entry that follows.
                zip.Add("data/0.txt", s_text).ExtraCompressed = 10;
                zip.Add("data/1.txt", s_text);
            },
            "The bundle b has entries that overlap in its archive: data/0.txt and data/1.txt."
        },
        {
            "one name twice",
            zip =>
            {
                // The two contents differ, so the name alone could not settle which bytes an asset
                // gets.
                zip.Add("data/0.txt", s_text);
                zip.Add("data/0.txt", "other");
            },
            "The bundle b has the entry data/0.txt twice in its archive."
        },
        {
            "all entries past the bundle bound",
            zip =>
            {
                // Bytes that do not deflate, just enough of them to stand for what the directory claims.
                var noise = new byte[256 << 10];
                // The fixed seed gives the same noise on each run. Deflate can expand about 1032
                // times at most, so 262,144 stored bytes could just stand for the 262,144,000
                // claimed. Each entry is therefore believable alone, and only the sum of five is
                // too large.
                new Random(1).NextBytes(noise);
                for (var i = 0; i < 5; i++)
                    zip.Add($"data/{i}.txt", noise).Size = 250 << 20;
            },
            $"The bundle b inflates to {5L * (250 << 20) + Encoding.UTF8.GetByteCount(Manifest)} bytes in all, more than the {Bundle.MaxInflatedBytes} that a bundle may hold."
        },
        { "an encrypted entry", zip => zip.Add("data/0.txt", s_text).Flags = 1, "The entry data/0.txt of the bundle b is damaged: it is encrypted." },
        {
            "an unknown compression method",
            zip => zip.Add("data/0.txt", s_text).Method = 12,
            "The entry data/0.txt of the bundle b is damaged: it uses compression method 12; bundles hold stored or deflated entries."
        },
        {
            "a size that its deflated bytes cannot hold",
            zip => zip.Add("data/0.txt", s_text).Size = 250 << 20,
            $"The entry data/0.txt of the bundle b is damaged: the directory gives it {250 << 20} bytes, more than its {Deflated(s_text)} deflated bytes can inflate to."
        },
        {
            "a size past any array, in the zip64 field",
            zip => zip.Add("data/0.txt", s_text).SizeInZip64Field(long.MinValue),
            $"The entry data/0.txt of the bundle b is damaged: the directory gives it {long.MinValue} bytes, which no bundle can hold."
        },
        {
            "a stored entry of two sizes",
            zip => zip.Add("data/0.txt", s_text, stored: true).Size = 200,
            "The entry data/0.txt of the bundle b is damaged: it is stored, yet the directory gives it 115 bytes stored and 200 inflated."
        },
    };

    [Theory]
    [MemberData(nameof(DamagedDirectories))]
    public void FromBytes_DamagedDirectory_IsRefused(string damage, Action<RawZip> fill, string message)
    {
        var zip = new RawZip();
        zip.Add(Bundle.ManifestEntry, Manifest);
        fill(zip);

        // No asset is loaded here; opening the archive must be enough to refuse it.
        var error = Assert.Throws<InvalidDataException>(() => Bundle.FromBytes(zip.ToBytes(), "b"));

        // The full message is compared, so a case refused for some other reason fails, and the
        // label tells which case it was.
        Assert.True(error.Message == message, $"{damage}: {error.Message}");
    }

    [Fact]
    public void Writer_BundlePastTheTotal_IsRefused()
    {
        // One array stands for every entry: the writer keeps what it is given, so the test needs no gigabyte.
        var quarter = new byte[Bundle.MaxInflatedBytes / 4];
        // Four quarters fill the bundle exactly to its bound and are accepted, which leaves no
        // room for even one byte more.
        var writer = new BundleWriter("big");
        for (var i = 0; i < 4; i++)
            writer.AddText($"{i}.bin", quarter);

        var error = Assert.Throws<ArgumentException>(() => writer.AddText("one-more.txt", "x"));
        // The refused asset is not what fails here: the four accepted ones already use up the
        // total, and the manifest counts towards it too.
        var manifest = Assert.Throws<ArgumentException>(() => writer.ToBytes());

        Assert.Equal($"The asset one-more.txt would bring the bundle big to {Bundle.MaxInflatedBytes + 1L} bytes; a bundle holds at most {Bundle.MaxInflatedBytes}.", error.Message);
        Assert.StartsWith("The manifest of big would bring the bundle big to ", manifest.Message);
    }

    /// <summary>
    /// Measures the text as RawZip itself compresses it, so the expected message follows the
    /// compressor instead of a fixed number.
    /// </summary>
    private static int Deflated(string text) => new RawZip().Add("x", text).Data.Length;

    /// <summary>
    /// Computed over the UTF-8 bytes, uncompressed, since a zip directory's CRC covers the inflated
    /// content.
    /// </summary>
    private static uint Crc(string text) => Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text));
}
