/*
 * Checks how Texture.CopyToRgba widens three-byte pixels to four bytes with alpha 255, and that it
 * throws on a target that is too short.
 */
namespace SkyTurret.Engine.Tests;

public class TextureRgbaTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]   // shorter than one vector step plus its read slack
    [InlineData(7, 3)]   // a tail after the vector loop
    [InlineData(640, 480)]
    public void Rgba_copy_keeps_every_pixel_in_place_with_opaque_alpha(int w, int h)
    {
        var t = new Texture(w, h);
        var rng = new System.Random(w * 31 + h);
        rng.NextBytes(t.Data);
        // Eight bytes more than the pixels need; the 0x11 preset makes a write beyond the last
        // pixel visible.
        var rgba = new byte[w * h * 4 + 8];
        rgba.AsSpan().Fill(0x11);
        t.CopyToRgba(rgba);
        for (int i = 0; i < w * h; i++)
        {
            Assert.Equal((t.Data[i * 3], t.Data[i * 3 + 1], t.Data[i * 3 + 2], (byte)255),
                (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]));
        }
        Assert.All(rgba[(w * h * 4)..], b => Assert.Equal(0x11, b)); // nothing written past the picture
    }

    [Fact]
    public void A_buffer_too_small_is_refused()
    {
        var t = new Texture(4, 4);
        // 16 pixels need 64 bytes, so 63 is the nearest size that must throw.
        Assert.Throws<ArgumentException>(() => t.CopyToRgba(new byte[4 * 4 * 4 - 1]));
    }
}
