/*
 * Checks the PNG codec by a byte-for-byte round trip and by feeding it input that is no image.
 */
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests.Backend;

public sealed class PngTests
{
    [Fact]
    public void Encode_then_decode_keeps_every_pixel_and_straight_alpha()
    {
        var img = new Image(3, 2);
        img.SetPixel(0, 0, new Color(1, 0, 0, 1));
        // Premultiplying would halve these colour values and show up in the byte comparison.
        img.SetPixel(2, 0, new Color(0.2f, 0.4f, 0.6f, 0.5f));   // half transparent: colour must not be premultiplied
        img.SetPixel(1, 1, new Color(0, 0, 0, 0));
        var back = Png.Decode(Png.Encode(img));
        Assert.NotNull(back);
        Assert.Equal(img.Rgba, back!.Rgba);
    }

    /// <summary>
    /// Empty and malformed input gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void Bytes_that_are_not_an_image_decode_to_null(byte[] bytes)
    {
        Assert.Null(Png.Decode(bytes));
    }
}
