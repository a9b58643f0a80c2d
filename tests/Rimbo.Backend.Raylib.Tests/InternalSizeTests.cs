using Rimbo.Backend.Raylib;

namespace Rimbo.Backend.Raylib.Tests;

public sealed class InternalSizeTests
{
    [Theory]
    [InlineData(540, 960, 540, 960)]     // the default window: full size
    [InlineData(960, 540, 960, 540)]     // turned
    [InlineData(1080, 960, 1080, 960)]   // exactly at the budget
    [InlineData(1920, 1080, 1358, 764)]  // maximised: about twice the default's pixels
    [InlineData(1080, 1920, 764, 1358)]
    [InlineData(3840, 2160, 1358, 764)]
    public void The_3d_picture_is_drawn_at_full_size_up_to_twice_the_default_windows_pixels(int w, int h, int iw, int ih)
    {
        var (sw, sh) = SceneRenderer.InternalSize(w, h);
        Assert.Equal((iw, ih), (sw, sh));
        Assert.True((long)sw * sh <= SceneRenderer.ScenePixelBudget + sw + sh);
        // The shape is kept: the picture is scaled evenly.
        Assert.Equal(w / (double)h, sw / (double)sh, 2);
    }

    [Theory]
    [InlineData(960, 540, 960, 540)]    // within a budget of 1.5 default windows: full size
    [InlineData(1920, 1080, 1176, 661)]
    [InlineData(1080, 1920, 661, 1176)]
    public void A_smaller_budget_scales_the_picture_down_further(int w, int h, int iw, int ih)
    {
        const long budget = 3 * 540 * 960 / 2;
        var (sw, sh) = SceneRenderer.InternalSize(w, h, budget);
        Assert.Equal((iw, ih), (sw, sh));
        Assert.True((long)sw * sh <= budget + sw + sh);
    }
}
