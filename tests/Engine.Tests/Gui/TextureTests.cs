/*
 * Checks how Texture decodes PNG bytes, refuses bad input and guards its shared white pixel.
 * Failure tests compare the message as well as the exception type, so its wording is part of what
 * is pinned here. Broken and oversized PNGs are built at test time by TestPictures, while one
 * embedded PNG supplies known pixels.
 */
using Engine;
using Engine.Tests.Content;

namespace Engine.Tests.Gui;

public sealed class TextureTests
{
    // A 2 x 1 PNG: one opaque red pixel, one half-transparent blue pixel.
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    [Fact]
    public void Decode_Png_GivesSizeAndRgbaPixels()
    {
        var texture = Texture.Decode(s_png, "two.png");

        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, texture.Pixels.ToArray());
        Assert.Equal("two.png", texture.Name);
    }

    [Fact]
    public void Decode_NotAPicture_RaisesInvalidData()
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode("not a png"u8.ToArray(), "bad.png"));

        Assert.StartsWith("The picture bad.png cannot be decoded (9 bytes): ", error.Message);
    }

    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(8192, 8193)]
    [InlineData(16777216, 5)]
    public void Decode_HeaderClaimingMorePixelsThanTheBound_IsRefusedBeforeDecoding(int width, int height)
    {
        // The claim is 45 bytes long: signature 8, header chunk 25, end chunk 12. With no pixel
        // data in it, a refusal that quotes the size can only come from the header. The case
        // 8192x8193 needs 268,468,224 bytes, one row of 32,768 above the bound.
        var claim = TestPictures.Claiming(width, height);

        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(claim, "huge.png"));

        Assert.Equal(
            $"The picture huge.png cannot be decoded ({claim.Length} bytes): it is {width}x{height} pixels, which would take {4L * width * height} bytes; a picture takes at most {Texture.MaxPixelBytes}",
            error.Message);
    }

    [Fact]
    public void Decode_PictureAtTheBound_GoesOnToTheDecoder()
    {
        // 8192 x 8192 x 4 is exactly 268,435,456 bytes, so the bound is inclusive. Decoding still
        // throws because the pixels are missing, but for a different reason.
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(TestPictures.Claiming(8192, 8192), "edge.png"));

        Assert.DoesNotContain("a picture takes at most", error.Message);
        Assert.Equal(256L << 20, Texture.MaxPixelBytes);
    }

    public static TheoryData<string, byte[]> DamagedPictures()
    {
        // The end chunk takes 12 bytes, so cutting 30 also removes the tail of the pixel chunk.
        var png = TestPictures.Png(64, 64, 10, 20, 30);
        return new()
        {
            { "truncated.png", png[..(png.Length - 30)] },
            { "half.png", png[..(png.Length / 2)] },
            { "text.png", "not a png"u8.ToArray() },
            { "empty.png", [] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void Decode_DamagedPicture_GivesAReasonOfPrintableWords(string name, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes, name));

        var prefix = $"The picture {name} cannot be decoded ({bytes.Length} bytes): ";
        Assert.StartsWith(prefix, error.Message);
        var reason = error.Message[prefix.Length..];
        Assert.Matches(@"^\S+( \S+)*$", reason);
        // The pattern alone is not enough: \S accepts control characters such as NUL, and $ also
        // matches before a final line feed.
        Assert.DoesNotContain(reason, char.IsControl);
    }

    [Fact]
    public void FromRgba_WrongLength_RaisesArgumentError()
    {
        var error = Assert.Throws<ArgumentException>(() => Texture.FromRgba(2, 2, new byte[15]));

        Assert.StartsWith("A 2x2 RGBA texture needs 16 bytes, not 15.", error.Message);
    }

    [Fact]
    public void White_IsOneOpaqueWhitePixel_AndCannotBeDestroyed()
    {
        Texture.White.Destroy();

        Assert.True(EngineObject.IsAlive(Texture.White));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Texture.White.Pixels.ToArray());
    }
}
