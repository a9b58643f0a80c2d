/*
 * Checks how a screen size, a reference size and a match value become the canvas scale and size,
 * and when a change of them reaches the layout. UiFixture builds the canvas, Host.Step runs a
 * frame, and the asserts read the result afterwards. UIScreen and Platform.Device are static
 * state, so the class sits in the statics collection, whose classes xUnit does not run in parallel
 * with one another.
 */
using System.Numerics;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

[Collection("statics")]
public class CanvasScalerTests
{
    // screen, reference, match (0 width, 1 height) -> display pixels per canvas unit and the canvas size
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 0, 1.0, 1080, 1920)]
    [InlineData(1440, 2560, 1080, 1920, 0, 1.333333, 1080, 1920)]
    [InlineData(1920, 1080, 1920, 1080, 1, 1.0, 1920, 1080)]
    [InlineData(1080, 2160, 1080, 1920, 0, 1.0, 1080, 2160)]          // tall phone, width matched
    [InlineData(1536, 2048, 1080, 1920, 1, 1.066667, 1440, 1920)]     // 4:3 tablet portrait, height matched
    [InlineData(2048, 1536, 1920, 1080, 0, 1.066667, 1920, 1440)]     // 4:3 tablet landscape, width matched
    [InlineData(2560, 1080, 1920, 1080, 1, 1.0, 2560, 1080)]          // wide landscape, height matched
    public void Scale_and_canvas_size(float sw, float sh, float rw, float rh, float match, double scale, float cw, float ch)
    {
        var f = new UiFixture(sw, sh, rw, rh, match);
        Assert.Equal(scale, f.Canvas.Scale, 5);
        Assert.Equal(cw, f.Canvas.Size.X, 2);
        Assert.Equal(ch, f.Canvas.Size.Y, 2);
    }

    [Fact]
    public void Without_a_given_size_the_canvas_follows_the_device_screen()
    {
        var f = new UiFixture(1080, 1920);
        // Drops the size the fixture gave, so the canvas has to take the device's; the finally
        // block resets the device for later tests.
        UIScreen.Reset();
        try
        {
            Platform.Device.SetHeadlessSize(1440, 2560);
            f.Host.Step();
            Assert.Equal(new Vector2(1080, 1920), f.Canvas.Size);
            Platform.Device.SetHeadlessSize(720, 1280);
            f.Host.Step();
            Assert.Equal(720f / 1080f, f.Canvas.Scale, 5);
        }
        finally { Platform.Device.Reset(); }
    }

    [Fact]
    public void Half_match_mixes_width_and_height_on_a_log_scale()
    {
        // The width ratio is 1080 / 1080 = 1 and the height ratio 7680 / 1920 = 4; half way on a
        // log scale is sqrt(1 * 4) = 2, where a plain average would give 2.5.
        Assert.Equal(2f, CanvasScaler.ComputeScale(new Vector2(1080, 7680), new Vector2(1080, 1920), 0.5f), 4);
    }

    [Fact]
    public void Window_change_relays_out_in_the_same_frame_and_the_hook_sees_the_new_layout()
    {
        var f = new UiFixture(1080, 1920);
        var bar = f.Add("bar").AddComponent<UIRect>();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 100);
        // Settles the first layout before the hook is added, so that seen records later changes
        // alone.
        f.Host.Step();
        var seen = new List<float>();
        f.Canvas.LayoutChanged += () => seen.Add(bar.WorldRect.Width);

        f.Host.Step();
        Assert.Empty(seen);

        UIScreen.Size = new Vector2(1920, 1080);
        f.Scaler.ReferenceResolution = new Vector2(1920, 1080);
        f.Scaler.MatchHeight();
        f.Host.Step();
        // The bar's anchors span the full width with no extra size, so its width equals the canvas
        // width, here 1920 at scale 1.
        Assert.Equal(new[] { 1920f }, seen);
        f.Host.Step();
        Assert.Single(seen);
    }
}
