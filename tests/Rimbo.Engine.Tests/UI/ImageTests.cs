/*
 * Checks the geometry that images and text produce. The image tests place a rect at the canvas
 * centre, draw a frame and read the recorded calls, whose Dest is in window pixels with y down and
 * whose Source is a fraction of the texture. The text test reads character positions straight from
 * the label without a frame.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

[Collection("statics")]
public class ImageTests
{
    // texture size, rectangle size -> the drawn rectangle (window pixels, y down) inside a 400 x 200 rect at the centre
    [Theory]
    [InlineData(100, 100, 440, 860, 200, 200)]   // square in a wide rect: full height, centred across
    [InlineData(400, 100, 340, 910, 400, 100)]   // wider than the rect: full width, centred down
    [InlineData(300, 100, 340, 893.3333, 400, 133.3333)]
    public void Preserve_aspect_fits_inside_and_centres(int tw, int th, float x, float y, float w, float h)
    {
        var f = new UiFixture(1080, 1920);
        var img = f.Rect("img", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)).Node.AddComponent<UIImage>();
        img.Texture = new Texture(new Image(tw, th));
        img.PreserveAspect = true;
        // For 300 x 100 in 400 x 200 the scale is min(400 / 300, 200 / 100) = 1.3333, giving 400 x
        // 133.33 and a top edge at 960 - 66.67 = 893.33.
        var call = Assert.Single(f.Draw().Calls);
        Assert.Equal(x, call.Dest.X, 3);
        Assert.Equal(y, call.Dest.Y, 3);
        Assert.Equal(w, call.Dest.Width, 3);
        Assert.Equal(h, call.Dest.Height, 3);
    }

    [Fact]
    public void Nine_slice_keeps_the_corners_and_stretches_the_middle()
    {
        var f = new UiFixture(1080, 1920);
        var img = f.Rect("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(822, 676)).Node.AddComponent<UIImage>();
        img.Texture = new Texture(new Image(64, 64));
        img.Border = (20, 20, 20, 20);
        var calls = f.Draw().Calls;
        // The pieces come row by row from the top left, so index 0 is a corner and index 4 the
        // middle.
        Assert.Equal(9, calls.Count);
        Assert.Equal(new Vector2(20, 20), calls[0].Dest.Size);                 // top-left corner
        Assert.Equal(new Vector2(822 - 40, 676 - 40), calls[4].Dest.Size);     // middle
        Assert.Equal(new Rect(0, 0, 20f / 64, 20f / 64), calls[0].Source);
        // Borders of 20 on both sides leave 64 - 40 = 24 texels for the middle.
        Assert.Equal(new Rect(20f / 64, 20f / 64, 24f / 64, 24f / 64), calls[4].Source);
        // The areas must add up to the whole panel; a net gap or overlap between the pieces would
        // change the sum.
        Assert.Equal(822f * 676f, calls.Sum(c => c.Dest.Width * c.Dest.Height), 1);
    }

    [Fact]
    public void Text_alignment_moves_the_line_and_a_fresh_label_is_laid_out_when_first_read()
    {
        var f = new UiFixture(1080, 1920);
        var r = f.Rect("t", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 200));
        var t = r.Node.AddComponent<UIText>();
        t.Text = "Shop";
        var xs = new List<float>();
        foreach (var a in new[] { Engine.UI.Text.TextAlignment.MiddleLeft, Engine.UI.Text.TextAlignment.MiddleCenter, Engine.UI.Text.TextAlignment.MiddleRight })
        {
            t.Alignment = a;
            // No Step or Draw comes before this read, so reading Characters has to bring the
            // layout up to date after each change of alignment.
            xs.Add(t.Characters[0].CursorX);
        }
        float width = t.PreferredWidth;
        // Positions count from the rect's centre: its edges are at -400 and 400, and a centred
        // line starts half its own width to the left.
        Assert.Equal(-400, xs[0], 1);
        Assert.Equal(-width / 2, xs[1], 1);
        Assert.Equal(400 - width, xs[2], 1);
    }
}
