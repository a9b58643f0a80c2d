using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Paint;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.ShopScreen;

[Collection("statics")]
public sealed class ShopThumbnailTests
{
    private static Image Marked(byte r)
    {
        var img = new Image(ThumbnailCreator.Size, ThumbnailCreator.Size);
        for (int i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = r; img.Rgba[i + 3] = 255; }
        return img;
    }

    [Fact]
    public void A_shop_thumbnail_is_handed_out_at_once_and_filled_from_the_cache_a_few_frames_later()
    {
        using var w = new MainScreenWorld(() => Rimbo.Assets.AssetResourceProvider.Register());
        Rimbo.Assets.AssetCache.PutImage("thumbnail", "f2_034", Marked(200));

        var a = ThumbnailCreator.GetTexture("f2_034", 0);
        var b = ThumbnailCreator.GetTexture("f2_034", 0);
        Assert.NotSame(a, b); // each caller owns its picture
        Assert.Equal((256, 256, (byte)0), (a.Width, a.Height, a.Pixels!.Rgba[3]));
        b.Dispose();

        // The file is read on a worker: frames run until it is handed over (real time, the machine may be busy).
        var until = DateTime.UtcNow.AddSeconds(20);
        while (a.Pixels!.Rgba[0] != 200 && DateTime.UtcNow < until) { w.Host.Step(); Thread.Sleep(2); }
        Assert.True(a.Pixels!.Rgba[0] == 200, "the picture was not filled");
        Assert.Equal(255, a.Pixels!.Rgba[3]);
        Assert.False(b.Pixels!.Rgba[0] == 200); // a released picture is left alone
        // Shop types never touch the player's folder.
        Assert.False(Directory.Exists(Path.Combine(AppPaths.DataDir, ThumbnailCreator.Folder)));
    }
}
