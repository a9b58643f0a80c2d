/*
 * Checks three static UIManager calculations that turn a screen size into a render resolution, a
 * field of view and a canvas fit. They work from their arguments, so no world is built and the
 * class stays out of the "statics" collection.
 */
using System.Numerics;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

public sealed class GeometryTests
{
    /// <summary>
    /// Both sides shrink by 1080 / short side: 1600x2560 is scaled by 0.675 to 1080x1728. A short
    /// side of 1080 or less is left as it is.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1440, 2560, 1080, 1920)]
    [InlineData(1600, 2560, 1080, 1728)]
    [InlineData(1440, 3040, 1080, 2280)]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(2560, 1440, 1920, 1080)]
    public void Resolution_is_capped_at_a_short_side_of_1080(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), UIManager.CappedResolution(w, h));

    /// <summary>
    /// Below 0.5625 the angle is 14.0625 / aspect, so 0.5 gives 28.125. It holds at 25 up to an
    /// aspect of 1, then falls as 25 / aspect, and stays at 14.0625 from 16:9 on.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 28.125f)]
    [InlineData(0.5625f, 25f)]
    [InlineData(0.75f, 25f)]
    [InlineData(1f, 25.000004f)]
    [InlineData(1.5f, 16.666669f)]
    [InlineData(1.777778f, 14.0625f)]
    [InlineData(2.2f, 14.0625f)]
    public void Field_of_view_by_aspect(float aspect, float fov) => Assert.Equal(fov, UIManager.FovFor(aspect), 4);

    /// <summary>
    /// Portrait screens at least as tall as 1.7777 match the width and lower the food line in
    /// proportion: 1080x2160 has ratio 2, giving about -12.375. Squatter ones match the height and
    /// keep -11. Landscape keeps -8.2 and matches the width only when narrower than 16:9.
    /// </summary>
    [Theory]
    // portrait, w, h -> match width, scale, food line
    [InlineData(true, 1080, 2160, true, 1f, -11f * 2f / 1.7777f)]
    [InlineData(true, 1080, 1920, true, 1f, -11f * 1920f / 1080f / 1.7777f)]
    [InlineData(true, 1536, 2048, false, 2048f / 1920f, -11f)]
    [InlineData(false, 1920, 1080, false, 1f, -8.2f)]
    [InlineData(false, 2400, 1080, false, 1f, -8.2f)]
    [InlineData(false, 2048, 1536, true, 2048f / 1920f, -8.2f)]
    public void Canvas_fit_by_shape(bool portrait, float w, float h, bool matchWidth, float scale, float food)
    {
        var fit = UIManager.FitFor(portrait, w, h, w, h);
        Assert.Equal(portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080), fit.Reference);
        Assert.Equal(matchWidth, fit.MatchWidth);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(food, fit.FoodDisappearY, 3);
    }
}
