using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests.Backend;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(64, 64, 7, 4 * (4096 + 1024 + 256 + 64 + 16 + 4 + 1))]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]
    [InlineData(1024, 768, 11, -1)]
    public void A_full_chain_halves_each_level_rounding_down_to_one_by_one(int w, int h, int levels, long bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        if (bytes > 0) Assert.Equal(bytes, MipChain.TotalBytes(w, h));
    }

    [Fact]
    public unsafe void Levels_average_two_by_two_blocks_and_rows_can_run_from_the_bottom()
    {
        // 4 x 2: left half black, right half white; the top row's red is 200, the bottom row's 100.
        var img = new Image(4, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                byte v = x < 2 ? (byte)0 : (byte)255;
                img.Rgba[i] = y == 0 ? (byte)200 : (byte)100; img.Rgba[i + 1] = v; img.Rgba[i + 2] = v; img.Rgba[i + 3] = 255;
            }
        var chain = new byte[MipChain.TotalBytes(4, 2)];
        fixed (byte* p = chain) MipChain.Write(img, p, bottomUp: true);
        // Level 0, first row stored = the image's bottom row.
        Assert.Equal(100, chain[0]);
        Assert.Equal(200, chain[4 * 4]);
        // Level 1 (2 x 1): red 150 everywhere, green 0 on the left and 255 on the right.
        int l1 = 4 * 2 * 4;
        Assert.Equal(new byte[] { 150, 0, 0, 255, 150, 255, 255, 255 }, chain[l1..(l1 + 8)]);
        // Level 2 (1 x 1): the average of it all (half-way values round up).
        Assert.Equal(new byte[] { 150, 128, 128, 255 }, chain[^4..]);
    }
}
