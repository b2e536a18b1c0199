/*
 * Checks the Snappy binding by round trips and by two failures. The length passed by reference
 * holds the output buffer's capacity before a call and the number of bytes produced after it.
 * Status 0 means success, 1 invalid input and 2 a buffer that is too small.
 */
using System.Text;

public sealed class SnappyTests
{
    // Snappy's bound for n input bytes: 32 + n + n / 6.
    private static long MaxCompressed(long length) => 32 + length + length / 6;

    [Fact]
    public void EmptyInput_CompressesAndUncompressesToNothing()
    {
        var compressed = new byte[MaxCompressed(0)];
        var compressedLength = (long)compressed.Length;

        Assert.Equal(0u, Snappy.Compress([], 0, compressed, ref compressedLength));
        // Even empty input yields at least one byte, because Snappy's format starts with the
        // uncompressed length.
        Assert.InRange(compressedLength, 1, compressed.Length);

        var output = new byte[4];
        var outputLength = (long)output.Length;
        Assert.Equal(0u, Snappy.Uncompress(compressed, compressedLength, output, ref outputLength));
        Assert.Equal(0, outputLength);
    }

    [Fact]
    public void CompressThenUncompress_GivesTheInputBack()
    {
        // The phrase takes 19 bytes in UTF-8, so the input has 9500 and must shrink below 2375.
        var input = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("压缩 round trip; ", 500)));
        var compressed = new byte[MaxCompressed(input.Length)];
        var compressedLength = (long)compressed.Length;

        Assert.Equal(0u, Snappy.Compress(input, input.Length, compressed, ref compressedLength));
        Assert.True(compressedLength < input.Length / 4, $"compressed to {compressedLength} bytes");

        var output = new byte[input.Length];
        var outputLength = (long)output.Length;
        Assert.Equal(0u, Snappy.Uncompress(compressed, compressedLength, output, ref outputLength));
        Assert.Equal(input.Length, outputLength);
        Assert.Equal(input, output);
    }

    [Fact]
    public void Uncompress_CutInput_IsInvalidInput()
    {
        var input = new byte[10_000];
        // A fixed seed gives the same bytes on each run. Random data hardly compresses, so cutting
        // the result in half surely removes content.
        new Random(5).NextBytes(input);
        var compressed = new byte[MaxCompressed(input.Length)];
        var compressedLength = (long)compressed.Length;
        Assert.Equal(0u, Snappy.Compress(input, input.Length, compressed, ref compressedLength));

        var output = new byte[input.Length];
        var outputLength = (long)output.Length;
        var status = Snappy.Uncompress(compressed, compressedLength / 2, output, ref outputLength);

        Assert.Equal(1u, status);
    }

    [Fact]
    public void Compress_CapacityBelowTheBound_IsBufferTooSmall()
    {
        var input = new byte[100];
        var compressed = new byte[MaxCompressed(input.Length)];
        // For 100 bytes the bound is 32 + 100 + 16 = 148, so 147 is passed. The zeros would
        // compress to far less, so the refusal depends on the capacity and not on the actual
        // result.
        var compressedLength = MaxCompressed(input.Length) - 1;

        Assert.Equal(2u, Snappy.Compress(input, input.Length, compressed, ref compressedLength));
    }
}
