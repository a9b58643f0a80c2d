/*
 * Checks that the image cache recovers from a damaged file. The test fills one entry, spoils its
 * PNG on disk and asks for it again, counting calls to the paint function to tell a repaint from a
 * cache hit.
 */
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using Xunit;

namespace Rimbo.Assets.Tests;

[Collection("statics")]
public sealed class AssetCacheTests
{
    /// <summary>
    /// A pixel takes four bytes and a row 64, so i / 4 % 16 is the column and i / 64 the row. The
    /// pixel at column 3, row 2 starts at i = 140 and gets red 48 and green 32.
    /// </summary>
    private static Image Gradient()
    {
        var img = new Image(16, 16);
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            img.Rgba[i] = (byte)(i / 4 % 16 * 16);
            img.Rgba[i + 1] = (byte)(i / 64 * 16);
            img.Rgba[i + 2] = 90;
            img.Rgba[i + 3] = 255;
        }
        return img;
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "noise" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_cache_entry_that_is_no_readable_picture_is_painted_again_and_replaced(string damage)
    {
        using var cache = new TempCache();
        int painted = 0;
        Image Paint() { painted++; return Gradient(); }
        AssetCache.GetImage("tank", "sand", Paint);
        var path = Path.Combine(AssetCache.Root, "tank", "sand.png");
        var good = File.ReadAllBytes(path);
        // The noise comes from a formula rather than a random generator, so a failure repeats with
        // the same bytes.
        File.WriteAllBytes(path, damage switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated" => good[..(good.Length / 2)],
            _ => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray(),
        });

        var again = AssetCache.GetImage("tank", "sand", Paint);

        Assert.Equal(2, painted);
        Assert.Equal(Gradient().Rgba, again.Rgba);
        // The file is whole again: the next start reads it and paints nothing.
        Assert.Equal(Gradient().Rgba, ImageCodec.DecodePng(File.ReadAllBytes(path))!.Rgba);
        AssetCache.GetImage("tank", "sand", Paint);
        Assert.Equal(2, painted);
    }
}
