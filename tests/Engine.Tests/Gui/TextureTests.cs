/*
 * Checks how Texture turns encoded pictures and raw RGBA bytes into pixels, using input small
 * enough for the expected bytes to be written out in full, and that the shared white texture
 * outlives a call to Destroy.
 */
using Engine;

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
        // Four bytes a pixel in the order R, G, B, A. Blue stays 255 beside its alpha of 128, so
        // colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, texture.Pixels.ToArray());
        Assert.Equal("two.png", texture.Name);
    }

    [Fact]
    public void Decode_NotAPicture_RaisesInvalidData()
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode("not a png"u8.ToArray(), "bad.png"));

        Assert.StartsWith("The picture bad.png cannot be decoded (9 bytes): ", error.Message);
    }

    [Fact]
    public void FromRgba_WrongLength_RaisesArgumentError()
    {
        // 2 x 2 pixels x 4 bytes = 16, so this array is one byte short.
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
